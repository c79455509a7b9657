using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

sealed class MatchBench : BenchGroup
{
    public override string Name => "match";
    public override string Description => "a five-car derby: headless simulated seconds per wall second; whole seeded derbies on every arena (decided, cars out, idle survival, wins of a player who attacks); and the window's median frame rate at 1280x720, medium quality, over the same twenty seconds of match each run";

    public override void Run(Action<string, double, string> report)
    {
        var only = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PARTS") ?? "speed,derbies,window";
        if (only.Contains("speed")) Headless(report);
        if (only.Contains("derbies"))
        {
            int perArena = int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PER_ARENA"), out var n) && n > 0 ? n : 30;
            MatchDerbies.Report(report, perArena);
        }
        if (only.Contains("window")) Windowed(report);
    }

    static void Headless(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        var templates = new TemplateCatalog();
        GameSetup.Register(catalog, templates);
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 7 });
        host.LoadScene("derbytrack1");
        host.Step(30); // settle the cars on their wheels
        // frame by frame, so a hitch (a crash that rebuilds hulls, the first wreck) shows on its own
        int frames = Math.Max(1, (int)MathF.Ceiling(60f / host.FrameTime - 1e-4f));
        var frameMs = new List<double>(frames);
        var one = new Stopwatch();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            one.Restart();
            host.Step();
            frameMs.Add(one.Elapsed.TotalMilliseconds);
        }
        sw.Stop();
        report("match.sim_speed_x", 60.0 / sw.Elapsed.TotalSeconds, "x");
        frameMs.Sort();
        report("match.step_ms_p99", frameMs[(int)(frameMs.Count * 0.99)], "ms");
        report("match.step_ms_max", frameMs[^1], "ms");
        var ms = host.Find<mainSceneScript>();
        if (ms != null)
        {
            int alive = ms.sceneCars.Count(c => c.GetComponent<CarControl>()?.isAlife == true);
            report("match.cars_alive_after_60s", alive, "cars");
        }
    }

    static void Windowed(Action<string, double, string> report)
    {
        VirtualDisplay? display = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = VirtualDisplay.Start(1280, 720, out var why);
            if (display == null) { Console.Error.WriteLine("match: no window for the frame rate: " + why); return; }
            display.UseForThisProcess();
        }
        try
        {
            var catalog = new SceneCatalog();
            var templates = new TemplateCatalog();
            GameSetup.Register(catalog, templates);
            var world = new World(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 7, ScreenWidth = 1280, ScreenHeight = 720 });
            using var host = new RaylibHost(world, new RaylibHostOptions { Width = 1280, Height = 720, VSync = false, RealInput = false, Audio = false, Resizable = false });
            QualitySettings.SetQualityLevel(3);
            world.LoadSceneImmediate("derbytrack1");
            // the same match on every run: each frame passes a sixtieth of a second of game time, however long it took
            host.FixedFrameTime = 1f / 60f;
            for (int i = 0; i < 120; i++) host.RunFrame(); // uploads, shadow map, the first crashes
            var frameMs = new List<double>();
            double game = 0, cameras = 0, present = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 1200; i++)
            {
                sw.Restart();
                host.RunFrame();
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
                game += host.Timings.Game; cameras += host.Timings.Cameras; present += host.Timings.Present;
            }
            double median = Median(frameMs);
            report("match.fps_medium", 1000.0 / median, "fps");
            frameMs.Sort();
            report("match.frame_ms_p95", frameMs[(int)(frameMs.Count * 0.95)], "ms");
            // where a frame's time goes on this thread: game logic, sending the cameras' drawing, waiting to show the frame
            report("match.frame_game_ms", game / frameMs.Count, "ms");
            report("match.frame_cameras_ms", cameras / frameMs.Count, "ms");
            report("match.frame_present_ms", present / frameMs.Count, "ms");
            world.Dispose();
        }
        finally { display?.Dispose(); }
    }
}
