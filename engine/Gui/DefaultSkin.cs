/*
 * Builds a GuiSkin by filling in the look of each kind of control: gradients, borders, text
 * colours, font sizes, padding and margins. Create takes the styles that the new GuiSkin already
 * holds and sets them state by state, with Hex and Button shortening the colour and fill
 * definitions. Order matters inside it, because a copied state or fill takes the values of that
 * moment and so must come after its source. Nothing is cached: each call builds the skin anew.
 * Whatever is not set here stays as GuiSkin made it.
 */
namespace Derby.Engine;

/// <summary>The built-in skin, generated in code: dark steel panels and buttons, amber for "on" and focus.</summary>
static class DefaultSkin
{
    static Color Hex(string h) => Color.FromHex(h);
    /// <summary>
    /// Both are mostly transparent, so they darken or lighten what lies under them instead of
    /// hiding it.
    /// </summary>
    static readonly Color Shadow = new(0, 0, 0, 0.35f);
    static readonly Color Shine = new(1, 1, 1, 0.16f);

    /// <summary>
    /// A top lighter than the bottom reads as raised, the reverse as pressed in, so the order of
    /// the two colours matters.
    /// </summary>
    static GuiFill Button(string top, string bottom, string border, float radius = 6f) => new(Hex(top), Hex(bottom), radius)
    {
        Border = Hex(border), BorderWidth = 1.2f, Shadow = Shadow, Highlight = Shine,
    };

