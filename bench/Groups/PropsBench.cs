using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

sealed class PropsBench : BenchGroup
{
    public override string Name => "props";
    public override string Description => "the props yard: scene build, headless frame cost with two AI cars chasing through the props, and the window's median frame rate at 1280x720, medium quality";

    public override void Run(Action<string, double, string> report)
    {
        Headless(report);
        Windowed(report);
    }

    static (SceneCatalog, TemplateCatalog) Catalogs()
    {
        var catalog = new SceneCatalog();
        var templates = new TemplateCatalog();
        GameSetup.Register(catalog, templates);
        return (catalog, templates);
    }

    static void Headless(Action<string, double, string> report)
    {
        var (catalog, templates) = Catalogs();
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 7 });
        var build = Stopwatch.StartNew();
        host.LoadScene("propsyard");
        report("props.first_build_ms", build.Elapsed.TotalMilliseconds, "ms");
        build.Restart();
        host.LoadScene("propsyard");
        report("props.build_ms", build.Elapsed.TotalMilliseconds, "ms");
        host.Step(30);
        var frameMs = new List<double>();
        var one = new Stopwatch();
        for (int i = 0; i < 60 * 30; i++)
        {
            one.Restart();
            host.Step();
            frameMs.Add(one.Elapsed.TotalMilliseconds);
        }
        report("props.step_ms_median", Median(frameMs), "ms");
        frameMs.Sort();
        report("props.step_ms_p99", frameMs[(int)(frameMs.Count * 0.99)], "ms");
        report("props.explosions_in_30s", CountBlasts(host), "copies alive");
    }

    static int CountBlasts(HeadlessHost host) => host.World.FindObjectsOfType<ExplosionBlast>().Count;

    static void Windowed(Action<string, double, string> report)
    {
        VirtualDisplay? display = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = VirtualDisplay.Start(1280, 720, out var why);
            if (display == null) { Console.Error.WriteLine("props: no window for the frame rate: " + why); return; }
            display.UseForThisProcess();
        }
        try
        {
            var (catalog, templates) = Catalogs();
            var world = new World(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 7, ScreenWidth = 1280, ScreenHeight = 720 });
            using var host = new RaylibHost(world, new RaylibHostOptions { Width = 1280, Height = 720, VSync = false, RealInput = false, Audio = false, Resizable = false });
            QualitySettings.SetQualityLevel(3);
            world.LoadSceneImmediate("propsyard");
            for (int i = 0; i < 120; i++) host.RunFrame();
            var frameMs = new List<double>();
            var sw = Stopwatch.StartNew();
            var total = Stopwatch.StartNew();
            while (total.Elapsed.TotalSeconds < 15)
            {
                sw.Restart();
                host.RunFrame();
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
            }
            report("props.fps_medium", 1000.0 / Median(frameMs), "fps");
            frameMs.Sort();
            report("props.frame_ms_p95", frameMs[(int)(frameMs.Count * 0.95)], "ms");
            world.Dispose();
        }
        finally { display?.Dispose(); }
    }
}
