using System.Globalization;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>
/// The derby arenas. <see cref="All"/> are the game's own; a world plays the arenas whose builders its
/// scene catalog holds (<see cref="In"/>), so the menus, the room service and the lobbies never count them.
/// </summary>
public static class Arenas
{
    public const string ScenePrefix = "derbytrack";

    /// <summary>The scene name of an arena number: "derbytrack" + number.</summary>
    public static string SceneName(int number) => ScenePrefix + number.ToString(CultureInfo.InvariantCulture);

    public static IReadOnlyList<Arena> All { get; } = new[]
    {
        new Arena(1, SceneName(1), ArenaKind.DustBowl, new[] { "Dust Bowl", "Пыльная чаша" }, GarageArt.PaintDustBowl, DerbyArenaBuilder.BuildBowl, PlayArea.Round(DerbyArenaBuilder.BowlRadius)),
        new Arena(2, SceneName(2), ArenaKind.Stadium, new[] { "Stadium", "Стадион" }, GarageArt.PaintStadium, DerbyArenaBuilder.BuildStadium, PlayArea.Box(DerbyArenaBuilder.StadiumSize.X / 2, DerbyArenaBuilder.StadiumSize.Y / 2)),
        new Arena(3, SceneName(3), ArenaKind.FigureEight, new[] { "Figure Eight", "Восьмёрка" }, GarageArt.PaintFigureEight, DerbyArenaBuilder.BuildFigureEight,
            PlayArea.Discs2(new(new(-DerbyArenaBuilder.LoopOffset, 0), DerbyArenaBuilder.LoopRadius), new(new(DerbyArenaBuilder.LoopOffset, 0), DerbyArenaBuilder.LoopRadius))),
        new Arena(4, SceneName(4), ArenaKind.Junkyard, new[] { "Junkyard", "Свалка" }, GarageArt.PaintJunkyard, DerbyArenaBuilder.BuildJunkyard, PlayArea.Box(DerbyArenaBuilder.JunkyardHalf, DerbyArenaBuilder.JunkyardHalf)),
    };

    public static Arena OfKind(ArenaKind kind) => All.First(a => a.Kind == kind);

    /// <summary>The arenas a scene catalog builds, by number.</summary>
    public static Arena[] In(SceneCatalog catalog)
        => catalog.Names.Select(catalog.Find).OfType<DerbyArenaBuilder>().Select(b => b.Arena).OrderBy(a => a.Number).ToArray();

    /// <summary>Whether a scene is one of the catalog's arenas (the only scenes a room may load).</summary>
    public static bool IsArena(SceneCatalog catalog, string sceneName) => catalog.Find(sceneName) is DerbyArenaBuilder;

    /// <summary>The scene of an arena number in a catalog; the naming rule when the catalog has no such arena.</summary>
    public static string SceneOf(SceneCatalog catalog, int number)
        => In(catalog).FirstOrDefault(a => a.Number == number)?.SceneName ?? SceneName(number);
}
