using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

/// <summary>
/// A real window for the frame-rate figures (1280 by 720 unless asked otherwise, no vsync, no sound, no real
/// input), on an Xvfb of its own when DISPLAY is unset, with a world of the game's scenes and templates (or
/// the given options). Disposing closes the world, the window and the display in that order.
/// </summary>
sealed class BenchWindow : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly VirtualDisplay? display;

    BenchWindow(VirtualDisplay? display, WorldOptions options, int width, int height)
    {
        this.display = display;
        World = new World(options);
        Host = new RaylibHost(World, new RaylibHostOptions { Width = width, Height = height, VSync = false, RealInput = false, Audio = false, Resizable = false });
    }

    public World World { get; }
    public RaylibHost Host { get; }

    /// <summary>The window, or null (saying why on standard error, after the group's name) when there is no screen.</summary>
    public static BenchWindow? Open(string group, int seed, WorldOptions? options = null, int width = Width, int height = Height)
    {
        VirtualDisplay? display = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = VirtualDisplay.Start(Width, Height, out var why);
            if (display == null) { Console.Error.WriteLine($"{group}: no window for the frame rate: {why}"); return null; }
            display.UseForThisProcess();
        }
        try
        {
            return new BenchWindow(display, options ?? GameWorlds.Options(seed, width: Width, height: Height), width, height);
        }
        catch
        {
            display?.Dispose();
            throw;
        }
    }

    /// <summary>Loads a scene at the quality level and runs frames for uploads, the shadow map and the first events.</summary>
    public void LoadScene(string scene, int quality, int warmFrames = 120)
    {
        QualitySettings.SetQualityLevel(quality);
        World.LoadSceneImmediate(scene);
        for (int i = 0; i < warmFrames; i++) Host.RunFrame();
    }

    /// <summary>Milliseconds of each frame, until the seconds of wall time or the frame count run out.</summary>
    public List<double> FrameTimes(double seconds, int maxFrames = int.MaxValue, Action? afterFrame = null)
    {
        var frameMs = new List<double>();
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds && frameMs.Count < maxFrames)
        {
            sw.Restart();
            Host.RunFrame();
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            afterFrame?.Invoke();
        }
        return frameMs;
    }

    /// <summary>Reports NAME.fps_QUALITY (from the median frame) and NAME.frame_ms_p95 (with the quality unless medium) of the frame times.</summary>
    public static void ReportFrameRate(Action<string, double, string> report, string group, List<double> frameMs, string quality = "medium")
    {
        var sorted = new List<double>(frameMs);
        string held = HeldCores.Suffix;
        report($"{group}.fps_{quality}{held}", 1000.0 / BenchGroup.Median(sorted), "fps");
        report($"{group}.frame_ms_p95{(quality == "medium" ? "" : "_" + quality)}{held}", P95(sorted), "ms");
    }

    /// <summary>The 95th-percentile of the samples (sorts them).</summary>
    public static double P95(List<double> samples)
    {
        samples.Sort();
        return samples.Count == 0 ? double.NaN : samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.95))];
    }

    /// <summary>Processor time of all threads of this process (the software GL's included), in milliseconds.</summary>
    public static double ProcessorMs()
    {
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        return proc.TotalProcessorTime.TotalMilliseconds;
    }

    public void Dispose()
    {
        World.Dispose();
        Host.Dispose();
        display?.Dispose();
    }
}
