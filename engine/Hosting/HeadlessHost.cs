using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// Runs a world without a window: deterministic frames of a chosen length, a virtual screen, and
/// injected keys, axes, mouse and typing. Tests of every subsystem drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable, IScriptHost
{
    public HeadlessHost(WorldOptions? options = null)
    {
        World = new World(options ?? new WorldOptions());
        World.MinBackgroundLoadFrames = 3;
        World.PrepareScenesInBackground = false;
    }

    public World World { get; }

    /// <summary>The length of one frame in seconds (simulated clock).</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public InputState Input => World.Input;

    public Scene ActiveScene => World.ActiveScene;

    /// <summary>Builds a scene from the catalog at once.</summary>
    public void LoadScene(string name)
    {
        World.MakeCurrent();
        World.LoadSceneImmediate(name);
    }

    /// <summary>
    /// With it on, frames keep to the wall clock (a frame of <see cref="FrameTime"/> takes at least that
    /// long): a headless game that plays online meets real networks, whose time-outs do not wait.
    /// </summary>
    public bool RealTime { get; set; }

    System.Diagnostics.Stopwatch? pace;
    long pacedFrames;

    /// <summary>Runs frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameTime);
            if (RealTime) KeepPace();
        }
    }

    void KeepPace()
    {
        pace ??= System.Diagnostics.Stopwatch.StartNew();
        var ahead = TimeSpan.FromSeconds(++pacedFrames * (double)FrameTime) - pace.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        // far behind (a slow machine): catch up from now rather than run frames back to back
        else if (ahead < TimeSpan.FromSeconds(-1)) { pace.Restart(); pacedFrames = 0; }
    }

    /// <summary>Runs frames until that much unscaled time has passed.</summary>
    public void RunFor(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        Step(n);
    }

    /// <summary>Runs frames until the condition holds; false when the time limit (unscaled seconds) passed first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = World.Time.unscaledTime + maxSeconds;
        while (!condition())
        {
            if (World.Time.unscaledTime >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds or that much wall-clock time has passed (false then),
    /// yielding the thread between frames so work on other threads (web replies) can come back.
    /// </summary>
    public bool RunUntilRealTime(Func<bool> condition, double maxRealSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            World.Frame(FrameTime);
            if (World.PendingMainThreadWork == 0) Thread.Sleep(1);
        }
        return true;
    }

    // ----- input -----

    public void Press(KeyCode key) => Input.TapKey(key);
    public void KeyDown(KeyCode key) => Input.SetKey(key, true);
    public void KeyUp(KeyCode key) => Input.SetKey(key, false);
    public void Type(string text) => Input.AddTypedText(text);

    /// <summary>Moves the mouse to a point of the 480 by 320 GUI canvas.</summary>
    public void MouseCanvas(float x, float y) => Input.SetMousePosition(CanvasToScreen(x, y));

    public void MousePixels(float x, float y) => Input.SetMousePosition(new Vector2(x, y));

    /// <summary>Clicks at a canvas point: press in one frame, release in the next.</summary>
    public void ClickCanvas(float x, float y)
    {
        MouseCanvas(x, y);
        Input.SetKey(KeyCode.Mouse0, true);
        Step();
        Input.SetKey(KeyCode.Mouse0, false);
        Step();
    }

    public Vector2 CanvasToScreen(float x, float y)
        => new(x * World.ScreenWidth / 480f, y * World.ScreenHeight / 320f);

    public void SetScreenSize(int width, int height)
    {
        World.ScreenWidth = width;
        World.ScreenHeight = height;
    }

    // ----- finding -----

    public GameObject? Find(string name) => World.FindByName(name);
    public T? Find<T>() where T : class => World.FindObjectOfType<T>();

    // ----- script host -----

    void IScriptHost.RunFrame() => Step();
    bool IScriptHost.CanScreenshot => false;
    void IScriptHost.Screenshot(string path) => throw new InvalidOperationException("screenshots need the window");

    public void Dispose()
    {
        World.Dispose();
    }
}
