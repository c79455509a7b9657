using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Shows the bonus and social buttons only while the garage shows its main menu: on every other window
/// their corner holds that window's own controls.
/// </summary>
public class MenuButtonsGate : Behaviour
{
    public changeCarScript? garage;
    public Behaviour?[] buttons = Array.Empty<Behaviour?>();

    public override void Update()
    {
        bool show = garage != null && garage.scene == 0 && !garage.isFreerideOpen
                    && (garage.moreGamesObject == null || !garage.moreGamesObject.ActiveInHierarchy);
        foreach (var b in buttons)
            if (b != null && b.Enabled != show) b.Enabled = show;
    }
}
