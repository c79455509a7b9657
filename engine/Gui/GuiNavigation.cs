using System.Numerics;

namespace Derby.Engine;

enum NavKind { Button, TextField, Slider }

/// <summary>Who drew a control (a component or a retained button), its place in that owner's call order and a tag of its caption (so a new window's control in the same place is not taken for the old one).</summary>
readonly record struct NavKey(object Owner, int Ordinal, int Tag);

readonly record struct NavItem(NavKey Key, Rect Px, NavKind Kind, bool Preferred, int Hit = -1, int Depth = 0, NavScroll? Scroll = null);

/// <summary>A control inside a scroll view: which view (its owner and place) and where in the view's content it lies.</summary>
readonly record struct NavScroll(object Owner, int Ordinal, Rect Content);

/// <summary>
/// A control as the last GUI pass drew it: its screen rectangle clipped to its group and whole, whether the pointer was over it
/// and would reach it (nothing on top), and whether keys and a pad can focus it.
/// </summary>
public readonly record struct GuiControl(object Owner, Rect Rect, Rect Drawn, bool UnderPointer, bool Navigable, int Hit = -1);

/// <summary>
/// Keyboard and gamepad focus of one world's GUI. Every control drawn in a pass registers its screen
/// rectangle; the next pass's arrows, Tab, D-pad or stick move the focus to the nearest control in that
/// direction, Return, Space or the pad's A press it, Escape or B report "back". The focus shows only
/// while keys or a pad are in use; the mouse hides it.
/// </summary>
sealed class GuiNavigation
{
    public List<NavItem> Now = new(), Prev = new();
    public List<GuiControl> All = new(), AllPrev = new();
    public NavKey? Focus;
    public Rect FocusPx;
    bool focusSeen;
    public bool Visible;
    public NavKey? Activate;
    public NavScroll? ScrollRequest;   // a scroll view brings this content rectangle into sight in its next pass
    public int Nudge;              // -1 or +1: the focused slider steps this pass
    public bool BackPending, BackTaken;
    public bool Navigable = true;  // setting, reset for each component
    public bool KeysCaptured;      // a window reads raw keys (a key-binding page): no moves, presses or back
    public bool PreferNext;
    public object? Owner;
    public int Ordinal;
    readonly Dictionary<object, int> ordinals = new(ReferenceEqualityComparer.Instance);
    (int X, int Y) heldDir;
    double repeatAt;

    const double FirstRepeat = 0.4, Repeat = 0.11;
    const float StickThreshold = 0.5f;

    public void BeginPass(World world, GuiContext c)
    {
        (Prev, Now) = (Now, Prev);
        Now.Clear();
        (AllPrev, All) = (All, AllPrev);
        All.Clear();
        ordinals.Clear();
        Owner = null;
        Ordinal = 0;
        Activate = null;
        Nudge = 0;
        BackTaken = false;
        focusSeen = false;
        var input = world.Input;
        if (KeysCaptured) { BackPending = false; heldDir = (0, 0); return; }
        if (input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(0) || input.ScrollDelta != 0) Visible = false;
        BackPending = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1);

