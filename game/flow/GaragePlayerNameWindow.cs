using Derby.Engine;

namespace Derby.Game;

/// <summary>Window 5: asks for the player's name (shown above the car online) on the first run.</summary>
public sealed class GaragePlayerNameWindow : GarageWindow
{
    public GaragePlayerNameWindow(changeCarScript garage) : base(garage) { }

    const string FieldName = "playerName";

    public override void Draw()
    {
        var g = Garage;
        DialogBackdrop();
        Gui.Label(new Rect(120, 85, 240, 60), T(g.playerNameText), g.messages ?? Gui.Skin.Label);
        // typing goes straight into the field, unless keys or the pad have moved on to OK
        if (!Gui.HasKeyboardFocus && !Gui.FocusVisible) Gui.FocusControl(FieldName);
        Gui.SetNextControlName(FieldName);
        Gui.FocusByDefault();
        g.playerName = Gui.TextField(new Rect(180, 150, 120, 25), g.playerName ?? "");
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (Gui.Button(new Rect(220, 195, 50, 25), T(g.buttonOK), Buttons) || enter)
        {
            Prefs.SetString(StoreKeys.PlayerName, g.playerName ?? "");
            g.scene = 0;
        }
    }
}
