/*
 * Measures the town scene in three independent parts, run in sequence: a headless host for
 * preparation, build and step cost, a traffic count over simulated minutes, and a real window for
 * frame rates. The headless part goes first, so its timed preparation comes before the other parts
 * use the town. Each part makes its own measurements and passes them straight to the report
 * callback; the parts hand nothing to each other.
 */
using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;
using Derby.Game.Scenes;

namespace Derby.Bench;

sealed class TownBench : BenchGroup
{
    public override string Name => "town";
    public override string Description => "the town: first preparation of its content, building the scene, a headless physics step with its traffic awake, the fewest traffic cars moving within 100 m of the player over five minutes parked and five minutes driving, and the window's median frame rate at 1280x720, medium and high quality";

    public override void Run(Action<string, double, string> report)
    {
        Headless(report);
        Traffic(report);
        Windowed(report);
    }

    /// <summary>
    /// Five simulated minutes parked by the middle crossing, then five driving the lanes at town speed:
    /// each second, the traffic cars awake within 100 m of the player that moved at least 1 m in it.
    /// </summary>
    static void Traffic(Action<string, double, string> report)
    {
        // Both runs share seed and length (300 s), so they differ in whether the player drives;
        // the combined figure below is the worse of the two.
        int parked = TownTraffic.MinMovingNear(seed: 1, drive: false, seconds: 300);
        int driving = TownTraffic.MinMovingNear(seed: 1, drive: true, seconds: 300);
        report("town.cars_moving_near_player_min_parked", parked, "cars");
        report("town.cars_moving_near_player_min_driving", driving, "cars");
        report("town.cars_moving_near_player_min", Math.Min(parked, driving), "cars");
    }

    static void Headless(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(1);
        host.FrameTime = 0.02f;

        // The catalog must hold the town under SceneName; a missing entry gives null and the
        // Prepare call throws.
        var builder = (TownSceneBuilder)host.World.Catalog.Find(TownSceneBuilder.SceneName)!;
        var sw = Stopwatch.StartNew();
        // Called by itself ahead of LoadScene, so that preparation gets its own figure apart from
        // the build.
        builder.Prepare();
        report("town.prepare_first_ms", sw.Elapsed.TotalMilliseconds, "ms");

        sw.Restart();
        host.LoadScene(TownSceneBuilder.SceneName);
        report("town.build_ms", sw.Elapsed.TotalMilliseconds, "ms");

        host.Step(5);
        // Counted after five steps in the loaded scene; the figure adds up the objects found of
        // both bot scripts.
        int awake = World.Current.FindObjectsOfType<carBotScript>().Count + World.Current.FindObjectsOfType<botWOPhysScript>().Count;
        report("town.bots_running", awake, "bots");
        // Warms up for two seconds of real time, not game time. The clock is read between batches
        // of 25 steps, each half a simulated second, so the last batch may run over.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(25);
        // one frame of 0.02 s is one physics step
        var gc = GcTally.Start();
        // ThreadCpu.Ms is NaN where the thread clock is missing, and the processor figure is then
        // NaN too. Otherwise 3000 ms over 1500 frames gives 2000 us a frame.
        double cpu0 = ThreadCpu.Ms();
        var samples = Sample(1500, () => host.Step());
        report("town.step_cpu_us_per_frame", (ThreadCpu.Ms() - cpu0) * 1000.0 / samples.Count, "us");
        gc.Report(report, "town.step", samples.Count);
        report("town.step_us_median", Median(samples), "us");
        // Sorted in place for the percentile: with 1500 samples the index is 1425, leaving 74
        // slower ones above it.
        samples.Sort();
        report("town.step_us_p95", samples[(int)(samples.Count * 0.95)], "us");
    }

    static void Windowed(Action<string, double, string> report)
    {
        using var window = BenchWindow.Open("town", 1);
        // Without a window the part ends here and reports no frame rates.
        if (window == null) return;
        window.LoadScene(TownSceneBuilder.SceneName, 3); // uploads and the shadow map
        BenchWindow.ReportFrameRate(report, "town", window.FrameTimes(15));
        // Loads the scene again at level 4, so the second 15 s run, labelled "high", starts from a
        // fresh load.
        window.LoadScene(TownSceneBuilder.SceneName, 4);
        BenchWindow.ReportFrameRate(report, "town", window.FrameTimes(15), "high");
    }
}
