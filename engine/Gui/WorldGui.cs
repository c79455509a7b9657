namespace Derby.Engine;

public sealed partial class World
{
    GuiContext? guiState;
    GuiSkin? defaultGuiSkin;

    internal GuiContext GuiState => guiState ??= new GuiContext();

    /// <summary>This world's default GUI skin (built on first use; components may restyle it).</summary>
    public GuiSkin DefaultGuiSkin => defaultGuiSkin ??= GuiSkin.CreateDefault();

    /// <summary>The GUI draw list of the last GUI pass, in screen pixels and draw order; the renderer draws it.</summary>
    public GuiDrawList GuiDrawList => GuiState.DrawList;
}
