using Derby.Engine;

namespace Derby.Game;

/// <summary>Window 5: asks for the player's name (shown above the car online) on the first run.</summary>
public sealed class GaragePlayerNameWindow : GarageWindow
{
    public GaragePlayerNameWindow(changeCarScript garage) : base(garage) { }

    public override void Draw()
    {
        var g = Garage;
        DialogBackdrop();
        Gui.Label(new Rect(120, 85, 240, 60), T(g.playerNameText), g.messages ?? Gui.Skin.Label);
        g.playerName = Gui.TextField(new Rect(180, 150, 120, 25), g.playerName ?? "");
        if (Gui.Button(new Rect(220, 195, 50, 25), T(g.buttonOK), Buttons))
        {
            Prefs.SetString(StoreKeys.PlayerName, g.playerName ?? "");
            g.scene = 0;
        }
    }
}
