/*
 * Drives the immediate-mode Gui one frame at a time and checks both what the controls return and
 * what they draw. A test queues input with Pointer, Host.Type, Host.Press or AddScroll, then calls
 * Frame with a delegate that draws the controls, and then reads captured results or the draw
 * commands. Input has to be queued before the frame that should see it. Controls take their value
 * as an argument and return the new one, so tests that span several frames pass the result back
 * in.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class GuiControlTests : GuiTestBase
{
    /// <summary>
    /// Covers x 10 to 110 and y 10 to 40, so the pointer steps at (20, 20) are inside and those at
    /// (200, 200) outside.
    /// </summary>
    static readonly Rect ButtonRect = new(10, 10, 100, 30);

    /// <summary>Pointer steps, one a frame, and the frames (as 0/1) in which the button reported true.</summary>
    public static TheoryData<string, string[], string> ButtonCases => new()
    {
        { "press and release inside fires once, on the release", ["down 20 20", "up 20 20", "move 20 20"], "010" },
        { "held inside fires only when released", ["down 20 20", "move 30 20", "move 40 25", "up 40 25", "move 40 25"], "00010" },
        { "press inside, release outside does nothing", ["down 20 20", "up 200 200", "move 20 20"], "000" },
        { "press inside, wander out and back, release inside fires", ["down 20 20", "move 200 200", "move 50 20", "up 50 20"], "0001" },
        { "press outside, release inside does nothing", ["down 200 200", "move 20 20", "up 20 20"], "000" },
        { "a press and release within one frame fires", ["tap 20 20", "move 20 20"], "10" },
        { "the right and bottom edges are outside", ["tap 110 20", "tap 20 40"], "00" },
        { "the left and top edges are inside", ["tap 10 10"], "1" },
        { "hovering alone does nothing", ["move 20 20", "move 30 30"], "00" },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Button_reports_true_in_the_pass_where_a_press_that_began_over_it_is_released_over_it(string what, string[] steps, string expected)
    {
        // Collects one digit a frame, so the comparison catches a click that fires too early, too
        // late or twice, as well as one that is missing.
        var fired = new System.Text.StringBuilder();
        foreach (var step in steps)
        {
            Pointer(step);
            bool hit = false;
            Frame(() => hit = Gui.Button(ButtonRect, "OK"));
            fired.Append(hit ? '1' : '0');
        }
        Assert.True(expected == fired.ToString(), $"{what}: expected {expected}, got {fired}");
    }

    [Fact]
    public void The_first_button_to_take_a_release_uses_it_up_so_a_later_one_at_the_same_place_does_not_fire()
    {
        bool first = false, second = false;
        Pointer("down 20 20");
        // The press arrives in the first frame, before either button has been drawn. In
        // A_click_goes_only_to_the_control_on_top both are drawn once before the press, and there
        // the later one wins.
        Frame(() => { first = Gui.Button(ButtonRect, "a"); second = Gui.Button(ButtonRect, "b"); });
        Pointer("up 20 20");
        // Both results are overwritten here, so the asserts below look at the release frame alone.
        Frame(() => { first = Gui.Button(ButtonRect, "a"); second = Gui.Button(ButtonRect, "b"); });
        Assert.True(first);
        Assert.False(second);
    }

    // a menu button under a message drawn after it (or at a lower depth): a click where they overlap goes to the top one only
    public static TheoryData<string, float, float, int, int, string> CoveredCases => new()
    {
        { "in the overlap the later one takes it", 60, 30, 0, 0, "top" },
        { "beside the overlap the earlier one still works", 20, 20, 0, 0, "under" },
        { "outside both nothing fires", 300, 300, 0, 0, "" },
        { "a lower depth is on top though drawn first", 60, 30, 0, -1, "under" },
        { "a higher depth is below though drawn later", 60, 30, -1, 0, "top" },
    };

    [Theory]
    [MemberData(nameof(CoveredCases))]
    public void A_click_goes_only_to_the_control_on_top(string what, float x, float y, int topDepth, int underDepth, string expected)
    {
        // The two rectangles share x 50 to 110 and y 25 to 40. The point (60, 30) lies in that
        // overlap, while (20, 20) touches only this one.
        var under = new Rect(10, 10, 100, 30);
        var top = new Rect(50, 25, 150, 100);
        // Collects over all three frames, so a control that fires on the press, or both firing on
        // the release, would also fail the comparison.
        string fired = "";
        void Draw()
        {
            Gui.Depth = underDepth;
            if (Gui.Button(under, "under")) fired += "under";
            Gui.Depth = topDepth;
            if (Gui.Button(top, "top")) fired += "top";
        }
        // This frame only moves the pointer, so both controls have been drawn once when the press
        // comes. In the press frame the under button is called before the top one, and the earlier
        // frame is the only place where the top one has shown up by then.
        Pointer($"move {x} {y}");
        Frame(Draw);
        Pointer($"down {x} {y}");
        Frame(Draw);
        Pointer($"up {x} {y}");
        Frame(Draw);
        Assert.True(expected == fired, $"{what}: expected '{expected}', got '{fired}'");
    }

    [Fact]
    public void An_overlay_drawn_after_the_pass_while_the_game_is_suspended_gets_clicks_and_draws_on_top()
    {
        var fired = new List<bool>();
        bool gameHit = false;
        // The overlay's button has the same rectangle as the game's, so the click has two possible
        // takers.
        World.OverlayFrame += w => fired.Add(Gui.Button(ButtonRect, "close"));
        World.Suspended = true;
        foreach (var step in new[] { "down 20 20", "up 20 20" })
        {
            Pointer(step);
            Frame(() => gameHit |= Gui.Button(ButtonRect, "game"));
        }
        // Exactly two entries also show that the handler ran once a frame despite the suspension.
        Assert.Equal([false, true], fired);
        Assert.False(gameHit);
        Assert.Equal("close", DrawList.Texts.Last());
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_draws_dimmed()
    {
        bool hit = false;
        Pointer("tap 20 20");
        // Enabled is set inside the drawing delegate because Gui settings start afresh for every
        // component in a frame.
        Frame(() => { Gui.Enabled = false; hit = Gui.Button(ButtonRect, "OK"); });
        Assert.False(hit);
        Assert.True(TextCommand("OK").Color.A < 1f);
    }

    [Fact]
    public void Repeat_button_is_true_while_held_over_it()
    {
        var seen = new List<bool>();
        foreach (var step in new[] { "down 20 20", "move 25 20", "move 300 200", "up 25 20" })
        {
            Pointer(step);
            Frame(() => seen.Add(Gui.RepeatButton(ButtonRect, "gas")));
        }
        // The third step is false because the pointer has left the rectangle, the fourth because
        // the press has ended, although the pointer is back over it.
        Assert.Equal([true, true, false, false], seen);
    }

    [Fact]
    public void Button_draws_its_state_pressed_while_held_and_hover_otherwise()
    {
        var style = new GuiStyle();
        style.Normal.Fill = GuiFill.Solid(Color.Red);
        style.Hover.Fill = GuiFill.Solid(Color.Green);
        style.Active.Fill = GuiFill.Solid(Color.Blue);
        // Single fails if the button draws more than one shape or if commands of earlier frames
        // are still in the list, so each reading belongs to the latest frame.
        Color Drawn() => Commands(GuiCommandKind.Shape).Single().Color;

        Pointer("move 300 300");
        Frame(() => Gui.Button(ButtonRect, "", style));
        Assert.Equal(Color.Red, Drawn());
        Pointer("move 20 20");
        Frame(() => Gui.Button(ButtonRect, "", style));
        Assert.Equal(Color.Green, Drawn());
        Pointer("down 20 20");
        Frame(() => Gui.Button(ButtonRect, "", style));
        // The pointer is still over the button, so the pressed look has to win over the hover
        // look.
        Assert.Equal(Color.Blue, Drawn());
    }

    [Fact]
    public void A_state_left_unset_draws_as_normal_so_image_buttons_keep_their_image()
    {
        var tex = new Texture2D(8, 8);
        var style = new GuiStyle();
        // Only the normal state gets an image. The press must then reuse that texture, tinted
        // darker, and not draw an empty background.
        style.Normal.Background = tex;
        Pointer("down 20 20");
        Frame(() => Gui.Button(ButtonRect, "", style));
        var drawn = Commands(GuiCommandKind.Texture).Single();
        Assert.Same(tex, drawn.Texture);
        Assert.True(drawn.Color.R < 1f, "pressed image is darkened");
    }

    // ---------------------------------------------------------------- toggles

    [Theory]
    [InlineData(false, "tap 20 20", true)]
    [InlineData(true, "tap 20 20", false)]
    [InlineData(false, "tap 300 200", false)]
    [InlineData(true, "move 20 20", true)]
    public void Toggle_returns_its_new_state(bool value, string step, bool expected)
    {
        // Starts as the opposite of the expected state, so the test fails if the delegate never
        // runs.
        bool result = !expected;
        Pointer(step);
        Frame(() => { Gui.Changed = false; result = Gui.Toggle(ButtonRect, value, "Low"); });
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Toggle_sets_changed_only_when_flipped_and_draws_its_on_state()
    {
        var style = new GuiStyle();
        style.Normal.Fill = GuiFill.Solid(Color.Red);
        style.OnNormal.Fill = GuiFill.Solid(Color.Green);
        // Starts as true so that the first assert proves the frame ran and left Changed cleared.
        bool changed = true;
        Pointer("move 300 300");
        Frame(() => { Gui.Changed = false; Gui.Toggle(ButtonRect, true, "x", style); changed = Gui.Changed; });
        Assert.False(changed);
        Assert.Equal(Color.Green, Commands(GuiCommandKind.Shape).Single().Color);
        Pointer("tap 20 20");
        // The toggle is handed true again, so the tap turns it off. Changed is reset just before
        // the call, and only this toggle can have set it.
        Frame(() => { Gui.Changed = false; Gui.Toggle(ButtonRect, true, "x", style); changed = Gui.Changed; });
        Assert.True(changed);
    }

    // ---------------------------------------------------------------- slider

    // slider at (100, 100, 240, 20) with the default 14-unit thumb: the thumb centre travels 107..333
    [Theory]
    [InlineData(107f, 100f)]
    [InlineData(333f, 1000f)]
    [InlineData(220f, 550f)]
    [InlineData(101f, 100f)]   // left of the travel: clamped to the left end
    [InlineData(339f, 1000f)]  // right of the travel: clamped to the right end
    public void Slider_press_on_the_track_maps_the_position_to_the_range(float x, float expected)
    {
        float value = 0;
        Pointer($"tap {x} 110");
        // The position is taken as a share of the 226 units of travel: x 220 gives (220 - 107) /
        // 226 = 0.5, and 100 + 0.5 * 900 = 550. The value passed in is 100 each time, so the other
        // results must come from the press.
        Frame(() => value = Gui.HorizontalSlider(new Rect(100, 100, 240, 20), 100f, 100f, 1000f));
        Near(expected, value, 0.5f);
    }

    [Theory]
    [InlineData(50f, 100f, 1000f, 100f)]
    [InlineData(5000f, 100f, 1000f, 1000f)]
    [InlineData(float.NaN, 100f, 1000f, 100f)]
    [InlineData(0.5f, 1f, 0f, 0.5f)]   // a reversed range works too
    [InlineData(3f, 1f, 0f, 1f)]
    [InlineData(7f, 2f, 2f, 2f)]      // an empty range gives its only value
    public void Slider_clamps_the_value_it_is_given(float value, float left, float right, float expected)
    {
        // Lies outside all the ranges tested, so a delegate that never ran can't pass for a
        // result.
        float result = -1;
        // Keeps the pointer away from the slider, so the result comes from clamping alone. NaN
        // falls back to the left value, and 3 in the range 1 to 0 ends at 1, the nearer end.
        Pointer("move 400 300");
        Frame(() => result = Gui.HorizontalSlider(new Rect(100, 100, 240, 20), value, left, right));
        Near(expected, result, 1e-4f);
    }

    [Fact]
    public void Slider_drag_follows_the_pointer_and_stops_at_the_ends()
    {
        float value = 100f;
        // Stores the result for the next frame, as a game would; without that the drag would
        // restart from 100 in each frame.
        void F() => value = Gui.HorizontalSlider(new Rect(100, 100, 240, 20), value, 100f, 1000f);
        Pointer("down 107 110"); // on the thumb at the left end: no jump
        Frame(F);
        Near(100f, value, 0.5f);
        Pointer("move 220 300");  // dragging ignores the vertical position
        Frame(F);
        Near(550f, value, 0.5f);
        Pointer("move 900 110");
        Frame(F);
        Near(1000f, value, 0.01f);
        Pointer("up 900 110");
        // The release needs a frame of its own before the pointer moves on, or the next move would
        // still count as part of the drag.
        Frame(F);
        Pointer("move 107 110");  // released: moving no longer drags
        Frame(F);
        Near(1000f, value, 0.01f);
    }

    [Fact]
    public void Slider_reversed_range_maps_left_to_left_value()
    {
        float value = 0;
        Pointer("tap 107 110");
        // The tap is at the start of the travel, which stands for the left value, 1. Sorting the
        // two ends into minimum and maximum would give 0 here.
        Frame(() => value = Gui.HorizontalSlider(new Rect(100, 100, 240, 20), 0.5f, 1f, 0f));
        Near(1f, value, 1e-3f);
    }

    // ---------------------------------------------------------------- text field

    static readonly Rect FieldRect = new(180, 150, 120, 25);

    /// <summary>
    /// Draws the field for one frame and returns its text. Callers pass the result in again, so
    /// edits build up from frame to frame; typing and clicks must be queued before the call.
    /// </summary>
    string Field(string text, int maxLength = -1)
    {
        string result = text;
        Frame(() => result = Gui.TextField(FieldRect, text, maxLength));
        return result;
    }

    [Fact]
    public void Text_field_takes_typing_only_after_a_click_gives_it_focus()
    {
        string text = "";
        // Typed without focus, these letters must be lost and not kept for later: the final text
        // holds only what was typed after the click.
        Host.Type("abc");
        text = Field(text);
        Assert.Equal("", text);

        Pointer("tap 200 160");
        // This frame lets the click give the field its focus before any typing is queued.
        text = Field(text);
        Host.Type("Ник");
        text = Field(text);
        Host.Type(" 1");
        text = Field(text);
        Assert.Equal("Ник 1", text);
    }

    [Fact]
    public void Text_field_backspace_deletes_the_last_character_and_stops_at_empty()
    {
        string text = "ab";
        Pointer("tap 299 160"); // caret after the last character
        text = Field(text);
        // Three presses for two characters: the last one meets an empty text and must change
        // nothing.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            Host.Press(KeyCode.Backspace);
            text = Field(text);
        }
        Assert.Equal("", text);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Escape)]
    public void Text_field_return_ends_editing(KeyCode key)
    {
        string text = "";
        Pointer("tap 200 160");
        text = Field(text);
        Host.Type("a");
        // The letter and the key reach the field in the same frame. The letter is still taken,
        // with Escape too, and only the "b" of the next frame is refused.
        Host.Press(key);
        text = Field(text);
        Host.Type("b");
        text = Field(text);
        Assert.Equal("a", text);
    }

    [Fact]
    public void Text_field_click_elsewhere_ends_editing()
    {
        string text = "";
        Pointer("tap 200 160");
        text = Field(text);
        Pointer("tap 10 10");
        text = Field(text);
        Host.Type("x");
        text = Field(text);
        Assert.Equal("", text);
        Assert.False(Gui.HasKeyboardFocus);
    }

    [Fact]
    public void Text_field_loses_focus_when_it_is_not_drawn()
    {
        string text = "";
        Pointer("tap 200 160");
        text = Field(text);
        // A frame without the field is enough to drop its focus, so the typing after it goes
        // nowhere even though the field is drawn again.
        Frame(() => { });
        Host.Type("x");
        text = Field(text);
        Assert.Equal("", text);
    }

    [Fact]
    public void Text_field_keeps_to_its_maximum_length_and_drops_control_characters()
    {
        string text = "ab";
        Pointer("tap 299 160");
        text = Field(text, 4);
        Host.Type("c\td\u0001ef");
        text = Field(text, 4);
        Assert.Equal("abcd", text);
    }

    [Fact]
    public void Only_the_clicked_of_two_text_fields_gets_the_typing()
    {
        string a = "", b = "";
        void Both() { a = Gui.TextField(new Rect(10, 10, 100, 20), a); b = Gui.TextField(new Rect(10, 50, 100, 20), b); }
        // The fields cover y 10 to 30 and y 50 to 70, so this click falls in the second.
        Pointer("tap 20 60");
        Frame(Both);
        Host.Type("z");
        Frame(Both);
        Assert.Equal(("", "z"), (a, b));
    }

    [Fact]
    public void Focus_control_by_name_gives_a_field_the_keyboard()
    {
        string text = "";
        // The request is made while no field of that name is drawn, and it has to last until the
        // next frame, where the field appears and takes the focus. The name is given again right
        // before the field in each frame.
        Frame(() => Gui.FocusControl("name"));
        Frame(() => { Gui.SetNextControlName("name"); text = Gui.TextField(FieldRect, text); });
        Host.Type("q");
        Frame(() => { Gui.SetNextControlName("name"); text = Gui.TextField(FieldRect, text); });
        Assert.Equal("q", text);
        Assert.Equal("name", Gui.GetNameOfFocusedControl());
    }

    // ---------------------------------------------------------------- groups and scroll views

    static readonly Rect ScrollPos = new(15, 100, 450, 160);
    /// <summary>
    /// The content is 830 high in a view of 160, which leaves 670 as the largest scroll offset.
    /// </summary>
    static readonly Rect ScrollView = new(0, 0, 450, 830);

    [Fact]
    public void Scroll_view_clips_its_content_to_the_view()
    {
        Frame(() =>
        {
            Gui.BeginScrollView(ScrollPos, Vector2.Zero, ScrollView);
            Gui.Label(new Rect(5, 5, 128, 25), "row0");
            Gui.EndScrollView();
        });
        var text = TextCommand("row0");
        // The view's corner, the label's place in the content and a padding of 2 add up to the
        // position; the padding also takes 4 off the label's 128 by 25.
        Near(new Rect(15 + 5 + 2, 100 + 5 + 2, 124, 21), text.Rect);
        // the vertical scrollbar takes the right edge; content is clipped to the rest
        Near(new Rect(15, 100, 440, 160), text.Clip);
    }

    [Fact]
    public void Scroll_view_hides_content_outside_and_ignores_clicks_there()
    {
        bool hit = false;
        Pointer("tap 20 400"); // below the view, where a row at y 300 would be unscrolled
        Frame(() =>
        {
            Gui.BeginScrollView(ScrollPos, Vector2.Zero, ScrollView);
            // Unscrolled, this button would stand at y 395 to 420 on screen, right under the
            // pointer, but the view ends at y 260. Only the clipping keeps the click away from it.
            hit = Gui.Button(new Rect(0, 295, 90, 25), "far");
            Gui.EndScrollView();
        });
        Assert.False(hit);
        Assert.DoesNotContain("far", DrawList.Texts);
    }

    [Fact]
    public void Scrolled_content_moves_up_and_its_buttons_are_hit_where_they_show()
    {
        bool hit = false;
        Pointer("tap 20 110"); // top of the view
        Frame(() =>
        {
            Gui.BeginScrollView(ScrollPos, new Vector2(0, 300), ScrollView);
            // With the offset of 300 the button shows at y 105 to 130, where the pointer is at
            // 110.
            hit = Gui.Button(new Rect(0, 305, 90, 25), "row10");
            Gui.EndScrollView();
        });
        Assert.True(hit);
        Assert.Equal(105f, TextCommand("row10").Rect.Y - 3f); // 100 + 305 - 300, plus the button's padding of 3
    }

    [Theory]
    [InlineData(-1f, 0f, 20f)]     // one notch down scrolls the content up
    [InlineData(-3f, 0f, 60f)]
    [InlineData(1f, 0f, 0f)]       // already at the top
    [InlineData(-100f, 0f, 670f)]  // clamped at the end: 830 - 160
    [InlineData(2f, 100f, 60f)]
    public void Mouse_wheel_over_the_view_scrolls_it(float wheel, float start, float expected)
    {
        var scroll = new Vector2(0, start);
        MouseAt(100, 150);
        Host.Input.AddScroll(wheel);
        Frame(() => { scroll = Gui.BeginScrollView(ScrollPos, scroll, ScrollView); Gui.EndScrollView(); });
        // One notch is 20 units, and a positive wheel value scrolls back: 100 - 2 * 20 = 60.
        Near(expected, scroll.Y);
    }

    [Fact]
    public void Mouse_wheel_outside_the_view_does_not_scroll_it()
    {
        var scroll = Vector2.Zero;
        // Inside the view's width but below its bottom edge at y 260.
        MouseAt(100, 300);
        Host.Input.AddScroll(-2);
        Frame(() => { scroll = Gui.BeginScrollView(ScrollPos, scroll, ScrollView); Gui.EndScrollView(); });
        Assert.Equal(Vector2.Zero, scroll);
    }

    [Fact]
    public void Dragging_the_scrollbar_thumb_scrolls_the_content()
    {
        var scroll = Vector2.Zero;
        void F() { scroll = Gui.BeginScrollView(ScrollPos, scroll, ScrollView); Gui.EndScrollView(); }
        Pointer("down 460 105"); // the thumb sits at the top of the bar at x 455..465
        Frame(F);
        Assert.Equal(0f, scroll.Y);
        Pointer("move 460 700"); // far below: clamped at the end
        Frame(F);
        Near(670f, scroll.Y);
        Pointer("up 460 700");
        Frame(F);
    }

    [Fact]
    public void Groups_offset_and_clip_what_they_contain()
    {
        bool hit = false;
        Pointer("tap 215 215");
        Frame(() =>
        {
            Gui.BeginGroup(new Rect(200, 200, 50, 50));
            // On screen the button starts at (210, 210) and is 100 wide and high, but the group
            // cuts it off at 250. Its caption is centred near (260, 260), so the button can be
            // clicked while the caption isn't drawn.
            hit = Gui.Button(new Rect(10, 10, 100, 100), "b");
            Gui.EndGroup();
        });
        Assert.True(hit);
        Assert.All(DrawList.Commands, c => Near(new Rect(200, 200, 50, 50), c.Clip));
        Assert.DoesNotContain("b", DrawList.Texts); // the centred caption lies outside the group
        Pointer("tap 255 215"); // inside the button but outside the group
        Frame(() =>
        {
            Gui.BeginGroup(new Rect(200, 200, 50, 50));
            hit = Gui.Button(new Rect(10, 10, 100, 100), "b");
            Gui.EndGroup();
        });
        Assert.False(hit);
    }

    // ---------------------------------------------------------------- drawing

    [Fact]
    public void Labels_wrap_words_inside_their_rectangle_and_align_lines()
    {
        var style = new GuiStyle { WordWrap = true, FontSize = 10, Alignment = TextAnchor.UpperCenter };
        Frame(() => Gui.Label(new Rect(0, 0, 60, 100), "one two three four five six", style));
        var text = TextCommand("one two three four five six");
        Assert.True(text.Lines!.Length > 1);
        foreach (var line in text.Lines)
        {
            Assert.True(line.Width <= 60.01f, $"line '{line.Text}' is {line.Width} wide");
            // Centred lines of any width share the middle of the 60-unit rectangle, at 30.
            Near(30f, line.X + line.Width / 2, 1f);
        }
        // Joining the lines with spaces must give the whole sentence back, so wrapping loses no
        // word and keeps no space at a break.
        Assert.Equal("one two three four five six", string.Join(" ", text.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Text_size_follows_the_matrix_scale_in_pixels()
    {
        var style = new GuiStyle { FontSize = 12 };
        Frame(() => { Gui.Matrix = Matrix4x4.CreateScale(2f, 2.5f, 1f); Gui.Label(new Rect(10, 10, 100, 20), "big", style); });
        var text = TextCommand("big");
        // The font follows the vertical scale, 12 * 2.5 = 30; the horizontal one would give 24.
        // The rectangle below scales each axis by its own factor.
        Near(30f, text.FontSize);
        Near(new Rect(20, 25, 200, 50), text.Rect);
    }

    [Fact]
    public void Gui_settings_start_afresh_for_every_component()
    {
        var second = new GameObject("second").AddComponent<GuiProbe>();
        Color seen = default;
        Matrix4x4 matrix = default;
        second.draw = () => { seen = Gui.Color; matrix = Gui.Matrix; };
        // Leaves a colour, a matrix and an open group behind on purpose; none of the first two may
        // reach the component drawn next.
        Frame(() => { Gui.Color = Color.Red; Gui.Matrix = Matrix4x4.CreateScale(3f); Gui.BeginGroup(new Rect(0, 0, 10, 10)); });
        Assert.Equal(Color.White, seen);
        Assert.Equal(Matrix4x4.Identity, matrix);
    }

    [Fact]
    public void Later_draws_are_on_top_unless_depth_says_otherwise()
    {
        var second = new GameObject("second").AddComponent<GuiProbe>();
        second.draw = () => Gui.Label(new Rect(0, 0, 50, 20), "second");
        Frame(() => Gui.Label(new Rect(0, 0, 50, 20), "first"));
        // The list runs from bottom to top, so the last text is the one in front.
        Assert.Equal(["first", "second"], DrawList.Texts);
        // A depth of 1 puts the first label behind the second, which has the default 0, so the
        // order stays the same.
        Frame(() => { Gui.Depth = 1; Gui.Label(new Rect(0, 0, 50, 20), "first"); });
        Assert.Equal(["first", "second"], DrawList.Texts);
        second.draw = () => { Gui.Depth = 5; Gui.Label(new Rect(0, 0, 50, 20), "second"); };
        Frame(() => Gui.Label(new Rect(0, 0, 50, 20), "first"));
        Assert.Equal(["second", "first"], DrawList.Texts);
    }

    [Fact]
    public void Draw_texture_fits_and_crops_by_scale_mode()
    {
        var tex = new Texture2D(200, 100);
        Frame(() =>
        {
            Gui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.StretchToFill);
            Gui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.ScaleToFit);
            Gui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.ScaleAndCrop);
        });
        var t = Commands(GuiCommandKind.Texture);
        Near(new Rect(0, 0, 100, 100), t[0].Rect);
        // Fitting halves the 200 by 100 image to 100 by 50 and centres it, with 25 free above and
        // below.
        Near(new Rect(0, 25, 100, 50), t[1].Rect);
        Near(new Rect(0, 0, 100, 100), t[2].Rect);
        // Cropping keeps the full height and shows 100 of the 200 units of width: the middle half,
        // from u 0.25 to 0.75.
        Near(new Rect(0.25f, 0, 0.5f, 1), t[2].Uv);
    }

    [Fact]
    public void Nine_slice_backgrounds_keep_their_borders_unstretched()
    {
        var tex = new Texture2D(32, 32);
        var style = new GuiStyle { Border = new RectOffset(8, 8, 8, 8) };
        style.Normal.Background = tex;
        Frame(() => Gui.Box(new Rect(0, 0, 100, 40), "", style));
        var parts = Commands(GuiCommandKind.Texture);
        Assert.Equal(9, parts.Count);
        Near(new Rect(0, 0, 8, 8), parts[0].Rect);
        // A border of 8 on a 32-pixel texture is a quarter of it, hence 0.25 in UV units.
        Near(new Rect(0, 0, 0.25f, 0.25f), parts[0].Uv);
        // Part 4 is the centre, the one piece stretched both ways: 100 - 16 = 84 wide and 40 - 16
        // = 24 high.
        Near(new Rect(8, 8, 84, 24), parts[4].Rect);
    }

    [Fact]
    public void Default_skin_buttons_are_rounded_and_shaded_and_change_on_hover_and_press()
    {
        // Picks out the button's body as the first shape that is both rounded and bordered,
        // whatever other shapes the skin draws.
        Color Body() => Commands(GuiCommandKind.Shape).Where(s => s.Radius > 0 && s.BorderWidth > 0).Select(s => s.Color).First();
        Pointer("move 300 300");
        Frame(() => Gui.Button(ButtonRect, "Career"));
        var normal = Commands(GuiCommandKind.Shape).First(s => s.BorderWidth > 0);
        Assert.True(normal.Radius > 0);
        // Two different colours in one shape are what makes the shading.
        Assert.NotEqual(normal.Color, normal.Color2);
        Pointer("move 20 20");
        Frame(() => Gui.Button(ButtonRect, "Career"));
        var hover = Body();
        Pointer("down 20 20");
        Frame(() => Gui.Button(ButtonRect, "Career"));
        var pressed = Body();
        Assert.NotEqual(normal.Color, hover);
        Assert.NotEqual(hover, pressed);
        Assert.Equal(TextAnchor.MiddleCenter, TextCommand("Career").Alignment);
    }

    [Fact]
    public void Shape_tessellation_covers_the_rectangle_with_the_gradient()
    {
        var cmd = new GuiDrawCommand
        {
            Kind = GuiCommandKind.Shape, Rect = new Rect(10, 20, 100, 40), Color = Color.White, Color2 = Color.Black,
            Radius = 8, BorderWidth = 2, BorderColor = Color.Red,
        };
        var tris = new List<GuiVertex>();
        GuiDrawList.Tessellate(cmd, tris);
        Assert.Equal(0, tris.Count % 3);
        Assert.All(tris, v => Assert.True(v.Position.X >= 9.99f && v.Position.X <= 110.01f && v.Position.Y >= 19.99f && v.Position.Y <= 60.01f));
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var (a, b, c) = (tris[i].Position, tris[i + 1].Position, tris[i + 2].Position);
            // Half the absolute cross product is the triangle's area, whichever way round its
            // corners run. Overlaps count twice, so a border laid over the fill, and not beside
            // it, would push the sum well past the tolerance.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // The four corners together lose (4 - π) * 8², about 55, which leaves about 3945 of 4000.
        // The tolerance of 8 leaves room for arcs made of straight pieces.
        float expected = 100 * 40 - (4 - MathF.PI) * 64; // rounded corners cut a little off
        Near(expected, area, 8f);
    }
}
