/*
 * Scripts keyboard, gamepad, mouse and typed text through the headless host and reads them back
 * through the engine's static input calls. Each test sets device state first and then steps a
 * frame, because the readings asserted here are taken after a step. Axis values depend on frame
 * time, so expected numbers follow from frames of 1/60 s. The last tests cover canvas scaling, key
 * names and the host's own time limit for waiting.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class InputTests : EngineTestBase
{
    [Fact]
    public void A_held_key_ramps_its_axis_up_and_a_released_one_falls_back()
    {
        Host.KeyDown(KeyCode.UpArrow);
        Host.Step();
        // The axis climbs 3 units a second, so one frame of 1/60 s gives 0.05, while the raw axis
        // jumps straight to 1. Half a second more would reach about 1.55, but the value stops at
        // 1.
        Assert.Equal(3f / 60f, Input.GetAxis("Vertical"), 4);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Host.RunFor(0.5f);
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Host.KeyUp(KeyCode.UpArrow);
        Host.KeyDown(KeyCode.S);   // the other way snaps through zero
        Host.Step();
        Assert.True(Input.GetAxis("Vertical") < 0);
        Host.KeyUp(KeyCode.S);
        Host.RunFor(0.5f);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("No Such Axis"));
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_counts_as_held_in_its_frame()
    {
        Host.Press(KeyCode.Space);
        Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space) || Input.GetKey(KeyCode.Space));

        Host.KeyDown(KeyCode.A);
        Host.Step(3);
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.AnyKey);
    }

    [Fact]
    public void A_gamepad_stick_drives_the_axis_past_its_dead_zone()
    {
        // A deflection of 0.1 lies inside the dead zone and reads exactly 0, while 0.8 comes
        // through unscaled. The out-of-range 5 further down is held to 1.
        Host.Input.SetPadAxis(1, -0.1f);
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Host.Input.SetPadAxis(1, -0.8f);   // stick Y is down-positive: pushed up reads +
        Host.Step();
        Assert.Equal(0.8f, Input.GetAxis("Vertical"), 4);
        Host.Input.SetPadAxis(0, 5f);
        Host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Mouse_position_delta_buttons_and_wheel()
    {
        // The canvas centre lands on pixel (600, 400), and this first position gives no movement.
        // Going to (650, 380) then moves 50 right and 20 up, which at 0.1 per pixel reads 5 and 2.
        Host.MouseCanvas(240, 160);
        Host.Step();
        Assert.Equal(new Vector2(600, 400), Input.MousePosition);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Host.MousePixels(650, 380);
        Host.Input.AddScroll(2f);
        Host.Input.SetKey(KeyCode.Mouse1, true);
        Host.Step();
        Assert.Equal(5f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);   // screen y grows downward, the axis upward
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.True(Input.GetMouseButtonDown(1));
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.True(Input.GetMouseButton(1));
    }

    [Fact]
    public void The_virtual_screen_maps_the_canvas()
    {
        Host.SetScreenSize(1920, 1080);
        Assert.Equal(1920, Screen.Width);
        Assert.Equal(1080, Screen.Height);
        Assert.Equal(new Vector2(1920, 1080), Host.CanvasToScreen(480, 320));
        Host.Type("héllo");
        Host.Step();
        Assert.Equal("héllo", Input.InputString);
        Host.Step();
        Assert.Equal("", Input.InputString);
    }

    [Theory]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("f11", KeyCode.F11)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("a", KeyCode.A)]
    [InlineData("enter", KeyCode.Return)]
    public void Key_names(string name, KeyCode key)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(key, k);
    }

    [Fact]
    public void Run_until_gives_up_after_its_unscaled_seconds()
    {
        // With scaled time stopped, a limit counted in scaled seconds would never run out. The
        // wait may overshoot by up to one frame.
        Time.TimeScale = 0f;
        double before = World.Time.unscaledTime;
        Assert.False(Host.RunUntil(() => false, 1f));
        Assert.InRange(World.Time.unscaledTime - before, 1.0 - 1e-6, 1.0 + 1.0 / 60 + 1e-6);
        // A condition that already holds wins even with a limit of zero.
        Assert.True(Host.RunUntil(() => true, 0f));
    }
}
