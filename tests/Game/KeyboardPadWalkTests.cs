/*
 * Drives a headless host through the garage, the matches and the pause menus with one input device
 * at a time; every theory runs once with keyboard codes and once with gamepad codes. A test names
 * its steps in words, and Do turns each word into a key through Key, presses it and steps the
 * world so the GUI can answer. Show brings up a focus, FocusIsAt checks which control holds it,
 * and the test then reads the state of the scene's script. The store is shared with the host, so
 * values can be put in before a scene loads and read back afterwards.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>The garage, a match and the panels played with the keyboard alone and with a gamepad alone, headless.</summary>
public class KeyboardPadWalkTests : IDisposable
{
    public enum Device { Keys, Pad }

    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so nothing saved in the Keys
    /// run reaches the Pad run.
    /// </summary>
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public KeyboardPadWalkTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(7, store));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Back and pause are the same Escape on the keyboard but two different buttons on the pad, so
    /// a step has to be named by its meaning at that point. An unknown word throws instead of
    /// silently pressing nothing.
    /// </summary>
    static KeyCode Key(Device d, string what) => (d, what) switch
    {
        (Device.Keys, "up") => KeyCode.UpArrow,
        (Device.Keys, "down") => KeyCode.DownArrow,
        (Device.Keys, "left") => KeyCode.LeftArrow,
        (Device.Keys, "right") => KeyCode.RightArrow,
        (Device.Keys, "press") => KeyCode.Return,
        (Device.Keys, "back") => KeyCode.Escape,
        (Device.Keys, "pause") => KeyCode.Escape,
        (Device.Pad, "up") => KeyCode.JoystickDpadUp,
        (Device.Pad, "down") => KeyCode.JoystickDpadDown,
        (Device.Pad, "left") => KeyCode.JoystickDpadLeft,
        (Device.Pad, "right") => KeyCode.JoystickDpadRight,
        (Device.Pad, "press") => KeyCode.JoystickButton0,
        (Device.Pad, "back") => KeyCode.JoystickButton1,
        (Device.Pad, "pause") => KeyCode.JoystickButton7,
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The two steps after each key let the GUI take it in before the next one, so in "down",
    /// "press" the press acts on the control that down has just reached.
    /// </summary>
    void Do(Device d, params string[] steps)
    {
        foreach (var s in steps)
        {
            host.Press(Key(d, s));
            host.Step(2);
        }
    }

    /// <summary>The first key shows the focus; later ones move it.</summary>
    void Show(Device d)
    {
        // Down is sent only while no focus is shown; with one showing it would move on to another
        // control and the position check that follows would fail.
        if (Gui.FocusedRect(host.World) == null) Do(d, "down");
        Assert.NotNull(Gui.FocusedRect(host.World));
    }

    /// <summary>
    /// The point is in canvas units and is converted to match the focused rectangle. It may lie
    /// anywhere inside that rectangle, so a small layout shift passes while a focus on a neighbour
    /// fails.
    /// </summary>
    void FocusIsAt(float canvasX, float canvasY, string what)
    {
        var r = Gui.FocusedRect(host.World);
        Assert.True(r != null, $"no focus shown, expected {what}");
        var p = host.CanvasToScreen(canvasX, canvasY);
        Assert.True(r!.Value.Contains(p), $"the focus is on {r}, expected {what} at {p}");
    }

    /// <summary>
    /// Looked up on each use, so after a reload it gives the script of the scene now loaded.
    /// </summary>
    changeCarScript Garage => host.Find<changeCarScript>() ?? throw new InvalidOperationException("no garage");

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void From_the_first_start_to_a_decided_match_and_back(Device d)
    {
        host.LoadScene("boot");
        // The script's scene number is the panel on show, not an engine scene: 5 is the name
        // dialog, 0 the main menu, 1 car selection, 2 the track choice and 3 the options.
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage" && host.Find<changeCarScript>()?.scene == 5, 20), "the name dialog");
        host.Step(2);
        if (d == Device.Keys)
        {
            // the field has the focus from the start: typing goes in, Return confirms
            host.Type("Ann");
            // Lets the typed text reach the field before Return confirms it.
            host.Step();
            Do(d, "press");
            Assert.Equal("Ann", store.GetString("playerName"));
        }
        else
        {
            Do(d, "press");                  // shows the focus, on the field
            Do(d, "down", "press");          // OK, with the name left empty
            // Only the key's presence is checked, as nothing was typed and this test does not fix
            // what text is stored then.
            Assert.True(store.HasKey("playerName"));
        }
        Assert.Equal(0, Garage.scene);

        Show(d);
        FocusIsAt(380, 155, "Career");
        Do(d, "press");
        Assert.Equal(1, Garage.scene);

        // the first car is locked: Buy has the focus; the arrow to the right shows the next car, then Next
        Show(d);
        Do(d, "right");
        FocusIsAt(445, 145, "the right arrow");
        Do(d, "press");
        Assert.Equal(1, Garage.carIndex);
        Do(d, "down");
        FocusIsAt(440, 300, "Next");
        Do(d, "press");
        Assert.Equal(2, Garage.scene);

        Show(d);
        FocusIsAt(TrackButtons.Middle(0).X, TrackButtons.Middle(0).Y, "the first track");
        Do(d, "press");
        // an advert may come between the scenes: the same key closes it
        Assert.True(host.RunUntil(() =>
        {
            // Sent on every sixtieth frame, whether or not an advert is up, because the test does
            // not look for one.
            if (host.World.Time.frameCount % 60 == 0) host.Press(Key(d, "press"));
            return host.ActiveScene.Name == "derbytrack1" && host.Find<mainSceneScript>()?.place == 5;
        }, 40), $"the match, in {host.ActiveScene.Name}");

        var match = host.Find<mainSceneScript>()!;
        // No driving key is pressed, so the other cars or the clock must bring the match to its
        // end.
        Assert.True(host.RunUntil(() => match.isGameOver, 600), "a decided match");
        host.Step(2);
        Show(d);
        FocusIsAt(240, 160, "the end message");
        Do(d, "press");
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage" && host.Find<changeCarScript>()?.scene == 1, 20), "back at car selection");
    }

    /// <summary>
    /// With a name stored, the garage opens on its main menu instead of the name dialog. Both
    /// values are written before the load so that the scene finds them when it starts.
    /// </summary>
    void Returning(int money = 0)
    {
        store.SetString("playerName", "Ace");
        store.SetInt("playerMoney", money);
        host.LoadScene("garage");
        host.Step(3);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_pause_menu_leads_to_the_garage(Device d)
    {
        Returning();
        host.LoadScene("derbytrack2");
        // Until the script exists the left side is null, and null == 5 is false, so the wait
        // simply goes on.
        Assert.True(host.RunUntil(() => host.Find<mainSceneScript>()?.place == 5, 20));
        host.Step(5);
        Do(d, "pause");
        var match = host.Find<mainSceneScript>()!;
        Assert.True(match.isPaused);
        Show(d);
        FocusIsAt(180, 195, "Restart");
        Do(d, "right");
        FocusIsAt(300, 195, "Garage");
        Do(d, "press");
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 20), "the garage");
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void A_paused_match_goes_on_with_the_back_key(Device d)
    {
        Returning();
        host.LoadScene("derbytrack1");
        Assert.True(host.RunUntil(() => host.Find<mainSceneScript>()?.place == 5, 20));
        host.Step(5);
        Do(d, "pause");
        var match = host.Find<mainSceneScript>()!;
        Assert.True(match.isPaused);
        // On the keyboard this is the same Escape that paused the match, so it has to work as a
        // toggle; on the pad button 7 pauses and button 1 resumes.
        Do(d, "back");
        Assert.False(match.isPaused);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_buy_dialog_is_answered_and_left_with_keys(Device d)
    {
        Returning(money: 100000);
        Show(d);
        Do(d, "press");                                     // Career
        Assert.Equal(1, Garage.scene);
        // 1 means still to be bought and 0 owned. The stored CarOpen value runs the other way: 1
        // means owned.
        Assert.Equal(1, Garage.carLocked[0]);
        Show(d);
        FocusIsAt(240, 295, "Buy");
        Do(d, "press");
        Assert.True(Garage.isBuyMessage);
        // The dialog takes the focus as it opens, so no Show is needed before this check.
        FocusIsAt(180, 200, "Yes");
        Do(d, "back");                                      // closes the dialog, buys nothing
        Assert.False(Garage.isBuyMessage);
        Assert.Equal(1, Garage.carLocked[0]);
        FocusIsAt(240, 295, "Buy again");
        Do(d, "press");
        Do(d, "right");
        FocusIsAt(300, 200, "No");
        Do(d, "left", "press");                             // Yes
        Assert.Equal(0, Garage.carLocked[0]);
        Assert.Equal(1, store.GetInt(StoreKeys.CarOpen(0)));
        Assert.True(store.GetInt("playerMoney") < 100000);
        Do(d, "back");                                      // car selection back to the main menu
        Assert.Equal(0, Garage.scene);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void Options_are_changed_and_left_with_keys(Device d)
    {
        Returning();
        // Set before the panel opens, because its first focus goes to the level in use. Level 3 is
        // shown as Medium, and the entry above it sets level 0.
        QualitySettings.SetQualityLevel(3);
        Show(d);
        Do(d, "down", "down");
        FocusIsAt(380, 255, "Options");
        Do(d, "press");
        Assert.Equal(3, Garage.scene);
        // the quality in use (medium) has the focus; the one above it is chosen by pressing it
        Show(d);
        FocusIsAt(240, 80, "Medium");
        Do(d, "up", "press");
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // down through the steering toggles to the view distance: right steps it
        float far = Garage.cameraFar;
        // Goes down at most six times until the focus covers the view distance, so the number of
        // toggles in between does not matter. A lost focus ends the loop too, and the check below
        // then fails.
        for (int i = 0; i < 6 && Gui.FocusedRect(host.World) is { } r && !r.Contains(host.CanvasToScreen(240, 280)); i++) Do(d, "down");
        FocusIsAt(240, 280, "the view distance");
        Do(d, "right");
        Assert.True(Garage.cameraFar > far, $"the view distance {Garage.cameraFar}");
        Do(d, "back");
        Assert.Equal(0, Garage.scene);
        Assert.Equal(Garage.cameraFar, store.GetFloat(StoreKeys.CameraFar));
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_more_games_panel_is_opened_and_closed_with_keys(Device d)
    {
        Returning();
        Show(d);
        // up to the exit button, left past Free ride to More games
        Do(d, "up", "left", "left");
        FocusIsAt(54, 18, "the more-games button");
        Do(d, "press");
        // Kept in a local so the later checks look at the same object once the panel is closed.
        var panel = Garage.moreGamesObject!;
        Assert.True(panel.ActiveInHierarchy);
        // the buttons under the panel are out of reach; Back is there
        FocusIsAt(41, 300, "the panel's Back");
        Do(d, "back");
        Assert.False(panel.ActiveInHierarchy);
        // Closing puts the focus on Career, not on the button that opened the panel, so the whole
        // way is walked again.
        FocusIsAt(380, 155, "Career, the menu's first choice");
        Do(d, "up", "left", "left");
        FocusIsAt(54, 18, "the more-games button again");
        Do(d, "press");
        Assert.True(panel.ActiveInHierarchy);
        // This press lands on the panel's own Back button, which has the focus on opening; the
        // first round closed it with the back key.
        Do(d, "press");
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, Garage.scene);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_free_ride_pause_menu_goes_on_or_to_the_garage(Device d)
    {
        Returning();
        host.LoadScene("propsyard");
        // Gives the scene time to set up its hud, which is used below without a null check.
        host.RunFor(1f);
        var hud = host.Find<FreeRideHud>()!;
        Do(d, "pause");
        Assert.True(hud.isPaused);
        Do(d, "back");
        Assert.False(hud.isPaused);
        Do(d, "pause");
        Show(d);
        FocusIsAt(185, 195, "Resume");
        Do(d, "right", "press");
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 20), "the garage");
    }
}
