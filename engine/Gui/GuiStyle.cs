using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// A background drawn in code: a rounded rectangle with a vertical gradient, an outline and a soft drop
/// shadow. Sizes are in canvas units. The default skin uses it so buttons stay crisp at any window size.
/// </summary>
public sealed class GuiFill
{
    public Color Top = Color.White;
    public Color Bottom = Color.White;
    public Color Border = Color.Clear;
    public float BorderWidth;
    public float Radius;
    /// <summary>Colour of the drop shadow (alpha 0 = none).</summary>
    public Color Shadow = Color.Clear;
    public Vector2 ShadowOffset = new(0, 1.5f);
    /// <summary>A lighter band along the top inside the outline (alpha 0 = none).</summary>
    public Color Highlight = Color.Clear;

    public GuiFill() { }

    public GuiFill(Color top, Color bottom, float radius = 0f) { Top = top; Bottom = bottom; Radius = radius; }

    public GuiFill(GuiFill o)
    {
        Top = o.Top; Bottom = o.Bottom; Border = o.Border; BorderWidth = o.BorderWidth; Radius = o.Radius;
        Shadow = o.Shadow; ShadowOffset = o.ShadowOffset; Highlight = o.Highlight;
    }

    public static GuiFill Solid(Color c, float radius = 0f) => new(c, c, radius);
}

/// <summary>How a style looks in one state (normal, hover, pressed, on, focused).</summary>
public sealed class GuiStyleState
{
    Texture2D? background;
    GuiFill? fill;
    Color textColor = Color.Black;

    /// <summary>Background image, nine-sliced by the style's <see cref="GuiStyle.Border"/>.</summary>
    public Texture2D? Background { get => background; set { background = value; IsSet = true; } }

    /// <summary>Background drawn in code, used when there is no <see cref="Background"/> image.</summary>
    public GuiFill? Fill { get => fill; set { fill = value; IsSet = true; } }

    public Color TextColor { get => textColor; set { textColor = value; IsSet = true; } }

    /// <summary>Something was assigned; a state left untouched draws as the normal state.</summary>
    public bool IsSet { get; private set; }

    public GuiStyleState() { }

    public GuiStyleState(GuiStyleState o)
    {
        background = o.background;
        fill = o.fill == null ? null : new GuiFill(o.fill);
        textColor = o.textColor;
        IsSet = o.IsSet;
    }
}

/// <summary>
/// The look of a GUI control: backgrounds per state, text colour, font size (canvas units), alignment,
/// word wrap, padding and margins, and the nine-slice border of background images.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public GuiStyleState Focused = new();
    public GuiStyleState OnNormal = new();
    public GuiStyleState OnHover = new();
    public GuiStyleState OnActive = new();
    public GuiStyleState OnFocused = new();

    /// <summary>Nine-slice insets: texels of the background image, drawn as as many canvas units.</summary>
    public RectOffset Border = new();
    /// <summary>Space between the rectangle's edge and its content.</summary>
    public RectOffset Padding = new();
    /// <summary>Space kept to neighbours by automatic layout.</summary>
    public RectOffset Margin = new();

    /// <summary>Font size in canvas units; 0 takes the skin's default size.</summary>
    public int FontSize;
    public FontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public TextClipping Clipping = TextClipping.Overflow;
    public Vector2 ContentOffset;
    /// <summary>Automatic layout: a fixed width or height (0 = from the content).</summary>
    public float FixedWidth, FixedHeight;
    /// <summary>Automatic layout: take the free width (height) of the group.</summary>
    public bool StretchWidth = true, StretchHeight;
    /// <summary>Toggles: draw a check box in the left padding (the skin's toggle style).</summary>
    public bool CheckMark;

    public GuiStyle() { }

    /// <summary>A deep copy: changing the copy's states leaves the original alone.</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = new(other.Normal); Hover = new(other.Hover); Active = new(other.Active); Focused = new(other.Focused);
        OnNormal = new(other.OnNormal); OnHover = new(other.OnHover); OnActive = new(other.OnActive); OnFocused = new(other.OnFocused);
        Border = new(other.Border); Padding = new(other.Padding); Margin = new(other.Margin);
        FontSize = other.FontSize; FontStyle = other.FontStyle; Alignment = other.Alignment; WordWrap = other.WordWrap;
        Clipping = other.Clipping; ContentOffset = other.ContentOffset; FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight; CheckMark = other.CheckMark;
    }

    /// <summary>A style that draws nothing but its text (black, upper left).</summary>
    public static GuiStyle None => new() { Name = "none" };

    /// <summary>Size in canvas units of the text with padding, on one line.</summary>
    public Vector2 CalcSize(string text) => Gui.CalcSize(text, this);

    /// <summary>Height in canvas units of the text with padding when laid out at the given width.</summary>
    public float CalcHeight(string text, float width) => Gui.CalcHeight(text, width, this);

    public override string ToString() => $"GuiStyle '{Name}'";
}

/// <summary>The set of styles the GUI uses when a control is given none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box = new() { Name = "box" };
    public GuiStyle Button = new() { Name = "button" };
    public GuiStyle Label = new() { Name = "label" };
    public GuiStyle Toggle = new() { Name = "toggle" };
    public GuiStyle TextField = new() { Name = "textfield" };
    public GuiStyle HorizontalSlider = new() { Name = "horizontalslider" };
    public GuiStyle HorizontalSliderThumb = new() { Name = "horizontalsliderthumb" };
    public GuiStyle VerticalScrollbar = new() { Name = "verticalscrollbar" };
    public GuiStyle VerticalScrollbarThumb = new() { Name = "verticalscrollbarthumb" };
    public GuiStyle HorizontalScrollbar = new() { Name = "horizontalscrollbar" };
    public GuiStyle HorizontalScrollbarThumb = new() { Name = "horizontalscrollbarthumb" };
    public GuiStyle ScrollView = new() { Name = "scrollview" };
    public GuiStyle Window = new() { Name = "window" };
    public List<GuiStyle> CustomStyles = new();

    /// <summary>Font size in canvas units for styles whose FontSize is 0.</summary>
    public int DefaultFontSize = 12;

    /// <summary>A style of this skin by name (case-insensitive), or null.</summary>
    public GuiStyle? Find(string name)
    {
        foreach (var s in All())
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    IEnumerable<GuiStyle> All()
    {
        yield return Box; yield return Button; yield return Label; yield return Toggle; yield return TextField;
        yield return HorizontalSlider; yield return HorizontalSliderThumb; yield return VerticalScrollbar;
        yield return VerticalScrollbarThumb; yield return HorizontalScrollbar; yield return HorizontalScrollbarThumb;
        yield return ScrollView; yield return Window;
        foreach (var s in CustomStyles) yield return s;
    }

    /// <summary>The built-in look: rounded, shaded buttons with hover and pressed states and light text.</summary>
    public static GuiSkin CreateDefault() => DefaultSkin.Create();
}
