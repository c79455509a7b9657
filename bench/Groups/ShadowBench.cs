using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;

namespace Derby.Bench;

/// <summary>
/// What the sun's shadows cost in a real window at 1280 by 720: derbytrack1, the garage and the town running
/// (a sixtieth of a second of game time a frame) at medium and high, each shadow variant timed in interleaved
/// rounds: the shadow pass on the drawing thread, the median and 95th-percentile frame, processor time of all
/// threads a frame, and how many triangles went into the shadow map. DERBY_SHADOW_BENCH_SCENES, _LEVELS,
/// _VARIANTS (comma-separated), _ROUNDS and _SECONDS choose; _DRIVE=1 has the player drive (throttle, now and then a
/// turn) so the camera travels; _FINISH=1 makes each part of the frame wait for the
/// GL's threads (the shadow pass and opaque times then hold their shading); DERBY_SHADOW_BENCH_SHOTS=/dir keeps
/// a still picture of each variant and compares it with the first variant's.
/// </summary>
sealed class ShadowBench : BenchGroup
{
    public override string Name => "shadows";
    public override string Description => "shadow pass ms, frame ms (median, p95) and processor ms a frame of derbytrack1, the garage and the town at medium and high, per shadow variant";

    /// <summary>Variants by name: each sets the renderer's switches (and is undone by the next).</summary>
    static readonly Dictionary<string, Action<World>> variants = new()
    {
        ["shipped"] = w => Set(w, sun: true),
        ["noshadow"] = w => Set(w, sun: false),
        ["nocache"] = w => Set(w, cache: false),
        ["rebuild"] = w => Set(w, rebuild: true),
    };

    static void Set(World w, bool sun = true, bool cache = true, bool rebuild = false)
    {
        SceneRenderer.RebuildShadowCacheEachFrame = rebuild;
        SceneRenderer.CacheStaticShadows = cache;
        if (w.Rendering.Sun is { } s) s.Shadows = sun;
    }

    public override void Run(Action<string, double, string> report)
    {
        var scenes = (Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_SCENES") ?? "derbytrack1,garage,town").Split(',');
        var levels = (Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_LEVELS") ?? "3,4").Split(',').Select(int.Parse).ToArray();
        var names = (Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_VARIANTS") ?? "shipped,nocache,noshadow").Split(',');
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_ROUNDS"), out var r) ? r : 3;
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_SECONDS"), out var sec) ? sec : 2;
        var shots = Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_SHOTS");
        bool drive = Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_DRIVE") == "1";
        using var window = BenchWindow.Open("shadows", 7);
        if (window == null) return;
        var (world, host) = (window.World, window.Host);
        host.FixedFrameTime = 1f / 60f;
        // profiling: each part waits for the GL's threads, so its time holds its shading too
        host.Stats.FinishSections = Environment.GetEnvironmentVariable("DERBY_SHADOW_BENCH_FINISH") == "1";
        foreach (var scene in scenes)
            foreach (int level in levels)
            {
                string q = level == 3 ? "medium" : level == 4 ? "high" : "level" + level;
                window.LoadScene(scene, level, 120);
                var median = names.ToDictionary(n => n, _ => new List<double>());
                var p95 = names.ToDictionary(n => n, _ => new List<double>());
                var cpu = names.ToDictionary(n => n, _ => new List<double>());
                var shadow = names.ToDictionary(n => n, _ => new List<double>());
                var opaque = names.ToDictionary(n => n, _ => new List<double>());
                var tris = names.ToDictionary(n => n, _ => 0.0);
                var builds = names.ToDictionary(n => n, _ => 0.0);
                var scrolls = names.ToDictionary(n => n, _ => 0.0);
                for (int round = 0; round < rounds; round++)
                    foreach (var name in names)
                    {
                        variants[name](world);
                        for (int i = 0; i < 10; i++) host.RunFrame();
                        host.Stats.ClearTimes();
                        long shadowTris = 0;
                        double cpu0 = BenchWindow.ProcessorMs();
                        int builds0 = host.Renderer.ShadowCacheBuilds, scrolls0 = host.Renderer.ShadowCacheScrolls;
                        var clock = Stopwatch.StartNew();
                        int frame = 0;
                        var ms = window.FrameTimes(seconds, 400, () =>
                        {
                            shadowTris += host.Stats.ShadowTriangles;
                            if (!drive) return;
                            // the player drives: throttle held, now and then a turn, so the camera travels
                            bool turn = frame++ % 240 < 40;
                            foreach (var k in new[] { KeyCode.W, KeyCode.UpArrow }) world.Input.SetKey(k, true);
                            foreach (var k in new[] { KeyCode.D, KeyCode.RightArrow }) world.Input.SetKey(k, turn);
                        });
                        cpu[name].Add((BenchWindow.ProcessorMs() - cpu0) / ms.Count);
                        shadow[name].Add(host.Stats.ShadowTicks * 1000.0 / Stopwatch.Frequency / ms.Count);
                        opaque[name].Add(host.Stats.SectionTicks[1] * 1000.0 / Stopwatch.Frequency / ms.Count);
                        tris[name] += (double)shadowTris / ms.Count / rounds;
                        builds[name] += (host.Renderer.ShadowCacheBuilds - builds0) / clock.Elapsed.TotalSeconds / rounds;
                        scrolls[name] += (host.Renderer.ShadowCacheScrolls - scrolls0) / clock.Elapsed.TotalSeconds / rounds;
                        p95[name].Add(BenchWindow.P95(new List<double>(ms)));
                        median[name].Add(Median(ms));
                    }
                foreach (var name in names)
                {
                    string key = $"shadows.{scene}_{q}_{name}";
                    report(key + "_shadow_ms", Median(shadow[name]), "ms");
                    report(key + "_opaque_ms", Median(opaque[name]), "ms");
                    report(key + "_frame_ms", Median(median[name]), "ms");
                    report(key + "_p95_ms", Median(p95[name]), "ms");
                    report(key + "_cpu_ms", Median(cpu[name]), "ms");
                    report(key + "_shadow_tris", tris[name], "triangles");
                    report(key + "_cache_builds_per_s", builds[name], "1/s");
                    report(key + "_cache_moves_per_s", scrolls[name], "1/s");
                }
                if (!string.IsNullOrEmpty(shots))
                {
                    // the same still frame under every variant
                    world.Time.timeScale = 0f;
                    Directory.CreateDirectory(shots);
                    Color[]? first = null;
                    foreach (var name in names)
                    {
                        variants[name](world);
                        for (int i = 0; i < 8; i++) host.RunFrame();
                        var path = Path.Combine(shots, $"{scene}_{q}_{name}.png");
                        host.Screenshot(path);
                        var pixels = Texture2D.LoadImage(File.ReadAllBytes(path))!.GetPixels();
                        if (first == null) { first = pixels; continue; }
                        // against the first variant's picture: mean difference in 0..255 levels, share of pixels more than 8 levels off
                        var (mean, share) = EffectsBench.Difference(first, pixels);
                        report($"shadows.{scene}_{q}_{name}_picture_mean_diff", mean, "levels");
                        report($"shadows.{scene}_{q}_{name}_picture_changed_share", share, "%");
                    }
                    world.Time.timeScale = 1f;
                }
                variants[names[0]](world);
            }
    }
}