    public static GuiSkin Create()
    {
        var skin = new GuiSkin();
        var light = Hex("#f3f5f8");

        var b = skin.Button;
        b.Normal = new() { Fill = Button("#4d5e76", "#263040", "#11161e"), TextColor = light };
        b.Hover = new() { Fill = Button("#61779a", "#2f3d52", "#e89a2c"), TextColor = Color.White };
        // Dark above and light below, the reverse of Normal, makes the button look pushed in;
        // OnActive does the same in amber.
        b.Active = new() { Fill = Button("#1d2530", "#3b485b", "#e89a2c"), TextColor = Hex("#d9dee6") };
        b.OnNormal = new() { Fill = Button("#f4a942", "#c45f16", "#5a2a06"), TextColor = Color.White };
        b.OnHover = new() { Fill = Button("#ffbd5c", "#d56d20", "#5a2a06"), TextColor = Color.White };
        b.OnActive = new() { Fill = Button("#a8500f", "#e0882c", "#5a2a06"), TextColor = Hex("#fff1de") };
        // Focus alone leaves a button looking as it did, whether off or on.
        b.Focused = new(b.Normal);
        b.OnFocused = new(b.OnNormal);
        b.FontSize = 12; b.FontStyle = FontStyle.Bold; b.Alignment = TextAnchor.MiddleCenter;
        b.Padding = new(6, 6, 3, 3); b.Margin = new(4, 4, 4, 4);

        var box = skin.Box;
        // Alpha goes from 0.86 at the top to 0.92 at the bottom, so a little of the game shows
        // through. The window style starts from a copy of this fill.
        var panel = new GuiFill(new Color(0.10f, 0.13f, 0.18f, 0.86f), new Color(0.05f, 0.07f, 0.10f, 0.92f), 8f)
        {
            Border = new Color(1, 1, 1, 0.14f), BorderWidth = 1f, Shadow = new Color(0, 0, 0, 0.3f), Highlight = new Color(1, 1, 1, 0.06f),
        };
        box.Normal = new() { Fill = panel, TextColor = light };
        box.Hover = new(box.Normal); box.Active = new(box.Normal);
        box.FontSize = 12; box.Alignment = TextAnchor.UpperCenter; box.Padding = new(6, 6, 6, 6); box.Margin = new(4, 4, 4, 4);
        box.StretchWidth = true;

        var label = skin.Label;
        // Sets a text colour and no fill, so the label's text sits directly on whatever is behind
        // it.
        label.Normal = new() { TextColor = light };
        label.Hover = new(label.Normal); label.Active = new(label.Normal);
        label.FontSize = 12; label.WordWrap = true; label.Padding = new(2, 2, 2, 2); label.Margin = new(4, 4, 4, 4);

        var tf = skin.TextField;
        // The hover and focus fills copy this one and replace only border values, so a new
        // gradient or radius here reaches them too.
        var field = new GuiFill(Hex("#dfe4eb"), Hex("#ffffff"), 4f) { Border = Hex("#3a4656"), BorderWidth = 1.2f };
        tf.Normal = new() { Fill = field, TextColor = Hex("#15181d") };
        tf.Hover = new() { Fill = new GuiFill(field) { Border = Hex("#6f86a6") }, TextColor = Hex("#15181d") };
        tf.Active = new(tf.Hover);
        // Focus shows mainly in the border: amber, and 1.8 wide against 1.2.
        tf.Focused = new() { Fill = new GuiFill(field) { Border = Hex("#e89a2c"), BorderWidth = 1.8f }, TextColor = Hex("#0d0f12") };
        tf.OnNormal = new(tf.Focused); tf.OnFocused = new(tf.Focused);
        tf.FontSize = 12; tf.Alignment = TextAnchor.MiddleLeft; tf.Padding = new(5, 5, 2, 2); tf.Margin = new(4, 4, 4, 4);
        tf.Clipping = TextClipping.Clip;

        var tg = skin.Toggle;
        tg.Normal = new() { TextColor = light };
        tg.Hover = new() { TextColor = Color.White };
        tg.Active = new() { TextColor = Hex("#d9dee6") };
        tg.OnNormal = new() { TextColor = Color.White };
        tg.OnHover = new() { TextColor = Color.White };
        tg.OnActive = new() { TextColor = Hex("#fff1de") };
        // The padding of 20 keeps the text clear of the check mark.
        tg.FontSize = 12; tg.Alignment = TextAnchor.MiddleLeft; tg.Padding = new(20, 4, 2, 2); tg.Margin = new(4, 4, 4, 4);
        tg.CheckMark = true; tg.StretchWidth = false;

        var sl = skin.HorizontalSlider;
        sl.Normal = new() { Fill = new GuiFill(Hex("#141922"), Hex("#2e3745"), 3f) { Border = new Color(1, 1, 1, 0.12f), BorderWidth = 1f } };
        sl.FixedHeight = 6; sl.Margin = new(4, 4, 4, 4);
        var th = skin.HorizontalSliderThumb;
        th.Normal = new() { Fill = Button("#f4a942", "#c45f16", "#5a2a06", 5f) };
        th.Hover = new() { Fill = Button("#ffbd5c", "#d56d20", "#5a2a06", 5f) };
        th.Active = new() { Fill = Button("#a8500f", "#e0882c", "#5a2a06", 5f) };
        // The thumb is 20 tall on a groove of 6, so it stands out beyond it by 14 in all.
        th.FixedWidth = 14; th.FixedHeight = 20;

        var track = new GuiFill(new Color(0, 0, 0, 0.35f), new Color(0, 0, 0, 0.25f), 4f);
        var thumb = new GuiFill(Hex("#8796ab"), Hex("#5b6a80"), 4f) { Border = new Color(0, 0, 0, 0.5f), BorderWidth = 1f };
        var thumbHot = new GuiFill(Hex("#f4a942"), Hex("#c45f16"), 4f) { Border = new Color(0, 0, 0, 0.5f), BorderWidth = 1f };
        skin.VerticalScrollbar.Normal = new() { Fill = track }; skin.VerticalScrollbar.FixedWidth = 10;
        skin.VerticalScrollbarThumb.Normal = new() { Fill = thumb };
        // Only the top colour differs from the resting thumb; the rest comes with the copy.
        skin.VerticalScrollbarThumb.Hover = new() { Fill = new GuiFill(thumb) { Top = Hex("#a3b1c4") } };
        skin.VerticalScrollbarThumb.Active = new() { Fill = thumbHot };
        // The horizontal bar gets copies of the fills, so adjusting one bar's fill later does not
        // change the other's.
        skin.HorizontalScrollbar.Normal = new() { Fill = new GuiFill(track) }; skin.HorizontalScrollbar.FixedHeight = 10;
        skin.HorizontalScrollbarThumb.Normal = new() { Fill = new GuiFill(thumb) };
        skin.HorizontalScrollbarThumb.Hover = new() { Fill = new GuiFill(thumb) { Top = Hex("#a3b1c4") } };
        skin.HorizontalScrollbarThumb.Active = new() { Fill = new GuiFill(thumbHot) };

        var w = skin.Window;
        w.Normal = new() { Fill = new GuiFill(panel), TextColor = light };
        w.OnNormal = new(w.Normal);
        // The padding of 20 at the top leaves room for the title: its line is 12 pixels high,
        // which leaves 8.
        w.FontSize = 12; w.FontStyle = FontStyle.Bold; w.Alignment = TextAnchor.UpperCenter; w.Padding = new(8, 8, 20, 8);

        skin.ScrollView.Padding = new(0, 0, 0, 0);
        return skin;
    }
}
