/*
 * Rebinds keys on the garage's controls page and checks the resulting slots, their effect in a
 * match and their survival in a SQLite store. Garage builds a host on a given store and loads the
 * scene, OpenPage clicks through Options to the controls page, and Rebind has to come after that,
 * since it clicks a slot there. An action has three slots: 0 and 1 take keys, 2 takes a pad
 * button. Tests without a restart use a memory store; the restart test reopens one database file
 * in the directory made for it.
 */
using Derby.Engine;
using Derby.Game;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The key bindings page played like a player would, and what the bindings do in a match and after a restart.</summary>
public class KeyBindingTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own directory, so cases and runs going on at the same time
    /// never share a database.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-keys-" + Guid.NewGuid().ToString("N"));

    public KeyBindingTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Clean-up is best effort: a file that is still held or protected must not turn a passed
        // test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string StorePath => Path.Combine(dir, "progress.db");

    /// <summary>
    /// The name is stored before the scene loads, so the name dialog does not cover the menu. The
    /// caller disposes both the returned host and the store.
    /// </summary>
    HeadlessHost Garage(ProgressStore store)
    {
        var host = new HeadlessHost(GameWorlds.Options(4, store));
        store.SetString(StoreKeys.PlayerName, "Ace");
        host.LoadScene("garage");
        host.Step(3);
        return host;
    }

    /// <summary>
    /// FindIndex gives -1 for an unknown name, so pass the name of an action that KeyBindings.All
    /// contains.
    /// </summary>
    static int Row(string action) => Array.FindIndex(KeyBindings.All, a => a.Name == action);

    static void OpenPage(HeadlessHost host)
    {
        host.ClickCanvas(380, 255);                      // Options
        var b = GarageOptionsWindow.ControlsButton;
        host.ClickCanvas(b.Center.X, b.Center.Y);
        Assert.Equal(changeCarScript.ControlsWindow, host.Find<changeCarScript>()!.scene);
    }

    /// <summary>
    /// The click makes the slot wait for input and the press fills it. A key of the wrong kind
    /// leaves it waiting, so a test can follow this call with a plain Press to finish the same
    /// slot.
    /// </summary>
    static void Rebind(HeadlessHost host, string action, int slot, KeyCode key)
    {
        var r = GarageControlsWindow.SlotRect(Row(action), slot);
        host.ClickCanvas(r.Center.X, r.Center.Y);
        host.Step();
        host.Press(key);
        host.Step(2);
    }

    static KeyCode[] Slots(HeadlessHost host, string action) => KeyBindings.Slots(host.World, action);

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_one_no_longer_does()
    {
        var store = new MemoryProgressStore();
        using var host = Garage(store);
        OpenPage(host);
        Rebind(host, DriveActions.Throttle, 0, KeyCode.K);
        Assert.Equal(new[] { KeyCode.K, KeyCode.UpArrow, KeyCode.JoystickButton0 }, Slots(host, DriveActions.Throttle));

        host.LoadScene("derbytrack1");
        // Waits until the countdown is over, so that a throttle of 0 below comes from the binding
        // and not from a match that has not started.
        Assert.True(host.RunUntil(() => host.Find<mainSceneScript>() is { place: 5, isCountingDown: false }, 30), "the match after its countdown");
        var car = host.Find<mainSceneScript>()!.currentVhicle!.GetComponent<CarController>()!;
        host.KeyDown(KeyCode.W);
        host.Step(30);
        // W was in slot 0 and K took its place, so 30 steps with W held must give no throttle at
        // all.
        Assert.Equal(0f, car.ThrottleInput);
        host.KeyUp(KeyCode.W);
        host.KeyDown(KeyCode.K);
        host.Step(30);
        Assert.True(car.ThrottleInput > 0.9f, $"throttle {car.ThrottleInput} on the rebound key");
    }

    [Fact]
    public void A_key_another_action_uses_is_refused_with_a_message()
    {
        var store = new MemoryProgressStore();
        using var host = Garage(store);
        OpenPage(host);
        Rebind(host, KeyBindings.Camera, 0, KeyCode.S);     // S brakes
        // Both sides are checked: the refused action keeps its C, and Brake does not lose its S.
        Assert.Equal(KeyCode.C, Slots(host, KeyBindings.Camera)[0]);
        Assert.Equal(KeyCode.S, Slots(host, DriveActions.Brake)[0]);
        Assert.Contains(host.World.GuiDrawList.Commands, c => c.Kind == GuiCommandKind.Text && c.Text != null && c.Text.Contains("already used") && c.Text.Contains("Brake"));
    }

    [Fact]
    public void Pad_slots_take_pad_buttons_only_and_key_slots_keys_only()
    {
        var store = new MemoryProgressStore();
        using var host = Garage(store);
        OpenPage(host);
        Rebind(host, KeyBindings.Repair, 2, KeyCode.F5);    // a key for the pad slot: still waiting
        host.Press(KeyCode.JoystickButton9);
        host.Step(2);
        Assert.Equal(new[] { KeyCode.F, KeyCode.None, KeyCode.JoystickButton9 }, Slots(host, KeyBindings.Repair));
        Rebind(host, KeyBindings.Repair, 1, KeyCode.JoystickButton8);   // a button for a key slot: still waiting
        host.Press(KeyCode.G);
        host.Step(2);
        Assert.Equal(new[] { KeyCode.F, KeyCode.G, KeyCode.JoystickButton9 }, Slots(host, KeyBindings.Repair));
        Rebind(host, KeyBindings.Repair, 0, KeyCode.Delete);            // empties the slot; the other key moves up
        // Only the two key slots close up, G moving from slot 1 to slot 0; the pad button stays in
        // slot 2.
        Assert.Equal(new[] { KeyCode.G, KeyCode.None, KeyCode.JoystickButton9 }, Slots(host, KeyBindings.Repair));
        Rebind(host, KeyBindings.Repair, 0, KeyCode.Escape);            // cancels
        Assert.Equal(KeyCode.G, Slots(host, KeyBindings.Repair)[0]);
        Assert.Equal(changeCarScript.ControlsWindow, host.Find<changeCarScript>()!.scene);   // the cancelling Escape did not leave the page
        host.Press(KeyCode.Escape);                                     // the next one does
        host.Step(2);
        Assert.Equal(3, host.Find<changeCarScript>()!.scene);
    }

    [Fact]
    public void Bindings_survive_a_restart_and_defaults_come_back()
    {
        // Each block stands for one run of the game. The host is declared inside the block, so it
        // is disposed before the store, and the store is closed before the next block opens the
        // same file.
        using (var store = SqliteProgressStore.Open(StorePath))
        {
            using var host = Garage(store);
            OpenPage(host);
            Rebind(host, KeyBindings.Pause, 1, KeyCode.Backslash);
            Rebind(host, DriveActions.Handbrake, 2, KeyCode.JoystickButton5);
        }
        using (var store = SqliteProgressStore.Open(StorePath))
        {
            using var host = Garage(store);
            KeyBindings.Load(host.World);
            // Slot 1 held P by default and now holds the stored Backslash; the slots beside it are
            // unchanged.
            Assert.Equal(new[] { KeyCode.Escape, KeyCode.Backslash, KeyCode.JoystickButton7 }, Slots(host, KeyBindings.Pause));
            Assert.Equal(KeyCode.JoystickButton5, Slots(host, DriveActions.Handbrake)[2]);

            // the stored pause key pauses a match
            host.LoadScene("derbytrack2");
            Assert.True(host.RunUntil(() => host.Find<mainSceneScript>()?.place == 5, 30));
            host.Step(3);
            host.Press(KeyCode.Backslash);
            host.Step(2);
            Assert.True(host.Find<mainSceneScript>()!.isPaused);
        }
        using (var store = SqliteProgressStore.Open(StorePath))
        {
            using var host = Garage(store);
            OpenPage(host);
            var d = GarageControlsWindow.DefaultsRect;
            host.ClickCanvas(d.Center.X, d.Center.Y);
            Assert.Equal(new[] { KeyCode.Escape, KeyCode.P, KeyCode.JoystickButton7 }, Slots(host, KeyBindings.Pause));
        }
        // Opened once more to show that the reset was written to the file too: the handbrake's pad
        // slot is back to JoystickButton1 from the JoystickButton5 of the first run.
        using (var store = SqliteProgressStore.Open(StorePath))
        {
            using var host = Garage(store);
            KeyBindings.Load(host.World);
            Assert.Equal(KeyCode.JoystickButton1, Slots(host, DriveActions.Handbrake)[2]);
        }
    }

    // what a store might hold, and the bindings that come of it
    [Theory]
    [InlineData("", "Throttle", new[] { KeyCode.W, KeyCode.UpArrow, KeyCode.JoystickButton0 })]
    [InlineData("Throttle=Q", "Throttle", new[] { KeyCode.Q, KeyCode.None, KeyCode.None })]
    [InlineData("Throttle=Nonsense,Q;garbage", "Throttle", new[] { KeyCode.Q, KeyCode.None, KeyCode.None })]
    [InlineData("Throttle=A,B,C,JoystickButton4,JoystickButton5", "Throttle", new[] { KeyCode.A, KeyCode.B, KeyCode.JoystickButton4 })]
    [InlineData("Throttle=S", "Brake", new[] { KeyCode.DownArrow, KeyCode.None, KeyCode.None })]   // one key, one action: the first keeps it
    [InlineData("Camera=", "Camera", new[] { KeyCode.None, KeyCode.None, KeyCode.None })]
    public void Stored_bindings_are_read_soundly(string stored, string action, KeyCode[] slots)
    {
        var store = new MemoryProgressStore();
        // Entries are separated by semicolons and read as action=key,key. A stored entry replaces
        // all three slots, so "Throttle=Q" also drops the default UpArrow, and "Camera=" leaves
        // the action with nothing. Unknown names are skipped. Of A, B, C, JoystickButton4 and
        // JoystickButton5, the first two keys and the first pad button are kept.
        store.SetString(StoreKeys.KeyBindings, stored);
        using var host = new HeadlessHost(GameWorlds.Options(4, store));
        KeyBindings.Load(host.World);
        Assert.Equal(slots, KeyBindings.Slots(host.World, action));
    }
}
