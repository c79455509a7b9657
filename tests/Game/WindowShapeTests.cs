/*
 * Loads the garage, match and free-ride scenes in a headless host at six screen shapes and checks
 * that what their GUI draws fits the screen and can be hit. Each theory builds a host over its own
 * in-memory progress store, loads a scene, brings it into a state through script fields or
 * methods, and hands over to CheckControls. That method reads what the latest steps drew, so the
 * state must be set before the call. It leaves the pointer on the last control it visited, and the
 * next check starts from there.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>
/// Every window of the garage and of a match at every window shape: each control is drawn whole inside the
/// window, the pointer at its middle reaches it (what a click there would press), and text stays readable.
/// </summary>
public class WindowShapeTests
{
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "4:3", 1024, 768 },
        { "3:2", 1200, 800 },
        { "16:10", 1280, 800 },
        { "16:9", 1280, 720 },
        { "21:9", 2560, 1080 },
        { "9:16", 720, 1280 },
    };

    /// <summary>
    /// Compared with the FontSize of text draw commands; commands with a size of zero or less are
    /// skipped, not failed.
    /// </summary>
    const float MinTextPixels = 10f;

    /// <summary>
    /// Steps twice so that the controls and the draw list show the state the caller has just set.
    /// Bounds and text are checked from that one snapshot, the pointer with one more step for each
    /// control. An empty list fails at once, because the loops over it would otherwise pass without
    /// testing anything.
    /// </summary>
    static void CheckControls(HeadlessHost host, string what, int w, int h)
    {
        host.Step(2);
        var controls = Gui.Controls(host.World);
        Assert.True(controls.Count > 0, $"{what}: no controls");
        // Half a pixel of slack on each side, so rounding at an edge does not fail: at 1024x768
        // the area runs from -0.5 to 1024.5 across and to 768.5 down.
        var screen = new Rect(-0.5f, -0.5f, w + 1f, h + 1f);
        foreach (var c in controls)
        {
            var r = c.Drawn;
            Assert.True(r.Width >= 4 && r.Height >= 4 && screen.Contains(r.Min) && screen.Contains(r.Max),
                $"{what}: a control of {c.Owner.GetType().Name} at {r} is not whole inside {w}x{h}");
        }
        foreach (var text in host.World.GuiDrawList.Commands.Where(t => t.Kind == GuiCommandKind.Text && t.FontSize > 0))
            Assert.True(text.FontSize >= MinTextPixels, $"{what}: \"{text.Text}\" at {text.FontSize} px");
        foreach (var c in controls)
        {
            host.MousePixels(c.Rect.Center.X, c.Rect.Center.Y);
            host.Step();
            // The controls are read anew after the step, so this one is found again by owner and
            // rectangle. Several may match, and it is enough that one of them is under the
            // pointer.
            var now = Gui.Controls(host.World).Where(n => ReferenceEquals(n.Owner, c.Owner) && Same(n.Rect, c.Rect)).ToList();
            Assert.True(now.Count > 0, $"{what}: the control at {c.Rect} went away when the pointer came");
            Assert.True(now.Any(n => n.UnderPointer), $"{what}: the pointer at the middle of {c.Owner.GetType().Name}'s control at {c.Rect} does not reach it");
        }
    }

    static bool Same(Rect a, Rect b) => MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    static HeadlessHost Host(int w, int h, MemoryProgressStore store)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(GameWorlds.Options(3, store));
        host.SetScreenSize(w, h);
        return host;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Garage_windows_fit_and_are_hit_where_drawn(string shape, int w, int h)
    {
        var store = new MemoryProgressStore();
        store.SetString("playerName", "Ace");
        using var host = Host(w, h, store);
        host.LoadScene("garage");
        host.Step(3);
        var g = host.Find<changeCarScript>()!;
        // Resets the window, both message flags and the car before applying the case, so no case
        // inherits from the one before and each action names only what differs.
        void At(string what, Action set)
        {
            g.scene = 0; g.isBuyMessage = g.isNotEnough = false; g.carIndex = 0;
            set();
            CheckControls(host, $"{shape} {what}", w, h);
        }
        At("main menu", () => { });
        At("car selection, locked car", () => g.scene = 1);
        At("car selection, open car", () => { g.scene = 1; g.carIndex = 1; });
        At("buy dialog", () => { g.scene = 1; g.isBuyMessage = true; });
        At("not enough money", () => { g.scene = 1; g.isNotEnough = true; });
        At("track selection", () => g.scene = 2);
        At("options", () => g.scene = 3);
        At("lobby", () => g.scene = 4);
        At("name dialog", () => g.scene = 5);
        At("key bindings", () => g.scene = changeCarScript.ControlsWindow);
        At("free ride", () => g.scene = changeCarScript.FreeRideWindow);
        g.scene = 0;
        // This panel is an object of its own and not a value of scene, so it is switched on over
        // window 0.
        g.moreGamesObject!.SetActive(true);
        CheckControls(host, $"{shape} more-games panel", w, h);
        g.moreGamesObject.SetActive(false);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Match_hud_pause_menu_and_end_message_fit_and_are_hit_where_drawn(string shape, int w, int h)
    {
        var store = new MemoryProgressStore();
        store.SetString("playerName", "Ace");
        store.SetInt("isButtons", 1);
        store.SetInt(StoreKeys.Language, 1);
        using var host = Host(w, h, store);
        host.LoadScene("derbytrack1");
        // While the script is not found the comparison with null is false, so the wait simply goes
        // on.
        Assert.True(host.RunUntil(() => host.Find<mainSceneScript>()?.place == 5, 20));
        host.RunFor(4f);
        CheckControls(host, $"{shape} match", w, h);

        // the health bar is centred, the pause and camera buttons keep their margin to the right edge
        var bar = host.Find("healthFrame")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(MathF.Abs(bar.Center.X - w / 2f) < 1f, $"{shape}: the health bar's middle at {bar.Center.X} of {w}");
        var pause = host.Find("pauseButton")!.GetComponent<UiRect>()!.ScreenRect;
        // The layout is 480 units wide and the button ends at unit 472: in a window 1280 wide that
        // is about 1258.7 pixels.
        Assert.True(MathF.Abs(pause.XMax - w * 472f / 480f) < 1f, $"{shape}: the pause button ends at {pause.XMax} of {w}");

        // the on-screen pedals are there, whole, in the player's language
        foreach (var r in new[] { Derby.VehicleKit.OnScreenControls.Gas, Derby.VehicleKit.OnScreenControls.Brake, Derby.VehicleKit.OnScreenControls.Handbrake })
        {
            // The pedals are given in a 480x320 space and each axis is scaled by itself: at
            // 720x1280 a unit is 1.5 pixels wide and 4 high.
            var px = new Rect(r.X * w / 480f, r.Y * h / 320f, r.Width * w / 480f, r.Height * h / 320f);
            Assert.True(px.XMax <= w + 0.5f && px.YMax <= h + 0.5f && px.X >= 0 && px.Y >= 0, $"{shape}: pedal at {px}");
        }
        Assert.Contains(host.World.GuiDrawList.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == "ТОРМОЗ");

        var main = host.Find<mainSceneScript>()!;
        main.OnPauseClick();
        CheckControls(host, $"{shape} pause menu", w, h);
        main.OnPauseClick();
        // Only the time is marked as up here; isGameOver has to follow from the scene's own steps.
        main.timeUp = true;
        host.Step(2);
        Assert.True(main.isGameOver);
        CheckControls(host, $"{shape} end message", w, h);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Free_ride_hud_and_its_pause_menu_fit_and_are_hit_where_drawn(string shape, int w, int h)
    {
        var store = new MemoryProgressStore();
        store.SetString("playerName", "Ace");
        using var host = Host(w, h, store);
        host.LoadScene("testdrive");
        host.RunFor(1f);
        var hud = host.Find<FreeRideHud>()!;
        hud.TogglePause();
        CheckControls(host, $"{shape} free-ride pause menu", w, h);
    }
}
