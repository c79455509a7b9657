namespace Derby.Engine;

public sealed partial class World
{
    GuiContext? guiState;
    GuiSkin? defaultGuiSkin;

    IFontMetrics fontMetrics = ApproximateFontMetrics.Instance;

    internal GuiContext GuiState => guiState ??= new GuiContext();

    /// <summary>Text measurement of this world's GUI; the window backend installs the real font's metrics.</summary>
    public IFontMetrics FontMetrics { get => fontMetrics; set => fontMetrics = value ?? ApproximateFontMetrics.Instance; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollWheelStep { get; set; } = 20f;

    /// <summary>This world's default GUI skin (built on first use; components may restyle it).</summary>
    public GuiSkin DefaultGuiSkin => defaultGuiSkin ??= GuiSkin.CreateDefault();

    /// <summary>The GUI draw list of the last GUI pass, in screen pixels and draw order; the renderer draws it.</summary>
    public GuiDrawList GuiDrawList => GuiState.DrawList;
}
