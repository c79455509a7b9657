using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Worlds that hold the game's scenes and templates, for tests, benchmarks and tools: fresh catalogs each
/// time (a caller may register scenes of its own beside the game's), a seed so runs repeat, and a
/// headless host that opens a scene at once.
/// </summary>
public static class GameWorlds
{
    /// <summary>New scene and template catalogs with everything the game registers.</summary>
    public static (SceneCatalog Scenes, TemplateCatalog Templates) Catalogs()
    {
        var scenes = new SceneCatalog();
        var templates = new TemplateCatalog();
        GameSetup.Register(scenes, templates);
        return (scenes, templates);
    }

    /// <summary>World options with new game catalogs and the seed; store, data folder and screen as given, else the defaults.</summary>
    public static WorldOptions Options(int seed, ProgressStore? store = null, string? dataDir = null, int? width = null, int? height = null)
    {
        var (scenes, templates) = Catalogs();
        var options = new WorldOptions { Catalog = scenes, Templates = templates, Seed = seed, Store = store, DataDir = dataDir };
        if (width is int w) options.ScreenWidth = w;
        if (height is int h) options.ScreenHeight = h;
        return options;
    }

    /// <summary>A headless host of the game with the seed, in the named scene (built at once) when one is given.</summary>
    public static HeadlessHost Headless(int seed, string? scene = null, ProgressStore? store = null, string? dataDir = null)
    {
        var host = new HeadlessHost(Options(seed, store, dataDir));
        if (scene != null) host.LoadScene(scene);
        return host;
    }
}
