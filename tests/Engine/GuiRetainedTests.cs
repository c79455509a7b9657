/*
 * Tests the component-based GUI: pointer clicks on buttons, anchoring and scaling of rectangles,
 * images with a fill amount, and the grid layout. The constructor makes a canvas, Element and
 * MakeButton hang objects under it, and Steps or Frame then runs the engine so that layout, input
 * and drawing take place. Results are read from listener counters, from the computed rectangles or
 * from the draw commands of the last frame. Creation order matters, because a later sibling lies
 * on top of an earlier one.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class GuiRetainedTests : GuiTestBase
{
    /// <summary>
    /// Parent of the elements that name no other one. The test runner builds a new instance of the
    /// class for each test case, so canvases are not shared between cases.
    /// </summary>
    readonly GameObject canvas;

    public GuiRetainedTests()
    {
        canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
    }

    /// <summary>
    /// Places the element by a rectangle counted from the parent's top left corner. The parent is
    /// set before the UiRect is added, and without a parent argument it is the canvas.
    /// </summary>
    GameObject Element(string name, Rect rect, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? canvas).Transform, false);
        go.AddComponent<UiRect>().SetRect(rect.X, rect.Y, rect.Width, rect.Height);
        return go;
    }

    (UiButton button, UiText text) MakeButton(string name, Rect rect, GameObject? parent = null)
    {
        var go = Element(name, rect, parent);
        go.AddComponent<Image>().Color = Color.Grey;
        var button = go.AddComponent<UiButton>();
        // The caption is a child stretched over the whole button, so a pointer on the button is
        // also on the caption; clicks have to get past it to the parent.
        var label = new GameObject(name + "Text");
        label.Transform.SetParent(go.Transform, false);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<UiText>();
        text.Text = name;
        return (button, text);
    }

    /// <summary>
    /// Runs a frame after every step, so a "down" and its "up" are handled in separate frames,
    /// while a "tap" is given as one step. The frame draws no immediate GUI of its own.
    /// </summary>
    void Steps(params string[] steps)
    {
        foreach (var s in steps) { Pointer(s); Frame(() => { }); }
    }

    /// <summary>
    /// The button covers 20 to 60 across and 40 to 80 down, so (30, 50) and (35, 55) are on it and
    /// (300, 200) is not. The third row ends with a movement after the release, which must not
    /// count as a second click.
    /// </summary>
    public static TheoryData<string[], int> ClickCases => new()
    {
        { ["down 30 50", "up 30 50"], 1 },
        { ["tap 30 50"], 1 },
        { ["down 30 50", "move 35 55", "up 35 55", "move 35 55"], 1 },
        { ["down 30 50", "up 300 200"], 0 },
        { ["down 300 200", "up 30 50"], 0 },
        { ["move 30 50", "move 31 51"], 0 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Button_calls_its_listeners_when_a_press_that_began_on_it_is_released_on_it(string[] steps, int expected)
    {
        var (button, _) = MakeButton("pause", new Rect(20, 40, 40, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Steps(steps);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Clicks_on_the_caption_reach_the_button()
    {
        var (button, _) = MakeButton("moreGames", new Rect(100, 100, 120, 30));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Steps("tap 160 115");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("covered by an image")]
    public void Button_does_not_react(string why)
    {
        var (button, _) = MakeButton("b", new Rect(20, 40, 40, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            case "inactive": button.GameObject.SetActive(false); break;
            // The panel is created after the button and fills the canvas, so it lies on top and
            // takes the tap.
            case "covered by an image": Element("panel", new Rect(0, 0, 480, 320)).AddComponent<Image>(); break;
        }
        Steps("tap 30 50");
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_panel_that_ignores_the_pointer_does_not_cover_the_button()
    {
        var (button, _) = MakeButton("b", new Rect(20, 40, 40, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Same panel as in the covering case above, apart from RaycastTarget, so that flag alone
        // decides whether the button gets the tap.
        Element("overlay", new Rect(0, 0, 480, 320)).AddComponent<Image>().RaycastTarget = false;
        Steps("tap 30 50");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_added_at_run_time_can_be_removed_and_scene_bindings_stay()
    {
        var (button, _) = MakeButton("b", new Rect(20, 40, 40, 40));
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate again; a second lambda with
        // the same body would not be equal to it.
        Action runtime = () => calls.Add("runtime");
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        button.OnClick.AddListener(runtime);
        button.OnClick.AddListener(() => calls.Add("other"));
        button.OnClick.RemoveListener(runtime);
        Steps("tap 30 50");
        Assert.Equal(["scene", "other"], calls);
        // Clears the run-time listeners only: "other" goes, while "scene", added as a persistent
        // listener, is still called by the next tap.
        button.OnClick.RemoveAllListeners();
        calls.Clear();
        Steps("tap 30 50");
        Assert.Equal(["scene"], calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var (button, _) = MakeButton("b", new Rect(20, 40, 40, 40));
        int after = 0;
        // The failing listener is added first, so the counter shows that the exception did not
        // stop the rest of the list.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        Log.ClearRecent();
        Steps("tap 30 50");
        Assert.Equal(1, after);
        Assert.Contains(Log.Recent, m => m.level == LogLevel.Error && m.text.Contains("boom"));
    }

    [Fact]
    public void A_copied_button_keeps_scene_bindings_but_not_the_originals_run_time_listeners()
    {
        var (button, _) = MakeButton("icon", new Rect(20, 40, 40, 40));
        int scene = 0, runtime = 0, copyOnly = 0;
        button.OnClick.AddPersistentListener(() => scene++);
        button.OnClick.AddListener(() => runtime++);
        // The copy takes over the persistent listener, which counts in the same variable as the
        // original's. It must not take over the run-time one.
        var copy = EngineObject.Instantiate(button.GameObject, canvas.Transform);
        copy.GetComponent<UiRect>()!.SetRect(200, 40, 40, 40);
        copy.GetComponent<UiButton>()!.OnClick.AddListener(() => copyOnly++);
        Steps("tap 210 50");
        // The tap on the copy gives scene 1, runtime 0 and copyOnly 1. The tap on the original
        // then raises scene to 2 and runtime to 1, while copyOnly stays at 1, so the copy's
        // listener did not reach the original.
        Assert.Equal((1, 0, 1), (scene, runtime, copyOnly));
        Steps("tap 30 50");
        Assert.Equal((2, 1, 1), (scene, runtime, copyOnly));
    }

    [Fact]
    public void The_later_of_two_overlapping_buttons_is_on_top_and_takes_the_click()
    {
        var (below, _) = MakeButton("below", new Rect(20, 40, 40, 40));
        var (above, _) = MakeButton("above", new Rect(30, 50, 40, 40));
        int b = 0, a = 0;
        below.OnClick.AddListener(() => b++);
        above.OnClick.AddListener(() => a++);
        // The point lies in both buttons, which share 30 to 60 across and 50 to 80 down.
        Steps("tap 40 60");
        Assert.Equal((0, 1), (b, a));
    }

    // ---------------------------------------------------------------- anchoring and scaling

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the 480 x 320 canvas
        { V(0, 0), V(0, 0), V(0, 0), V(20, 40), V(40, 40), new Rect(20, 40, 40, 40) },
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), new Rect(190, 135, 100, 50) },
        { V(1, 0), V(1, 0), V(1, 0), V(-10, 10), V(60, 20), new Rect(410, 10, 60, 20) },
        { V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(-20, 30), new Rect(10, 290, 460, 30) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0), new Rect(0, 0, 480, 320) },
    };

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot point of the
    /// rectangle is put at the anchor plus anchoredPosition. In the fourth row the anchors span the
    /// bottom edge: the width is 480 - 20 = 460, the pivot is at (240, 320), and so the corner is
    /// at (240 - 230, 320 - 30) = (10, 290).
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Rects_are_anchored_in_the_parent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var go = new GameObject("e");
        go.Transform.SetParent(canvas.Transform, false);
        var ui = go.AddComponent<UiRect>();
        (ui.AnchorMin, ui.AnchorMax, ui.Pivot, ui.AnchoredPosition, ui.SizeDelta) = (aMin, aMax, pivot, pos, size);
        go.AddComponent<Image>();
        Frame(() => { });
        Near(expected, ui.CanvasRect);
        // The screen has the canvas's reference size here, so the scale is 1 and the drawn
        // rectangle equals the one in canvas units.
        Near(expected, Commands(GuiCommandKind.Shape).Single().Rect);
    }

    /// <summary>
    /// When the two ratios differ, the scale is their geometric mean: the square root of 4 x 3 is
    /// 3.4641. The bar's x of 10 then lands at about 34.64.
    /// </summary>
    [Theory]
    [InlineData(480, 320, 1f)]
    [InlineData(960, 640, 2f)]
    [InlineData(1440, 960, 3f)]
    [InlineData(1920, 960, 3.4641f)] // between the width (4) and height (3) ratios
    public void Canvas_scales_its_reference_size_to_the_screen(int width, int height, float scale)
    {
        Host.SetScreenSize(width, height);
        var go = Element("bar", new Rect(10, 20, 100, 10));
        go.AddComponent<Image>();
        Frame(() => { });
        var ui = go.GetComponent<UiRect>()!;
        Near(new Rect(10 * scale, 20 * scale, 100 * scale, 10 * scale), ui.ScreenRect, 0.01f);
    }

    [Fact]
    public void Stretched_rects_follow_the_screen_aspect()
    {
        Host.SetScreenSize(1920, 960);
        var go = new GameObject("full");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<UiRect>().Stretch();
        go.AddComponent<Image>();
        Frame(() => { });
        // At a scale of 3.4641 the canvas is about 554 x 277 units instead of 480 x 320. A
        // stretched rectangle has to follow that size to fill the screen exactly.
        Near(new Rect(0, 0, 1920, 960), Commands(GuiCommandKind.Shape).Single().Rect, 0.01f);
    }

    // ---------------------------------------------------------------- images

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float expected)
    {
        var image = Element("bar", new Rect(0, 0, 10, 10)).AddComponent<Image>();
        // NaN needs care of its own, since comparisons with it are false and an ordinary clamp
        // would let it through; it has to end up as 0.
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void A_filled_sprite_shows_the_left_part_of_itself()
    {
        var tex = new Texture2D(64, 8);
        var image = Element("health", new Rect(100, 10, 200, 20)).AddComponent<Image>();
        (image.Sprite, image.Type, image.FillAmount, image.Color) = (tex, ImageType.Filled, 0.25f, Color.Red);
        Frame(() => { });
        var cmd = Commands(GuiCommandKind.Texture).Single();
        // A quarter of the 200 units is drawn, and the texture coordinates are cut to the same
        // quarter, so the picture is cropped and not squeezed.
        Near(new Rect(100, 10, 50, 20), cmd.Rect);
        Near(new Rect(0, 0, 0.25f, 1), cmd.Uv);
        Assert.Equal(Color.Red, cmd.Color);
    }

    [Fact]
    public void A_filled_colour_image_keeps_its_shape_and_is_cut_at_the_fill_line()
    {
        var image = Element("bar", new Rect(100, 10, 200, 20)).AddComponent<Image>();
        (image.Type, image.FillAmount, image.CornerRadius) = (ImageType.Filled, 0.5f, 4f);
        Frame(() => { });
        var cmd = Commands(GuiCommandKind.Shape).Single();
        // A plain shape is cut by its clip rectangle, not narrowed: the left corners keep their
        // radius of 4 and the fill ends in a straight edge at 100 + 200 x 0.5 = 200.
        Near(new Rect(100, 10, 200, 20), cmd.Rect);
        Near(new Rect(100, 10, 100, 20), cmd.Clip);
        Near(4f, cmd.Radius);
    }

    /// <summary>
    /// A simple image ignores the amount and is drawn whole, with the full canvas as its clip. A
    /// filled one at 0 yields no draw command at all.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, 0.3f, 1)]
    [InlineData(ImageType.Filled, 0f, 0)]
    public void Fill_applies_to_filled_images_only(ImageType type, float fill, int drawn)
    {
        var image = Element("bar", new Rect(0, 0, 100, 10)).AddComponent<Image>();
        (image.Type, image.FillAmount) = (type, fill);
        Frame(() => { });
        Assert.Equal(drawn, Commands(GuiCommandKind.Shape).Count);
        if (drawn == 1) Near(new Rect(0, 0, 480, 320), Commands(GuiCommandKind.Shape)[0].Clip); // not cut
    }

    [Fact]
    public void Retained_ui_draws_behind_the_immediate_gui_whatever_its_depth()
    {
        var (_, text) = MakeButton("retained", new Rect(0, 0, 100, 30));
        Frame(() => { Gui.Depth = 10; Gui.Label(new Rect(0, 0, 100, 30), "immediate"); });
        // The texts are listed in drawing order, so the retained caption comes first and lies
        // behind, even with the immediate label's depth set to 10.
        Assert.Equal(["retained", "immediate"], DrawList.Texts);
        Assert.Equal(text.FontSize, (int)TextCommand("retained").FontSize);
    }

    // ---------------------------------------------------------------- grid

    [Theory]
    [InlineData(2, 0, 10f, 10f)]
    [InlineData(2, 1, 70f, 10f)]
    [InlineData(2, 2, 10f, 70f)]
    [InlineData(2, 4, 10f, 130f)]
    [InlineData(0, 3, 190f, 10f)]   // as many columns as fit: (300 - 20 + 10) / 60 = 4
    [InlineData(0, 4, 10f, 70f)]
    public void Grid_places_children_in_rows_of_cells(int columns, int index, float x, float y)
    {
        var grid = Element("grid", new Rect(0, 0, 300, 300));
        var layout = grid.AddComponent<GridLayoutGroup>();
        (layout.CellSize, layout.Spacing, layout.Columns, layout.Padding) = (V(50, 50), V(10, 10), columns, new RectOffset(10, 10, 10, 10));
        // The children start with a position and size far from the expected ones, which shows that
        // the grid overwrites both.
        var items = Enumerable.Range(0, 6).Select(i => Element("icon" + i, new Rect(999, 999, 5, 5), grid)).ToList();
        Frame(() => { });
        // A cell starts at the padding of 10 plus 60 for each column or row before it. With 2
        // columns, index 4 is row 2, column 0, hence (10, 130); with 4 fitted columns it is row 1,
        // hence (10, 70).
        Near(new Rect(x, y, 50, 50), items[index].GetComponent<UiRect>()!.CanvasRect);
    }

    [Fact]
    public void Grid_skips_inactive_children()
    {
        var grid = Element("grid", new Rect(0, 0, 300, 300));
        var layout = grid.AddComponent<GridLayoutGroup>();
        (layout.CellSize, layout.Columns) = (V(50, 50), 3);
        // The inactive child comes first, so if it were counted it would hold the first cell and
        // push the visible one to x = 50 or further.
        var template = Element("template", new Rect(0, 0, 5, 5), grid);
        template.SetActive(false);
        var first = Element("first", new Rect(0, 0, 5, 5), grid);
        Frame(() => { });
        Near(new Rect(0, 0, 50, 50), first.GetComponent<UiRect>()!.CanvasRect);
    }
}
