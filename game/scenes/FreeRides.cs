using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>The free-ride scenes the game registers; a menu that offers them lists these.</summary>
public static class FreeRides
{
    public static IReadOnlyList<FreeRide> All { get; } = new[]
    {
        new FreeRide(TownSceneBuilder.SceneName, new[] { "Town", "Город" }, FreeRidePreviews.Town, () => new TownSceneBuilder()),
        new FreeRide(PropsYardBuilder.SceneName, new[] { "Props yard", "Двор аттракционов" }, FreeRidePreviews.PropsYard, () => new PropsYardBuilder()),
        new FreeRide(TestDriveSceneBuilder.SceneName, new[] { "Test lot", "Испытательная площадка" }, FreeRidePreviews.TestDrive, () => new TestDriveSceneBuilder()),
    };
}
