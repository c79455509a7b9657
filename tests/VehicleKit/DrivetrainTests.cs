/*
 * Drives the gearbox and the engine torque curve with hand-picked numbers, with no world, car or
 * physics behind them. The gearbox tests build a fresh box, turn a wanted engine speed into a
 * wheel speed where one matters, and feed it in through fixed time steps. The box carries its
 * gear, running change and hold from one update to the next, so the order and length of the runs
 * within a test decide the result.
 */
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class GearboxTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// In steps of 0.02 s a change lasts 10 steps and the hold after it 20; the run lengths below
    /// are chosen around those two figures.
    /// </summary>
    static Gearbox NewBox() => new() { Ratios = new[] { 3.0f, 2.0f, 1.5f, 1.2f }, FinalDrive = 5f, ShiftUpRpm = 5600, ShiftDownRpm = 2600, ShiftTime = 0.2f, ShiftHold = 0.4f };

    /// <summary>Wheel spin that gives an engine speed in a gear.</summary>
    static float WheelRpmFor(Gearbox g, int gear, float engineRpm) => engineRpm / MathF.Abs(g.OverallRatio(gear));

    /// <summary>
    /// Wheel speed stays fixed for the whole run, so a gear change alters the engine speed it
    /// stands for.
    /// </summary>
    static void Run(Gearbox g, float seconds, float wheelRpm, float kmh, float throttle, float brake)
    {
        // Rounds because a float quotient such as 0.18 / 0.02 may land just under 9, and a plain
        // cast would then lose a step.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) g.Update(Dt, wheelRpm, kmh, throttle, brake);
    }

    [Fact]
    public void Shifts_up_past_the_shift_point_with_the_clutch_open_for_the_shift_time()
    {
        var g = NewBox();
        g.Update(Dt, WheelRpmFor(g, 1, 5800), 40, 1, 0);
        Assert.True(g.Changing);
        Assert.Equal(1, g.Gear);
        Assert.Equal(2, g.TargetGear);
        // The update that starts the change uses up none of its time: nine more steps leave it
        // open, the tenth completes 0.2 s.
        Run(g, 0.18f, WheelRpmFor(g, 1, 5800), 40, 1, 0);
        Assert.True(g.Changing);
        Run(g, 0.02f, WheelRpmFor(g, 1, 5800), 40, 1, 0);
        Assert.Equal(2, g.Gear);
        Assert.False(g.Changing);
    }

    [Fact]
    public void Does_not_shift_up_below_the_shift_point_or_past_the_top_gear()
    {
        var g = NewBox();
        Run(g, 1f, WheelRpmFor(g, 1, 5400), 40, 1, 0);
        Assert.Equal(1, g.Gear);
        g.Set(4);
        // 6400 is well past the 5600 shift point, so only the lack of a fifth ratio keeps the box
        // in 4th.
        Run(g, 1f, WheelRpmFor(g, 4, 6400), 140, 1, 0);
        Assert.Equal(4, g.Gear);
    }

    [Fact]
    public void Shifts_down_one_gear_at_a_time_as_the_engine_slows_and_waits_between_changes()
    {
        var g = NewBox();
        g.Set(4);
        // The same wheel speed gives 2000 rpm in 4th, 2500 in 3rd and 3333 in 2nd, so 3rd is still
        // below the 2600 shift-down point and 2nd is not.
        float wheel = WheelRpmFor(g, 4, 2000); // 2nd-gear equivalent stays under the shift-up point
        g.Update(Dt, wheel, 60, 0.2f, 0);
        Assert.Equal(3, g.TargetGear);
        Run(g, 0.2f, wheel, 60, 0.2f, 0);
        Assert.Equal(3, g.Gear);
        // the hold after a change stops the next decision for a moment
        g.Update(Dt, wheel, 60, 0.2f, 0);
        Assert.False(g.Changing);
        Run(g, 0.5f, wheel, 60, 0.2f, 0);
        // Either is accepted, as the 0.4 s hold uses up most of the run and the second change may
        // still be under way.
        Assert.True(g.Gear == 2 || g.TargetGear == 2);
    }

    [Fact]
    public void Never_shifts_down_into_a_gear_that_would_over_rev()
    {
        var g = NewBox();
        g.Set(2);
        // 2500 rpm in 2nd is 3750 in 1st: fine; make 1st over-rev instead with a low shift-up point
        g.ShiftUpRpm = 4000;
        g.ShiftDownRpm = 2600;
        // 2500 rpm asks for a lower gear, but 1st would turn 3750, too close to the lowered
        // shift-up point of 4000 for the change to be allowed.
        Run(g, 1f, WheelRpmFor(g, 2, 2500), 30, 0.5f, 0);
        Assert.Equal(2, g.Gear);
    }

    [Fact]
    public void Standing_still_with_the_brake_held_engages_reverse_and_the_throttle_brings_back_first()
    {
        var g = NewBox();
        Run(g, 0.3f, 0, 0, 0, 1);
        Assert.Equal(-1, g.Gear);
        Assert.Equal(-1, g.Direction);
        // The reverse ratio is negative, which is why WheelRpmFor divides by its absolute value.
        Assert.True(g.OverallRatio(-1) < 0);
        Run(g, 0.3f, 0, -1, 1, 0);
        Assert.Equal(1, g.Gear);
        Assert.Equal(1, g.Direction);
    }

    [Theory]
    [InlineData(20f, 0f, 1f)]   // braking at speed: stays in gear
    [InlineData(0f, 1f, 1f)]    // both pedals: no reverse
    public void Reverse_needs_a_standing_car_and_the_brake_alone(float kmh, float throttle, float brake)
    {
        var g = NewBox();
        // 1500 rpm is below the shift-down point, yet 1st has no lower forward gear, so reverse is
        // the only wrong way out.
        Run(g, 0.5f, WheelRpmFor(g, 1, 1500), kmh, throttle, brake);
        Assert.True(g.Gear >= 1);
    }

    [Fact]
    public void Leaves_reverse_only_once_the_car_has_nearly_stopped()
    {
        var g = NewBox();
        g.Set(-1);
        Run(g, 0.5f, -200, -20, 1, 0);
        Assert.Equal(-1, g.Gear);
    }

    [Fact]
    public void Coming_to_a_stop_in_a_high_gear_drops_straight_to_first()
    {
        var g = NewBox();
        g.Set(3);
        // 0.3 s has room for one 0.2 s change but not two, so passing through 2nd would fail here.
        Run(g, 0.3f, 10, 2, 0, 0);
        Assert.Equal(1, g.Gear);
    }

    [Fact]
    public void Semi_automatic_keeps_the_gear_until_the_driver_shifts()
    {
        var g = NewBox();
        g.SemiAutomatic = true;
        Run(g, 1f, WheelRpmFor(g, 1, 6200), 40, 1, 0);
        Assert.Equal(1, g.Gear);
        g.ShiftUp();
        Run(g, 0.3f, WheelRpmFor(g, 1, 6200), 40, 1, 0);
        Assert.Equal(2, g.Gear);
    }
}

public class EngineModelTests
{
    [Fact]
    public void Torque_peaks_at_the_peak_rpm_and_is_cut_at_the_rev_limit()
    {
        var e = new EngineModel { IdleRpm = 900, PeakTorqueRpm = 4200, MaxRpm = 6500, PeakTorque = 300 };
        Assert.Equal(300f, e.TorqueAt(4200), 3);
        Assert.True(e.TorqueAt(900) < e.TorqueAt(3000));
        Assert.True(e.TorqueAt(6400) < e.TorqueAt(5000));
        // Torque fades towards the limit but does not reach zero before it; the cut comes at
        // exactly MaxRpm.
        Assert.True(e.TorqueAt(6400) > 0f);
        Assert.Equal(0f, e.TorqueAt(6500));
        Assert.Equal(0f, e.TorqueAt(float.NaN));
        // below idle the engine still gives its idle torque (the clutch slips)
        Assert.Equal(e.TorqueAt(900), e.TorqueAt(0));
    }
}
