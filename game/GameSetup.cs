using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>Registers the game's scenes and templates with the engine.</summary>
public static class GameSetup
{
    static readonly object gate = new();
    static bool done;

    public const string BootScene = "boot";

    public static void Register(SceneCatalog scenes, TemplateCatalog templates)
    {
        lock (gate)
        {
            if (done && ReferenceEquals(scenes, SceneCatalog.Default)) return;
            scenes.Register(new BootSceneBuilder());
            scenes.Register(new GarageSceneBuilder());
            scenes.Register(new TestDriveSceneBuilder());
            scenes.Register(new DerbyArenaBuilder("derbytrack1", ArenaKind.DustBowl));
            scenes.Register(new DerbyArenaBuilder("derbytrack2", ArenaKind.Stadium));
            scenes.Register(new DerbyArenaBuilder("derbytrack3", ArenaKind.FigureEight));
            scenes.Register(new DerbyArenaBuilder("derbytrack4", ArenaKind.Junkyard));
            scenes.Register(new PropsYardBuilder());
            scenes.Register(new TownSceneBuilder());
            CarTemplates.Register(templates);
            PropTemplates.Register(templates);
            TrafficTemplates.Register(templates);
            TruckTemplates.Register(templates);
            if (ReferenceEquals(scenes, SceneCatalog.Default)) done = true;
        }
    }

    public static void RegisterDefaults() => Register(SceneCatalog.Default, TemplateCatalog.Default);
}
