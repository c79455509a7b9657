/*
 * Times car templates and driving in one headless world, in a fixed order: template preparation,
 * then sixty spawns that are destroyed again, then a chase in the test scene that runs until the
 * parked target dies.
 */
using System.Diagnostics;
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Bench;

sealed class CarsBench : BenchGroup
{
    public override string Name => "cars";
    public override string Description => "derby car templates: first preparation of the six generated cars, one instantiation, and the test lot's chase of a parked car";

    public override void Run(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(1);

        var sw = Stopwatch.StartNew();
        CarTemplates.Prepare();
        report("cars.prepare_first_ms", sw.Elapsed.TotalMilliseconds, "ms");

        int n = 0;
        var spawned = new List<GameObject>();
        // The name reads n before the increment and the position after it, so the first call makes
        // car 1 at x = 6, the second car 2 at x = 12.
        var samples = Sample(60, () => spawned.Add(Resources.Instantiate(Cars.NameOf(n++ % Cars.Count + 1), new Vector3(n * 6, 1, 0), Quaternion.Identity)!));
        report("cars.instantiate_us_median", Median(samples), "us");
        foreach (var s in spawned) EngineObject.DestroyImmediate(s);

        host.FrameTime = 0.02f;
        host.LoadScene(TestDriveSceneBuilder.SceneName);
        var target = host.Find(Cars.NameOf(1))!;
        target.GetComponent<CarPlayerInput>()!.Enabled = false;
        var control = target.GetComponent<CarControl>()!;
        float start = Time.Now;
        sw.Restart();
        host.RunUntil(() => !control.isAlife, 300f);
        double wall = sw.Elapsed.TotalSeconds;
        float sim = Time.Now - start;
        // A target still alive after the 300f limit gives NaN instead of a kill time.
        report("cars.chase_kill_s", control.isAlife ? double.NaN : sim, "s");
        report("cars.chase_sim_speed_x", sim / wall, "x");
    }
}
