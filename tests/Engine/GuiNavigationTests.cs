/*
 * Drives keyboard and gamepad focus over immediate-mode controls and over a retained button. The
 * focus tests park the mouse away from the controls, draw a first frame, then alternate one input
 * with one drawn frame. The first key only makes the focus visible; later ones move it or press
 * the focused control. A button reports a press through its return value, so tests mostly learn
 * where the focus is by pressing and seeing which name fires. For the step lists in Walks, RunGrid
 * does this with Apply for the input and DrawGrid for the frame.
 */
namespace Derby.Engine.Tests;

public class GuiNavigationTests : GuiTestBase
{
    // a b c
    // d e f
    //   g      (wide, under e)
    static readonly (string Name, Rect Rect)[] Grid =
    {
        ("a", new Rect(20, 20, 80, 30)), ("b", new Rect(120, 20, 80, 30)), ("c", new Rect(220, 20, 80, 30)),
        ("d", new Rect(20, 80, 80, 30)), ("e", new Rect(120, 80, 80, 30)), ("f", new Rect(220, 80, 80, 30)),
        ("g", new Rect(100, 150, 120, 30)),
    };

    /// <summary>
    /// Counts the "mouse" steps so that each one ends at a new height: 290, then 289 and so on. A
    /// step that repeated the last position would be no movement. At x = 400 the pointer stays
    /// right of the grid, which ends at 300.
    /// </summary>
    int mouseMoves;

