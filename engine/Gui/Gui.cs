/*
 * Runs one frame's pass of immediate-mode controls and records what they show as draw commands.
 * BeginPass samples the pointer into the world's GuiContext and restarts the ordinals,
 * BeginBehaviour resets the settings before a component draws, and EndPass settles focus, keeps
 * the hit rectangles for the next pass and sorts the draw list. In between, a control maps its
 * canvas rectangle to pixels through Matrix and the top clip frame, works out its pointer state,
 * and draws through DrawStyle or DrawBackground down to the Emit methods. Sliders, scroll views
 * and text fields are recognised from pass to pass by their place in call order, so drags and
 * focus need a steady order of calls. BeginGroup and BeginScrollView push a clip frame which the
 * matching End call must pop.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// The immediate-mode GUI. Components call it from OnGUI; each call both handles the pointer and
/// keyboard and records what to draw. Rectangles are in canvas units mapped to screen pixels by
/// <see cref="Matrix"/>; hit-testing goes back through the inverse of the same matrix.
/// A button reports true in the pass in which a press that began over it is released over it; the
/// first control (in call order) that takes a release uses it up, so a control drawn later at the
/// same place in the same pass does not fire too.
/// </summary>
public static partial class Gui
{
    /// <summary>Text measurement of the current world; the window backend installs the real font's metrics.</summary>
    public static IFontMetrics FontMetrics { get => World.Current.FontMetrics; set => World.Current.FontMetrics = value; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public static float ScrollWheelStep { get => World.Current.ScrollWheelStep; set => World.Current.ScrollWheelStep = value; }

    /// <summary>
    /// Looked up through the current world at each use. The pass methods get their world as a
    /// parameter while controls and drawing helpers come through here, so both reach the same state
    /// only if that world is the current one.
    /// </summary>
    internal static GuiContext Ctx => World.Current.GuiState;

    /// <summary>Maps canvas units to screen pixels (row vectors, as System.Numerics).</summary>
    public static Matrix4x4 Matrix { get => Ctx.Matrix; set => Ctx.SetMatrix(value); }

    /// <summary>Tint of everything drawn (backgrounds, text and images).</summary>
    public static Color Color { get => Ctx.Color; set => Ctx.Color = value; }
    /// <summary>
    /// Multiplied with Color in BackgroundTint, so it reaches style backgrounds and the check box
    /// frame but not text or images.
    /// </summary>
    public static Color BackgroundColor { get => Ctx.BackgroundColor; set => Ctx.BackgroundColor = value; }
    /// <summary>
    /// Multiplied with Color in ContentTint for a style's text and image and for the check mark;
    /// DrawTexture uses Color alone.
    /// </summary>
    public static Color ContentColor { get => Ctx.ContentColor; set => Ctx.ContentColor = value; }

    /// <summary>While false, controls are drawn dimmed and ignore input.</summary>
    public static bool Enabled { get => Ctx.Enabled; set => Ctx.Enabled = value; }

    /// <summary>Draw order between components: a higher depth is drawn behind a lower one.</summary>
    public static int Depth { get => Ctx.Depth; set => Ctx.Depth = value; }

    /// <summary>Set by a control whose value changed (toggle, slider, text field); the caller resets it.</summary>
    public static bool Changed { get => Ctx.Changed; set => Ctx.Changed = value; }

    /// <summary>The skin in use; assigning null restores the default. Reset to the default for every component's pass.</summary>
    public static GuiSkin Skin
    {
        get => Ctx.Skin ?? World.Current.DefaultGuiSkin;
        set => Ctx.Skin = value;
    }

    /// <summary>The current frame's draw list (screen pixels, draw order).</summary>
    public static GuiDrawList DrawList => Ctx.DrawList;

    // ------------------------------------------------------------------ pass

    internal static void BeginPass(World world)
    {
        var c = world.GuiState;
        c.InPass = true;
        // Must come before any drawing: with no group open, ClipPx takes the screen size from the
        // draw list.
        c.DrawList.Reset(world.ScreenWidth, world.ScreenHeight);
        // a press released in the last frame ends only now, so GUI drawn after the pass (overlays) still saw it
        if (c.PressEnded) { c.PressActive = false; c.Drag = null; c.PressEnded = false; }
        var input = world.Input;
        c.Mouse = input.MousePosition;
        c.MouseDown = input.GetMouseButtonDown(0);
        c.MouseUp = input.GetMouseButtonUp(0);
        c.MouseHeld = input.GetMouseButton(0);
        // Comes after the ended press is cleared, so a press in the frame right after a release is
        // kept. PressPos stays in screen pixels because the controls tested against it may sit in
        // different groups.
        if (c.MouseDown) { c.PressActive = true; c.PressPos = c.Mouse; }
        // ReleaseUsed hands a release to one clickable control. PressClaimed, cleared next, tells
        // EndPass that a text field or scrollbar took the press.
        c.ReleaseUsed = false;
        c.PressClaimed = false;
        c.HitOrdinal = 0;
        // HitsPrev is left alone here: Covered reads last pass's rectangles from it while this
        // list fills.
        c.HitsNow.Clear();
        c.Wheel = input.ScrollDelta;
        c.WheelUsed = false;
        c.FocusSeen = false;
        // Restarting at zero is what lets a drag go on: the slider stored as ("slider", 0) is
        // again the first slider called in the next pass.
        c.TextFieldOrdinal = c.SliderOrdinal = c.ScrollOrdinal = 0;
        c.LayoutNow.Clear();
        c.LayoutOrdinal = 0;
        ResetSettings(c, null);
        c.Nav.BeginPass(world, c);
        // while an overlay covers the game (world suspended) the game's canvases neither draw nor take clicks
        if (!world.Suspended) RetainedUi.Process(world, c);
        else c.UiPressed = null;
    }

    /// <summary>Called before each component's OnGUI: settings and groups start afresh.</summary>
    internal static void BeginBehaviour(World world, Behaviour b)
    {
        var c = world.GuiState;
        // The ordinals are not restarted here, so a component's sliders and fields are numbered
        // after those of the components drawn before it in the pass.
        ResetSettings(c, b);
    }

    internal static void EndPass(World world)
    {
        var c = world.GuiState;
        // Done first so that groups left open by the last component are reported under its name
        // and closed.
        ResetSettings(c, null);
        if (c.MouseDown && !c.PressClaimed) c.Focus = null; // a click elsewhere ends editing
        // FocusSeen is set by the focused field's own call. A field that was not drawn this pass,
        // or was drawn disabled, therefore loses the focus.
        if (c.Focus != null && !c.FocusSeen) c.Focus = null;
        if (c.Focus == null) c.FocusedName = null;
        c.Nav.EndPass(c.HitsNow);
        // Marks the press as over but leaves PressActive set until the next BeginPass. Testing for
        // a button that is not held also ends a press whose release was not reported.
        c.PressEnded = c.MouseUp || !c.MouseHeld;
        c.LayoutPrev.Clear();
        foreach (var (k, v) in c.LayoutNow) c.LayoutPrev[k] = v;
        // Copied because HitsNow is emptied by the next BeginPass. Interact adds one rectangle for
        // each ordinal it takes, so an index in this list can be compared with a control's
        // ordinal.
        c.HitsPrev.Clear();
        c.HitsPrev.AddRange(c.HitsNow);
        c.DrawList.SortByDepth();
        c.InPass = false;
    }

    static void ResetSettings(GuiContext c, Behaviour? next)
    {
        // Checked before Drawing is replaced below, so the warning names the component that left
        // the groups open and not the one about to start.
        if (c.Clips.Count > 0 || c.Scrolls.Count > 0 || c.Areas.Count > 0)
            Log.Warning($"GUI groups left open by {(c.Drawing == null ? "a component" : c.Drawing.GetType().Name)}; closed");
        c.Drawing = next;
        c.Clips.Clear();
        c.Scrolls.Clear();
        c.Areas.Clear();
        c.Layout.Clear();
        if (!c.Matrix.IsIdentity) c.SetMatrix(Matrix4x4.Identity);
        c.Color = c.BackgroundColor = c.ContentColor = Color.White;
        c.Enabled = true;
        c.Depth = 0;
        c.Skin = null;
        // A name that no control took is dropped, so it cannot attach itself to the next
        // component's first text field.
        c.NextControlName = null;
        c.Nav.Navigable = true;
        c.Nav.PreferNext = false;
    }

    // ------------------------------------------------------------------ coordinates

    static Vector2 Offset => Ctx.Clips.Count > 0 ? Ctx.Clips[^1].Offset : Vector2.Zero;

    /// <summary>
    /// The visible area in screen pixels. PushClip has already intersected a frame with its
    /// parents, so reading the top one is enough; without a group it is the whole screen.
    /// </summary>
    static Rect ClipPx => Ctx.Clips.Count > 0 ? Ctx.Clips[^1].ClipPx : new Rect(0, 0, Ctx.DrawList.ScreenWidth, Ctx.DrawList.ScreenHeight);

    /// <summary>
    /// The length of the matrix's first row: how many pixels one canvas unit along x becomes, even
    /// under rotation. A scale of 2 turned by 90 degrees has M11 = 0 and M12 = 2, which still gives
    /// 2. A collapsed axis yields 1, so that CalcSize can divide by it.
    /// </summary>
    internal static float ScaleX { get { var m = Ctx.Matrix; float s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12); return s > 1e-6f ? s : 1f; } }
    /// <summary>
    /// The same for the second row, which is where the canvas y axis goes.
    /// </summary>
    internal static float ScaleY { get { var m = Ctx.Matrix; float s = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22); return s > 1e-6f ? s : 1f; } }
    static float ScaleMin => Math.Min(ScaleX, ScaleY);

    /// <summary>A screen pixel position in the current group's canvas coordinates.</summary>
    public static Vector2 ScreenToGuiPoint(Vector2 pixels) => Vector2.Transform(pixels, Ctx.Inverse) - Offset;

    /// <summary>A point of the current group in screen pixels.</summary>
    public static Vector2 GuiToScreenPoint(Vector2 local) => Vector2.Transform(local + Offset, Ctx.Matrix);

    /// <summary>A rectangle of the current group in screen pixels (its bounding box if the matrix rotates).</summary>
    public static Rect GuiToScreenRect(Rect local)
    {
        // All four corners are needed under rotation. A 10 by 10 square at the origin turned by 45
        // degrees puts Min at (0, 0) and Max at about (0, 14.1); those two alone would give a
        // width of zero.
        var a = GuiToScreenPoint(local.Min);
        var b = GuiToScreenPoint(local.Max);
        var c = GuiToScreenPoint(new Vector2(local.XMax, local.Y));
        var d = GuiToScreenPoint(new Vector2(local.X, local.YMax));
        float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The pointer in the current group's canvas coordinates.</summary>
    public static Vector2 MousePosition => ScreenToGuiPoint(Ctx.Mouse);

    /// <summary>
    /// The pixel must lie inside the clip area, so the part of a control scrolled out of view does
    /// not react. The rectangle test runs in canvas space, so a rotated control is hit by its true
    /// outline and not by its bounding box.
    /// </summary>
    static bool Over(Rect local, Vector2 px) => ClipPx.Contains(px) && local.Contains(ScreenToGuiPoint(px));

    /// <summary>
    /// What Interact reports. Hover and Active choose the look, Clicked is the event of one pass,
    /// Held serves RepeatButton, and Focused asks for the focus ring. The default value, with all
    /// flags false, stands for a disabled control.
    /// </summary>
    readonly record struct Pointer(bool Hover, bool Active, bool Clicked, bool Held, bool Focused = false);

    /// <summary>
    /// Whether a clickable control drawn on top of this one (later in the last pass at the same depth, or at a
    /// lower depth) covered the point: a click goes to the control on top only. Immediate-mode controls learn of
    /// the ones drawn after them from the last pass, whose layout a click's frames share.
    /// </summary>
    static bool Covered(GuiContext c, int me, Rect mine, Vector2 point)
    {
        // Empty in the very first pass, when nothing counts as covered.
        var prev = c.HitsPrev;
        int depth = c.Depth;
        for (int i = 0; i < prev.Count; i++)
        {
            // With two overlapping buttons at one depth, ordinals 0 and 1, a point in the overlap
            // is covered for button 0 because entry 1 comes later; for button 1 no entry is above
            // it.
            var (rect, d) = prev[i];
            bool above = d < depth || (d == depth && i > me);
            if (!above || !rect.Contains(point)) continue;
            // the same control one place further on (a control before it came or went): not another one
            if (rect == mine) continue;
            return true;
        }
        return false;
    }

    static Pointer Interact(Rect r, string? caption = null)
    {
        var c = Ctx;
        // A disabled control takes no ordinal and records no rectangle, so it does not block a
        // control beneath it. NavControl is still told of it.
        if (!c.Enabled) { NavControl(r, NavKind.Button, caption); return default; }
        // The ordinal and the entry in HitsNow are taken together, so that the entry's index
        // equals the ordinal; Covered depends on this in the next pass.
        int me = c.HitOrdinal++;
        var px = GuiToScreenRect(r);
        c.HitsNow.Add((px, c.Depth));
        bool over = Over(r, c.Mouse) && !Covered(c, me, px, c.Mouse);
        var (focused, activated) = NavControl(r, NavKind.Button, caption, me, over);
        // Tests where the press began, not where the pointer is now, so pressing elsewhere and
        // dragging onto the control does not count. The saved point is tested against this pass's
        // rectangle.
        bool pressedHere = c.PressActive && Over(r, c.PressPos) && !Covered(c, me, px, c.PressPos);
        bool held = pressedHere && c.MouseHeld && over;
        bool clicked = false;
        // PressActive is still set in the pass of the release, since BeginPass clears it one frame
        // later; without that delay pressedHere would be false here and no click could fire.
        if (c.MouseUp && pressedHere && over && !c.ReleaseUsed)
        {
            clicked = true;
            c.ReleaseUsed = true;
        }
        // While the button is down, only the control where the press began lights up, so dragging
        // across others does not highlight them.
        bool hover = over && (!c.MouseHeld || pressedHere);
        // Activation through navigation needs no pointer. It uses up the release too, so a mouse
        // release in the same pass cannot also click a later control.
        if (activated) { clicked = true; c.ReleaseUsed = true; }
        // A focused control is drawn in its hover look, and an activated one looks pressed for
        // that pass.
        return new Pointer(hover || focused, held || activated, clicked, held || activated, focused);
    }

    // ------------------------------------------------------------------ controls

    public static void Label(Rect position, string? text) => Label(position, text, Skin.Label);

    /// <summary>
    /// Labels and boxes skip Interact, so they take no ordinal and leave clicks to a button beneath
    /// them. A null style falls back to the skin's.
    /// </summary>
    public static void Label(Rect position, string? text, GuiStyle? style)
        => DrawStyle(position, style ?? Skin.Label, text, null, false, false, false, false);

    public static void Label(Rect position, Texture2D? image) => Label(position, image, Skin.Label);

    /// <summary>
    /// With a null image only the style's background is drawn.
    /// </summary>
    public static void Label(Rect position, Texture2D? image, GuiStyle? style)
        => DrawStyle(position, style ?? Skin.Label, null, image, false, false, false, false);

    public static void Box(Rect position, string? text) => Box(position, text, Skin.Box);

    public static void Box(Rect position, string? text, GuiStyle? style)
        => DrawStyle(position, style ?? Skin.Box, text, null, false, false, false, false);

    public static void Box(Rect position, Texture2D? image, GuiStyle? style = null)
        => DrawStyle(position, style ?? Skin.Box, null, image, false, false, false, false);

    public static bool Button(Rect position, string? text) => Button(position, text, Skin.Button);

    public static bool Button(Rect position, string? text, GuiStyle? style)
    {
        // Asked before drawing, so the button shows this pass's hover and pressed state. The focus
        // ring is drawn last to lie on top.
        var p = Interact(position, text);
        DrawStyle(position, style ?? Skin.Button, text, null, p.Hover, p.Active, false, false);
        if (p.Focused) DrawFocusRing(position);
        return p.Clicked;
    }

    public static bool Button(Rect position, Texture2D? image) => Button(position, image, Skin.Button);

    public static bool Button(Rect position, Texture2D? image, GuiStyle? style)
    {
        // With no text to offer, the image's name goes to NavControl as the caption.
        var p = Interact(position, image?.Name);
        DrawStyle(position, style ?? Skin.Button, null, image, p.Hover, p.Active, false, false);
        if (p.Focused) DrawFocusRing(position);
        return p.Clicked;
    }

    /// <summary>True in every pass while a press that began over it is held over it.</summary>
    public static bool RepeatButton(Rect position, string? text) => RepeatButton(position, text, Skin.Button);

    /// <summary>
    /// Goes false while a held pointer slides off and true again when it returns, because Held
    /// needs the pointer over the control. Activation through navigation yields true for that pass.
    /// </summary>
    public static bool RepeatButton(Rect position, string? text, GuiStyle? style)
    {
        var p = Interact(position, text);
        DrawStyle(position, style ?? Skin.Button, text, null, p.Hover, p.Active, false, false);
        if (p.Focused) DrawFocusRing(position);
        return p.Held;
    }

    /// <summary>An on/off control; returns the new state (flipped by a click).</summary>
    public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, text, Skin.Toggle);

    public static bool Toggle(Rect position, bool value, string? text, GuiStyle? style)
    {
        style ??= Skin.Toggle;
        var p = Interact(position, text);
        // Flipped before drawing, so the click shows in the same pass. Nothing is remembered here:
        // the caller must store the returned value and pass it back, or the control reverts in the
        // next pass.
        if (p.Clicked)
        {
            value = !value;
            Ctx.Changed = true;
        }
        DrawStyle(position, style, text, null, p.Hover, p.Active, value, false);
        if (style.CheckMark) DrawCheckBox(position, value, p.Hover, p.Active);
        if (p.Focused) DrawFocusRing(position);
        return value;
    }

    public static bool Toggle(Rect position, bool value, Texture2D? image, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        var p = Interact(position, image?.Name);
        if (p.Clicked) { value = !value; Ctx.Changed = true; }
        DrawStyle(position, style, null, image, p.Hover, p.Active, value, false);
        if (style.CheckMark) DrawCheckBox(position, value, p.Hover, p.Active);
        if (p.Focused) DrawFocusRing(position);
        return value;
    }

    static void DrawCheckBox(Rect r, bool on, bool hover, bool active)
    {
        // At most 14 units, leaving a unit free above and below. A height of 20 gives 14 with 3
        // units above it; a height of 10 gives 8; a height of 4 gives 2, which is too small to
        // draw.
        float size = Math.Min(14f, r.Height - 2f);
        if (size <= 2) return;
        var box = new Rect(r.X + 2, r.Y + (r.Height - size) * 0.5f, size, size);
        var frame = new GuiFill(Color.FromHex(hover ? "#ffffff" : "#e4e8ee"), Color.FromHex(active ? "#9aa6b6" : "#b9c2cf"), 3f)
        {
            Border = Color.FromHex(hover ? "#e89a2c" : "#1a2029"), BorderWidth = 1.2f, Shadow = new Color(0, 0, 0, 0.3f), ShadowOffset = new(0, 1f),
        };
        EmitFill(GuiToScreenRect(box), frame, BackgroundTint(), ScaleMin);
        if (on)
        {
            // For a box of 14 the inset is 3.08, leaving a mark 7.84 wide. The mark takes the
            // content tint and the frame the background tint, so the two can be coloured apart.
            float inset = size * 0.22f;
            var mark = new Rect(box.X + inset, box.Y + inset, size - 2 * inset, size - 2 * inset);
            EmitFill(GuiToScreenRect(mark), new GuiFill(Color.FromHex("#ffb347"), Color.FromHex("#d2621a"), 2f), ContentTint(), ScaleMin);
        }
    }

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
        => HorizontalSlider(position, value, leftValue, rightValue, Skin.HorizontalSlider, Skin.HorizontalSliderThumb);

    /// <summary>
    /// A slider from leftValue (left end) to rightValue (right end). A press on the track jumps the
    /// thumb there; a press on the thumb drags it. The result always lies between the two ends.
    /// </summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GuiStyle? slider, GuiStyle? thumb)
    {
        var c = Ctx;
        slider ??= Skin.HorizontalSlider;
        thumb ??= Skin.HorizontalSliderThumb;
        // Taken even while disabled, so switching one slider off does not renumber those after it
        // and break their drags.
        int ordinal = c.SliderOrdinal++;
        // The ends may be given in either order. Math.Clamp throws if its minimum exceeds its
        // maximum, hence the sorted pair, while span keeps its sign.
        float lo = Math.Min(leftValue, rightValue), hi = Math.Max(leftValue, rightValue);
        float original = value;
        // Math.Clamp lets NaN through, so it is replaced first.
        if (float.IsNaN(value)) value = leftValue;
        value = Math.Clamp(value, lo, hi);
        // With ends 10 and 0 and value 7, span is -10 and t is 0.3; going back, 10 + (-10 * 0.3)
        // is 7 again.
        float span = rightValue - leftValue;
        float t = span == 0 ? 0 : (value - leftValue) / span;
        // Without a fixed width the thumb is as wide as the slider is high, but never wider than
        // the slider itself.
        float thumbW = Math.Min(thumb.FixedWidth > 0 ? thumb.FixedWidth : position.Height, position.Width);
        float thumbH = thumb.FixedHeight > 0 ? thumb.FixedHeight : position.Height;
        // The distance the thumb's left edge can move. The lower bound keeps the divisions by it
        // finite when the thumb fills the whole track.
        float travel = Math.Max(1e-4f, position.Width - thumbW);
        Rect ThumbRect(float tt) => new(position.X + tt * (position.Width - thumbW), position.Center.Y - thumbH * 0.5f, thumbW, thumbH);

        var (navFocused, _) = NavControl(position, NavKind.Slider);
        // A nudge moves the thumb by 5 percent of the track, so 0 to 100 changes by 5. It is
        // zeroed once used, so no later slider applies it again in the pass.
        if (navFocused && Nav.Nudge != 0 && c.Enabled) { t = Math.Clamp(t + Nav.Nudge * 0.05f, 0f, 1f); Nav.Nudge = 0; }
        bool hotThumb = false;
        if (c.Enabled)
        {
            float mx = ScreenToGuiPoint(c.Mouse).X;
            if (c.MouseDown && Over(position, c.Mouse))
            {
                // A press beside the thumb centres it under the pointer: with a width of 200 and a
                // thumb of 20, a press 100 units in gives (100 - 10) / 180 = 0.5. A press on the
                // thumb leaves t alone.
                if (!ThumbRect(t).Contains(ScreenToGuiPoint(c.Mouse)))
                    t = Math.Clamp((mx - position.X - thumbW * 0.5f) / travel, 0f, 1f);
                c.Drag = ("slider", ordinal);
                // Stored after the jump, so later movement is counted from where the thumb now is.
                // The drag then follows the pointer even off the track, and the pass of the
                // release still applies its last movement.
                c.DragStartValue = t;
                c.DragStartMouse = mx;
            }
            else if (c.Drag == ("slider", ordinal) && (c.MouseHeld || c.MouseUp))
                t = Math.Clamp(c.DragStartValue + (mx - c.DragStartMouse) / travel, 0f, 1f);
            hotThumb = c.Drag == ("slider", ordinal);
            // With equal ends there is nothing to choose, and value stays as clamped.
            if (span != 0) value = Math.Clamp(leftValue + span * t, lo, hi);
        }
        // Compared with the value as passed in, so clamping an out-of-range input or replacing NaN
        // counts as a change too.
        if (value != original) c.Changed = true;

        float trackH = slider.FixedHeight > 0 ? Math.Min(slider.FixedHeight, position.Height) : position.Height;
        // A track with a smaller fixed height is centred in the rectangle, while presses are
        // accepted over the full rectangle.
        var track = new Rect(position.X, position.Center.Y - trackH * 0.5f, position.Width, trackH);
        bool over = c.Enabled && Over(position, c.Mouse);
        DrawStyle(track, slider, null, null, over, hotThumb, false, false);
        var tr = ThumbRect(t);
        DrawStyle(tr, thumb, null, null, over || hotThumb || navFocused, hotThumb && c.MouseHeld, false, false);
        if (navFocused) DrawFocusRing(position);
        return value;
    }

    /// <summary>A single-line text field; click it to type (Backspace deletes, Return or a click elsewhere ends editing).</summary>
    public static string TextField(Rect position, string? text) => TextField(position, text, -1, Skin.TextField);

    public static string TextField(Rect position, string? text, int maxLength) => TextField(position, text, maxLength, Skin.TextField);

    public static string TextField(Rect position, string? text, GuiStyle? style) => TextField(position, text, -1, style);

    public static string TextField(Rect position, string? text, int maxLength, GuiStyle? style)
    {
        var c = Ctx;
        style ??= Skin.TextField;
        text ??= "";
        // Rebuilt in each pass and compared with the one held in Focus. It carries the ordinal
        // because the rectangle is relative to its group, and two fields in different groups may
        // have equal ones.
        var key = new FocusKey(c.TextFieldOrdinal++, position);
        // Read and cleared at once, so that the name belongs to this field alone.
        string? name = c.NextControlName;
        c.NextControlName = null;
        // A request from FocusControl waits, over several passes if need be, until a field with
        // that name is drawn.
        if (name != null && c.FocusRequest == name)
        {
            c.Focus = key;
            c.FocusRequest = null;
            c.Caret = text.Length;
        }
        var (navFocused, _) = NavControl(position, NavKind.TextField);
        // the keyboard focus arriving on a field starts editing it, the caret at the end
        if (navFocused && c.Enabled && c.Focus != key) { c.Focus = key; c.Caret = text.Length; }
        // The first field under the press takes it, and a field overlapping it later in the pass
        // does not. The claim also stops EndPass from treating the press as a click elsewhere.
        if (c.Enabled && c.MouseDown && !c.PressClaimed && Over(position, c.Mouse))
        {
            c.PressClaimed = true;
            c.Focus = key;
            c.Caret = CaretFromPoint(text, position, style, ScreenToGuiPoint(c.Mouse).X);
        }
        bool focused = c.Enabled && c.Focus == key;
        if (focused)
        {
            // Without this, EndPass would take the focus away at the end of the pass.
            c.FocusSeen = true;
            c.FocusedName = name;
            string before = text;
            text = EditText(c, text, maxLength);
            if (text != before) c.Changed = true;
            var input = World.Current.Input;
            // Comes after EditText, so characters typed in the same frame are kept. Escape ends
            // editing just as Return does and does not restore the earlier text.
            if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Escape))
            {
                c.Focus = null;
                focused = false;
            }
        }
        bool hover = c.Enabled && Over(position, c.Mouse);
        DrawTextField(position, text, style, hover, focused, c.Caret);
        if (navFocused) DrawFocusRing(position);
        return text;
    }

    static string EditText(GuiContext c, string text, int maxLength)
    {
        var input = World.Current.Input;
        // One caret is kept for all fields, and the caller may have shortened the text since the
        // last pass; a position outside the text is taken as its end.
        int caret = c.Caret < 0 || c.Caret > text.Length ? text.Length : c.Caret;
        var sb = new System.Text.StringBuilder(text);
        // Typed characters go in first, in order, then the editing keys act on the result. Typing
        // x into "ab" with the caret at 1 gives "axb" and moves the caret to 2.
        foreach (char ch in input.TypedText)
        {
            if (ch == '\b') { if (caret > 0) { sb.Remove(caret - 1, 1); caret--; } continue; }
            if (char.IsControl(ch)) continue;
            // A negative maxLength means no limit. At the limit new characters are dropped, but
            // text that was already longer is not cut.
            if (maxLength >= 0 && sb.Length >= maxLength) continue;
            sb.Insert(caret, ch);
            caret++;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0) { sb.Remove(caret - 1, 1); caret--; }
        // The caret stays put, since the text after the removed character moves up to it.
        if (input.GetKeyDown(KeyCode.Delete) && caret < sb.Length) sb.Remove(caret, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow) && caret > 0) caret--;
        if (input.GetKeyDown(KeyCode.RightArrow) && caret < sb.Length) caret++;
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = sb.Length;
        c.Caret = caret;
        return sb.ToString();
    }

    static int CaretFromPoint(string text, Rect r, GuiStyle style, float localX)
    {
        float fontPx = FontPixels(style);
        // Turned from canvas units into pixels, because the widths below are measured at the pixel
        // font size.
        float x = (localX - r.X - style.Padding.Left) * ScaleX;
        for (int i = 0; i < text.Length; i++)
        {
            // The widths up to the left and right edge of character i; a click left of their
            // midpoint puts the caret before it. With characters 10 pixels wide and x = 14, the
            // midpoint 5 is passed and 15 is not, so the result is 1. Clicks beyond the last
            // midpoint give the text's end.
            float a = FontMetrics.MeasureWidth(text[..i], fontPx, style.FontStyle);
            float b = FontMetrics.MeasureWidth(text[..(i + 1)], fontPx, style.FontStyle);
            if (x < (a + b) * 0.5f) return i;
        }
        return text.Length;
    }

    static void DrawTextField(Rect r, string text, GuiStyle style, bool hover, bool focused, int caret)
    {
        DrawBackground(r, style, hover, false, false, focused);
        var content = style.Padding.Remove(r);
        var px = GuiToScreenRect(content);
        float fontPx = FontPixels(style);
        float textW = FontMetrics.MeasureWidth(text, fontPx, style.FontStyle);
        // The shared caret may belong to another, longer field, so it is clamped before the text
        // is sliced.
        float caretX = FontMetrics.MeasureWidth(text[..Math.Clamp(caret < 0 ? text.Length : caret, 0, text.Length)], fontPx, style.FontStyle);
        // keep the caret in view when the text is wider than the field
        float shift = focused && caretX > px.Width - 2 ? caretX - (px.Width - 2) : 0;
        // Moved left by the shift, with the clip hiding what sticks out. In a field 100 pixels
        // wide with the caret 150 pixels into the text, the shift is 52 and the caret lands at 98,
        // leaving 2 pixels to show it.
        var textRect = new Rect(px.X - shift, px.Y, Math.Max(px.Width, textW + 2), px.Height);
        var st = PickState(style, hover, false, false, focused);
        var clip = Rect.Intersect(ClipPx, px);
        // Forced to the left because the caret position is measured from the text's left edge;
        // centred or right-aligned text would not match it.
        EmitText(textRect, text, fontPx, style.FontStyle, AlignLeft(style.Alignment), false, st.TextColor * ContentTint(), clip);
        // Draws the caret in even half seconds: at 0.3 s the count is 0 and it shows, at 0.7 s the
        // count is 1 and it is hidden.
        if (focused && ((int)(World.Current.Time.unscaledTime * 2.0) & 1) == 0)
        {
            float cx = textRect.X + caretX;
            float lh = FontMetrics.LineHeight(fontPx);
            var caretRect = new Rect(MathF.Round(cx), px.Center.Y - lh * 0.5f, Math.Max(1f, ScaleMin * 0.8f), lh);
            EmitShape(caretRect, st.TextColor * ContentTint(), st.TextColor * ContentTint(), default, 0, 0, clip);
        }
    }

    static TextAnchor AlignLeft(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleCenter or TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerCenter or TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };

    /// <summary>Draws an image into the rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? image) => DrawTexture(position, image, ScaleMode.StretchToFill);

    public static void DrawTexture(Rect position, Texture2D? image, ScaleMode scaleMode, bool alphaBlend = true, float imageAspect = 0f)
    {
        if (image == null) return;
        var (dst, uv) = FitImage(position, image, scaleMode, imageAspect);
        // Tinted by Color alone, not ContentColor; a disabled GUI halves the opacity.
        EmitTexture(GuiToScreenRect(dst), image, uv, Ctx.Color * (Ctx.Enabled ? Color.White : new Color(1, 1, 1, 0.5f)), ClipPx);
    }

    /// <summary>Draws a part of an image (uv in 0..1, v downwards) into the rectangle.</summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture2D? image, Rect texCoords)
    {
        if (image == null) return;
        EmitTexture(GuiToScreenRect(position), image, texCoords, Ctx.Color, ClipPx);
    }

    /// <summary>
    /// Returns where to draw and which part of the image to use: fitting shrinks the rectangle and
    /// cropping shrinks the uv.
    /// </summary>
    static (Rect dst, Rect uv) FitImage(Rect r, Texture2D image, ScaleMode mode, float aspect)
    {
        var full = new Rect(0, 0, 1, 1);
        // An empty image or rectangle has no aspect ratio and would divide by zero, so it goes
        // back unfitted.
        if (image.Width <= 0 || image.Height <= 0 || r.Width <= 0 || r.Height <= 0) return (r, full);
        // A positive aspect given by the caller overrides the image's own proportions.
        float ia = aspect > 0 ? aspect : (float)image.Width / image.Height;
        float ra = r.Width / r.Height;
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
                // An image relatively wider than the rectangle is limited by width: 200 by 100 in
                // a 100 by 100 rectangle becomes 100 by 50, placed 25 down. Otherwise the height
                // limits it.
                if (ia > ra) { float h = r.Width / ia; return (new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h), full); }
                else { float w = r.Height * ia; return (new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height), full); }
            case ScaleMode.ScaleAndCrop:
                // The same image in the same rectangle keeps its full height and shows the middle
                // half of its width, uv from 0.25 to 0.75.
                if (ia > ra) { float u = ra / ia; return (r, new Rect((1 - u) * 0.5f, 0, u, 1)); }
                else { float v = ia / ra; return (r, new Rect(0, (1 - v) * 0.5f, 1, v)); }
            default:
                return (r, full);
        }
    }

    // ------------------------------------------------------------------ groups and scroll views

    /// <summary>Starts a group: later rectangles are relative to its corner and clipped to it.</summary>
    public static void BeginGroup(Rect position) => BeginGroup(position, null, null);

    public static void BeginGroup(Rect position, string? text, GuiStyle? style)
    {
        // Drawn before the clip is pushed, while position still counts in the outer group's
        // coordinates.
        if (style != null || text != null) DrawStyle(position, style ?? GuiStyle.None, text, null, false, false, false, false);
        PushClip(position, position.Position);
    }

    public static void EndGroup()
    {
        var c = Ctx;
        if (c.Clips.Count == 0) { Log.Warning("Gui.EndGroup without a group"); return; }
        // Pops the top frame whoever pushed it, so groups and scroll views must be closed in the
        // reverse order of opening.
        c.Clips.RemoveAt(c.Clips.Count - 1);
    }

    static void PushClip(Rect localClip, Vector2 originShift)
    {
        var c = Ctx;
        // Worked out before the frame is added, so ClipPx is still the parent's and a child cannot
        // show outside it. The result is in pixels, so changing Matrix afterwards does not move
        // it.
        var clip = Rect.Intersect(ClipPx, GuiToScreenRect(localClip));
        // Offsets add up: a group at (5, 0) inside a group at (10, 10) starts at (15, 10).
        c.Clips.Add(new ClipFrame { Offset = Offset + originShift, ClipPx = clip });
    }

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
        => BeginScrollView(position, scrollPosition, viewRect, false, false);

    /// <summary>
    /// A clipped view of the content rectangle viewRect through position, scrolled by scrollPosition.
    /// Scrollbars show when the content is larger than the view; the wheel scrolls the view under the
    /// pointer. Returns the new scroll position (clamped to the content).
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        var c = Ctx;
        var skin = Skin;
        int ordinal = c.ScrollOrdinal++;
        float sbw = skin.VerticalScrollbar.FixedWidth > 0 ? skin.VerticalScrollbar.FixedWidth : 10f;
        float sbh = skin.HorizontalScrollbar.FixedHeight > 0 ? skin.HorizontalScrollbar.FixedHeight : 10f;
        bool hasV = alwaysShowVertical || viewRect.Height > position.Height;
        bool hasH = alwaysShowHorizontal || viewRect.Width > position.Width;
        // The horizontal bar takes height from the view and can make the vertical one necessary.
        // In a 100 by 100 view with bars of 10, content of 150 by 95 needs the horizontal bar, and
        // 95 no longer fits into the remaining 90.
        if (hasH && !hasV && viewRect.Height > position.Height - sbh) hasV = true;
        float visW = Math.Max(0, position.Width - (hasV ? sbw : 0));
        float visH = Math.Max(0, position.Height - (hasH ? sbh : 0));
        // The furthest scroll that still keeps the view filled; zero when the content fits, so the
        // clamps below have a valid range.
        float maxX = Math.Max(0, viewRect.Width - visW), maxY = Math.Max(0, viewRect.Height - visH);
        var scroll = scrollPosition;
        // NaN would pass through the clamps below and spoil the offset of everything inside.
        if (float.IsNaN(scroll.X)) scroll.X = 0;
        if (float.IsNaN(scroll.Y)) scroll.Y = 0;

        // The first enabled view under the pointer takes the wheel. An outer view begins before
        // one nested in it, so the outer one gets it.
        if (c.Enabled && !c.WheelUsed && c.Wheel != 0 && Over(position, c.Mouse))
        {
            // A positive wheel value scrolls back towards the start. The wheel moves sideways only
            // when the horizontal bar is the sole one shown.
            if (hasV || !hasH) scroll.Y -= c.Wheel * ScrollWheelStep;
            else scroll.X -= c.Wheel * ScrollWheelStep;
            c.WheelUsed = true;
        }
        // As long as the visible part only, so with both bars shown the corner between them stays
        // free.
        var vbar = new Rect(position.XMax - sbw, position.Y, sbw, visH);
        var hbar = new Rect(position.X, position.YMax - sbh, visW, sbh);
        // The bars are handled before the contents, so the contents are drawn at the new scroll at
        // once and a press on a bar is claimed before a text field inside can take it.
        if (c.Enabled && hasV) scroll.Y = ScrollbarDrag(c, vbar, scroll.Y, maxY, visH, viewRect.Height, true, ordinal);
        if (c.Enabled && hasH) scroll.X = ScrollbarDrag(c, hbar, scroll.X, maxX, visW, viewRect.Width, false, ordinal);
        scroll = ScrollToFocus(ordinal, scroll, visW, visH);
        // The wheel and bar steps above may overshoot; they rely on this clamp to bring the result
        // into range.
        scroll.X = Math.Clamp(scroll.X, 0, maxX);
        scroll.Y = Math.Clamp(scroll.Y, 0, maxY);

        DrawBackground(position, skin.ScrollView, false, false, false, false);
        // Keeps the geometry for EndScrollView, which draws the bars after the contents.
        c.Scrolls.Add(new ScrollFrame
        {
            Position = position, View = viewRect, Scroll = scroll, HasV = hasV, HasH = hasH, VBar = vbar, HBar = hbar,
            MaxX = maxX, MaxY = maxY, Ordinal = ordinal,
        });
        // Shifts the origin so that the content point at viewRect's corner plus scroll falls on
        // position's corner. With position.Y 50, a view starting at 0 and scroll 30, content at y
        // = 30 is drawn at 50. The bars lie outside this clip.
        PushClip(new Rect(position.X, position.Y, visW, visH), position.Position - viewRect.Position - scroll);
        return scroll;
    }

    static (float start, float size) Thumb(Rect bar, float value, float max, float visible, float content, bool vertical)
    {
        float len = vertical ? bar.Height : bar.Width;
        // The thumb covers the same share of the bar as the view does of the content: a bar of 100
        // showing 100 of 400 gets 25. It is at least 12 long, or the whole length of a shorter
        // bar, which keeps the clamp's limits in order.
        float size = content > 0 ? Math.Clamp(len * visible / content, Math.Min(12f, len), len) : len;
        // Spreads the scroll range over the free length: with 75 free, a value of 150 out of 300
        // puts the thumb 37.5 along.
        float pos = max > 0 ? (len - size) * value / max : 0;
        return ((vertical ? bar.Y : bar.X) + pos, size);
    }

    static float ScrollbarDrag(GuiContext c, Rect bar, float value, float max, float visible, float content, bool vertical, int ordinal)
    {
        string kind = vertical ? "vscroll" : "hscroll";
        var (start, size) = Thumb(bar, value, max, visible, content, vertical);
        float len = vertical ? bar.Height : bar.Width;
        // The bounded length keeps the divisions finite when the thumb fills the bar.
        float free = Math.Max(1e-4f, len - size);
        var mouse = ScreenToGuiPoint(c.Mouse);
        float m = vertical ? mouse.Y : mouse.X;
        if (c.MouseDown && Over(bar, c.Mouse))
        {
            // A press beside the thumb centres the thumb on the pointer; a press on it keeps the
            // value, and the drag starts from there.
            if (m < start || m >= start + size)
                value = Math.Clamp((m - (vertical ? bar.Y : bar.X) - size * 0.5f) / free, 0, 1) * max;
            // The kind is part of the key because both bars of one view share its ordinal.
            c.Drag = (kind, ordinal);
            c.DragStartValue = value;
            c.DragStartMouse = m;
            // Keeps a press on the bar from ending text editing, and from reaching text fields
            // called later in the pass.
            c.PressClaimed = true;
        }
        else if (c.Drag == (kind, ordinal) && (c.MouseHeld || c.MouseUp))
            value = c.DragStartValue + (m - c.DragStartMouse) / free * max;
        // A drag past the end can leave the range from 0 to max; BeginScrollView clamps it.
        return value;
    }

    public static void EndScrollView() => EndScrollView(true);

    public static void EndScrollView(bool handleScrollWheel)
    {
        var c = Ctx;
        if (c.Scrolls.Count == 0) { Log.Warning("Gui.EndScrollView without a scroll view"); return; }
        var s = c.Scrolls[^1];
        c.Scrolls.RemoveAt(c.Scrolls.Count - 1);
        // The contents' frame goes first, because the bars are placed in the outer coordinates and
        // lie outside that clip. Groups opened inside must already be closed, since this takes the
        // top frame.
        if (c.Clips.Count > 0) c.Clips.RemoveAt(c.Clips.Count - 1);
        var skin = Skin;
        bool dragging(string k) => c.Drag == (k, s.Ordinal);
        if (s.HasV)
        {
            DrawBackground(s.VBar, skin.VerticalScrollbar, false, false, false, false);
            // Computed from the clamped scroll stored at the start, so the thumb drawn agrees with
            // the contents' position.
            var (start, size) = Thumb(s.VBar, s.Scroll.Y, s.MaxY, s.VBar.Height, s.View.Height, true);
            var tr = new Rect(s.VBar.X + 1, start, Math.Max(0, s.VBar.Width - 2), size);
            DrawBackground(tr, skin.VerticalScrollbarThumb, Over(s.VBar, c.Mouse), dragging("vscroll"), false, false);
        }
        if (s.HasH)
        {
            DrawBackground(s.HBar, skin.HorizontalScrollbar, false, false, false, false);
            var (start, size) = Thumb(s.HBar, s.Scroll.X, s.MaxX, s.HBar.Width, s.View.Width, false);
            var tr = new Rect(start, s.HBar.Y + 1, size, Math.Max(0, s.HBar.Height - 2));
            DrawBackground(tr, skin.HorizontalScrollbarThumb, Over(s.HBar, c.Mouse), dragging("hscroll"), false, false);
        }
    }

    /// <summary>A window: a framed box with a title whose contents the function draws in the window's coordinates.</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string? text) => Window(id, clientRect, func, text, Skin.Window);

    public static Rect Window(int id, Rect clientRect, Action<int> func, string? text, GuiStyle? style)
    {
        DrawStyle(clientRect, style ?? Skin.Window, text, null, false, false, false, false);
        PushClip(clientRect, clientRect.Position);
        // Counted with the window's own frame included. The finally block pops down to below this,
        // closing the window and any group func left open, even if func throws.
        int depth = Ctx.Clips.Count;
        try { func(id); }
        finally
        {
            while (Ctx.Clips.Count >= depth && Ctx.Clips.Count > 0) Ctx.Clips.RemoveAt(Ctx.Clips.Count - 1);
        }
        // Comes back exactly as given; id serves only as func's argument.
        return clientRect;
    }

    // ------------------------------------------------------------------ focus

    /// <summary>Names the next control (text fields take keyboard focus by name).</summary>
    public static void SetNextControlName(string name) => Ctx.NextControlName = name;

    /// <summary>Gives keyboard focus to the text field named so, when it is next drawn.</summary>
    public static void FocusControl(string? name)
    {
        var c = Ctx;
        // No name drops both the current focus and a request still waiting.
        if (string.IsNullOrEmpty(name)) { c.Focus = null; c.FocusRequest = null; return; }
        // The field being edited keeps the focus until TextField meets this name.
        c.FocusRequest = name;
    }

    public static string GetNameOfFocusedControl() => Ctx.Focus == null ? "" : Ctx.FocusedName ?? "";

    /// <summary>True while some text field has keyboard focus.</summary>
    public static bool HasKeyboardFocus => Ctx.Focus != null;

    // ------------------------------------------------------------------ measuring

    /// <summary>Size in canvas units of the text in the style, on one line, with padding.</summary>
    public static Vector2 CalcSize(string? text, GuiStyle? style)
    {
        style ??= Skin.Label;
        float fontPx = FontPixels(style);
        // The unlimited width keeps the text from wrapping at a control's edge.
        var (w, h) = GuiTextLayout.Measure(FontMetrics, text ?? "", float.PositiveInfinity, fontPx, style.FontStyle);
        // Measured in pixels and turned back into canvas units: at a scale of 2, text 80 pixels
        // wide counts as 40 units plus padding. A fixed width or height replaces the result,
        // padding included.
        var size = new Vector2(w / ScaleX + style.Padding.Horizontal, h / ScaleY + style.Padding.Vertical);
        if (style.FixedWidth > 0) size.X = style.FixedWidth;
        if (style.FixedHeight > 0) size.Y = style.FixedHeight;
        return size;
    }

    /// <summary>Height in canvas units of the text laid out at that width (word wrap as the style says).</summary>
    public static float CalcHeight(string? text, float width, GuiStyle? style)
    {
        style ??= Skin.Label;
        if (style.FixedHeight > 0) return style.FixedHeight;
        float fontPx = FontPixels(style);
        // The wrap width in pixels, without the padding; at least 1 when the padding uses up the
        // whole width.
        float wrap = style.WordWrap ? Math.Max(1, (width - style.Padding.Horizontal) * ScaleX) : float.PositiveInfinity;
        var (_, h) = GuiTextLayout.Measure(FontMetrics, text ?? "", wrap, fontPx, style.FontStyle);
        return h / ScaleY + style.Padding.Vertical;
    }

    /// <summary>Font size of a style in canvas units (the skin's default when the style says 0).</summary>
    public static float FontSizeOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;

    // the smaller axis scale: on a canvas stretched to a tall or wide window text still fits its control
    static float FontPixels(GuiStyle style) => FontSizeOf(style) * ScaleMin;

    // ------------------------------------------------------------------ drawing

    static Color BackgroundTint()
    {
        var t = Ctx.Color * Ctx.BackgroundColor;
        // A disabled GUI is drawn at half the opacity, with the colour unchanged.
        return Ctx.Enabled ? t : t * new Color(1, 1, 1, 0.5f);
    }

    static Color ContentTint()
    {
        var t = Ctx.Color * Ctx.ContentColor;
        return Ctx.Enabled ? t : t * new Color(1, 1, 1, 0.5f);
    }

    /// <summary>
    /// The state to draw: pressed, focused, hover or normal (their "on" forms for toggles that are on).
    /// A state with nothing set falls back to normal (or on-normal).
    /// </summary>
    static GuiStyleState PickState(GuiStyle s, bool hover, bool active, bool on, bool focused) => PickState(s, hover, active, on, focused, out _);

    static GuiStyleState PickState(GuiStyle s, bool hover, bool active, bool on, bool focused, out bool fellBack)
    {
        // A toggle that is on but has no look of its own for that uses the normal state.
        var baseState = on && s.OnNormal.IsSet ? s.OnNormal : s.Normal;
        GuiStyleState st;
        if (active) st = on ? s.OnActive : s.Active;
        else if (focused) st = on ? s.OnFocused : s.Focused;
        else if (hover) st = on ? s.OnHover : s.Hover;
        else st = baseState;
        fellBack = false;
        if (!st.IsSet)
        {
            // True when a pressed, focused or hover state was wanted but had nothing set, and
            // false when the base state itself is the empty one. DrawBackground shades the
            // substitute image by it.
            fellBack = st != baseState;
            st = baseState;
        }
        return st;
    }

    /// <summary>Draws a style's background and content (text and/or image) for a control.</summary>
    public static void DrawStyle(Rect position, GuiStyle style, string? text, Texture2D? image, bool hover, bool active, bool on, bool focused)
    {
        DrawBackground(position, style, hover, active, on, focused);
        // Picked again for the text colour; a state without settings takes the base state's
        // colour.
        var st = PickState(style, hover, active, on, focused);
        var content = style.Padding.Remove(position).Offset(style.ContentOffset);
        if (image != null)
        {
            // Used beside text: the image is no taller than the content or its own height, with
            // its proportions kept. A 64 by 32 image in content of 100 by 20 becomes 40 by 20, and
            // the text gets the remaining 58 units after a gap of 2.
            float ih = Math.Min(content.Height, image.Height);
            float iw = image.Height > 0 ? ih * image.Width / image.Height : 0;
            Rect ir;
            if (string.IsNullOrEmpty(text))
            {
                // Without text the image gets the whole content area, so it may also be enlarged.
                var (dst, _) = FitImage(content, image, ScaleMode.ScaleToFit, 0);
                ir = dst;
            }
            else
            {
                ir = new Rect(content.X, content.Y + (content.Height - ih) * 0.5f, iw, ih);
                content = new Rect(content.X + iw + 2, content.Y, Math.Max(0, content.Width - iw - 2), content.Height);
            }
            EmitTexture(GuiToScreenRect(ir), image, new Rect(0, 0, 1, 1), ContentTint(), ClipPx);
        }
        if (!string.IsNullOrEmpty(text))
        {
            var px = GuiToScreenRect(content);
            // With clipping set, text stops at the content rectangle; otherwise it may run over,
            // up to the edge of the group.
            var clip = style.Clipping == TextClipping.Clip ? Rect.Intersect(ClipPx, px) : ClipPx;
            EmitText(px, text, FontPixels(style), style.FontStyle, style.Alignment, style.WordWrap, st.TextColor * ContentTint(), clip);
        }
    }

    static void DrawBackground(Rect position, GuiStyle style, bool hover, bool active, bool on, bool focused)
    {
        var st = PickState(style, hover, active, on, focused, out bool fellBack);
        var px = GuiToScreenRect(position);
        var tint = BackgroundTint();
        var baseState = on && style.OnNormal.IsSet ? style.OnNormal : style.Normal;
        // an image button whose other states have no image of their own: its image, lighter on hover, darker when pressed
        float k = active ? 0.8f : hover ? 1.12f : 1f;
        var shade = new Color(k, k, k, 1);
        // The state's own image is drawn unshaded, a substituted one shaded. If the state has
        // settings but no image, the base image is preferred to the state's fill, so fills appear
        // only when neither state has an image.
        if (st.Background != null)
            NineSlice(px, st.Background, style.Border, fellBack ? tint * shade : tint);
        else if (baseState.Background != null)
            NineSlice(px, baseState.Background, style.Border, tint * shade);
        else if (st.Fill != null)
            EmitFill(px, st.Fill, tint, ScaleMin);
    }

    static void NineSlice(Rect px, Texture2D tex, RectOffset border, Color tint)
    {
        var clip = ClipPx;
        // Without borders the image is stretched whole; an empty texture is caught here too,
        // before the divisions by its size below.
        if (border.Horizontal <= 0 && border.Vertical <= 0 || tex.Width <= 0 || tex.Height <= 0)
        {
            EmitTexture(px, tex, new Rect(0, 0, 1, 1), tint, clip);
            return;
        }
        float sx = ScaleX, sy = ScaleY;
        float l = border.Left * sx, r = border.Right * sx, t = border.Top * sy, b = border.Bottom * sy;
        // Borders wider than the control are shrunk together: 20 and 20 in a width of 30 are
        // scaled by 0.75 to 15 and 15, and the middle column disappears.
        if (l + r > px.Width && l + r > 0) { float k = px.Width / (l + r); l *= k; r *= k; }
        if (t + b > px.Height && t + b > 0) { float k = px.Height / (t + b); t *= k; b *= k; }
        // Four cut lines per axis bound three columns and three rows. The corners keep their size,
        // the edges stretch one way and the middle both ways.
        float[] xs = { px.X, px.X + l, px.XMax - r, px.XMax };
        float[] ys = { px.Y, px.Y + t, px.YMax - b, px.YMax };
        float[] us = { 0, border.Left / tex.Width, 1 - border.Right / tex.Width, 1 };
        float[] vs = { 0, border.Top / tex.Height, 1 - border.Bottom / tex.Height, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var dst = Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                // A border side of zero, or a squeezed-out middle, leaves empty slices.
                if (dst.Width <= 0 || dst.Height <= 0) continue;
                EmitTexture(dst, tex, Rect.MinMaxRect(us[i], vs[j], us[i + 1], vs[j + 1]), tint, clip);
            }
    }

    static void EmitFill(Rect px, GuiFill f, Color tint, float scale)
    {
        var clip = ClipPx;
        float radius = f.Radius * scale;
        // Kept to at least one pixel when there is a border, so it does not fade away at small
        // scales: 1.2 at a scale of 0.5 would be 0.6.
        float bw = f.BorderWidth > 0 ? Math.Max(1f, f.BorderWidth * scale) : 0f;
        if (f.Shadow.A > 0)
        {
            // Takes just the opacity of the tint, so a coloured tint does not colour the shadow.
            // Shadow, body and highlight are emitted in that order, the later lying over the
            // earlier.
            var sh = f.Shadow.WithAlpha(f.Shadow.A * tint.A);
            EmitShape(px.Offset(f.ShadowOffset * scale), sh, sh, default, 0, radius, clip);
        }
        EmitShape(px, f.Top * tint, f.Bottom * tint, f.Border * tint, f.Border.A > 0 ? bw : 0, radius, clip);
        if (f.Highlight.A > 0)
        {
            // The upper 48 percent of the area inside the border, fading to transparent: a shape
            // 100 pixels high with a border of 2 gets a highlight about 46 pixels high.
            var inner = new Rect(px.X + bw, px.Y + bw, px.Width - 2 * bw, (px.Height - 2 * bw) * 0.48f);
            if (inner.Width > 0 && inner.Height > 0)
                EmitShape(inner, f.Highlight * new Color(1, 1, 1, tint.A), f.Highlight.WithAlpha(0), default, 0, Math.Max(0, radius - bw), clip);
        }
    }

    static void EmitShape(Rect px, Color top, Color bottom, Color border, float borderWidth, float radius, Rect clip)
    {
        // Shapes that are empty or wholly outside the clip are left out of the draw list.
        if (px.Width <= 0 || px.Height <= 0 || !px.Overlaps(clip)) return;
        Ctx.DrawList.Add(new GuiDrawCommand
        {
            Kind = GuiCommandKind.Shape, Rect = px, Clip = clip, Color = top, Color2 = bottom,
            BorderColor = border, BorderWidth = borderWidth, Radius = radius, Depth = Ctx.Depth,
        });
    }

    static void EmitTexture(Rect px, Texture2D tex, Rect uv, Color tint, Rect clip)
    {
        if (px.Width <= 0 || px.Height <= 0 || !px.Overlaps(clip)) return;
        Ctx.DrawList.Add(new GuiDrawCommand
        {
            Kind = GuiCommandKind.Texture, Rect = px, Clip = clip, Color = tint, Texture = tex, Uv = uv, Depth = Ctx.Depth,
        });
    }

    static void EmitText(Rect px, string text, float fontPx, FontStyle fontStyle, TextAnchor align, bool wrap, Color color, Rect clip)
    {
        if (clip.Width <= 0 || clip.Height <= 0 || color.A <= 0) return;
        var lines = GuiTextLayout.Layout(FontMetrics, text, px, fontPx, fontStyle, align, wrap);
        // Tests the laid-out lines and not the rectangle, since unclipped text may reach outside
        // its rectangle and still be visible.
        if (!LinesBounds(lines, fontPx).Overlaps(clip)) return;
        Ctx.DrawList.Add(new GuiDrawCommand
        {
            Kind = GuiCommandKind.Text, Rect = px, Clip = clip, Color = color, Text = text, FontSize = fontPx,
            FontStyle = fontStyle, Alignment = align, WordWrap = wrap, Lines = lines, Depth = Ctx.Depth,
        });
    }

    static Rect LinesBounds(GuiTextLine[] lines, float fontPx)
    {
        // No lines means no bounds, and the loop below would leave its extreme starting values in
        // place.
        if (lines.Length == 0) return default;
        float lh = FontMetrics.LineHeight(fontPx);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var l in lines) { x0 = Math.Min(x0, l.X); x1 = Math.Max(x1, l.X + l.Width); }
        // The height runs from the first line to the last, so it relies on the lines being in
        // order from top to bottom. The width is at least one pixel, so a line of no width still
        // has an area.
        return Rect.MinMaxRect(x0, lines[0].Y, Math.Max(x1, x0 + 1), lines[^1].Y + lh);
    }

    // used by the retained UI, which draws in screen pixels directly
    internal static void AddShape(GuiDrawList list, Rect px, Color top, Color bottom, float radius, Rect clip, int depth)
    {
        // Mirrors EmitShape, but takes the list, clip and depth from the caller and applies no
        // matrix, tint or group.
        if (px.Width <= 0 || px.Height <= 0 || !px.Overlaps(clip)) return;
        list.Add(new GuiDrawCommand { Kind = GuiCommandKind.Shape, Rect = px, Clip = clip, Color = top, Color2 = bottom, Radius = radius, Depth = depth });
    }

    internal static void AddTexture(GuiDrawList list, Rect px, Texture2D tex, Rect uv, Color tint, Rect clip, int depth)
    {
        if (px.Width <= 0 || px.Height <= 0 || !px.Overlaps(clip)) return;
        list.Add(new GuiDrawCommand { Kind = GuiCommandKind.Texture, Rect = px, Clip = clip, Color = tint, Texture = tex, Uv = uv, Depth = depth });
    }

    internal static void AddText(GuiDrawList list, Rect px, string text, float fontPx, FontStyle style, TextAnchor align, bool wrap, Color color, Rect clip, int depth)
    {
        if (clip.Width <= 0 || clip.Height <= 0 || string.IsNullOrEmpty(text)) return;
        // The font metrics still come from the current world, whichever world the list belongs to.
        var lines = GuiTextLayout.Layout(FontMetrics, text, px, fontPx, style, align, wrap);
        if (!LinesBounds(lines, fontPx).Overlaps(clip)) return;
        list.Add(new GuiDrawCommand
        {
            Kind = GuiCommandKind.Text, Rect = px, Clip = clip, Color = color, Text = text, FontSize = fontPx,
            FontStyle = style, Alignment = align, WordWrap = wrap, Lines = lines, Depth = depth,
        });
    }
}
