using System.Diagnostics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 1200;
    public int Height { get; set; } = 800;
    public string Title { get; set; } = "Derby";
    public bool VSync { get; set; } = true;
    public bool Resizable { get; set; } = true;
    /// <summary>Read the real keyboard, mouse and gamepad (automation scripts turn it off and inject input).</summary>
    public bool RealInput { get; set; } = true;
    /// <summary>Open the sound device (a null device is used when this is off or no device exists).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>The TTF files of the game font (DejaVu Sans regular and bold).</summary>
    public byte[]? FontRegular { get; set; }
    public byte[]? FontBold { get; set; }
    /// <summary>Longest frame time passed to the world, so a stall does not jump the game.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
    /// <summary>Start hidden (benchmarks that only need the GL context).</summary>
    public bool Hidden { get; set; }
    /// <summary>Where to put the window's top-left corner (a remembered place, moved onto a monitor); null lets the system choose.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    /// <summary>Open in full screen.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The window's icon: square RGBA pixels, top row first (systems that draw window icons show it).</summary>
    public byte[]? Icon { get; set; }
}

/// <summary>
/// The desktop window: runs a world's frames with real time, draws its cameras and GUI, reads input,
/// plays sound, toggles full screen with F11 and writes screenshots. One per process.
/// </summary>
public sealed partial class RaylibHost : IScriptHost, IDisposable
{
    readonly RaylibHostOptions options;
    readonly GpuResources res;
    readonly FontCache fonts;
    readonly SceneRenderer renderer;
    readonly GuiRenderer gui;
    readonly RaylibInput input = new();
    readonly RaylibAudioDevice? audio;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastTime;
    bool drawing;
    string? pendingScreenshot;
    bool disposed;

    public RaylibHost(World world, RaylibHostOptions? options = null)
    {
        this.options = options ??= new RaylibHostOptions();
        World = world;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var system = GlEntryPoints.Detect();
        // the window library crashes in its start-up without a display, so ask first
        var noDisplay = DisplayCheck.Problem(system);
        if (noDisplay != null) throw new GraphicsUnavailableException("no usable display: " + noDisplay);
        var flags = RL.ConfigFlags.HighDpiWindow; // sharp text on a scaled screen; the GUI works in render pixels
        if (options.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= RL.ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetConfigFlags(flags);
        try { RL.Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title); }
        finally { DisplayCheck.Release(); }
        if (!RL.Raylib.IsWindowReady()) throw new GraphicsUnavailableException("the window could not be opened (the display offers no OpenGL 3.3 window)");
        try
        {
            Gl.Load(new GlEntryPoints(system));
            string version = Gl.VersionString();
            if (!GlVersion.AtLeast(version, 3, 3))
                throw new GraphicsUnavailableException($"OpenGL 3.3 is needed, the display offers \"{version}\"");
            world.GraphicsDevice.GraphicsDeviceName = "OpenGL " + version;
        }
        catch
        {
            RL.Raylib.CloseWindow();
            throw;
        }
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game
        RL.Raylib.SetWindowMinSize(320, 240);
        int maxTex;
        unsafe { Gl.GetIntegerv(Gl.MAX_TEXTURE_SIZE, &maxTex); }
        var device = world.GraphicsDevice;
        device.GraphicsShaderLevel = 45;
        device.SupportsRenderTextures = true;
        device.SupportsHalfFloatTargets = true;
        device.MaxTextureSize = maxTex;

        res = new GpuResources();
        var regular = options.FontRegular ?? TryReadSystemFont("DejaVuSans.ttf");
        var bold = options.FontBold ?? TryReadSystemFont("DejaVuSans-Bold.ttf");
        if (regular == null) Log.Error("no game font given and DejaVu Sans is not installed; text will not show");
        fonts = new FontCache(regular ?? Array.Empty<byte>(), bold);
        if (regular != null) { fonts.Load(); world.FontMetrics = fonts; }
        renderer = new SceneRenderer(res, fonts, Stats);
        gui = new GuiRenderer(res, fonts, Stats);
        device.Backend = renderer;

        if (options.Audio && SoundDeviceLikely())
        {
            audio = RaylibAudioDevice.TryOpen();
            if (audio != null) world.AudioSettings.Device = audio;
        }
        if (audio == null) Log.Info("no sound device: sound runs silently");

        PlaceWindow();
        world.Platform = new DesktopPlatform(this);
        world.RenderCameras = RenderCameras;
        world.BeginRendering = _ => { if (inFrame) BeginDrawingFrame(); };
        world.FramePresented += PresentGui;
        UpdateScreenSize();
        lastTime = clock.Elapsed.TotalSeconds;
        // the placement asked for: the window system may report the new size a few events later
        var at = windowed ?? new WindowPlacement(0, 0, World.ScreenWidth, World.ScreenHeight);
        Log.Info($"window {at.Width}x{at.Height} at {at.X},{at.Y}{(IsFullScreen ? ", full screen" : "")}, {device.GraphicsDeviceName}");
    }

