using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>
/// A free-ride scene: driven without a match. Its scene, its name in each language, the painter of its
/// preview card (as an arena's) and the builder of the scene.
/// </summary>
public sealed record FreeRide(string SceneName, string[] Names, Action<TexturePainter> PaintPreview, Func<ISceneBuilder> Builder)
{
    /// <summary>The preview card's button images (no number badge).</summary>
    public GarageArt.ButtonImages Preview => GarageArt.Preview(SceneName, 0, PaintPreview);
}
