using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// One of the garage's windows. The garage controller owns every setting and the window number; a window
/// only draws its controls in the controller's GUI pass and acts on the controller.
/// </summary>
public abstract class GarageWindow
{
    protected GarageWindow(changeCarScript garage) => Garage = garage;

    protected changeCarScript Garage { get; }

    /// <summary>Draws the window's controls; called in the controller's GUI pass.</summary>
    public abstract void Draw();

    protected string T(string[]? texts) => Languages.Pick(texts, Garage.language);

    protected GuiStyle Buttons => Garage.buttons ?? Gui.Skin.Button;

    // text over the car reads better with a soft dark copy under it
    protected static void ShadowedLabel(Rect r, string text, GuiStyle style)
    {
        var shadow = ShadowOf(style);
        Gui.Label(r.Offset(1.2f, 1.4f), text, shadow);
        Gui.Label(r, text, style);
    }

    static readonly Dictionary<GuiStyle, GuiStyle> shadows = new(ReferenceEqualityComparer.Instance);

    static GuiStyle ShadowOf(GuiStyle style)
    {
        lock (shadows)
        {
            if (!shadows.TryGetValue(style, out var s))
            {
                s = new GuiStyle(style) { Name = style.Name + "Shadow" };
                s.Normal = new GuiStyleState { TextColor = new Color(0, 0, 0, 0.75f) };
                shadows[style] = s;
            }
            return s;
        }
    }

    /// <summary>The dialog plate in the middle of the canvas, under a dialog's text and buttons.</summary>
    protected void DialogBackdrop()
    {
        var r = new Rect(120, 80, 240, 160);
        if (Garage.background != null) Gui.DrawTexture(r, Garage.background);
        Gui.Box(r, "");
    }
}
