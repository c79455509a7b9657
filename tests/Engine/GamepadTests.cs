namespace Derby.Engine.Tests;

public class GamepadTests : EngineTestBase
{
    // a trigger as the device reports it, and what the game reads: the whole travel counts
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.95f, 0f)]          // inside the dead zone at rest
    [InlineData(-0.5f, 0.21875f)]
    [InlineData(0f, 0.47917f)]        // half way down is about half, not nothing
    [InlineData(0.5f, 0.73958f)]
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Triggers_count_over_their_full_travel(float raw, float expected)
    {
        var pad = new PadReading();
        pad.Axes[PadReading.RightTrigger] = raw;
        pad.Axes[PadReading.LeftTrigger] = raw;
        Host.Input.FeedPads(new[] { pad });
        Host.Step();
        Assert.Equal(expected, Host.Input.PadAxis(PadReading.RightTrigger), 4);
        Assert.Equal(expected, Host.Input.PadAxis(PadReading.LeftTrigger), 4);
    }

    [Fact]
    public void A_fresh_pad_reports_its_triggers_released()
    {
        Host.Input.FeedPads(new[] { new PadReading() });
        Host.Step();
        Assert.Equal(0f, Host.Input.PadAxis(PadReading.RightTrigger));
    }

    [Fact]
    public void Any_pad_drives_and_one_plugged_in_later_counts_at_once()
    {
        var idle = new PadReading();
        Host.Input.FeedPads(new[] { idle });
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        // a second pad appears with its stick pushed left and A held
        var second = new PadReading();
        second.Axes[0] = -0.9f;
        second.Buttons[0] = true;
        Host.Input.FeedPads(new[] { idle, second });
        Host.Step();
        Assert.Equal(-0.9f, Input.GetAxis("Horizontal"), 4);
        Assert.True(Input.GetKeyDown(KeyCode.JoystickButton0));

        // the first pad pushed further the other way wins; letting go of both leaves nothing held
        idle.Axes[0] = 1f;
        Host.Input.FeedPads(new[] { idle, second });
        Host.Step();
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 4);
        idle.Axes[0] = 0f;
        second.Axes[0] = 0f;
        second.Buttons[0] = false;
        Host.Input.FeedPads(new[] { idle, second });
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.True(Input.GetKeyUp(KeyCode.JoystickButton0));

        // pulled out while a button is held: the button is released
        second.Buttons[3] = true;
        Host.Input.FeedPads(new[] { idle, second });
        Host.Step();
        Assert.True(Input.GetKey(KeyCode.JoystickButton3));
        Host.Input.FeedPads(Array.Empty<PadReading>());
        Host.Step();
        Assert.False(Input.GetKey(KeyCode.JoystickButton3));
    }

    [Fact]
    public void Values_set_by_automation_stay_until_a_pad_moves()
    {
        Host.Input.SetPadAxis(0, 0.7f);
        var pad = new PadReading();
        Host.Input.FeedPads(new[] { pad });   // an unmoved pad changes nothing
        Host.Step();
        Assert.Equal(0.7f, Input.GetAxis("Horizontal"), 4);
    }
}
