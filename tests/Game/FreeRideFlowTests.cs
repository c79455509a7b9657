using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>
/// Free ride as a player reaches it: the main menu's Free ride opens the window of the registered scenes,
/// a card loads its scene with the chosen car, and the pause menu leads back to the garage.
/// </summary>
public class FreeRideFlowTests : IDisposable
{
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public FreeRideFlowTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(11, store));
        store.SetString(StoreKeys.PlayerName, "Ace");
    }

    public void Dispose() => host.Dispose();

    changeCarScript Garage() => host.Find<changeCarScript>() ?? throw new InvalidOperationException("no garage controller");

    static (float x, float y) Middle(Rect r) => (r.X + r.Width / 2f, r.Y + r.Height / 2f);

    public static IEnumerable<object[]> Rides() => FreeRides.All.Select((r, i) => new object[] { r.SceneName, i });

    [Theory]
    [MemberData(nameof(Rides))]
    public void The_main_menu_leads_to_each_free_ride_and_its_pause_menu_back_to_the_garage(string sceneName, int card)
    {
        store.SetInt(StoreKeys.CarIndex, 3);
        host.LoadScene("garage");
        host.Step(2);
        host.ClickCanvas(365, 24); // Free ride, above the title
        Assert.Equal(changeCarScript.FreeRideWindow, Garage().scene);
        var (x, y) = Middle(GarageFreeRideWindow.Places(FreeRides.All.Count)[card]);
        host.ClickCanvas(x, y);
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == sceneName, maxSeconds: 10), "the scene did not load");
        Assert.Equal(1, store.GetInt(StoreKeys.IsFreeRide));
        host.Step(5);

        var hud = host.Find<FreeRideHud>() ?? throw new InvalidOperationException("no free-ride HUD");
        Assert.NotNull(hud.player);
        Assert.Equal(3, hud.player!.carIndex); // the stored car drives
        Assert.True(hud.GuideShown);

        // Escape pauses: time stands still until Resume
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.True(hud.isPaused);
        Assert.Equal(0f, Time.TimeScale);
        host.ClickCanvas(185, 195); // Resume
        Assert.False(hud.isPaused);
        Assert.Equal(1f, Time.TimeScale);

        // P pauses too; Garage leaves for the free-ride window
        host.Press(KeyCode.P);
        host.Step(2);
        Assert.True(hud.isPaused);
        host.ClickCanvas(295, 195); // Garage
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", maxSeconds: 5), "the garage did not load");
        host.Step(2);
        Assert.Equal(changeCarScript.FreeRideWindow, Garage().scene);
        Assert.Equal(1f, Time.TimeScale);
        host.ClickCanvas(40, 300); // Back
        Assert.Equal(0, Garage().scene);
    }

    /// <summary>Moves the focus with one key until it stands on the control at a canvas point; false if it never gets there.</summary>
    bool FocusTo(KeyCode key, float x, float y, int tries = 6)
    {
        for (int i = 0; i <= tries; i++)
        {
            var r = Gui.FocusedRect(host.World);
            if (r != null && r.Value.Contains(host.CanvasToScreen(x, y))) return true;
            host.Press(key);
            host.Step(2);
        }
        return false;
    }

    void Press(KeyCode key)
    {
        host.Press(key);
        host.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keyboard_or_pad_alone_reach_the_town_and_come_back(bool pad)
    {
        KeyCode up = pad ? KeyCode.JoystickDpadUp : KeyCode.UpArrow, right = pad ? KeyCode.JoystickDpadRight : KeyCode.RightArrow, left = pad ? KeyCode.JoystickDpadLeft : KeyCode.LeftArrow;
        KeyCode press = pad ? KeyCode.JoystickButton0 : KeyCode.Return, pause = pad ? KeyCode.JoystickButton7 : KeyCode.Escape;
        host.LoadScene("garage");
        host.Step(2);
        Assert.True(FocusTo(up, 365, 24), "the focus never reached Free ride");
        Press(press);
        Assert.Equal(changeCarScript.FreeRideWindow, Garage().scene);
        var (x, y) = Middle(GarageFreeRideWindow.Places(FreeRides.All.Count)[0]);
        Assert.True(FocusTo(left, x, y), "the focus never reached the first card");
        Press(press);
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == FreeRides.All[0].SceneName, maxSeconds: 10), "the scene did not load");
        host.Step(3);
        Press(pause);
        Assert.True(host.Find<FreeRideHud>()!.isPaused);
        Assert.True(FocusTo(right, 295, 195), "the focus never reached Garage");
        Press(press);
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", maxSeconds: 5), "the garage did not load");
    }

    [Fact]
    public void Career_after_a_free_ride_opens_car_selection_whose_Next_works_again()
    {
        store.SetInt(StoreKeys.IsFreeRide, 1);
        host.LoadScene("garage");
        host.Step(2);
        host.ClickCanvas(380, 155); // Career
        Assert.Equal(0, store.GetInt(StoreKeys.IsFreeRide));
        var g = Garage();
        g.carIndex = 2;
        host.ClickCanvas(440, 300); // Next
        Assert.Equal(2, g.scene);
    }

    [Theory]
    [InlineData(false, -1, 1)] // nothing stored, car 1 still for sale: the first open car
    [InlineData(true, -1, 2)] // nothing stored: the open car on the turntable
    [InlineData(false, 4, 4)] // the car chosen in car selection
    [InlineData(false, 0, 1)] // a stored car that is for sale again never drives
    public void The_car_that_drives_is_an_open_one(bool turntableOpen, int stored, int expected)
    {
        host.LoadScene("garage");
        host.Step(2);
        var g = Garage();
        if (stored >= 0) store.SetInt(StoreKeys.CarIndex, stored);
        g.carIndex = turntableOpen ? 2 : 0;
        Assert.Equal(expected, GarageFreeRideWindow.CarToDrive(g));
    }

    [Theory]
    [InlineData(TestDriveSceneBuilder.SceneName)]
    [InlineData(PropsYardBuilder.SceneName)]
    [InlineData(TownSceneBuilder.SceneName)]
    public void R_repairs_a_wrecked_car_and_puts_it_back_on_its_wheels(string sceneName)
    {
        host.LoadScene(sceneName);
        host.RunFor(1f);
        var hud = host.Find<FreeRideHud>()!;
        var car = hud.player!;
        float full = car.hitPoints;
        car.hitPoints = -1f;
        host.Step(3);
        Assert.False(car.isAlife);
        Assert.Equal(0f, hud.Health);
        // on its roof
        car.Transform.Rotation = Quat.Euler(0, 30f, 180f);
        host.Press(KeyCode.R);
        host.Step(2);
        Assert.True(car.isAlife);
        Assert.Equal(full, car.hitPoints);
        Assert.True(car.Kit!.CanControl);
        Assert.True(Vector3Up(car) > 0.99f, "not upright");
        host.RunFor(2f);
        Assert.True(car.isAlife);
        Assert.True(Vector3Up(car) > 0.9f, "fell over again");
    }

    static float Vector3Up(CarControl c) => System.Numerics.Vector3.Dot(c.Transform.Up, System.Numerics.Vector3.UnitY);
}
