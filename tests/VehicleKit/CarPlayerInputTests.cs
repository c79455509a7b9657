/*
 * Feeds keys, gamepads and mouse into a headless host and checks what CarPlayerInput makes of
 * them. Setup puts the input component on the camera object, next to a VehicleCamera whose
 * PlayerCar names the car to drive. A test then presses something, steps the host so that the
 * input reaches the car, and reads the car's throttle, brake, steering or handbrake. The other
 * tests cover the tilt mapping, the stored steering choice, when the player must keep off a car,
 * and the drawn controls.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class CarPlayerInputTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do through their _h
    /// variable.
    /// </summary>
    static (HeadlessHost host, CarController car, CarPlayerInput input) Setup(SteeringMethod method)
    {
        var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<VehicleCamera>();
        cam.PlayerCar = car.Transform;
        var input = camGo.AddComponent<CarPlayerInput>();
        // Without this the choice kept in the store could replace the Method set on the next line.
        input.ReadSettingsFromStore = false;
        input.Method = method;
        return (host, car, input);
    }

    /// <summary>
    /// The down keys brake with a positive value and leave throttle at 0; they do not give negative
    /// throttle.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.UpArrow, 1f, 0f, 0f)]
    [InlineData(KeyCode.W, 1f, 0f, 0f)]
    [InlineData(KeyCode.DownArrow, 0f, 1f, 0f)]
    [InlineData(KeyCode.S, 0f, 1f, 0f)]
    [InlineData(KeyCode.LeftArrow, 0f, 0f, -1f)]
    [InlineData(KeyCode.A, 0f, 0f, -1f)]
    [InlineData(KeyCode.RightArrow, 0f, 0f, 1f)]
    [InlineData(KeyCode.D, 0f, 0f, 1f)]
    public void Keys_drive_the_camera_s_car(KeyCode key, float throttle, float brake, float steer)
    {
        var (host, car, _) = Setup(SteeringMethod.Keyboard);
        using var _h = host;
        host.KeyDown(key);
        host.Step(30); // keys ramp in over a third of a second
        Assert.Equal(throttle, car.ThrottleInput, 2);
        Assert.Equal(brake, car.BrakeInput, 2);
        Assert.Equal(steer, car.SteerInput, 2);
    }

    [Fact]
    public void Space_pulls_the_handbrake_and_the_gamepad_drives_too()
    {
        var (host, car, _) = Setup(SteeringMethod.Keyboard);
        using var _h = host;
        host.KeyDown(KeyCode.Space);
        // Pad axes work even with the Keyboard method, and at their full value after two steps,
        // where keys still need their ramp.
        host.Input.SetPadAxis(0, -0.8f);
        host.Input.SetPadAxis(5, 1f);
        host.Step(2);
        Assert.Equal(1f, car.HandbrakeInput);
        Assert.Equal(-0.8f, car.SteerInput, 2);
        Assert.Equal(1f, car.ThrottleInput);
    }

    /// <summary>
    /// The raw trigger runs from -1 released to 1 fully pressed, so raw 0 is half a pull. The
    /// expected 0.479 is a little under 0.5, and comparing to two decimals (0.48) tells them apart.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.479f)]
    [InlineData(1f, 1f)]
    public void A_second_pad_s_half_pressed_trigger_gives_half_throttle(float raw, float throttle)
    {
        var (host, car, _) = Setup(SteeringMethod.Keyboard);
        using var _h = host;
        var first = new PadReading();
        var second = new PadReading();
        second.Axes[PadReading.RightTrigger] = raw;
        // The first pad is fed as constructed and must not add any throttle: the row with raw -1
        // expects exactly that.
        host.Input.FeedPads(new[] { first, second });
        host.Step(2);
        Assert.Equal(throttle, car.ThrottleInput, 2);
        Assert.Equal(0f, car.BrakeInput);
    }

    [Fact]
    public void The_on_screen_pedals_and_arrows_press_while_the_mouse_is_held_over_them()
    {
        var (host, car, input) = Setup(SteeringMethod.Buttons);
        using var _h = host;
        var gas = OnScreenControls.Gas.Center;
        host.MouseCanvas(gas.X, gas.Y);
        host.KeyDown(KeyCode.Mouse0);
        host.Step(2);
        Assert.Equal(OnScreenPress.Gas, input.Pressed);
        Assert.Equal(1f, car.ThrottleInput);
        // The button stays down while the mouse moves from pedal to arrow, so the press must
        // follow the pointer: gas is let go and steering takes over.
        var left = OnScreenControls.LeftArrow.Center;
        host.MouseCanvas(left.X, left.Y);
        host.Step(2);
        Assert.Equal(-1f, car.SteerInput);
        Assert.Equal(0f, car.ThrottleInput);
        host.KeyUp(KeyCode.Mouse0);
        host.Step(2);
        Assert.Equal(OnScreenPress.None, input.Pressed);
    }

    /// <summary>
    /// At 620 the mouse is only 20 of 600 px off centre, about 3 percent, and steers nothing. At
    /// 900, halfway to the edge, the result is 0.758, so steering rises faster than the distance.
    /// Left of the window it falls back to 0 instead of holding full left.
    /// </summary>
    [Theory]
    [InlineData(600f, 0f)]      // middle of a 1200 px window
    [InlineData(620f, 0f)]      // inside the dead zone
    [InlineData(1200f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(900f, 0.758f)]
    [InlineData(-10f, 0f)]      // outside the window
    public void Tilt_steers_by_the_mouse_s_horizontal_position(float mouseX, float expected)
    {
        var (host, _, input) = Setup(SteeringMethod.Tilt);
        using var _h = host;
        Assert.Equal(expected, input.TiltSteer(mouseX, 1200f), 2);
    }

    [Fact]
    public void Tilt_mode_drives_with_the_mouse_buttons()
    {
        var (host, car, _) = Setup(SteeringMethod.Tilt);
        using var _h = host;
        // 1100 is 500 of 600 px right of centre, 83 percent of the way, yet must already steer
        // above 0.9.
        host.MousePixels(1100, 400);
        host.KeyDown(KeyCode.Mouse0);
        host.Step(2);
        Assert.Equal(1f, car.ThrottleInput);
        Assert.True(car.SteerInput > 0.9f);
    }

    [Theory]
    [InlineData(1, SteeringMethod.Buttons)]
    [InlineData(0, SteeringMethod.Tilt)]
    public void The_garage_s_steering_choice_is_read_from_the_store(int isButtons, SteeringMethod expected)
    {
        using var host = TestCars.NewHost();
        host.World.Store.SetInt("isButtons", isButtons);
        var go = new GameObject("input");
        // ReadSettingsFromStore is left at its default here, so the stored value decides. There is
        // no camera or car, and the step has to cope with that.
        var input = go.AddComponent<CarPlayerInput>();
        host.Step();
        Assert.Equal(expected, input.Method);
    }

    [Fact]
    public void The_player_input_leaves_alone_a_car_with_an_ai_driver_or_without_control()
    {
        var (host, car, _) = Setup(SteeringMethod.Keyboard);
        using var _h = host;
        car.CanControl = false;
        host.KeyDown(KeyCode.UpArrow);
        host.Step(30);
        Assert.Equal(0f, car.ThrottleInput);
        car.CanControl = true;
        var ai = car.GameObject.AddComponent<AiController>();
        host.Step(30);
        Assert.Equal(0f, car.ThrottleInput); // the AI has no target: it stands
        ai.Enabled = false;
        // The key has been down since the start, so its ramp is already complete and five steps
        // are enough for full throttle once the AI is off.
        host.Step(5);
        Assert.Equal(1f, car.ThrottleInput);
    }

    [Theory]
    [InlineData(SteeringMethod.Buttons, true)]
    [InlineData(SteeringMethod.Tilt, false)]
    [InlineData(SteeringMethod.Keyboard, false)]
    public void The_on_screen_controls_are_drawn_in_the_buttons_mode_only(SteeringMethod method, bool drawn)
    {
        var (host, _, _) = Setup(method);
        using var _h = host;
        host.Step(2);
        var texts = Gui.DrawList.Commands.Where(c => c.Text is not null).Select(c => c.Text).ToArray();
        Assert.Equal(drawn, texts.Contains("GAS"));
        Assert.Equal(drawn, Gui.DrawList.Commands.Any(c => c.Texture?.Name == "arrowLeft"));
        // the gas pedal sits where the hit test finds it, scaled from the canvas to the 1200 by 800 screen
        if (drawn)
        {
            var gas = Gui.DrawList.Commands.First(c => c.Text == "GAS");
            // The factor 2.5 maps a 480 by 320 canvas to the 1200 by 800 screen. The label must
            // lie within the pedal's hit area horizontally, give or take one pixel.
            Assert.True(gas.Rect.X >= OnScreenControls.Gas.X * 2.5f - 1 && gas.Rect.XMax <= OnScreenControls.Gas.XMax * 2.5f + 1);
        }
    }
}
