using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

/// <summary>
/// What the rendering extras cost in a real window at 1280 by 720: median frame time of a derby arena
/// and the garage (still, time stopped) at medium and high quality with neither extra, with only the
/// reflection cubemaps or only the HDR bloom (each every frame), both, and as the scenes ship them
/// (bloom in the match from high only, a face every third frame at medium). Then every arena, the garage and
/// the town as shipped and running (a sixtieth of a second of game time a frame, so each run draws the same):
/// median frame rate, 95th-percentile frame and processor time per frame, on all cores and held to eight.
/// DERBY_EFFECTS_BENCH_PARTS picks "variants", "shipped" and "held".
/// </summary>
sealed class EffectsBench : BenchGroup
{
    public override string Name => "effects";
    public override string Description => "frame ms of derbytrack1 and the garage at medium and high: reflections, bloom, both, none; every arena, the garage and the town as shipped: fps, p95 frame, processor ms a frame, also held to 8 cores";

    /// <summary>The scenes of the shipped table.</summary>
    public static readonly string[] ShippedScenes = { "derbytrack1", "derbytrack2", "derbytrack3", "derbytrack4", "garage", "town" };

    public override void Run(Action<string, double, string> report)
    {
        var parts = Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_PARTS") ?? "variants,shipped,held";
        if (parts.Contains("variants") && !HeldCores.InChild) Variants(report);
        if (parts.Contains("shipped") || HeldCores.InChild) ShippedTable(report);
        if (parts.Contains("held")) HeldCores.Run(report, Name, ("DERBY_EFFECTS_BENCH_PARTS", "shipped"));
    }

    static void ShippedTable(Action<string, double, string> report)
    {
        using var window = BenchWindow.Open("effects", 7);
        if (window == null) return;
        var host = window.Host;
        host.FixedFrameTime = 1f / 60f;
        var scenes = Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_SHIPPED") is { Length: > 0 } only ? only.Split(',') : ShippedScenes;
        string held = HeldCores.Suffix;
        foreach (var scene in scenes)
            foreach (int level in new[] { 3, 4 })
            {
                string q = level == 3 ? "medium" : "high";
                window.LoadScene(scene, level, 120);
                double cpu0 = BenchWindow.ProcessorMs();
                var gc = GcTally.Start();
                var ms = window.FrameTimes(20, 600);
                double cpu = (BenchWindow.ProcessorMs() - cpu0) / ms.Count;
                report($"effects.{scene}_{q}_shipped_fps{held}", 1000.0 / Median(new List<double>(ms)), "fps");
                report($"effects.{scene}_{q}_shipped_p95_ms{held}", BenchWindow.P95(ms), "ms");
                report($"effects.{scene}_{q}_shipped_cpu_ms{held}", cpu, "ms");
                gc.Report(report, $"effects.{scene}_{q}_shipped", ms.Count, held);
            }
    }

