using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The options window's difficulty panel, left of the quality toggles: easy, normal or hard opponents,
/// kept in the progress store (<see cref="StoreKeys.Difficulty"/>).
/// </summary>
public sealed class GarageDifficultyPanel : GarageWindow
{
    public static readonly string[] Title = { "Opponents", "Соперники" };

    public GarageDifficultyPanel(changeCarScript garage) : base(garage) { }

    public override void Draw()
    {
        var g = Garage;
        Gui.Box(new Rect(4, 38, 158, 120), "");
        ShadowedLabel(new Rect(12, 40, 142, 18), T(Title), g.camDistStyle ?? Gui.Skin.Label);
        var current = Opponents.Current;
        float y = 62;
        foreach (var d in Difficulty.All)
        {
            bool on = Gui.Toggle(new Rect(12, y, 142, 26), current == d, T(d.Names), Buttons);
            if (on && current != d) Prefs.SetInt(StoreKeys.Difficulty, d.Level);
            y += 31;
        }
    }
}
