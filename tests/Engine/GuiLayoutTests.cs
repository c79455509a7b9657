/*
 * Checks the rectangles that automatic layout gives to labels, buttons, rows, areas and scroll
 * views on a 480 x 320 screen. A test passes its drawing code to Run, which plays it through Frame
 * from the base class and returns what that code noted from GuiLayout.LastRect right after a
 * control. Space that depends on controls drawn later, as with FlexibleSpace, settles on a second
 * pass, so those tests ask for two frames. Expected numbers are built from the text height, the
 * style padding and the 4-unit margins.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class GuiLayoutTests : GuiTestBase
{
    // default skin: labels and buttons keep 4 units to their neighbours; a line of 12-unit text is 12 high
    const float Line = 12f;
    const float LabelH = Line + 4;   // label padding 2 + 2
    const float ButtonH = Line + 6;  // button padding 3 + 3

    /// <summary>
    /// A fresh list goes to every frame, so the result holds the last pass only and r[0] is the
    /// first rectangle noted in it. With more than one frame, the earlier passes just let the
    /// layout settle.
    /// </summary>
    List<Rect> Run(Action<List<Rect>> draw, int frames = 1)
    {
        var rects = new List<Rect>();
        for (int i = 0; i < frames; i++)
        {
            rects = new List<Rect>();
            var r = rects;
            Frame(() => draw(r));
        }
        return rects;
    }

    [Fact]
    public void Controls_stack_top_to_bottom_filling_the_width_with_margins_between()
    {
        var r = Run(rects =>
        {
            GuiLayout.Label("connected"); rects.Add(GuiLayout.LastRect);
            GuiLayout.Button("go"); rects.Add(GuiLayout.LastRect);
            GuiLayout.Label("after"); rects.Add(GuiLayout.LastRect);
        });
        // The width is 480 less a margin of 4 on either side. Margins of direct neighbours overlap
        // instead of adding up: the label ends at 20, the button covers 24 to 42 and the next
        // label starts at 46.
        Near(new Rect(4, 4, 472, LabelH), r[0]);
        Near(new Rect(4, 4 + LabelH + 4, 472, ButtonH), r[1]);
        Near(4 + LabelH + 4 + ButtonH + 4, r[2].Y);
    }

    [Fact]
    public void Horizontal_groups_place_side_by_side_and_space_adds_to_the_margins()
    {
        var r = Run(rects =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("Room", GuiLayout.Width(50)); rects.Add(GuiLayout.LastRect);
            GuiLayout.Space(5);
            GuiLayout.Button("Connect", GuiLayout.Width(60)); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndHorizontal();
            GuiLayout.Label("below"); rects.Add(GuiLayout.LastRect);
        });
        Near(new Rect(4, 4, 50, LabelH), r[0]);
        // The label ends at 54, its margin at 58 and the space at 63; the button's own margin then
        // brings it to 67. A space thus keeps the margins on both its sides, where direct
        // neighbours share one.
        Near(new Rect(4 + 50 + 4 + 5 + 4, 4, 60, ButtonH), r[1]);
        // the row is as tall as its tallest control with its margins; the next control follows it
        Near(4 + ButtonH + 4 + 4, r[2].Y);
    }

    [Fact]
    public void Controls_in_a_row_take_their_natural_width()
    {
        var r = Run(rects =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A"); rects.Add(GuiLayout.LastRect);
            GuiLayout.Button("A long caption"); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndHorizontal();
        });
        Near(Gui.CalcSize("A", World.DefaultGuiSkin.Button).X, r[0].Width, 0.01f);
        Assert.True(r[1].Width > r[0].Width * 3);
        Near(r[0].XMax + 4, r[1].X);
    }

    [Fact]
    public void Flexible_space_pushes_what_follows_to_the_far_side_from_the_second_pass_on()
    {
        void Row(List<Rect> rects)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("left", GuiLayout.Width(60));
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("R", GuiLayout.Width(40)); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndHorizontal();
        }
        // The free width is known only after the whole row has been seen once, so the button
        // reaches the right edge on the second frame.
        var settled = Run(Row, frames: 2);
        Near(480 - 4, settled[0].XMax, 0.01f);
        Near(480 - 4, Run(Row, frames: 1)[0].XMax, 0.01f); // stays put on later passes
    }

    [Fact]
    public void Two_flexible_spaces_share_the_free_space_equally()
    {
        var r = Run(rects =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("mid", GuiLayout.Width(100)); rects.Add(GuiLayout.LastRect);
            GuiLayout.FlexibleSpace();
            GuiLayout.EndHorizontal();
        }, frames: 2);
        // The button and its margins take 108 of the 480, which leaves 186 for either space: it
        // starts at 190 and is centred on 240.
        Near(240f, r[0].Center.X, 0.01f);
    }

    [Fact]
    public void An_area_is_a_group_whose_contents_are_laid_out_from_its_corner()
    {
        bool hit = false;
        // On the screen the button covers 104 to 296 across and 54 to 72 down, so this tap, given
        // before the frame is drawn, lands on it.
        Pointer("tap 110 60");
        var r = Run(rects =>
        {
            GuiLayout.BeginArea(new Rect(100, 50, 200, 100));
            hit = GuiLayout.Button("inside"); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndArea();
        });
        Near(new Rect(4, 4, 192, ButtonH), r[0]);
        Assert.True(hit);
        // LastRect counts from the area's corner, draw commands from the screen's: (4, 4) in an
        // area at (100, 50) becomes (104, 54).
        Assert.Contains(Commands(GuiCommandKind.Shape), s => MathF.Abs(s.Rect.X - 104) < 0.01f && MathF.Abs(s.Rect.Y - 54) < 0.01f && MathF.Abs(s.Rect.Width - 192) < 0.01f);
    }

    [Fact]
    public void Vertical_flexible_space_in_an_area_puts_the_rest_at_the_bottom()
    {
        var r = Run(rects =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 480, 320));
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("bottom"); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndArea();
        }, frames: 2);
        Near(320 - 4, r[0].YMax, 0.01f);
    }

    [Fact]
    public void Wrapped_labels_grow_to_the_lines_they_need()
    {
        var r = Run(rects =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 80, 300));
            GuiLayout.Label("a label that needs several lines here"); rects.Add(GuiLayout.LastRect);
            GuiLayout.Label("next"); rects.Add(GuiLayout.LastRect);
            GuiLayout.EndArea();
        });
        // A single line would be 16 high with its padding, so more than 24 shows that the text was
        // broken.
        Assert.True(r[0].Height > 2 * Line, $"height {r[0].Height}");
        Near(r[0].YMax + 4, r[1].Y);
    }

    [Fact]
    public void Fixed_sizes_and_limits_override_the_content()
    {
        var r = Run(rects =>
        {
            GuiLayout.Button("x", GuiLayout.Width(30), GuiLayout.Height(50)); rects.Add(GuiLayout.LastRect);
            GuiLayout.Button("y", GuiLayout.MaxWidth(100)); rects.Add(GuiLayout.LastRect);
            GuiLayout.Button("z", GuiLayout.ExpandWidth(false)); rects.Add(GuiLayout.LastRect);
        });
        Assert.Equal((30f, 50f), (r[0].Width, r[0].Height));
        // A button outside a row would fill 472; MaxWidth cuts that to 100, and ExpandWidth(false)
        // falls back to the width of the caption.
        Assert.Equal(100f, r[1].Width);
        Near(Gui.CalcSize("z", World.DefaultGuiSkin.Button).X, r[2].Width);
    }

    [Fact]
    public void Layout_scroll_view_scrolls_its_laid_out_contents()
    {
        var scroll = Vector2.Zero;
        float firstY = 0;
        void Draw(List<Rect> rects)
        {
            scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Height(100));
            for (int i = 0; i < 20; i++) GuiLayout.Button("row" + i);
            GuiLayout.EndScrollView();
        }
        // Twenty rows of 18 with their margins need far more than the 100-unit view, so there is
        // room to scroll.
        Run(Draw, frames: 2);
        firstY = TextCommand("row3").Rect.Y;
        MouseAt(50, 50);
        Host.Input.AddScroll(-1);
        Run(Draw);
        // A wheel movement of -1 raises the offset by 20, which draws the rows 20 higher.
        Near(20f, scroll.Y);
        Near(firstY - 20f, TextCommand("row3").Rect.Y, 0.01f);
    }

    [Fact]
    public void Unbalanced_groups_are_closed_with_a_warning_instead_of_breaking_the_next_component()
    {
        Log.ClearRecent();
        var other = new GameObject("other").AddComponent<GuiProbe>();
        Rect seen = default;
        other.draw = () => { GuiLayout.Label("x"); seen = GuiLayout.LastRect; };
        // The area and the row are left open on purpose. If they leaked, the other component's
        // label would be laid out in the 50-unit area instead of at the top left with the full
        // width.
        Frame(() => { GuiLayout.BeginArea(new Rect(100, 100, 50, 50)); GuiLayout.BeginHorizontal(); });
        Near(new Rect(4, 4, 472, LabelH), seen);
        Assert.Contains(Log.Recent, m => m.level == LogLevel.Warning && m.text.Contains("left open"));
        Frame(() => GuiLayout.EndHorizontal());
        Assert.Contains(Log.Recent, m => m.text.Contains("EndHorizontal without"));
    }
}
