using Derby.Engine;

namespace Derby.Game.Scenes;

/// <summary>The boot scene: the loading bar and its controller.</summary>
public sealed class BootSceneBuilder : ISceneBuilder
{
    public string Name => "boot";

    public void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        var bar = new GameObject("progressBar");
        bar.Transform.SetParent(canvas.Transform, false);
        var image = bar.AddComponent<Image>();
        image.FillAmount = 0f;
        var go = new GameObject("FirstScene");
        var first = go.AddComponent<FirstScene>();
        first.progressImage = image;

        // the one advertising manager lives from here to the end of the process
        new GameObject("AdsManager").AddComponent<AdsScript>();
    }
}