        bool editing = c.Focus != null;
        var (dx, dy) = Direction(input, editing);
        bool step = false;
        if ((dx, dy) != (0, 0))
        {
            double now = world.Time.unscaledTime;
            bool fresh = (dx, dy) != heldDir || DirectionKeyWentDown(input, dx, dy);
            if (fresh) { step = true; repeatAt = now + FirstRepeat; }
            else if (now >= repeatAt) { step = true; repeatAt = now + Repeat; }
        }
        heldDir = (dx, dy);
        bool tab = input.GetKeyDown(KeyCode.Tab);
        bool press = input.GetKeyDown(KeyCode.JoystickButton0)
            || !editing && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space));
        if (!step && !tab && !press) return;

        int current = IndexOf(Prev, Focus);
        if (!Visible || current < 0)
        {
            // the first key only shows where the focus is
            Visible = true;
            if (current < 0) { current = Initial(Prev, FocusPx, Focus != null); SetFocus(c, current); }
            return;
        }
        var item = Prev[current];
        if (press) { Press(item); return; }
        if (tab)
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            var order = ReadingOrder(Prev);
            int at = order.IndexOf(current);
            SetFocus(c, order[(at + (back ? order.Count - 1 : 1)) % order.Count]);
            return;
        }
        if (item.Kind == NavKind.Slider && dx != 0) { Nudge = dx; return; }
        int next = Toward(Prev, item.Px, dx, dy, current);
        if (next >= 0) SetFocus(c, next);
    }

    static (int, int) Direction(InputState input, bool editing)
    {
        int dx = 0, dy = 0;
        // while a text field is edited its caret keeps the left and right arrows
        if (!editing && input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.JoystickDpadLeft) || input.PadAxis(0) < -StickThreshold) dx = -1;
        else if (!editing && input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.JoystickDpadRight) || input.PadAxis(0) > StickThreshold) dx = 1;
        else if (input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.JoystickDpadUp) || input.PadAxis(1) < -StickThreshold) dy = -1;
        else if (input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.JoystickDpadDown) || input.PadAxis(1) > StickThreshold) dy = 1;
        return (dx, dy);
    }

    static bool DirectionKeyWentDown(InputState input, int dx, int dy) => (dx, dy) switch
    {
        (-1, 0) => input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.JoystickDpadLeft),
        (1, 0) => input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.JoystickDpadRight),
        (0, -1) => input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.JoystickDpadUp),
        _ => input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.JoystickDpadDown),
    };

    void Press(NavItem item)
    {
        if (item.Key.Owner is UiButton b)
        {
            if (b.IsActiveAndEnabled && b.Interactable) b.OnClick.Invoke();
            return;
        }
        Activate = item.Key;
    }

    void SetFocus(GuiContext c, int index)
    {
        if (index < 0 || index >= Prev.Count) { Focus = null; return; }
        var item = Prev[index];
        // leaving a text field ends its editing
        if (c.Focus != null && item.Kind != NavKind.TextField) c.Focus = null;
        Focus = item.Key;
        FocusPx = item.Px;
        if (item.Scroll != null) ScrollRequest = item.Scroll;
    }

    static int IndexOf(List<NavItem> items, NavKey? key)
    {
        if (key == null) return -1;
        for (int i = 0; i < items.Count; i++) if (items[i].Key == key) return i;
        return -1;
    }

    /// <summary>
    /// Where the focus goes when its control is gone: one in the very same place (a caption that changed),
    /// else a control that asked for it, else the one nearest the last focus, else the first in reading order.
    /// </summary>
    static int Initial(List<NavItem> items, Rect near, bool hadFocus)
    {
        if (items.Count == 0) return -1;
        if (hadFocus)
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i].Px;
                if (MathF.Abs(r.X - near.X) < 1 && MathF.Abs(r.Y - near.Y) < 1 && MathF.Abs(r.Width - near.Width) < 1 && MathF.Abs(r.Height - near.Height) < 1) return i;
            }
        for (int i = 0; i < items.Count; i++) if (items[i].Preferred) return i;
        if (hadFocus)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < items.Count; i++)
            {
                float d = Vector2.DistanceSquared(items[i].Px.Center, near.Center);
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }
        return ReadingOrder(items)[0];
    }

    static List<int> ReadingOrder(List<NavItem> items)
    {
        // top to bottom; controls whose middles lie within half the height of a row's first one share its row, read left to right
        var byY = Enumerable.Range(0, items.Count).OrderBy(i => items[i].Px.Center.Y).ThenBy(i => i).ToList();
        var order = new List<int>(items.Count);
        for (int start = 0; start < byY.Count;)
        {
            var first = items[byY[start]].Px;
            int end = start + 1;
            while (end < byY.Count && items[byY[end]].Px.Center.Y - first.Center.Y <= first.Height * 0.5f) end++;
            order.AddRange(byY.GetRange(start, end - start).OrderBy(i => items[i].Px.Center.X).ThenBy(i => i));
            start = end;
        }
        return order;
    }

    /// <summary>The nearest control in a direction: distance along it, heavily the sideways gap between the rectangles, lightly the sideways offset of their centres.</summary>
    internal static int Toward(IReadOnlyList<NavItem> items, Rect from, int dx, int dy, int skip)
    {
        // controls wholly beyond the edge first; only when there are none, any whose centre lies that way
        int beyond = Toward(items, from, dx, dy, skip, strict: true);
        return beyond >= 0 ? beyond : Toward(items, from, dx, dy, skip, strict: false);
    }

    static int Toward(IReadOnlyList<NavItem> items, Rect from, int dx, int dy, int skip, bool strict)
    {
        float slack = Math.Min(from.Width, from.Height) * 0.25f;
        int best = -1;
        float bestScore = float.MaxValue;
        var c = from.Center;
        for (int i = 0; i < items.Count; i++)
        {
            if (i == skip) continue;
            var r = items[i].Px;
            var d = r.Center - c;
            float along = dx != 0 ? d.X * dx : d.Y * dy;
            if (along <= 0.5f) continue;
            if (strict && !(dx < 0 ? r.XMax <= from.X + slack : dx > 0 ? r.X >= from.XMax - slack : dy < 0 ? r.YMax <= from.Y + slack : r.Y >= from.YMax - slack)) continue;
            float gap = dx != 0
                ? Math.Max(0, Math.Max(r.Y - from.YMax, from.Y - r.YMax))
                : Math.Max(0, Math.Max(r.X - from.XMax, from.X - r.XMax));
            float across = dx != 0 ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            float score = along + 5f * gap + 0.5f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>Registers a control drawn now; true when it holds the focus (and the focus shows).</summary>
    public bool Register(object owner, Rect px, Rect drawn, NavKind kind, bool eligible, int tag, bool underPointer, out NavKey key, int hit = -1, int depth = 0, NavScroll? scroll = null)
    {
        if (!ReferenceEquals(owner, Owner))
        {
            if (Owner != null) ordinals[Owner] = Ordinal;
            Owner = owner;
            Ordinal = ordinals.TryGetValue(owner, out int o) ? o : 0;
        }
        key = new NavKey(owner, Ordinal++, tag);
        bool preferred = PreferNext;
        PreferNext = false;
        bool seen = px.Width > 0 && px.Height > 0;
        if (seen) All.Add(new GuiControl(owner, px, drawn, underPointer, eligible && Navigable, hit));
        if (!eligible || !Navigable) return false;
        // a control scrolled out of its view can still be reached: the view scrolls to it once it has the focus
        if (!seen && (scroll == null || drawn.Width <= 0 || drawn.Height <= 0)) return false;
        Now.Add(new NavItem(key, seen ? px : drawn, kind, preferred, hit, depth, scroll));
        if (Focus == key)
        {
            focusSeen = true;
            FocusPx = px;
            return Visible;
        }
        return false;
    }

    /// <summary>Takes back the registration of controls that cannot be reached where they are drawn.</summary>
    readonly HashSet<object?> dropped = new(ReferenceEqualityComparer.Instance);

    public void Drop(Predicate<NavItem> unreachable)
    {
        // runs every pass: nothing is allocated unless something is dropped
        var gone = dropped;
        gone.Clear();
        foreach (var i in Now) if (unreachable(i)) gone.Add(i.Key.Owner);
        if (gone.Count > 0)
        {
            Now.RemoveAll(unreachable);
            // under a panel they are not seen either
            All.RemoveAll(c => c.Owner is UiButton && gone.Contains(c.Owner));
            gone.Clear();
        }
        if (focusSeen && IndexOf(Now, Focus) < 0) focusSeen = false;
    }

    /// <summary>Sets which retained buttons the pointer reaches, once their pass has found it out.</summary>
    public void MarkUnderPointer(Func<object, bool> reached)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Owner is UiButton) All[i] = All[i] with { UnderPointer = reached(All[i].Owner) };
    }

    public void EndPass(List<(Rect Px, int Depth)> hits)
    {
        // a button whose middle lies under one drawn over it in this very pass is out of the keys' reach,
        // as it is out of the pointer's
        bool Covered(int me, int depth, Rect px)
        {
            var p = px.Center;
            for (int i = 0; i < hits.Count; i++)
            {
                if (i == me) continue;
                var (r, d) = hits[i];
                if ((d < depth || d == depth && i > me) && r.Contains(p) && r != hits[me].Px) return true;
            }
            return false;
        }
        if (hits.Count > 0)
        {
            var gone = new HashSet<int>();
            foreach (var i in Now) if (i.Scroll == null && i.Hit >= 0 && i.Hit < hits.Count && Covered(i.Hit, i.Depth, hits[i.Hit].Px)) gone.Add(i.Hit);
            if (gone.Count > 0)
            {
                Now.RemoveAll(i => i.Hit >= 0 && gone.Contains(i.Hit));
                for (int k = 0; k < All.Count; k++) if (All[k].Hit >= 0 && gone.Contains(All[k].Hit)) All[k] = All[k] with { Navigable = false };
                if (focusSeen && IndexOf(Now, Focus) < 0) focusSeen = false;
            }
        }
        if (Focus != null && !focusSeen)
        {
            // the focused control is gone (its window closed): the next one starts where it was
            int i = Initial(Now, FocusPx, true);
            Focus = i < 0 ? null : Now[i].Key;
            if (i >= 0) FocusPx = Now[i].Px;
        }
        if (Focus == null && Visible && Now.Count > 0)
        {
            int i = Initial(Now, FocusPx, false);
            Focus = Now[i].Key;
            FocusPx = Now[i].Px;
        }
    }
}

