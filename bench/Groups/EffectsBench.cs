using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

/// <summary>
/// What the rendering extras cost in a real window at 1280 by 720: median frame time of a derby arena
/// and the garage (still, time stopped) at medium and high quality with neither extra, with only the
/// reflection cubemaps or only the HDR bloom (each every frame), both, and as the scenes ship them
/// (bloom in the match from high only, a face every third frame at medium).
/// </summary>
sealed class EffectsBench : BenchGroup
{
    public override string Name => "effects";
    public override string Description => "frame ms of derbytrack1 and the garage at medium and high: reflections, bloom, both, none";

    public override void Run(Action<string, double, string> report)
    {
        using var window = BenchWindow.Open("effects", 7);
        if (window == null) return;
        var (world, host) = (window.World, window.Host);
        var scenes = (Environment.GetEnvironmentVariable("DERBY_EFFECTS_BENCH_SCENES") ?? "derbytrack1,garage").Split(',');
        foreach (var scene in scenes)
            foreach (int level in new[] { 3, 4 })
            {
                window.LoadScene(scene, level, 90);
                // a still scene, so every variant draws the same picture; each variant is timed in three rounds, the best kept
                world.Time.timeScale = 0f;
                string q = level == 3 ? "medium" : "high";
                var variants = new[] { ("none", false, false), ("reflections", true, false), ("bloom", false, true), ("both", true, true), ("shipped", true, true) };
                var best = variants.ToDictionary(v => v.Item1, _ => double.MaxValue);
                var cpu = variants.ToDictionary(v => v.Item1, _ => double.MaxValue);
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
                    }
                foreach (var (label, _, _) in variants) report($"effects.{scene}_{q}_{label}_ms", best[label], "ms");
                report($"effects.{scene}_{q}_shipped_cost_ms", best["shipped"] - best["none"], "ms");
                // processor time of all threads (the software GL's included) per frame: less shaken by other work on the machine
                foreach (var (label, _, _) in variants) report($"effects.{scene}_{q}_{label}_cpu_ms", cpu[label], "ms");
                world.Time.timeScale = 1f;
            }
    }

    // both extras every frame at the level's size and rate, without the scenes' quality switches
    static void Switch(World world, bool reflections, bool bloom)
    {
        foreach (var g in world.FindObjectsOfType<QualityGate>()) g.Enabled = false;
        foreach (var q in world.FindObjectsOfType<ReflectionQuality>()) q.Enabled = false;
        foreach (var c in world.FindObjectsOfType<CubemapController>()) { c.stopUpdate = false; c.Enabled = reflections; }
        foreach (var p in world.FindObjectsOfType<PostProcessing>()) p.Enabled = bloom;
    }

    // as the scene ships: its quality components decide
    static void Shipped(World world, int level)
    {
        foreach (var g in world.FindObjectsOfType<QualityGate>()) { g.Enabled = true; g.Start(); }
        foreach (var q in world.FindObjectsOfType<ReflectionQuality>()) { q.Enabled = true; q.Start(); }
    }

    static double FrameMs(BenchWindow window, ref int frames)
    {
        var ms = window.FrameTimes(3, 120);
        frames = ms.Count;
        return Median(ms);
    }
}