    static void Variants(Action<string, double, string> report)
    {
        using var window = BenchWindow.Open("effects", 7);
        if (window == null) return;
        var (world, host) = (window.World, window.Host);
        var scenes = (Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_SCENES") ?? "derbytrack1,garage").Split(',');
        foreach (var scene in scenes)
            foreach (int level in Levels())
            {
                window.LoadScene(scene, level, 90);
                // a still scene, so every variant draws the same picture; each variant is timed in three rounds, the best kept
                world.Time.timeScale = 0f;
                string q = level == 3 ? "medium" : "high";
                var variants = new[] { ("none", false, false), ("reflections", true, false), ("bloom", false, true), ("both", true, true), ("shipped", true, true) };
                var best = variants.ToDictionary(v => v.Item1, _ => double.MaxValue);
                var cpu = variants.ToDictionary(v => v.Item1, _ => double.MaxValue);
                var pictures = new Dictionary<string, Color[]>();
                for (int round = 0; round < 3; round++)
                    foreach (var (label, reflections, bloom) in variants)
                    {
                        if (label == "shipped") Shipped(world, level);
                        else Switch(world, reflections, bloom);
                        for (int i = 0; i < 10; i++) host.RunFrame();
                        var proc = Process.GetCurrentProcess();
                        proc.Refresh();
                        var cpu0 = proc.TotalProcessorTime;
                        int frames = 0;
                        best[label] = Math.Min(best[label], FrameMs(window, ref frames));
                        proc.Refresh();
                        cpu[label] = Math.Min(cpu[label], (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
                        if (round == 0 && label is "both" or "shipped") pictures[label] = Picture(host, $"{scene}_{q}_{label}");
                    }
                // what the shipped picture gives up against both extras at full cost every frame
                var (mean, share) = Difference(pictures["shipped"], pictures["both"]);
                report($"effects.{scene}_{q}_shipped_vs_full_mean_diff", mean, "levels");
                report($"effects.{scene}_{q}_shipped_vs_full_changed_share", share, "%");
                foreach (var (label, _, _) in variants) report($"effects.{scene}_{q}_{label}_ms", best[label], "ms");
                report($"effects.{scene}_{q}_shipped_cost_ms", best["shipped"] - best["none"], "ms");
                // processor time of all threads (the software GL's included) per frame: less shaken by other work on the machine
                foreach (var (label, _, _) in variants) report($"effects.{scene}_{q}_{label}_cpu_ms", cpu[label], "ms");
                world.Time.timeScale = 1f;
            }
    }

    static int[] Levels() => Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_LEVELS") is { Length: > 0 } l
        ? l.Split(',').Select(int.Parse).ToArray() : new[] { 3, 4 };

    /// <summary>The window's picture (kept as DERBY_EFFECTS_BENCH_SHOTS/NAME.png when that folder is given).</summary>
    static Color[] Picture(RaylibHost host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_SHOTS");
        var path = string.IsNullOrEmpty(dir) ? Path.Combine(Path.GetTempPath(), $"derby-effects-{Environment.ProcessId}.png") : Path.Combine(dir, name + ".png");
        host.Screenshot(path);
        var pixels = Texture2D.LoadImage(File.ReadAllBytes(path))!.GetPixels();
        if (string.IsNullOrEmpty(dir)) File.Delete(path);
        return pixels;
    }

    /// <summary>Mean difference per colour channel in 0..255 levels, and the share of pixels with a channel more than 8 levels off.</summary>
    internal static (double mean, double sharePercent) Difference(Color[] a, Color[] b)
    {
        double sum = 0;
        int changed = 0, n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            float dr = MathF.Abs(a[i].R - b[i].R), dg = MathF.Abs(a[i].G - b[i].G), db = MathF.Abs(a[i].B - b[i].B);
            sum += (dr + dg + db) * 255.0 / 3;
            if (MathF.Max(dr, MathF.Max(dg, db)) * 255f > 8f) changed++;
        }
        return (n == 0 ? 0 : sum / n, n == 0 ? 0 : 100.0 * changed / n);
    }

    // both extras every frame at the level's size and rate (faces whether or not the scene moved), without the scenes' quality switches
    static void Switch(World world, bool reflections, bool bloom)
    {
        foreach (var g in world.FindObjectsOfType<QualityGate>()) g.Enabled = false;
        foreach (var q in world.FindObjectsOfType<ReflectionQuality>()) q.Enabled = false;
        foreach (var c in world.FindObjectsOfType<CubemapController>()) { c.stopUpdate = false; c.onlyWhenChanged = false; c.Enabled = reflections; }
        foreach (var p in world.FindObjectsOfType<PostProcessing>()) p.Enabled = bloom;
    }

    // as the scene ships: its quality components decide
    static void Shipped(World world, int level)
    {
        foreach (var g in world.FindObjectsOfType<QualityGate>()) { g.Enabled = true; g.Start(); }
        foreach (var q in world.FindObjectsOfType<ReflectionQuality>()) { q.Enabled = true; q.Start(); }
        foreach (var c in world.FindObjectsOfType<CubemapController>()) c.onlyWhenChanged = true;
    }

    static double FrameMs(BenchWindow window, ref int frames)
    {
        var ms = window.FrameTimes(3, 120);
        frames = ms.Count;
        return Median(ms);
    }
}