public static partial class Gui
{
    static GuiNavigation Nav => Ctx.Nav;

    /// <summary>
    /// While false, controls drawn next take no keyboard or gamepad focus (screen controls that have
    /// keys of their own, such as a match's pedals). Reset to true for every component's pass.
    /// </summary>
    public static bool Navigable { get => Nav.Navigable; set => Nav.Navigable = value; }

    /// <summary>The next control drawn is where the keyboard focus starts when its window opens.</summary>
    public static void FocusByDefault() => Nav.PreferNext = true;

    /// <summary>While true the keys and pad neither move the focus nor press nor go back: a window reads them itself (from the next frame on).</summary>
    public static bool KeysCaptured { get => Nav.KeysCaptured; set => Nav.KeysCaptured = value; }

    /// <summary>True while the keyboard or gamepad focus is shown.</summary>
    public static bool FocusVisible => Nav.Visible;

    /// <summary>Escape or the pad's B went down this frame and no window has taken it yet.</summary>
    public static bool BackPressed => Nav.BackPending && !Nav.BackTaken;

    /// <summary>Takes this frame's Escape or B for the caller's "back" or "close"; true once per frame.</summary>
    public static bool TakeBack()
    {
        if (!BackPressed) return false;
        Nav.BackTaken = true;
        return true;
    }

