using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// Root of a screen-space overlay of the retained UI. Its reference size (480 by 320) is scaled to the
/// screen by one factor, between the width and the height ratio as <see cref="MatchWidthOrHeight"/> says,
/// so images keep their proportions; anchors adapt layouts to the screen's aspect.
/// The retained UI is drawn before (behind) the immediate-mode GUI of the same frame.
/// </summary>
public class UiCanvas : Component
{
    public float ReferenceWidth = 480f;
    public float ReferenceHeight = 320f;
    /// <summary>0 scales with the width, 1 with the height, values between blend them.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int SortOrder;
    /// <summary>
    /// Stretches the reference rectangle over the whole screen, each axis by its own factor, as the
    /// immediate-mode GUI's canvas is: its controls then sit where that GUI's do at any window shape.
    /// Text and corners scale by the smaller factor.
    /// </summary>
    public bool StretchToScreen;

    /// <summary>Canvas units to screen pixels along x and y for a screen of that size.</summary>
    public (float X, float Y) ScalesFor(int screenWidth, int screenHeight)
    {
        if (!StretchToScreen || ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            float s = ScaleFor(screenWidth, screenHeight);
            return (s, s);
        }
        return (screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
    }

    /// <summary>Canvas units to screen pixels for a screen of that size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log(screenWidth / ReferenceWidth), lh = MathF.Log(screenHeight / ReferenceHeight);
        return MathF.Exp(lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>
/// The rectangle of a retained UI element, anchored in its parent's rectangle. Coordinates follow the
/// GUI's convention: origin top-left, y down, canvas units. Anchors (0, 0) are the parent's top-left
/// corner and (1, 1) its bottom-right; the pivot is the point of this rectangle that sits at
/// AnchoredPosition from the anchor reference point.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    /// <summary>Children are clipped to this rectangle.</summary>
    public bool ClipChildren;

    /// <summary>Places the element at a fixed rectangle from the parent's top-left corner.</summary>
    public UiRect SetRect(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by the margins.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        var aMin = parent.Position + AnchorMin * parent.Size;
        var aMax = parent.Position + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        return new Rect(pivotPos - size * Pivot, size);
    }

    /// <summary>The rectangle in canvas units as last laid out (relative to the canvas's top-left).</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The rectangle in screen pixels as last laid out.</summary>
    public Rect ScreenRect { get; internal set; }
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A screen-space image of the retained UI: a sprite (or, without one, a plain colour with optional
/// rounded corners) tinted by <see cref="Color"/>. A Filled image draws only <see cref="FillAmount"/> of
/// itself from its fill origin (left, or top for vertical).
/// </summary>
public partial class Image : Behaviour
{
    public Texture2D? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (top), 1 from the right (bottom).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Takes pointer presses (buttons need their image or text to).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Scales the sprite to fit its rectangle without distortion.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units of a colour-only image.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Colour at the bottom of a colour-only image (a vertical gradient); null = flat.</summary>
    public Color? BottomColor { get; set; }

    /// <summary>Fraction of the image drawn from the fill origin, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    float fillAmount = 1f;
}

/// <summary>Text of the retained UI, drawn in its rectangle.</summary>
public class UiText : Behaviour
{
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 14;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public bool WordWrap { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A list of actions called together. Scene bindings are persistent listeners (kept by copies and by
/// <see cref="RemoveAllListeners"/>); listeners added at run time are not copied and can be removed in bulk.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> persistent = new();
    readonly List<Action> runtime = new();

    public void AddListener(Action listener) { if (listener != null) runtime.Add(listener); }

    public void RemoveListener(Action listener)
    {
        int i = runtime.LastIndexOf(listener);
        if (i >= 0) runtime.RemoveAt(i);
    }

    /// <summary>Removes every listener added at run time; scene bindings stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>A binding made by the scene (as an editor would store it).</summary>
    public void AddPersistentListener(Action listener) { if (listener != null) persistent.Add(listener); }

    public int ListenerCount => persistent.Count + runtime.Count;

    /// <summary>Calls every listener, scene bindings first; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in persistent.Concat(runtime).ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"click listener failed: {e}"); }
        }
    }

    internal UiEvent CopyPersistent()
    {
        var e = new UiEvent();
        e.persistent.AddRange(persistent);
        return e;
    }
}

/// <summary>
/// A button of the retained UI: a press that began over it and is released over it calls
/// <see cref="OnClick"/>. Its image (on the same object) is tinted by state; its text is a child UiText.
/// </summary>
public class UiButton : Behaviour
{
    public UiEvent OnClick { get; set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Whether keys and a gamepad can focus and press it (false for screen controls with keys of their own).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>The image tinted by state; null takes the image on the same object.</summary>
    public Image? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(1.08f, 1.08f, 1.08f, 1f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    /// <summary>The first text among the children (the caption).</summary>
    public UiText? Caption => GetComponentInChildren<UiText>(true);

    internal override void AfterClone(Component source)
    {
        // a copy keeps the scene bindings but not the original's run-time listeners
        if (source is UiButton b) OnClick = b.OnClick.CopyPersistent();
    }

    internal Color StateTint(bool hover, bool pressed)
        => !Interactable ? DisabledColor : pressed ? PressedColor : hover ? HighlightedColor : NormalColor;
}

/// <summary>Places the active children of its object in a grid of equal cells, row by row from the top-left.</summary>
public class GridLayoutGroup : Component
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns;
    public RectOffset Padding = new();

    /// <summary>The rectangle of the i-th laid-out child inside the group's rectangle.</summary>
    public Rect CellRect(Rect group, int index)
    {
        int cols = ColumnCount(group);
        int row = index / cols, col = index % cols;
        return new Rect(group.X + Padding.Left + col * (CellSize.X + Spacing.X),
                        group.Y + Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
    }

    public int ColumnCount(Rect group)
    {
        if (Columns > 0) return Columns;
        float free = group.Width - Padding.Horizontal + Spacing.X;
        return Math.Max(1, (int)MathF.Floor(free / Math.Max(1e-3f, CellSize.X + Spacing.X)));
    }
}

readonly record struct UiHit(Rect Px, Rect Clip, GameObject Owner);

/// <summary>Lays out, draws and clicks the retained UI canvases of a world once per GUI pass.</summary>
static class RetainedUi
{
    // retained commands sort behind every immediate-mode draw whatever its depth
    const int Behind = int.MaxValue;

    internal static void Process(World world, GuiContext ctx)
    {
        (ctx.UiHitsPrev, ctx.UiHits) = (ctx.UiHits, ctx.UiHitsPrev);
        ctx.UiHits.Clear();
        var canvases = world.FindObjectsOfType<UiCanvas>();
        if (canvases.Count == 0) { ctx.UiPressed = null; return; }
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        var list = ctx.DrawList;
        int sw = list.ScreenWidth, sh = list.ScreenHeight;
        // hover tint comes from where things were in the last pass (they are drawn before this pass's hit list exists)
        var hover = ButtonAt(ctx.Mouse, ctx.UiHitsPrev);
        foreach (var canvas in ordered)
        {
            var (sx, sy) = canvas.ScalesFor(sw, sh);
            var root = new Rect(0, 0, sw / sx, sh / sy);
            new Walk(list, sx, sy, ctx, hover).Visit(canvas.GameObject, root, new Rect(0, 0, sw, sh), true);
        }

        // a button under a later panel cannot be clicked where it is drawn, so keys cannot reach it either
        var hits = ctx.UiHits;
        ctx.Nav.Drop(i => i.Key.Owner is UiButton b && ButtonAt(i.Px.Center, hits) != b);
        var under = ButtonAt(ctx.Mouse, hits);
        ctx.Nav.MarkUnderPointer(o => ReferenceEquals(o, under));
        if (ctx.MouseDown) ctx.UiPressed = ButtonAt(ctx.PressPos, ctx.UiHits);
        if (ctx.MouseUp)
        {
            var pressed = ctx.UiPressed;
            ctx.UiPressed = null;
            if (pressed != null && pressed == ButtonAt(ctx.Mouse, ctx.UiHits) && pressed.IsActiveAndEnabled && pressed.Interactable)
                pressed.OnClick.Invoke();
        }
        else if (!ctx.MouseHeld) ctx.UiPressed = null;
    }

    /// <summary>The button that a press at this pixel goes to: the topmost target decides, the nearest button above it in the hierarchy takes it.</summary>
    internal static UiButton? ButtonAt(Vector2 px, List<UiHit> hits)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Owner.destroyed || !h.Owner.ActiveInHierarchy) continue;
            if (!h.Px.Contains(px) || !h.Clip.Contains(px)) continue;
            for (var t = h.Owner.Transform; t != null; t = t.Parent)
            {
                var b = t.GameObject.GetComponent<UiButton>();
                if (b != null && b.IsActiveAndEnabled) return b.Interactable ? b : null;
            }
            return null;
        }
        return null;
    }

    sealed class Walk
    {
        readonly GuiDrawList list;
        readonly float sx, sy, scale;
        readonly GuiContext ctx;
        readonly UiButton? hover;

        public Walk(GuiDrawList list, float sx, float sy, GuiContext ctx, UiButton? hover)
        {
            this.list = list; this.sx = sx; this.sy = sy; scale = Math.Min(sx, sy); this.ctx = ctx; this.hover = hover;
        }

        Rect ToPx(Rect r) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);

        public void Visit(GameObject go, Rect rect, Rect clip, bool isRoot)
        {
            if (!go.ActiveInHierarchy) return;
            var ui = go.GetComponent<UiRect>();
            var px = ToPx(rect);
            if (ui != null) { ui.CanvasRect = rect; ui.ScreenRect = px; }
            if (!isRoot) Draw(go, px, clip);

            var childClip = ui != null && ui.ClipChildren ? Rect.Intersect(clip, px) : clip;
            var grid = go.GetComponent<GridLayoutGroup>();
            int cell = 0;
            // by index: the walk only reads and draws, nothing in it changes the hierarchy (and no copy every pass)
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var cgo = children[i].GameObject;
                if (!cgo.ActiveInHierarchy) continue;
                var cr = cgo.GetComponent<UiRect>();
                var r = grid != null ? grid.CellRect(rect, cell++) : cr != null ? cr.Resolve(rect) : rect;
                Visit(cgo, r, childClip, false);
            }
        }

        void Draw(GameObject go, Rect px, Rect clip)
        {
            var image = go.GetComponent<Image>();
            if (image != null && image.IsActiveAndEnabled)
            {
                var tint = Color.White;
                var button = go.GetComponent<UiButton>();
                if (button != null && button.IsActiveAndEnabled && (button.TargetGraphic == null || button.TargetGraphic == image))
                    tint = button.StateTint(hover == button, ctx.UiPressed == button && ctx.MouseHeld && hover == button);
                DrawImage(image, px, clip, tint);
                if (image.RaycastTarget) ctx.UiHits.Add(new UiHit(px, clip, go));
            }
            var navButton = go.GetComponent<UiButton>();
            if (navButton != null && navButton.IsActiveAndEnabled) Gui.NavRetained(ctx, navButton, px, clip, list, Behind);
            var text = go.GetComponent<UiText>();
            if (text != null && text.IsActiveAndEnabled)
            {
                Gui.AddText(list, px, text.Text ?? "", text.FontSize * scale, text.FontStyle, text.Alignment, text.WordWrap, text.Color, clip, Behind);
                if (text.RaycastTarget) ctx.UiHits.Add(new UiHit(px, clip, go));
            }
        }

        void DrawImage(Image image, Rect px, Rect clip, Color tint)
        {
            var color = image.Color * tint;
            if (color.A <= 0) return;
            bool filled = image.Type == ImageType.Filled;
            float f = filled ? image.FillAmount : 1f;
            if (f <= 0) return;
            bool horizontal = image.FillMethod == FillMethod.Horizontal;
            bool fromEnd = image.FillOrigin == 1;
            if (image.Sprite is { } tex)
            {
                var dst = px;
                if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0 && px.Height > 0)
                {
                    float ia = (float)tex.Width / tex.Height, ra = px.Width / px.Height;
                    if (ia > ra) { float h = px.Width / ia; dst = new Rect(px.X, px.Y + (px.Height - h) * 0.5f, px.Width, h); }
                    else { float w = px.Height * ia; dst = new Rect(px.X + (px.Width - w) * 0.5f, px.Y, w, px.Height); }
                }
                var uv = new Rect(0, 0, 1, 1);
                if (f < 1)
                {
                    dst = Part(dst, f, horizontal, fromEnd);
                    uv = Part(uv, f, horizontal, fromEnd);
                }
                Gui.AddTexture(list, dst, tex, uv, color, clip, Behind);
            }
            else
            {
                // a colour-only image keeps its rounded shape and is cut at the fill line
                var shapeClip = f < 1 ? Rect.Intersect(clip, Part(px, f, horizontal, fromEnd)) : clip;
                var bottom = image.BottomColor is { } bc ? bc * tint : color;
                Gui.AddShape(list, px, color, bottom, image.CornerRadius * scale, shapeClip, Behind);
            }
        }

        static Rect Part(Rect r, float f, bool horizontal, bool fromEnd)
        {
            if (horizontal)
            {
                float w = r.Width * f;
                return fromEnd ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            }
            float h = r.Height * f;
            return fromEnd ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
        }
    }
}