    public World World { get; }
    /// <summary>What the renderers did in the last frame, and where their time went.</summary>
    public RenderStats Stats { get; } = new();
    internal SceneRenderer Renderer => renderer;
    internal GuiRenderer GuiRenderer => gui;
    internal GpuResources Resources => res;

    public bool RealInput { get => options.RealInput; set => options.RealInput = value; }

    /// <summary>Seconds of the last frame (real time, clamped).</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>When set, frames pass this fixed time instead of the real one (repeatable automation).</summary>
    public float? FixedFrameTime { get; set; }

    static byte[]? TryReadSystemFont(string file)
    {
        var path = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
    }

    static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("DERBY_NO_AUDIO") == "1") return false;
        if (Environment.GetEnvironmentVariable("DERBY_AUDIO") == "1") return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        return server || Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(p => Path.GetFileName(p).StartsWith("pcm", StringComparison.Ordinal));
    }

    /// <summary>
    /// The game sees the window in render pixels: on a scaled screen the window's logical size is smaller,
    /// and the GUI laid out in render pixels draws its text at full resolution.
    /// </summary>
    void UpdateScreenSize()
    {
        var size = WindowPixels.Of(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        World.ScreenWidth = size.RenderWidth;
        World.ScreenHeight = size.RenderHeight;
        renderer.WindowWidth = size.RenderWidth;
        renderer.WindowHeight = size.RenderHeight;
        input.Pixels = size;
    }

    /// <summary>True once the user closed the window or the game asked to quit.</summary>
    public bool ShouldClose => RL.Raylib.WindowShouldClose() || World.QuitRequested;

    /// <summary>Runs frames until the window closes or the game quits (or the frame limit).</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && !ShouldClose; i++) RunFrame();
    }

    /// <summary>
    /// One frame: input, the world's frame (cameras, GUI), present. The finished picture is handed to the GL and
    /// shown only when the next frame starts drawing, so a software GL shades it while the next frame's game
    /// logic runs instead of keeping this thread waiting.
    /// </summary>
    public void RunFrame()
    {
        if (disposed) return;
        // nothing is seen while minimised: a few frames a second keep sound, network and the clock going
        if (IsMinimized) Thread.Sleep(50);
        double now = clock.Elapsed.TotalSeconds;
        float dt = FixedFrameTime ?? (float)Math.Min(options.MaxFrameTime, now - lastTime);
        lastTime = now;
        LastFrameTime = dt;
        // keys pressed since the last frame, also those already released again (a quick tap in a slow frame)
        framePressed.Clear();
        for (int k; (k = RL.Raylib.GetKeyPressed()) != 0;) framePressed.Add(k);
        bool alt = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftAlt) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightAlt)
                   || framePressed.Contains((int)RL.KeyboardKey.LeftAlt) || framePressed.Contains((int)RL.KeyboardKey.RightAlt);
        bool enter = RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || framePressed.Contains((int)RL.KeyboardKey.Enter);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11) || framePressed.Contains((int)RL.KeyboardKey.F11) || alt && enter) ToggleFullScreen();
        TrackWindow();
        UpdateScreenSize();
        if (options.RealInput) input.Poll(World.Input, framePressed, alt);
        long t0 = Stopwatch.GetTimestamp();
        renderTicks = guiTicks = presentTicks = 0;
        inFrame = true;
        try { World.Frame(dt); }
        finally { inFrame = false; }
        // a frame that drew nothing still shows a cleared window
        BeginDrawingFrame();
        if (pendingScreenshot != null)
        {
            WritePng(pendingScreenshot);
            pendingScreenshot = null;
        }
        long t1 = Stopwatch.GetTimestamp();
        RL.Rlgl.DrawRenderBatchActive();
        if (Pipelined) { unsafe { Gl.Flush(); } swapPending = true; }
        else EndDrawingFrame();
        drawing = false;
        long t2 = Stopwatch.GetTimestamp();
        Timings = new FrameTimings(
            Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds - TicksMs(renderTicks) - TicksMs(guiTicks) - TicksMs(presentTicks),
            TicksMs(renderTicks), TicksMs(guiTicks), Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds + TicksMs(presentTicks));
    }

    /// <summary>
    /// On (the default), a frame is shown when the next one starts drawing, and the GL shades it meanwhile. Off, it is
    /// shown as soon as it is drawn: one frame less delay, but a software GL then keeps the game waiting.
    /// </summary>
    public static bool Pipelined { get; set; } = true;

    bool swapPending, inFrame;
    readonly HashSet<int> framePressed = new();
    long presentTicks;

    /// <summary>Starts drawing this frame: shows the previous one first if it still waits.</summary>
    void BeginDrawingFrame()
    {
        if (drawing) return;
        if (swapPending)
        {
            long t = Stopwatch.GetTimestamp();
            EndDrawingFrame();
            presentTicks += Stopwatch.GetTimestamp() - t;
            // showing the frame reads the window's events: a resize lands before this frame draws
            UpdateScreenSize();
        }
        RL.Raylib.BeginDrawing();
        drawing = true;
        RL.Raylib.ClearBackground(new RL.Color(12, 12, 14, 255));
    }

    void EndDrawingFrame()
    {
        swapPending = false;
        RL.Raylib.EndDrawing();
    }

    static double TicksMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    long renderTicks, guiTicks;

    /// <summary>Where the last frame's time went, in milliseconds (the present includes the GPU finishing its work).</summary>
    public readonly record struct FrameTimings(double Game, double Cameras, double Gui, double Present);

    public FrameTimings Timings { get; private set; }

    void RenderCameras(World w)
    {
        if (!inFrame) return;
        BeginDrawingFrame();
        long t = Stopwatch.GetTimestamp();
        renderer.RenderFrame(w);
        renderTicks += Stopwatch.GetTimestamp() - t;
    }

    void PresentGui(World w)
    {
        if (!inFrame) return;
        BeginDrawingFrame();
        long t = Stopwatch.GetTimestamp();
        try { gui.Draw(w.GuiDrawList, renderer.WindowWidth, renderer.WindowHeight); }
        catch (Exception e) { Log.Error($"drawing the GUI failed: {e.Message}"); }
        guiTicks += Stopwatch.GetTimestamp() - t;
    }

    public void ToggleFullScreen()
    {
        if (!RL.Raylib.IsWindowFullscreen())
        {
            TrackWindow();
            int m = RL.Raylib.GetCurrentMonitor();
            RL.Raylib.SetWindowSize(RL.Raylib.GetMonitorWidth(m), RL.Raylib.GetMonitorHeight(m));
            RL.Raylib.ToggleFullscreen();
        }
        else
        {
            RL.Raylib.ToggleFullscreen();
            // back to the window as it was before, not to the size it opened with
            var p = windowed ?? new WindowPlacement(0, 0, options.Width, options.Height);
            RL.Raylib.SetWindowSize(p.Width, p.Height);
            if (windowed != null) RL.Raylib.SetWindowPosition(p.X, p.Y);
        }
    }

    public bool IsFullScreen => RL.Raylib.IsWindowFullscreen();

    /// <summary>Asks the window system for a new window size (it arrives with the window's events).</summary>
    internal void SetWindowSize(int width, int height) => RL.Raylib.SetWindowSize(Math.Max(320, width), Math.Max(240, height));

    // ----- screenshots -----

    bool IScriptHost.CanScreenshot => true;

    /// <summary>Writes a PNG of the window: the next frame is drawn and captured before it is shown.</summary>
    public void Screenshot(string path)
    {
        pendingScreenshot = Path.GetFullPath(path);
        RunFrame();
    }

    unsafe void WritePng(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        int w = renderer.WindowWidth, h = renderer.WindowHeight;
        var pixels = new byte[w * h * 4];
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = pixels) Gl.ReadPixels(0, 0, w, h, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        // GL rows run bottom-up; PNG rows top-down; the window is opaque
        var flipped = new byte[pixels.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(pixels, (h - 1 - y) * stride, flipped, y * stride, stride);
        for (int i = 3; i < flipped.Length; i += 4) flipped[i] = 255;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(flipped, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
            Log.Info($"screenshot {path} ({w}x{h})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.RenderCameras = null;
        World.BeginRendering = null;
        World.FramePresented -= PresentGui;
        if (ReferenceEquals(World.GraphicsDevice.Backend, renderer)) World.GraphicsDevice.Backend = new RecordingRenderBackend();
        if (ReferenceEquals(World.FontMetrics, fonts)) World.FontMetrics = ApproximateFontMetrics.Instance;
        if (audio != null && ReferenceEquals(World.AudioSettings.Device, audio)) World.AudioSettings.Device = new NullAudioDevice();
        audio?.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        res.Dispose();
        RL.Raylib.CloseWindow();
    }
}

/// <summary>The desktop as the game's platform: full screen, focus and placement of the window; links are logged (opened only when allowed).</summary>
sealed class DesktopPlatform : IPlatform
{
    readonly RaylibHost host;
    public DesktopPlatform(RaylibHost host) => this.host = host;

    public bool FullScreen
    {
        get => host.IsFullScreen;
        set { if (value != host.IsFullScreen) host.ToggleFullScreen(); }
    }

    public bool HasWindow => true;
    public bool Focused => host.IsFocused;
    public bool Minimized => host.IsMinimized;
    public WindowPlacement? Placement => host.IsFullScreen ? null : host.WindowedPlacement;

    public void OpenUrl(string url)
    {
        Log.Info($"open link: {url}");
        // the game never reaches the network on its own; a browser opens only when the player's setup allows it
        if (Environment.GetEnvironmentVariable("DERBY_OPEN_LINKS") != "1") return;
        LinkOpener.Desktop().Open(url)?.Dispose();
    }
}
