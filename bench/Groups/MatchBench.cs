using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

sealed class MatchBench : BenchGroup
{
    public override string Name => "match";
    public override string Description => "a five-car derby: headless simulated seconds per wall second; whole seeded derbies on every arena (decided, cars out, idle survival, wins of a player who attacks); and the window's median frame rate at 1280x720, medium and high quality, over the same twenty seconds of match each run, also held to 8 cores";

    public override void Run(Action<string, double, string> report)
    {
        var only = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PARTS") ?? "speed,derbies,window";
        if (only.Contains("speed")) Headless(report);
        if (only.Contains("derbies"))
        {
            int perArena = int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PER_ARENA"), out var n) && n > 0 ? n : 30;
            MatchDerbies.Report(report, perArena);
        }
        if (only.Contains("attack"))
            MatchDerbies.Attack(report, int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PER_ARENA"), out var a) && a > 0 ? a : 30);
        if (only.Contains("why"))
            MatchDerbies.Why(int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_PER_ARENA"), out var w) && w > 0 ? w : 30);
        if (only.Contains("window") || HeldCores.InChild)
        {
            var levels = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_LEVELS") ?? "3,4";
            if (levels.Contains('3')) Windowed(report, 3);
            if (levels.Contains('4')) Windowed(report, 4);
            HeldCores.Run(report, Name, ("DERBY_MATCH_BENCH_PARTS", "window"));
        }
    }

    static void Headless(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(7, "derbytrack1");
        host.Step(30); // settle the cars on their wheels
        // frame by frame, so a hitch (a crash that rebuilds hulls, the first wreck) shows on its own
        int frames = Math.Max(1, (int)MathF.Ceiling(60f / host.FrameTime - 1e-4f));
        var frameMs = new List<double>(frames);
        var one = new Stopwatch();
        var gc = GcTally.Start();
        double cpu0 = ThreadCpu.Ms();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            one.Restart();
            host.Step();
            frameMs.Add(one.Elapsed.TotalMilliseconds);
        }
        sw.Stop();
        report("match.step_cpu_ms_per_frame", (ThreadCpu.Ms() - cpu0) / frames, "ms");
        gc.Report(report, "match.step", frames);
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

    static void Windowed(Action<string, double, string> report, int level)
    {
        using var window = BenchWindow.Open("match", 7);
        if (window == null) return;
        var host = window.Host;
        // the same match on every run: each frame passes a sixtieth of a second of game time, however long it took
        host.FixedFrameTime = 1f / 60f;
        window.LoadScene("derbytrack1", level); // uploads, shadow map, the first crashes
        double game = 0, cameras = 0, present = 0;
        var gc = GcTally.Start();
        var slow = new SlowFrames(host);
        double cpu0 = ThreadCpu.Ms();
        var frameMs = window.FrameTimes(double.PositiveInfinity, 1200,
            () => { game += host.Timings.Game; cameras += host.Timings.Cameras; present += host.Timings.Present; slow.Add(); });
        if (Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_SHOTS") is { Length: > 0 } shots)
        {
            // the last frame of the run, to look at (the same match every run)
            host.Screenshot(Path.Combine(shots, $"match_level{level}.png"));
            host.RunFrame();
        }
        if (int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_SLOW"), out var slowest) && slowest > 0)
            slow.Print($"match at level {level}", frameMs, slowest);
        string q = level == 3 ? "medium" : "high";
        BenchWindow.ReportFrameRate(report, "match", frameMs, q);
        // where a frame's time goes on this thread: game logic, sending the cameras' drawing, waiting to show the frame
        string tail = (level == 3 ? "" : "_high") + HeldCores.Suffix;
        gc.Report(report, "match.frame", frameMs.Count, tail);
        report($"match.frame_game_ms{tail}", game / frameMs.Count, "ms");
        report($"match.frame_cameras_ms{tail}", cameras / frameMs.Count, "ms");
        report($"match.frame_present_ms{tail}", present / frameMs.Count, "ms");
        // processor time of this thread alone: what the drawing costs here, also on a busy machine
        report($"match.frame_thread_cpu_ms{tail}", (ThreadCpu.Ms() - cpu0) / frameMs.Count, "ms");
    }
}