    /// <summary>Screen rectangles of the controls that took part in the last GUI pass (for tests and tools).</summary>
    public static IReadOnlyList<Rect> NavigableRects(World world) => world.GuiState.Nav.Prev.Select(i => i.Px).ToList();

    /// <summary>Every control drawn in the last GUI pass (immediate-mode and retained buttons), in drawing order.</summary>
    public static IReadOnlyList<GuiControl> Controls(World world) => world.GuiState.Nav.All.ToList();

    /// <summary>The screen rectangle of the focused control while the focus shows, else null (for tests and tools).</summary>
    public static Rect? FocusedRect(World world)
    {
        var n = world.GuiState.Nav;
        return n.Visible && n.Focus != null ? n.FocusPx : null;
    }

    static object NavOwner => (object?)Ctx.Drawing ?? Ctx;

    /// <summary>Registers a control; says whether it has the focus and whether a key pressed it this pass.</summary>
    static (bool Focused, bool Activated) NavControl(Rect local, NavKind kind, string? caption = null, int hit = -1, bool? underPointer = null)
    {
        var c = Ctx;
        var drawn = GuiToScreenRect(local);
        var px = Rect.Intersect(ClipPx, drawn);
        int tag = string.IsNullOrEmpty(caption) ? 0 : StringComparer.Ordinal.GetHashCode(caption);
        bool hot = underPointer ?? (c.Enabled && Over(local, c.Mouse));
        NavScroll? scroll = c.Scrolls.Count > 0 ? new NavScroll(NavOwner, c.Scrolls[^1].Ordinal, local) : null;
        bool focused = Nav.Register(NavOwner, px, drawn, kind, c.Enabled, tag, hot, out var key, hit, c.Depth, scroll);
        bool activated = c.Enabled && Nav.Activate == key;
        if (activated) Nav.Activate = null;
        return (focused, activated);
    }

