using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Sdk.Ads;

/// <summary>One advert on screen.</summary>
public sealed class Advert
{
    internal Advert(string network, string title, double length, double skipAfter, Action<ShowResult> finished)
    {
        Network = network;
        Title = title;
        Length = length;
        SkipAfter = skipAfter;
        this.finished = finished;
    }

    readonly Action<ShowResult> finished;

    public string Network { get; }
    public string Title { get; }
    public double Length { get; }
    public double SkipAfter { get; }
    public double Elapsed { get; internal set; }
    public bool Completed => Elapsed >= Length;
    public bool CanSkip => SkipAfter > 0 && Elapsed >= SkipAfter && !Completed;
    public double Remaining => Math.Max(0, Length - Elapsed);
    internal bool Started;

    internal void Finish(ShowResult result) => finished(result);
}

/// <summary>
/// The simulated advertising back end of one world: its settings, its own clock (unscaled time), the
/// events it hands to the game on the main thread, and the full-screen advert that suspends the game.
/// </summary>
public sealed class AdService
{
    static readonly ConditionalWeakTable<World, AdService> services = new();

    readonly World world;
    readonly List<(double at, Action action)> scheduled = new();
    readonly Queue<Advert> queue = new();
    readonly Random random;

    AdService(World world, AdSettings settings, int seed)
    {
        this.world = world;
        Settings = settings;
        random = new Random(seed);
        world.OverlayFrame += OnFrame;
        world.OverlayGui += OnGui;
    }

    /// <summary>The service of the current world, created on first use with settings from its data folder.</summary>
    public static AdService Active => For(World.Current);

    public static AdService For(World world)
        => services.GetValue(world, w => new AdService(w, AdSettings.Load(w.DataDir), 12345));

    /// <summary>Replaces the service of a world with one using the given settings (tests, tools).</summary>
    public static AdService Install(World world, AdSettings settings, int seed = 12345)
    {
        if (services.TryGetValue(world, out var old))
        {
            world.OverlayFrame -= old.OnFrame;
            world.OverlayGui -= old.OnGui;
        }
        services.AddOrUpdate(world, new AdService(world, settings, seed));
        return For(world);
    }

    public AdSettings Settings { get; }

    internal VideoAdsState Video { get; } = new();

    internal bool MobileInitialized { get; set; }

    /// <summary>The advert on screen, if any.</summary>
    public Advert? Current { get; private set; }

    /// <summary>How many adverts were shown (tests and logs read it).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Close control of the overlay in canvas units (480 by 320).</summary>
    public static readonly Rect CloseRect = new(436, 8, 36, 36);

    public double Now => world.Time.unscaledTime;

    internal void Schedule(double delay, Action action) => scheduled.Add((Now + Math.Max(0, delay), action));

    internal bool Fills() => random.NextDouble() < Settings.FillRate;

    internal void Present(Advert advert)
    {
        queue.Enqueue(advert);
        if (Current == null) StartNext();
    }

    void StartNext()
    {
        if (queue.Count == 0) { Current = null; Suspend(false); return; }
        Current = queue.Dequeue();
        Current.Started = true;
        ShownCount++;
        Suspend(true);
        Log.Info($"advert shown ({Current.Network}: {Current.Title})");
    }

    void Suspend(bool on)
    {
        world.Suspended = on;
        AdAudio.SetMuted(on);
    }

    /// <summary>Closes the advert on screen: finished when it ran to its end, skipped otherwise.</summary>
    public void CloseCurrent()
    {
        var ad = Current;
        if (ad == null) return;
        var result = ad.Completed ? ShowResult.Finished : ShowResult.Skipped;
        Current = null;
        StartNext();
        ad.Finish(result);
    }

    void OnFrame(World w)
    {
        // due events, in time order, on the main thread
        if (scheduled.Count > 0)
        {
            var due = scheduled.Where(s => s.at <= Now + 1e-9).OrderBy(s => s.at).ToList();
            scheduled.RemoveAll(s => s.at <= Now + 1e-9);
            foreach (var (_, action) in due)
            {
                try { action(); }
                catch (Exception e) { Log.Error($"advert event handler failed: {e}"); }
            }
        }
        var ad = Current;
        if (ad == null) return;
        ad.Elapsed += w.Time.unscaledDeltaTime;
        var input = w.Input;
        bool closeKey = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Return)
            || input.GetKeyDown(KeyCode.JoystickButton0) || input.GetKeyDown(KeyCode.JoystickButton1);
        if ((closeKey || closeClicked) && (ad.Completed || ad.CanSkip)) CloseCurrent();
        closeClicked = false;
    }

    bool closeClicked;

    void OnGui(World w)
    {
        var ad = Current;
        if (ad == null) return;
        if (AdOverlay.Draw(w, ad)) closeClicked = true;
    }

}
