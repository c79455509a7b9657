using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A one-time bonus button: an image button that opens <see cref="gameURL"/>. Its first press is recorded
/// under the key <see cref="gameName"/>, which hides the button for good, and unlocks the next two bonus
/// track flags ("track" + N).
/// </summary>
public class buttonBonusScript : Behaviour
{
    public GuiStyle? gameButton;
    public Rect buttonPositionDimension;
    public string gameName = "";
    public string gameURL = "";

    /// <summary>The flags run from "track0" to "track21".</summary>
    public const int LastTrackFlag = 21;

    public override void Awake() => Prefs.SetInt(StoreKeys.Track(0), 1);

    public override void OnGUI()
    {
        GuiCanvas.AutoResize(480, 320);
        if (Prefs.HasKey(gameName)) return;
        if (Gui.Button(buttonPositionDimension, "", gameButton ?? Gui.Skin.Button)) Press();
    }

    /// <summary>What a press does: record it, open the link, unlock two more track flags.</summary>
    public void Press()
    {
        Prefs.SetInt(gameName, 1);
        SocialLinks.Open(gameURL, this);
        UnlockNextTracks();
    }

    /// <summary>After the first flag present whose successor is missing, writes the next two flags; nothing when there is no such gap.</summary>
    public static void UnlockNextTracks()
    {
        for (int i = 0; i + 2 <= LastTrackFlag; i++)
        {
            if (!Prefs.HasKey(StoreKeys.Track(i)) || Prefs.HasKey(StoreKeys.Track(i + 1))) continue;
            Prefs.SetInt(StoreKeys.Track(i + 1), 1);
            Prefs.SetInt(StoreKeys.Track(i + 2), 1);
            return;
        }
    }
}
