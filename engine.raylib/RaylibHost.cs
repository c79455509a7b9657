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
}

/// <summary>
/// The desktop window: runs a world's frames with real time, draws its cameras and GUI, reads input,
/// plays sound, toggles full screen with F11 and writes screenshots. One per process.
/// </summary>
public sealed class RaylibHost : IScriptHost, IDisposable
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
        var flags = (RL.ConfigFlags)0;
        if (options.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= RL.ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("cannot open the window (is a display available?)");
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game
        RL.Raylib.SetWindowMinSize(320, 240);
        Gl.Load();
        int maxTex;
        unsafe { Gl.GetIntegerv(Gl.MAX_TEXTURE_SIZE, &maxTex); }
        var device = world.GraphicsDevice;
        device.GraphicsDeviceName = "OpenGL " + RL.Rlgl.GetVersion();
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
        renderer = new SceneRenderer(res, fonts);
        gui = new GuiRenderer(res, fonts);
        device.Backend = renderer;

        if (options.Audio && SoundDeviceLikely())
        {
            audio = RaylibAudioDevice.TryOpen();
            if (audio != null) world.AudioSettings.Device = audio;
        }
        if (audio == null) Log.Info("no sound device: sound runs silently");

        world.Platform = new DesktopPlatform(this);
        world.RenderCameras = RenderCameras;
        world.BeginRendering = _ => { if (inFrame) BeginDrawingFrame(); };
        world.FramePresented += PresentGui;
        UpdateScreenSize();
        lastTime = clock.Elapsed.TotalSeconds;
        Log.Info($"window {World.ScreenWidth}x{World.ScreenHeight}, {device.GraphicsDeviceName}");
    }

    public World World { get; }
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

    void UpdateScreenSize()
    {
        int w = Math.Max(1, RL.Raylib.GetScreenWidth()), h = Math.Max(1, RL.Raylib.GetScreenHeight());
        World.ScreenWidth = w;
        World.ScreenHeight = h;
        renderer.WindowWidth = RL.Raylib.GetRenderWidth();
        renderer.WindowHeight = RL.Raylib.GetRenderHeight();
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
        double now = clock.Elapsed.TotalSeconds;
        float dt = FixedFrameTime ?? (float)Math.Min(options.MaxFrameTime, now - lastTime);
        lastTime = now;
        LastFrameTime = dt;
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) ToggleFullScreen();
        UpdateScreenSize();
        if (options.RealInput) input.Poll(World.Input);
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
            int m = RL.Raylib.GetCurrentMonitor();
            RL.Raylib.SetWindowSize(RL.Raylib.GetMonitorWidth(m), RL.Raylib.GetMonitorHeight(m));
            RL.Raylib.ToggleFullscreen();
        }
        else
        {
            RL.Raylib.ToggleFullscreen();
            RL.Raylib.SetWindowSize(options.Width, options.Height);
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

/// <summary>The desktop as the game's platform: full screen through the window; links are logged (opened only when allowed).</summary>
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

    public void OpenUrl(string url)
    {
        Log.Info($"open link: {url}");
        // the game never reaches the network on its own; a browser opens only when the player's setup allows it
        if (Environment.GetEnvironmentVariable("DERBY_OPEN_LINKS") != "1") return;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", url) { UseShellExecute = false };
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open {url}: {e.Message}");
        }
    }
}
