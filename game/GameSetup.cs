using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>Registers the game's scenes and templates with the engine.</summary>
public static class GameSetup
{
    static readonly object gate = new();
    static bool done;

    public const string BootScene = "boot";

    public static void Register(SceneCatalog scenes, TemplateCatalog templates) => Register(scenes, templates, Arenas.All);

    /// <summary>Registers the game with another set of arenas (the menus and the room service offer whichever a catalog holds).</summary>
    public static void Register(SceneCatalog scenes, TemplateCatalog templates, IEnumerable<Arena> arenas)
    {
        lock (gate)
        {
            if (done && ReferenceEquals(scenes, SceneCatalog.Default)) return;
            scenes.Register(new BootSceneBuilder());
            scenes.Register(new GarageSceneBuilder());
            foreach (var arena in arenas) scenes.Register(new DerbyArenaBuilder(arena));
            foreach (var ride in FreeRides.All) scenes.Register(ride.Builder());
            CarTemplates.Register(templates);
            PropTemplates.Register(templates);
            TrafficTemplates.Register(templates);
            TruckTemplates.Register(templates);
            if (ReferenceEquals(scenes, SceneCatalog.Default)) done = true;
        }
    }

    public static void RegisterDefaults() => Register(SceneCatalog.Default, TemplateCatalog.Default);
}
