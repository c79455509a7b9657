/*
 * Fills the boot scene from code, with no stored layout. Build makes a camera, then a canvas whose
 * children are the backdrop, the two text lines and the loading bar, and last two root objects
 * that carry the scripts. The bar's image is built before FirstScene because that component is
 * handed a reference to it.
 */
using Derby.Engine;

namespace Derby.Game.Scenes;

/// <summary>The boot scene: a title card with the loading bar, its controller, and the ads manager.</summary>
public sealed class BootSceneBuilder : ISceneBuilder
{
    public string Name => "boot";

    public void Build(Scene scene)
    {
        var camObj = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.06f, 0.07f, 0.10f);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Stretch();

        var back = canvas.CreateChild("backdrop");
        back.AddComponent<UiRect>().Stretch();
        var bg = back.AddComponent<Image>();
        bg.Color = new Color(0.16f, 0.11f, 0.08f);
        bg.BottomColor = new Color(0.05f, 0.05f, 0.08f);
        bg.RaycastTarget = false;

        var title = canvas.CreateChild("title");
        // The text boxes and the bar frame share one centre line: 40 + 400 / 2 = 240 here, and 90
        // + 300 / 2 = 240 for the frame. Change a width and its x must move too.
        title.AddComponent<UiRect>().SetRect(40, 92, 400, 60);
        var tt = title.AddComponent<UiText>();
        tt.Text = "DEMOLITION DERBY";
        tt.FontSize = 36;
        tt.FontStyle = FontStyle.Bold;
        tt.Alignment = TextAnchor.MiddleCenter;
        tt.Color = new Color(1f, 0.72f, 0.28f);

        var sub = canvas.CreateChild("subtitle");
        sub.AddComponent<UiRect>().SetRect(40, 150, 400, 24);
        var st = sub.AddComponent<UiText>();
        st.Text = "Loading the garage… / Загрузка гаража…";
        st.FontSize = 12;
        st.Alignment = TextAnchor.MiddleCenter;
        st.Color = new Color(0.85f, 0.86f, 0.9f);

        var frame = canvas.CreateChild("progressFrame");
        frame.AddComponent<UiRect>().SetRect(90, 200, 300, 18);
        var fi = frame.AddComponent<Image>();
        fi.Color = new Color(0f, 0f, 0f, 0.6f);
        fi.CornerRadius = 7;

        var bar = frame.CreateChild("progressBar");
        // Inset by 3 on each side, the bar measures 294 by 12 inside the 300 by 18 frame, leaving
        // a dark rim.
        bar.AddComponent<UiRect>().Stretch(3, 3, 3, 3);
        var image = bar.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.Color = new Color(1f, 0.74f, 0.30f);
        image.BottomColor = new Color(0.85f, 0.38f, 0.10f);
        image.CornerRadius = 5;
        // Starts empty; at 0.5 the horizontal fill would show 147 of the 294 units.
        image.FillAmount = 0f;

        var go = new GameObject("FirstScene");
        var first = go.AddComponent<FirstScene>();
        // Assigned only after AddComponent returns, so code run during that call cannot see it
        // yet.
        first.progressImage = image;

        // the one advertising manager lives from here to the end of the process
        new GameObject("AdsManager").AddComponent<AdsScript>();
    }
}