    /// <summary>The scroll position that shows the focused control when it asked this view to (keys moved onto it), else the one given.</summary>
    internal static Vector2 ScrollToFocus(int ordinal, Vector2 scroll, float visibleWidth, float visibleHeight)
    {
        if (Nav.ScrollRequest is not { } r || r.Ordinal != ordinal || !ReferenceEquals(r.Owner, NavOwner)) return scroll;
        Nav.ScrollRequest = null;
        var t = r.Content;
        if (t.Y < scroll.Y) scroll.Y = t.Y;
        else if (t.YMax > scroll.Y + visibleHeight) scroll.Y = t.YMax - visibleHeight;
        if (t.X < scroll.X) scroll.X = t.X;
        else if (t.XMax > scroll.X + visibleWidth) scroll.X = t.XMax - visibleWidth;
        return scroll;
    }

    /// <summary>The focus ring around a control (canvas rectangle), drawn after the control so it lies on top.</summary>
    static void DrawFocusRing(Rect local)
    {
        var px = Rect.Intersect(ClipPx, GuiToScreenRect(local));
        float s = ScaleMin;
        float pad = Math.Max(2f, 2f * s);
        var ring = new Rect(px.X - pad, px.Y - pad, px.Width + 2 * pad, px.Height + 2 * pad);
        var clear = new Color(1, 1, 1, 0);
        var screen = new Rect(0, 0, Ctx.DrawList.ScreenWidth, Ctx.DrawList.ScreenHeight);
        // a dark outline under a bright one reads on light and dark backgrounds alike
        EmitShape(ring, clear, clear, new Color(0.05f, 0.05f, 0.08f, 0.85f), Math.Max(3f, 3.2f * s), Math.Max(4f, 6f * s), screen);
        EmitShape(ring, clear, clear, Color.FromHex("#ffe14d"), Math.Max(2f, 1.8f * s), Math.Max(4f, 6f * s), screen);
    }

    internal static void NavRetained(GuiContext c, UiButton button, Rect px, Rect clip, GuiDrawList list, int depth)
    {
        if (!button.Navigable) return;
        var r = Rect.Intersect(clip, px);
        if (!c.Nav.Register(button, r, px, NavKind.Button, button.Interactable, 0, false, out _)) return;
        float pad = Math.Max(2f, r.Height * 0.06f);
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var clear = new Color(1, 1, 1, 0);
        var screen = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight);
        list.Add(new GuiDrawCommand { Kind = GuiCommandKind.Shape, Rect = ring, Clip = screen, Color = clear, Color2 = clear, BorderColor = new Color(0.05f, 0.05f, 0.08f, 0.85f), BorderWidth = pad * 1.5f, Radius = pad * 3, Depth = depth });
        list.Add(new GuiDrawCommand { Kind = GuiCommandKind.Shape, Rect = ring, Clip = screen, Color = clear, Color2 = clear, BorderColor = Color.FromHex("#ffe14d"), BorderWidth = pad, Radius = pad * 3, Depth = depth });
    }
}
