using Derby.Engine;

namespace Derby.Game.Scenes;

/// <summary>The garage, the game's hub.</summary>
public sealed class GarageSceneBuilder : ISceneBuilder
{
    public string Name => "garage";

    public void Build(Scene scene)
    {
        new GameObject("garage");
    }
}
