using System.Text;
using Derby.Engine;
using Derby.Server.Http;

namespace Derby.Game.Tests;

/// <summary>
/// Every scene test of this assembly reads the more-games lists from a port where nothing listens, so a
/// maker's server running on this machine cannot change what the garage shows; tests that want one set
/// their world's <see cref="MG_Addresses.MakerServer"/> to their own.
/// </summary>
static class NoMakerServer
{
    public const string Address = "http://127.0.0.1:1";

#pragma warning disable CA2255 // a test assembly's own start-up
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Set() => MG_Addresses.StartMakerServer = Address;
#pragma warning restore CA2255
}

/// <summary>
/// A headless world with its own data folder and store, a local web server on 127.0.0.1 and a clean
/// more-games event hub. Waits on web replies are bounded by wall-clock time.
/// </summary>
public abstract class MoreGamesFixture : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "derby-mg-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryProgressStore Store = new();
    protected readonly LocalHttpHost Server = new();
    protected HeadlessHost Host;

    protected MoreGamesFixture()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(DataDir);
        Host = NewHost();
    }

    protected HeadlessHost NewHost(SceneCatalog? catalog = null, TemplateCatalog? templates = null)
        => new(new WorldOptions { DataDir = DataDir, Store = Store, Catalog = catalog ?? new SceneCatalog(), Templates = templates ?? new TemplateCatalog(), Seed = 3 });

    /// <summary>Ends the world as a scene change would (objects destroyed, callbacks removed) and starts a new one on the same store and folder.</summary>
    protected void Restart()
    {
        foreach (var go in Host.World.Objects.ToArray())
            if (go.Transform.Parent == null) EngineObject.DestroyImmediate(go);
        Host.Dispose(); // a memory store outlives its world
        Host = NewHost();
    }

    public virtual void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    protected string Url(string path) => Server.BaseUrl + path;

    /// <summary>A port on which nothing listens.</summary>
    protected static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    protected void RunUntil(Func<bool> condition, string what, double seconds = 10)
        => Assert.True(Host.RunUntilRealTime(condition, seconds), "timed out waiting for " + what);

    /// <summary>Lets in-flight replies land and the routines waiting on them run.</summary>
    protected void Settle(int frames = 5)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(20);
            Host.Step();
        }
    }

    protected static IEnumerable<string> Warnings => Log.Recent.Where(l => l.level == LogLevel.Warning).Select(l => l.text);
    protected static IEnumerable<string> Errors => Log.Recent.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    protected string IconFile(string id) => DataDir + "/MoreGames/" + id + ".dat";

    protected static byte[] Png(Color c, int size = 8)
    {
        var t = new Texture2D(size, size, false);
        var px = new Color[size * size];
        Array.Fill(px, c);
        t.SetPixels(px);
        return t.EncodeToPng();
    }

    /// <summary>Serves a PNG of that colour at the path.</summary>
    protected string ServeIcon(string path, Color c)
    {
        Server.Map(path, HttpReply.Bytes(Png(c), "image/png"));
        return Url(path);
    }

    /// <summary>A list record as the cache stores it.</summary>
    protected static string Record(params (string key, string value)[] entries)
    {
        var sb = new StringBuilder("{\"games\":[");
        sb.AppendJoin(",", entries.Select(e => $"{{\"key\":\"{e.key}\",\"value\":\"{e.value}\"}}"));
        return sb.Append("]}").ToString();
    }

    protected static OrderedDictionary<string, string> Map(params (string key, string value)[] entries)
    {
        var m = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) m[k] = v;
        return m;
    }

    /// <summary>A reader of type T on a new object, with its settings set before it wakes (as a scene would).</summary>
    protected T Reader<T>(Action<T> configure, bool withSettings = false, Action<MG_AdditionSettings>? settings = null) where T : MG_MoreGames, new()
        => Host.World.Build(() =>
        {
            var go = new GameObject("reader");
            if (withSettings)
            {
                var s = go.AddComponent<MG_AdditionSettings>();
                settings?.Invoke(s);
            }
            var r = go.AddComponent<T>();
            configure(r);
            return r;
        });

    /// <summary>Records every icon-complete event.</summary>
    protected List<(OrderedDictionary<string, Texture2D?> icons, OrderedDictionary<string, string> links)> ListenForIcons()
    {
        var events = new List<(OrderedDictionary<string, Texture2D?>, OrderedDictionary<string, string>)>();
        MG_Events.onLoadIconComplete += (i, l) => events.Add((i, l));
        return events;
    }
}
