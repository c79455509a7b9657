using Derby.Engine;

namespace Derby.Game;

/// <summary>A social button: an image button that opens its link and records each press under <see cref="gameName"/>; it never hides.</summary>
public class buttonVKFBScript : Behaviour
{
    public GuiStyle? gameButton;
    public Rect buttonPositionDimension;
    public string gameName = "";
    public string gameURL = "";

    public override void OnGUI()
    {
        GuiCanvas.AutoResize(480, 320);
        if (Gui.Button(buttonPositionDimension, "", gameButton ?? Gui.Skin.Button)) Press();
    }

    public void Press()
    {
        Prefs.SetInt(gameName, 1);
        SocialLinks.Open(gameURL, this);
    }
}
