/*
 * Places immediate-mode controls by keeping a stack of groups in the GUI context. A control call
 * measures its content, Place takes the next rectangle from the innermost group and advances its
 * cursor, and the rectangle goes to the matching Gui method to draw. Begin methods push a group
 * sized from LayoutPrev, and the matching End methods pop it and write its new measure to
 * LayoutNow. The two passes are matched by group ordinal, so groups must open in the same order
 * from pass to pass for sizes to reach the right group. Begin and End calls must nest.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>A size rule for one automatic-layout control (GuiLayout.Width(80), ExpandWidth(false), ...).</summary>
public sealed class GuiLayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
    internal readonly Kind What;
    /// <summary>
    /// Canvas units for the size kinds; for the two expand kinds, 1 means true and 0 false.
    /// </summary>
    internal readonly float Value;
    internal GuiLayoutOption(Kind what, float value) { What = what; Value = value; }
}

/// <summary>
/// Automatic layout: controls placed one after another, top to bottom in vertical groups (the
/// default, filling the group's width) and left to right in horizontal groups (at their natural
/// width), separated by the styles' margins. Free space is shared by flexible spaces and expanding
/// controls using the sizes measured in the previous pass, so a layout with flexible parts settles
/// on its second pass. Without an area, layout starts at the top-left of the canvas.
/// </summary>
public static class GuiLayout
{
    static GuiContext Ctx => Gui.Ctx;

    // ------------------------------------------------------------------ options

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);
    public static GuiLayoutOption MinWidth(float width) => new(GuiLayoutOption.Kind.MinWidth, width);
    public static GuiLayoutOption MaxWidth(float width) => new(GuiLayoutOption.Kind.MaxWidth, width);
    public static GuiLayoutOption MinHeight(float height) => new(GuiLayoutOption.Kind.MinHeight, height);
    public static GuiLayoutOption MaxHeight(float height) => new(GuiLayoutOption.Kind.MaxHeight, height);
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// Null means the caller gave no such option, which differs from zero or false: a null ExpandW
    /// leaves the choice to the control's default, while false forces the natural width.
    /// </summary>
    struct Opts
    {
        public float? W, H, MinW, MaxW, MinH, MaxH;
        public bool? ExpandW, ExpandH;
    }

    /// <summary>
    /// When the same kind is given twice, the later one wins. A null array or a null entry counts
    /// as no option.
    /// </summary>
    static Opts Parse(GuiLayoutOption[]? options)
    {
        var o = new Opts();
        if (options == null) return o;
        foreach (var op in options)
        {
            if (op == null) continue;
            switch (op.What)
            {
                case GuiLayoutOption.Kind.Width: o.W = op.Value; break;
                case GuiLayoutOption.Kind.Height: o.H = op.Value; break;
                case GuiLayoutOption.Kind.MinWidth: o.MinW = op.Value; break;
                case GuiLayoutOption.Kind.MaxWidth: o.MaxW = op.Value; break;
                case GuiLayoutOption.Kind.MinHeight: o.MinH = op.Value; break;
                case GuiLayoutOption.Kind.MaxHeight: o.MaxH = op.Value; break;
                case GuiLayoutOption.Kind.ExpandWidth: o.ExpandW = op.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: o.ExpandH = op.Value != 0; break;
            }
        }
        return o;
    }

    /// <summary>
    /// The minimum is applied before the maximum, so the maximum wins a conflict: width 150 with
    /// MinWidth 200 and MaxWidth 100 becomes 200, then 100. The outer Max keeps the result from
    /// going negative.
    /// </summary>
    static float ClampW(float w, in Opts o) => Math.Max(0, Math.Min(o.MaxW ?? float.MaxValue, Math.Max(o.MinW ?? 0, w)));
    static float ClampH(float h, in Opts o) => Math.Max(0, Math.Min(o.MaxH ?? float.MaxValue, Math.Max(o.MinH ?? 0, h)));

    // ------------------------------------------------------------------ groups

    static LayoutGroup Current
    {
        // Creates the root group on first use, so layout works without an area. The root takes an
        // ordinal of its own, so code that reads LayoutOrdinal must call this first. Pixels are
        // divided by the GUI scale because layout works in canvas units.
        get
        {
            var c = Ctx;
            if (c.Layout.Count == 0)
            {
                var canvas = new Rect(0, 0, c.DrawList.ScreenWidth / Gui.ScaleX, c.DrawList.ScreenHeight / Gui.ScaleY);
                c.Layout.Add(NewGroup(c, false, canvas, new RectOffset()));
            }
            return c.Layout[^1];
        }
    }

    /// <summary>
    /// Takes the next ordinal and, if the group held flexible parts in the last pass, computes the
    /// share for each. A row 300 wide that remembered 180 of fixed content and 2 flexible parts
    /// gets a FlexUnit of (300 - 180) / 2 = 60. An overfull group gets 0, and so does one whose
    /// main size is unknown (NaN).
    /// </summary>
    static LayoutGroup NewGroup(GuiContext c, bool horizontal, Rect rect, RectOffset padding)
    {
        var g = new LayoutGroup { Horizontal = horizontal, Rect = rect, Ordinal = c.LayoutOrdinal++, Padding = padding };
        g.Start = g.Cursor = horizontal ? rect.X + padding.Left : rect.Y + padding.Top;
        if (c.LayoutPrev.TryGetValue(g.Ordinal, out var mem) && mem.Flexible > 0)
        {
            float main = horizontal ? rect.Width - padding.Horizontal : rect.Height - padding.Vertical;
            if (!float.IsNaN(main)) g.FlexUnit = Math.Max(0, main - mem.FixedMain) / mem.Flexible;
        }
        return g;
    }

    /// <summary>
    /// Null when no group with this ordinal was measured in the last pass, as on the first pass;
    /// callers then start from a zero size.
    /// </summary>
    static LayoutMemory? Memory(int ordinal) => Ctx.LayoutPrev.TryGetValue(ordinal, out var m) ? m : null;

    /// <summary>
    /// Takes the next place in the current group. natural is the content size; heightForWidth gives the
    /// height of word-wrapped content once the width is known.
    /// </summary>
    static Rect Place(Vector2 natural, RectOffset margin, in Opts o, bool stretchWidth, Func<float, float>? heightForWidth = null)
    {
        var g = Current;
        float x, y, w, h;
        if (!g.Horizontal)
        {
            // Neighbouring margins overlap instead of adding up: a bottom margin of 4 followed by
            // a top margin of 6 leaves a gap of 6. The first child uses its own margin alone.
            float spacing = g.First ? margin.Top : Math.Max(g.PrevMargin, margin.Top);
            // NaN when the group's width is not known yet; the control then falls back to its
            // natural width, so NaN does not reach the rectangle.
            float avail = g.Rect.Width - g.Padding.Horizontal - margin.Horizontal;
            bool stretch = o.ExpandW ?? stretchWidth;
            w = ClampW(o.W ?? (stretch && !float.IsNaN(avail) ? avail : natural.X), o);
            // The width must be settled before this line, because wrapped text gets its height
            // from it. An explicit Height skips that measurement.
            float nh = o.H ?? heightForWidth?.Invoke(w) ?? natural.Y;
            h = nh;
            if (o.ExpandH == true) { h += g.FlexUnit; g.Flexible++; }
            h = ClampH(h, o);
            // Counts the height without the flexible share. If the share were included, the next
            // pass would see less free space and the expanding control would change size from pass
            // to pass.
            g.FixedMain += spacing + nh;
            x = g.Rect.X + g.Padding.Left + margin.Left;
            y = g.Cursor + spacing;
            g.Cursor = y + h;
            g.CrossMax = Math.Max(g.CrossMax, w + margin.Horizontal);
            g.PrevMargin = margin.Bottom;
        }
        else
        {
            // Rows do not use stretchWidth: a control keeps its natural width unless Width or
            // ExpandWidth says otherwise.
            float spacing = g.First ? margin.Left : Math.Max(g.PrevMargin, margin.Left);
            float nw = o.W ?? natural.X;
            w = nw;
            // The share comes on top of the natural width. In a row of 300 with an 80 wide control
            // and an expanding one of natural width 100, the first pass gives the latter 100 and
            // remembers 180 fixed; the next pass adds 120, making 220 and filling the row.
            if (o.ExpandW == true && o.W == null) { w += g.FlexUnit; g.Flexible++; }
            w = ClampW(w, o);
            float availH = g.Rect.Height - g.Padding.Vertical - margin.Vertical;
            // Height is the cross axis of a row, so expanding takes the whole known row height and
            // does not count as a flexible part.
            float nh = o.H ?? (o.ExpandH == true && !float.IsNaN(availH) ? availH : heightForWidth?.Invoke(w) ?? natural.Y);
            h = ClampH(nh, o);
            g.FixedMain += spacing + nw;
            x = g.Cursor + spacing;
            y = g.Rect.Y + g.Padding.Top + margin.Top;
            g.Cursor = x + w;
            g.CrossMax = Math.Max(g.CrossMax, h + margin.Vertical);
            g.PrevMargin = margin.Right;
        }
        g.First = false;
        return Ctx.LastLayoutRect = new Rect(x, y, w, h);
    }

    /// <summary>Starts a layout area: a group at a fixed rectangle whose contents are laid out top to bottom.</summary>
    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, null, null);

    /// <summary>
    /// Passing the Box style also brings in its padding, so the contents start further in than with
    /// the overload that has no style.
    /// </summary>
    public static void BeginArea(Rect screenRect, string? text) => BeginArea(screenRect, text, Gui.Skin.Box);

    public static void BeginArea(Rect screenRect, string? text, GuiStyle? style)
    {
        var c = Ctx;
        Gui.BeginGroup(screenRect, text, style);
        // The rectangle starts at 0, 0 because Gui.BeginGroup has already moved the local origin
        // to the area's corner.
        var g = NewGroup(c, false, new Rect(0, 0, screenRect.Width, screenRect.Height), style?.Padding ?? new RectOffset());
        g.IsArea = true;
        c.Layout.Add(g);
        c.Areas.Add(new Area(true));
    }

    /// <summary>
    /// Closes the innermost area. Groups still open inside it are dropped first without being
    /// remembered, so a missing EndHorizontal or EndVertical does not leak into the layout after
    /// the area.
    /// </summary>
    public static void EndArea()
    {
        var c = Ctx;
        if (c.Areas.Count == 0) { Log.Warning("GuiLayout.EndArea without an area"); return; }
        while (c.Layout.Count > 0 && !c.Layout[^1].IsArea) c.Layout.RemoveAt(c.Layout.Count - 1);
        if (c.Layout.Count > 0)
        {
            var g = c.Layout[^1];
            // An area has a set size, so what matters for the next pass is the fixed length and
            // flexible count that Remember stores with it.
            Remember(c, g, new Vector2(g.Rect.Width, g.Rect.Height));
            c.Layout.RemoveAt(c.Layout.Count - 1);
        }
        c.Areas.RemoveAt(c.Areas.Count - 1);
        Gui.EndGroup();
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginHorizontal(GuiStyle? style, params GuiLayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndHorizontal() => EndGroup(true);
    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginVertical(GuiStyle? style, params GuiLayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndVertical() => EndGroup(false);

    static void BeginGroup(bool horizontal, GuiStyle? style, GuiLayoutOption[] options)
    {
        var c = Ctx;
        var parent = Current;
        var o = Parse(options);
        // Only peeks at the ordinal; NewGroup below takes it. Current has to run before this read,
        // since creating the root would shift the number and the wrong group's memory would be
        // used.
        int ordinal = c.LayoutOrdinal;
        var mem = Memory(ordinal);
        var natural = mem?.Size ?? Vector2.Zero;
        var margin = style?.Margin ?? new RectOffset();
        // a horizontal row fills the width of a vertical parent; a column takes its measured width
        bool stretch = !parent.Horizontal;
        var placed = Place(natural, margin, o, stretch);
        var rect = placed;
        // In a horizontal parent the width is unknown on the first pass. Marking it NaN makes the
        // children take their natural widths, where a width of 0 would squeeze stretching ones to
        // nothing.
        bool widthKnown = o.W != null || !parent.Horizontal || mem != null;
        if (!widthKnown) rect.Width = float.NaN;
        // The height normally follows from the contents, so it stays NaN and vertical flexible
        // parts inside get no share. It is known only with a Height option, or with ExpandHeight
        // in a row.
        if (o.H == null && !(parent.Horizontal && o.ExpandH == true)) rect.Height = float.NaN;
        // The background must be drawn before the children to lie behind them, yet its size
        // depends on them. The last pass's size is used, so nothing is drawn on the first pass.
        if (style != null && mem != null)
            Gui.DrawStyle(new Rect(placed.X, placed.Y, placed.Width, placed.Height), style, null, null, false, false, false, false);
        var g = NewGroup(c, horizontal, rect, style?.Padding ?? new RectOffset());
        g.FixedWidth = o.W ?? float.NaN;
        g.FixedHeight = o.H ?? float.NaN;
        g.Placed = placed;
        c.Layout.Add(g);
    }

    /// <summary>
    /// Closes the innermost group only if its direction matches and it is neither an area nor a
    /// scroll view, which have their own End methods. At least two groups are needed because the
    /// parent is corrected below, so the root cannot be closed here. On a mismatch the stack stays
    /// as it is.
    /// </summary>
    static void EndGroup(bool horizontal)
    {
        var c = Ctx;
        if (c.Layout.Count < 2 || c.Layout[^1].Horizontal != horizontal || c.Layout[^1].IsArea || c.Layout[^1].Scroll != null)
        {
            Log.Warning(horizontal ? "GuiLayout.EndHorizontal without BeginHorizontal" : "GuiLayout.EndVertical without BeginVertical");
            return;
        }
        var g = c.Layout[^1];
        c.Layout.RemoveAt(c.Layout.Count - 1);
        var size = ContentSize(g);
        Remember(c, g, size);
        // the parent placed the group at its size from the last pass; move what follows by the difference
        var parent = c.Layout[^1];
        // A group placed 40 high in a column that now measures 55 moves the parent's cursor by 15,
        // so later siblings do not overlap it even in this pass. On the first pass the placed
        // height is usually 0 and the full size is added.
        if (parent.Horizontal)
        {
            float d = size.X - g.Placed.Width;
            parent.Cursor += d; parent.FixedMain += d;
            parent.CrossMax = Math.Max(parent.CrossMax, size.Y);
        }
        else
        {
            float d = size.Y - g.Placed.Height;
            parent.Cursor += d; parent.FixedMain += d;
            parent.CrossMax = Math.Max(parent.CrossMax, size.X);
        }
    }

    /// <summary>
    /// The cursor began after the leading padding, so the main length already includes it; the last
    /// margin and trailing padding are added. A row at X 10 with padding 5 and one 80 wide child
    /// with margins of 4 ends at cursor 99, giving 99 - 10 + 4 + 5 = 98.
    /// </summary>
    static Vector2 ContentSize(LayoutGroup g)
    {
        float main = g.Cursor - (g.Horizontal ? g.Rect.X : g.Rect.Y) + g.PrevMargin + (g.Horizontal ? g.Padding.Right : g.Padding.Bottom);
        float cross = g.CrossMax + (g.Horizontal ? g.Padding.Vertical : g.Padding.Horizontal);
        float w = g.Horizontal ? main : cross, h = g.Horizontal ? cross : main;
        // A fixed width overrides the contents. Otherwise a known width acts as a floor, so a row
        // that fills its parent reports the full width even if its children need less.
        if (!float.IsNaN(g.FixedWidth)) w = g.FixedWidth;
        else if (!float.IsNaN(g.Rect.Width) && (g.Horizontal || g.Placed.Width > 0)) w = Math.Max(w, g.Rect.Width);
        if (!float.IsNaN(g.FixedHeight)) h = g.FixedHeight;
        return new Vector2(w, h);
    }

    /// <summary>
    /// Writes to LayoutNow, so groups opened later in this pass still read the last pass's values.
    /// The trailing margin is added to the fixed length because it takes up space that flexible
    /// parts cannot have.
    /// </summary>
    static void Remember(GuiContext c, LayoutGroup g, Vector2 size)
        => c.LayoutNow[g.Ordinal] = new LayoutMemory { FixedMain = g.FixedMain + g.PrevMargin, Flexible = g.Flexible, Size = size };

    /// <summary>The rectangle automatic layout gave the last control (in the current group's coordinates).</summary>
    public static Rect LastRect => Ctx.LastLayoutRect;

    /// <summary>Empty space of that many canvas units along the group's direction.</summary>
    public static void Space(float pixels)
    {
        // The previous control's margin is spent here and then cleared, so margins on both sides
        // of a space add up: a bottom margin of 4, Space(10) and a top margin of 6 leave a gap of
        // 20.
        var g = Current;
        float before = g.First ? 0 : g.PrevMargin;
        g.Cursor += before + pixels;
        g.FixedMain += before + pixels;
        g.PrevMargin = 0;
        g.First = false;
    }

    /// <summary>Space that takes a share of the group's free space (from the previous pass's measure).</summary>
    public static void FlexibleSpace()
    {
        // Only the margin goes into FixedMain; the share itself stays out so that it can be
        // computed afresh. Flexible spaces on both sides of a control 100 wide in a row of 300,
        // without margins, get 100 each and centre it.
        var g = Current;
        float before = g.First ? 0 : g.PrevMargin;
        g.Cursor += before + g.FlexUnit;
        g.FixedMain += before;
        g.Flexible++;
        g.PrevMargin = 0;
        g.First = false;
    }

    /// <summary>Reserves a rectangle of the given content size in the layout.</summary>
    public static Rect GetRect(float width, float height, params GuiLayoutOption[] options)
        => Place(new Vector2(width, height), new RectOffset(), Parse(options), false);

    /// <summary>
    /// The style contributes only its margin and whether to stretch; its padding is not added to
    /// the given size.
    /// </summary>
    public static Rect GetRect(float width, float height, GuiStyle? style, params GuiLayoutOption[] options)
        => Place(new Vector2(width, height), style?.Margin ?? new RectOffset(), Parse(options), style?.StretchWidth ?? false);

    // ------------------------------------------------------------------ scroll views

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
        => BeginScrollView(scrollPosition, false, false, options);

    /// <summary>A scroll view that fills the free part of the group; its contents are laid out top to bottom.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GuiLayoutOption[] options)
    {
        var c = Ctx;
        var parent = Current;
        var o = Parse(options);
        // Taken after Current, which may use an ordinal for the root. This number identifies the
        // scroll view's contents in both passes.
        int ordinal = c.LayoutOrdinal++;
        var content = Memory(ordinal)?.Size ?? Vector2.Zero;
        var margin = new RectOffset();
        // In a column of known height the view takes everything below the cursor: 400 high with
        // the cursor at 120 gives 280. No room is held back for controls that follow; a Height
        // option does that. If nothing remains or the height is unknown, the remembered content
        // height is used.
        if (o.H == null && !parent.Horizontal)
        {
            float remaining = parent.Rect.YMax - parent.Padding.Bottom - (parent.Cursor + (parent.First ? 0 : parent.PrevMargin));
            if (!float.IsNaN(remaining) && remaining > 0) o.H = remaining;
        }
        var r = Place(content, margin, o, true);
        var skin = Gui.Skin;
        float sbw = skin.VerticalScrollbar.FixedWidth > 0 ? skin.VerticalScrollbar.FixedWidth : 10f;
        // Leaves room for the vertical bar when the contents measured in the last pass are taller
        // than the view. On the first pass the content size is zero, so only alwaysShowVertical
        // reserves it.
        float visW = r.Width - (alwaysShowVertical || content.Y > r.Height ? sbw : 0);
        var view = new Rect(0, 0, Math.Max(visW, content.X), content.Y);
        var scroll = Gui.BeginScrollView(r, scrollPosition, view, alwaysShowHorizontal, alwaysShowVertical);
        // The width is the visible part, so stretching controls and wrapped text fit beside the
        // bar. The height is NaN because the contents may be of any length.
        var g = NewGroup(c, false, new Rect(0, 0, visW, float.NaN), new RectOffset());
        // NewGroup took a second ordinal; putting back the first stores the measure where the next
        // pass looks it up. A scroll view thus uses two ordinals per pass.
        g.Ordinal = ordinal;
        // Marks the group as a scroll view: EndScrollView requires it and EndGroup refuses it.
        // Within layout only its presence is tested.
        g.Scroll = new ScrollFrame();
        g.Placed = r;
        c.Layout.Add(g);
        return scroll;
    }

    public static void EndScrollView()
    {
        var c = Ctx;
        if (c.Layout.Count == 0 || c.Layout[^1].Scroll == null) { Log.Warning("GuiLayout.EndScrollView without BeginScrollView"); return; }
        var g = c.Layout[^1];
        c.Layout.RemoveAt(c.Layout.Count - 1);
        // Measured from the children alone, without the width floor used for ordinary groups, so
        // the scrolled size can shrink with its contents. The parent needs no correction, since
        // the view keeps the rectangle it was given.
        float h = g.Cursor - g.Rect.Y + g.PrevMargin;
        Remember(c, g, new Vector2(g.CrossMax, h));
        Gui.EndScrollView();
    }

    // ------------------------------------------------------------------ controls

    public static void Label(string? text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        // Resolved before measuring, because the style supplies the margin, the stretch rule and
        // the text size.
        style ??= Gui.Skin.Label;
        Gui.Label(TextRect(text, style, options, style.StretchWidth), text, style);
    }

    public static void Label(Texture2D? image, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.Label;
        Gui.Label(ImageRect(image, style, options), image, style);
    }

    public static void Box(string? text, params GuiLayoutOption[] options) => Box(text, Gui.Skin.Box, options);

    public static void Box(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Box;
        Gui.Box(TextRect(text, style, options, style.StretchWidth), text, style);
    }

    public static bool Button(string? text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    public static bool Button(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Button;
        return Gui.Button(TextRect(text, style, options, style.StretchWidth), text, style);
    }

    public static bool Button(Texture2D? image, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.Button;
        return Gui.Button(ImageRect(image, style, options), image, style);
    }

    public static bool RepeatButton(string? text, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.Button;
        return Gui.RepeatButton(TextRect(text, style, options, style.StretchWidth), text, style);
    }

    public static bool Toggle(bool value, string? text, params GuiLayoutOption[] options) => Toggle(value, text, Gui.Skin.Toggle, options);

    public static bool Toggle(bool value, string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Toggle;
        return Gui.Toggle(TextRect(text, style, options, style.StretchWidth), value, text, style);
    }

    public static string TextField(string? text, params GuiLayoutOption[] options) => TextField(text, -1, Gui.Skin.TextField, options);

    public static string TextField(string? text, int maxLength, params GuiLayoutOption[] options) => TextField(text, maxLength, Gui.Skin.TextField, options);

    public static string TextField(string? text, GuiStyle? style, params GuiLayoutOption[] options) => TextField(text, -1, style, options);

    public static string TextField(string? text, int maxLength, GuiStyle? style, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.TextField;
        // An empty field is measured as one letter, so it does not collapse in height and does not
        // jump when the first character is typed.
        var size = Gui.CalcSize(string.IsNullOrEmpty(text) ? "W" : text, style);
        // A natural minimum only; Width or MaxWidth can still make the field narrower.
        size.X = Math.Max(size.X, 60f);
        var r = Place(size, style.Margin, Parse(options), style.StretchWidth);
        return Gui.TextField(r, text, maxLength, style);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GuiLayoutOption[] options)
    {
        var skin = Gui.Skin;
        // High enough for both the thumb and the track, and at least 16 when the skin sets smaller
        // sizes.
        float h = Math.Max(16f, Math.Max(skin.HorizontalSliderThumb.FixedHeight, skin.HorizontalSlider.FixedHeight));
        // Fills the width of a column; in a row the natural width of 100 applies.
        var r = Place(new Vector2(100f, h), skin.HorizontalSlider.Margin, Parse(options), true);
        return Gui.HorizontalSlider(r, value, leftValue, rightValue);
    }

    static Rect TextRect(string? text, GuiStyle style, GuiLayoutOption[] options, bool stretch)
    {
        var natural = Gui.CalcSize(text, style);
        // Wrapped text is measured again at the width Place settles on, since a narrower column
        // needs more lines. A style with a fixed height needs no such measurement.
        Func<float, float>? hfw = style.WordWrap && style.FixedHeight <= 0 ? w => Gui.CalcHeight(text, w, style) : null;
        // A style with a fixed width is kept from stretching, though an ExpandWidth option still
        // takes precedence in Place.
        return Place(natural, style.Margin, Parse(options), stretch && style.FixedWidth <= 0, hfw);
    }

    /// <summary>
    /// Asks for the image's own size plus padding and does not stretch by default. A null image
    /// leaves only the padding.
    /// </summary>
    static Rect ImageRect(Texture2D? image, GuiStyle style, GuiLayoutOption[] options)
    {
        var natural = new Vector2((image?.Width ?? 0) + style.Padding.Horizontal, (image?.Height ?? 0) + style.Padding.Vertical);
        return Place(natural, style.Margin, Parse(options), false);
    }
}
