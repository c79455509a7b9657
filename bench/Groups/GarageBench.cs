/*
 * Times the garage scene from cold to warm, in an order that matters. Preparation is measured
 * first because nothing may have painted the art before it, then painting is repeated to show what
 * later calls cost, then the scene is loaded and stepped once. Only after two seconds of warm-up
 * frames come the medians, for repeated loads and for single frames of the car selection.
 */
using System.Diagnostics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Bench;

sealed class GarageBench : BenchGroup
{
    public override string Name => "garage";
    public override string Description => "garage scene: first preparation (generated art, car content), build, and one headless frame with its GUI";

    public override void Run(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(1);
        host.World.Store.SetString("playerName", "bench");

        // the first preparation paints everything once per process (it runs on a worker while the boot bar shows)
        var sw = Stopwatch.StartNew();
        new GarageSceneBuilder().Prepare();
        report("garage.prepare_first_ms", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        GarageArt.PaintAll();
        ShowroomArt.PaintAll();
        report("garage.prepare_again_ms", sw.Elapsed.TotalMilliseconds, "ms");

        sw.Restart();
        host.LoadScene("garage");
        host.Step();
        report("garage.first_build_and_frame_ms", sw.Elapsed.TotalMilliseconds, "ms");

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(20);
        var builds = Sample(20, () => host.LoadScene("garage"));
        // Sample gives microseconds, as the frame figure below reports them unchanged, so 2500
        // becomes 2.5 ms here.
        report("garage.build_ms_median", Median(builds) / 1000.0, "ms");
        host.Step(10);

        // car selection: the busiest window (labels, arrows, buttons, money)
        host.Find<changeCarScript>()!.scene = 1;
        host.Step(30);
        var frames = Sample(1000, () => host.Step());
        report("garage.frame_us_median", Median(frames), "us");
    }
}
