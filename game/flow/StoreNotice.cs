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
        // a stored language the game does not have reads as English, as in the garage
        int language = Prefs.GetInt(StoreKeys.Language) == Languages.Russian ? Languages.Russian : Languages.English;
        Gui.Label(position, Languages.Pick(Text, language), style ?? Gui.Skin.Label);
    }
}