    /// <summary>Applies a step: a key name tapped, "pad:DpadDown", "stick:x,y" (held one frame), or "mouse" (moved).</summary>
    void Apply(string step)
    {
        if (step == "mouse") { MouseAt(400, 290 - mouseMoves++); return; }
        if (step.StartsWith("stick:", StringComparison.Ordinal))
        {
            // The invariant culture keeps "0.9" readable on machines whose decimal separator is a
            // comma. Axis 0 is horizontal and axis 1 vertical; RunGrid sets both back after the
            // frame.
            var v = step[6..].Split(',');
            Host.Input.SetPadAxis(0, float.Parse(v[0], System.Globalization.CultureInfo.InvariantCulture));
            Host.Input.SetPadAxis(1, float.Parse(v[1], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // The rest of the step completes a KeyCode name: "pad:DpadDown" gives JoystickDpadDown and
        // "pad:Button0" gives JoystickButton0. A name that does not exist throws and fails the
        // test.
        if (step.StartsWith("pad:", StringComparison.Ordinal)) { Host.Press(Enum.Parse<KeyCode>("Joystick" + step[4..])); return; }
        // Shift is held rather than tapped, so it is still down while the frame handles Tab;
        // RunGrid releases it afterwards.
        if (step == "ShiftTab") { Host.KeyDown(KeyCode.LeftShift); Host.Press(KeyCode.Tab); return; }
        Assert.True(KeyNames.TryParse(step, out var key), step);
        Host.Press(key);
    }

    /// <summary>
    /// Plays the steps with one frame each and returns the names of the pressed buttons in order,
    /// joined by commas, or "" when nothing was pressed. The frame before the loop draws the grid
    /// once, so the first step meets controls that already exist.
    /// </summary>
    string RunGrid(string[] steps, string? preferred = null, string? disabled = null)
    {
        MouseAt(400, 300);
        Frame(() => DrawGrid(preferred, disabled));
        var fired = new List<string>();
        foreach (var step in steps)
        {
            Apply(step);
            Frame(() => fired.AddRange(DrawGrid(preferred, disabled)));
            // Stick and shift are released after every step; otherwise a "return" that follows a
            // stick step would be handled with the stick still pushed.
            Host.Input.SetPadAxis(0, 0); Host.Input.SetPadAxis(1, 0);
            Host.KeyUp(KeyCode.LeftShift);
        }
        return string.Join(",", fired);
    }

    static List<string> DrawGrid(string? preferred, string? disabled)
    {
        var fired = new List<string>();
        foreach (var (name, rect) in Grid)
        {
            // FocusByDefault marks the next control drawn, so it has to come before the button it
            // is meant for.
            if (name == preferred) Gui.FocusByDefault();
            Gui.Enabled = name != disabled;
            if (Gui.Button(rect, name)) fired.Add(name);
            // Enabled applies to whatever is drawn next, so it is put back before another control
            // can inherit it.
            Gui.Enabled = true;
        }
        return fired;
    }

    /// <summary>
    /// Columns are the description, the steps, the control that asks for the first focus, the
    /// disabled control, and the expected presses. Remember that the first key moves nothing:
    /// "down, right, down, down, enter" shows a, then goes to b, e and g, and presses g. In the
    /// mouse row the focus is on b when it is hidden; the first enter shows it there again and only
    /// the second presses it, hence a single "b".
    /// </summary>
    public static TheoryData<string, string[], string?, string?, string> Walks => new()
    {
        { "the first key only shows the focus, on the first control", ["down", "enter"], null, null, "a" },
        { "down goes to the control below", ["down", "down", "enter"], null, null, "d" },
        { "right twice along the row", ["right", "right", "right", "space"], null, null, "c" },
        { "down from the middle row reaches the wide control under it", ["down", "right", "down", "down", "enter"], null, null, "g" },
        { "up from the wide control goes to the one above its middle", ["down", "down", "down", "up", "enter"], null, null, "e" },
        { "no control further on: the focus stays", ["down", "left", "up", "enter"], null, null, "a" },
        { "tab walks in reading order", ["tab", "tab", "tab", "tab", "enter"], null, null, "d" },
        { "shift-tab walks back and wraps", ["tab", "ShiftTab", "enter"], null, null, "g" },
        { "the pad's d-pad and A", ["pad:DpadDown", "pad:DpadRight", "pad:DpadDown", "pad:Button0"], null, null, "e" },
        { "the pad's stick (y down is positive)", ["stick:0,0.9", "stick:0.9,0", "stick:0,0.9", "return"], null, null, "e" },
        { "a small stick movement does nothing", ["stick:0,0.9", "stick:0.3,0", "return"], null, null, "a" },
        { "return before any key shows the focus and presses nothing", ["return"], null, null, "" },
        { "the mouse hides the focus and the next key only shows it again", ["down", "right", "mouse", "enter", "enter"], null, null, "b" },
        { "a window's default control takes the first focus", ["down", "enter"], "e", null, "e" },
        { "a disabled control is passed over", ["down", "right", "enter"], null, "b", "c" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Keys_and_pad_move_the_focus_spatially_and_press_the_focused_button(string what, string[] steps, string? preferred, string? disabled, string expected)
    {
        Assert.True(expected == RunGrid(steps, preferred, disabled), $"{what}: expected '{expected}', got '{RunGrid(steps, preferred, disabled)}'");
    }

    [Fact]
    public void Held_arrow_repeats_after_a_pause()
    {
        // Eight buttons leave room below b2 for the repeats to travel. The variable focused
        // changes only when a button is pressed, so Return is used to read the position.
        var buttons = Enumerable.Range(0, 8).Select(i => new Rect(20, 10 + i * 36, 100, 30)).ToArray();
        int focused = -1;
        void Draw()
        {
            for (int i = 0; i < buttons.Length; i++) if (Gui.Button(buttons[i], "b" + i)) focused = i;
        }
        MouseAt(400, 300);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);      // shows the focus on b0
        Host.KeyDown(KeyCode.DownArrow); Frame(Draw);     // b1 at once
        Host.RunFor(0.2f);                                // still b1: no repeat yet
        Host.KeyUp(KeyCode.DownArrow);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal(1, focused);
        Host.KeyDown(KeyCode.DownArrow); Frame(Draw);     // b2
        Host.RunFor(0.7f);                                // repeats carry it further
        Host.KeyUp(KeyCode.DownArrow);
        Host.Press(KeyCode.Return); Frame(Draw);
        // From b2 at least two repeats must have fired within 0.7 seconds. The exact count is left
        // open, so the test does not depend on the repeat rate.
        Assert.True(focused >= 4, $"held arrow reached b{focused}");
    }

    [Fact]
    public void The_focus_ring_is_drawn_only_while_keys_are_in_use()
    {
        // The ring is recognised by its border colour alone; a change of that colour in the engine
        // has to be made here too.
        int Rings() => Commands(GuiCommandKind.Shape).Count(c => c.BorderColor == Color.FromHex("#ffe14d"));
        MouseAt(400, 300);
        Frame(() => Gui.Button(Grid[0].Rect, "a"));
        Assert.Equal(0, Rings());
        Host.Press(KeyCode.DownArrow);
        Frame(() => Gui.Button(Grid[0].Rect, "a"));
        Assert.Equal(1, Rings());
        var ring = Commands(GuiCommandKind.Shape).Single(c => c.BorderColor == Color.FromHex("#ffe14d")).Rect;
        // The button covers 20 to 100 across and 20 to 50 down, and the ring must lie outside it
        // on all four sides.
        Assert.True(ring.X < 20 && ring.Y < 20 && ring.XMax > 100 && ring.YMax > 50, $"ring {ring} around the button");
        MouseAt(300, 200);
        Frame(() => Gui.Button(Grid[0].Rect, "a"));
        Assert.Equal(0, Rings());
    }

    [Fact]
    public void Toggle_slider_and_text_field_answer_the_keys()
    {
        bool on = false;
        float value = 0.5f;
        string text = "";
        void Draw()
        {
            on = Gui.Toggle(new Rect(20, 20, 100, 20), on, "on");
            value = Gui.HorizontalSlider(new Rect(20, 60, 200, 20), value, 0f, 1f);
            text = Gui.TextField(new Rect(20, 100, 200, 20), text);
        }
        MouseAt(400, 300);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);     // shows focus on the toggle
        Host.Press(KeyCode.Space); Frame(Draw);
        Assert.True(on);
        Host.Press(KeyCode.DownArrow); Frame(Draw);     // the slider
        Host.Press(KeyCode.RightArrow); Frame(Draw);
        Host.Press(KeyCode.RightArrow); Frame(Draw);
        // Two presses take the slider from 0.5 to 0.6, so one key step is 0.05 on this range of 0
        // to 1; the press to the left then gives 0.55.
        Near(0.6f, value, 1e-4f);
        Host.Press(KeyCode.LeftArrow); Frame(Draw);
        Near(0.55f, value, 1e-4f);
        Host.Press(KeyCode.DownArrow); Frame(Draw);     // the field: typing goes straight in
        // The caret stands after "ab c"; one step left puts it before the c, so the x typed next
        // gives "ab xc". The space is taken as text here, although it pressed the toggle earlier.
        Host.Type("ab c"); Frame(Draw);
        Host.Press(KeyCode.LeftArrow); Frame(Draw);    // moves the caret, not the focus
        Host.Type("x"); Frame(Draw);
        Assert.Equal("ab xc", text);
        Host.Press(KeyCode.UpArrow); Frame(Draw);       // leaves the field for the slider
        // With the focus back on the slider, typed characters must no longer reach the field.
        Host.Type("z"); Frame(Draw);
        Assert.Equal("ab xc", text);
        Assert.False(Gui.HasKeyboardFocus);
    }

    [Fact]
    public void When_the_focused_control_goes_away_the_focus_moves_to_a_control_of_what_replaced_it()
    {
        int window = 0;
        string fired = "";
        void Draw()
        {
            if (window == 0) { if (Gui.Button(new Rect(20, 20, 100, 30), "open")) window = 1; }
            else
            {
                // Drawn before "ok" on purpose: without the FocusByDefault call that follows it,
                // the first control drawn could pass for the right choice.
                if (Gui.Button(new Rect(300, 250, 100, 30), "far")) fired = "far";
                Gui.FocusByDefault();
                if (Gui.Button(new Rect(300, 20, 100, 30), "ok")) fired = "ok";
            }
        }
        MouseAt(400, 300);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal(1, window);
        // The press changes window while the frame is being drawn, so the new controls need a
        // frame of their own before Return can reach them.
        Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal("ok", fired);
    }

    [Fact]
    public void Back_is_taken_once_a_frame()
    {
        var taken = new List<bool>();
        Host.Press(KeyCode.Escape);
        // The first call uses the press up, so a second caller in the same frame gets false, and
        // so does the next frame without a new press. The pad's button 1 counts as back, like
        // Escape.
        Frame(() => { taken.Add(Gui.TakeBack()); taken.Add(Gui.TakeBack()); });
        Frame(() => taken.Add(Gui.TakeBack()));
        Host.Press(KeyCode.JoystickButton1);
        Frame(() => taken.Add(Gui.TakeBack()));
        Assert.Equal(new[] { true, false, false, true }, taken);
    }

    [Fact]
    public void Controls_that_are_not_navigable_take_no_focus()
    {
        string fired = "";
        void Draw()
        {
            Gui.Navigable = false;
            if (Gui.Button(new Rect(20, 20, 100, 30), "pedal")) fired += "pedal";
            Gui.Navigable = true;
            if (Gui.Button(new Rect(20, 200, 100, 30), "menu")) fired += "menu";
        }
        MouseAt(400, 300);
        Frame(Draw);
        Host.Press(KeyCode.UpArrow); Frame(Draw);
        // The first key shows the focus on "menu". The second would move up to "pedal" if that
        // took part in navigation; instead the focus stays.
        Host.Press(KeyCode.UpArrow); Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal("menu", fired);
    }

    [Fact]
    public void A_button_under_one_drawn_over_it_takes_no_focus()
    {
        string fired = "";
        void Draw()
        {
            if (Gui.Button(new Rect(20, 20, 100, 30), "under")) fired += "under";
            // The dialog covers 10 to 210 across and 10 to 70 down, so the earlier button lies
            // wholly beneath it. Down shows the focus on the dialog and up finds nothing else to
            // go to.
            if (Gui.Button(new Rect(10, 10, 200, 60), "dialog")) fired += "dialog";
            if (Gui.Button(new Rect(20, 200, 100, 30), "below")) fired += "below";
        }
        MouseAt(470, 310);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);
        Host.Press(KeyCode.UpArrow); Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal("dialog", fired);
        // "below" is 100 wide too, so the top edge is needed to single out the covered button.
        var under = Gui.Controls(World).Single(c => c.Rect.Width == 100 && c.Rect.Y == 20);
        Assert.False(under.Navigable);
    }

    [Fact]
    public void Keys_reach_buttons_scrolled_out_of_view_and_the_view_follows()
    {
        var scroll = System.Numerics.Vector2.Zero;
        string fired = "";
        void Draw()
        {
            scroll = Gui.BeginScrollView(new Rect(20, 20, 200, 100), scroll, new Rect(0, 0, 180, 300));
            for (int i = 0; i < 10; i++)
                if (Gui.Button(new Rect(5, 5 + i * 30, 150, 25), "row" + i)) fired += "row" + i;
            Gui.EndScrollView();
        }
        MouseAt(470, 310);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);          // shows the focus on row0
        for (int i = 0; i < 7; i++) { Host.Press(KeyCode.DownArrow); Frame(Draw); }
        // One more frame lets the offset that follows the focus come back through BeginScrollView
        // before it is checked.
        Frame(Draw);
        // Row 7 covers 215 to 240 of the content and the view is 100 high, so an offset of at
        // least 140 is needed to show it whole.
        Assert.True(scroll.Y > 100, $"the view did not follow: {scroll.Y}");
        // The focused rectangle is in screen coordinates, where the view covers 20 to 120 down,
        // not in those of the scrolled content.
        var ring = Gui.FocusedRect(World)!.Value;
        Assert.True(ring.Y >= 20 && ring.YMax <= 120, $"the focused row at {ring} is not in the view");
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal("row7", fired);
        for (int i = 0; i < 7; i++) { Host.Press(KeyCode.UpArrow); Frame(Draw); }
        Frame(Draw);
        // Row 0 starts at 5 in the content, so an offset of up to 5 still shows all of it.
        Assert.True(scroll.Y <= 5f, $"back at the top the view shows row0: {scroll.Y}");
    }

    [Fact]
    public void A_retained_button_is_focused_and_pressed_like_the_others()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var go = canvas.CreateChild("button");
        go.AddComponent<UiRect>().SetRect(300, 200, 100, 40);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        string fired = "";
        void Draw() { if (Gui.Button(new Rect(20, 20, 100, 30), "imgui")) fired += "imgui"; }
        MouseAt(470, 310);
        Frame(Draw);
        Host.Press(KeyCode.DownArrow); Frame(Draw);   // shows the focus on the top one
        // The retained button lies below and to the right, so this key has to cross from one kind
        // of GUI to the other; the up key later crosses back.
        Host.Press(KeyCode.DownArrow); Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal(1, clicks);
        Assert.Equal("", fired);
        Host.Press(KeyCode.UpArrow); Frame(Draw);
        Host.Press(KeyCode.Return); Frame(Draw);
        Assert.Equal("imgui", fired);
    }
}
