using System.Diagnostics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Bench;

sealed class MatchBench : BenchGroup
{
    public override string Name => "match";
    public override string Description => "a headless 60-second derby with five cars: simulated seconds per wall second";

    public override void Run(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        var templates = new TemplateCatalog();
        GameSetup.Register(catalog, templates);
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 7 });
        host.LoadScene("derbytrack1");
        host.Step(30); // settle the cars on their wheels
        var sw = Stopwatch.StartNew();
        host.RunFor(60f);
        sw.Stop();
        report("match.sim_speed_x", 60.0 / sw.Elapsed.TotalSeconds, "x");
        var ms = host.Find<mainSceneScript>();
        if (ms != null)
        {
            int alive = ms.sceneCars.Count(c => c.GetComponent<CarControl>()?.isAlife == true);
            report("match.cars_alive_after_60s", alive, "cars");
        }
    }
}
