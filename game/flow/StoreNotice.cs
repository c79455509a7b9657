using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A small line in the garage's top corner while the progress store cannot keep what is won (its file
/// cannot be written): the player learns it before buying, not after a restart.
/// </summary>
public class StoreNotice : Behaviour
{
    public static readonly string[] Text = { "Progress is not being saved", "Прогресс не сохраняется" };

    public GuiStyle? style;
    public Rect position = new(334, 4, 142, 16);

    /// <summary>True while the notice is drawn (tests read it).</summary>
    public bool Showing => World.Current.Store.NotKeptReason != null;

    public override void OnGUI()
    {
        if (!Showing) return;
        GuiCanvas.AutoResize(480, 320);
        int language = Prefs.GetInt("language") == 1 ? 1 : 0;
        Gui.Label(position, Text[language], style ?? Gui.Skin.Label);
    }
}
