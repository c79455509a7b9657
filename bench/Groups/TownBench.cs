using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;
using Derby.Game.Scenes;

namespace Derby.Bench;

sealed class TownBench : BenchGroup
{
    public override string Name => "town";
    public override string Description => "the town: first preparation of its content, building the scene, a headless physics step with its traffic awake, and the window's median frame rate at 1280x720, medium quality";

    public override void Run(Action<string, double, string> report)
    {
        Headless(report);
        Windowed(report);
    }

    static void Headless(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        var templates = new TemplateCatalog();
        GameSetup.Register(catalog, templates);
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 1 });
        host.FrameTime = 0.02f;

        var builder = (TownSceneBuilder)catalog.Find(TownSceneBuilder.SceneName)!;
        var sw = Stopwatch.StartNew();
        builder.Prepare();
        report("town.prepare_first_ms", sw.Elapsed.TotalMilliseconds, "ms");

        sw.Restart();
        host.LoadScene(TownSceneBuilder.SceneName);
        report("town.build_ms", sw.Elapsed.TotalMilliseconds, "ms");

        host.Step(5);
        int awake = World.Current.FindObjectsOfType<carBotScript>().Count + World.Current.FindObjectsOfType<botWOPhysScript>().Count;
        report("town.bots_running", awake, "bots");
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(25);
        // one frame of 0.02 s is one physics step
        var samples = Sample(1500, () => host.Step());
        report("town.step_us_median", Median(samples), "us");
        samples.Sort();
        report("town.step_us_p95", samples[(int)(samples.Count * 0.95)], "us");
    }

    static void Windowed(Action<string, double, string> report)
    {
        VirtualDisplay? display = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = VirtualDisplay.Start(1280, 720, out var why);
            if (display == null) { Console.Error.WriteLine("town: no window for the frame rate: " + why); return; }
            display.UseForThisProcess();
        }
        try
        {
            var catalog = new SceneCatalog();
            var templates = new TemplateCatalog();
            GameSetup.Register(catalog, templates);
            var world = new World(new WorldOptions { Catalog = catalog, Templates = templates, Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
            using var host = new RaylibHost(world, new RaylibHostOptions { Width = 1280, Height = 720, VSync = false, RealInput = false, Audio = false, Resizable = false });
            QualitySettings.SetQualityLevel(3);
            world.LoadSceneImmediate(TownSceneBuilder.SceneName);
            for (int i = 0; i < 120; i++) host.RunFrame(); // uploads and the shadow map
            var frameMs = new List<double>();
            var sw = Stopwatch.StartNew();
            var total = Stopwatch.StartNew();
            while (total.Elapsed.TotalSeconds < 15)
            {
                sw.Restart();
                host.RunFrame();
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
            }
            report("town.fps_medium", 1000.0 / Median(frameMs), "fps");
            frameMs.Sort();
            report("town.frame_ms_p95", frameMs[(int)(frameMs.Count * 0.95)], "ms");
            world.Dispose();
        }
        finally { display?.Dispose(); }
    }
}
