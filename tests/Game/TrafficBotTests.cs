/*
 * Checks the traffic bot stage by stage and, where time matters, as a whole. Bots made with
 * enabled: false are not run by the engine: the test presets fields and wheel rpm and calls a
 * stage by hand. The stages feed each other through fields: ShiftGears leaves the gear and
 * engineTorque, CalculateStiffness the steer limit, CheckWay isObstacle, and the navigation
 * methods inputSteer and inputTorque, which SetValuesToColliders turns into brake, motor and
 * steering values on the wheels. Tests of the stuck timer and of the dragged proxy use an enabled
 * bot and let the host step it.
 */
using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>The traffic bot's own drivetrain: gearbox, torque, speed figure, steering, look-ahead, navigation and wheel inputs.</summary>
public class TrafficBotTests : IDisposable
{
    readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    // ----- gearbox and torque -----

    public static TheoryData<string, int, float, float, int, bool, float> Shifts => new()
    {
        // case, gear before, engine rpm wanted, reverse speed figure, gear after, neutral after, torque
        { "exactly at the limit: no shift, bottom of the band", 1, 5000f, 0f, 1, false, 250f },
        { "just above the limit in a middle gear: up and neutral", 1, 5001f, 0f, 2, true, 0.01f },
        { "above the limit in top gear: no drive", 2, 5200f, 0f, 2, false, 0.01f },
        { "2000 in first: no down-shift, torque from the line", 0, 2000f, 0f, 0, false, 325.5814f },
        { "2000 in third: down and neutral", 2, 2000f, 0f, 1, true, 0.01f },
        { "below the band: bottom torque", 0, 500f, 0f, 0, false, 250f },
        { "reversing faster than 40: no drive", 0, -300f, -41f, 0, false, 0f },
        { "reversing at 40: bottom torque", 0, -300f, -40f, 0, false, 250f },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void Gearbox_shifts_and_reads_the_torque_line(string name, int gear, float rpm, float speedFigure, int gearAfter, bool neutral, float torque)
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.currentGear = gear;
        // Preset because the reverse limit reads this figure as it stands; the spun wheels, -300 /
        // 10 = -30 rpm, would by themselves give about -2.8, nowhere near -41.
        bot.carSpeedKPH = speedFigure;
        // Engine rpm is wheel rpm times gear ratio, so the wanted rpm is divided by the ratio:
        // 5001 in gear 1, ratio 5, needs 1000.2 at the wheels.
        SpinWheels(bot, rpm / bot.gearRatio[gear]);
        bot.ShiftGears();
        Assert.True(gearAfter == bot.currentGear, name);
        Assert.True(neutral == bot.isNeutral, name);
        AssertNear(torque, bot.engineTorque, 2e-3f);
        // engineRPM is still that of the gear before the shift: after 5001 takes the bot from gear
        // 1 to 2 it reads 5001, not 2500.5.
        AssertNear(rpm, bot.engineRPM, 0.05f);
    }

    [Fact]
    public void A_shift_up_blocks_down_shifts_for_a_second_and_stays_in_neutral_for_its_delay()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        // Moves the clock off zero, so that a startTimeShiftDown equal to t0 shows the shift wrote
        // it.
        host.Step(5);
        float t0 = Time.Now;
        bot.currentGear = 1;
        SpinWheels(bot, 5100f / 5f);
        bot.ShiftGears();
        Assert.Equal(2, bot.currentGear);
        Assert.False(bot.canShiftDown);
        Assert.Equal(t0, bot.startTimeShiftDown);

        // a moment later the rpm has fallen below the down-shift mark, but the lock holds
        host.Step(2);
        SpinWheels(bot, 2000f / 2.5f);
        bot.ShiftGears();
        Assert.Equal(2, bot.currentGear);
        // 0.04 s on the neutral phase of 0.01 s is over, but this step's torque was read before the timers ran
        Assert.False(bot.isNeutral);
        Assert.Equal(0.01f, bot.engineTorque);
        bot.ShiftGears();
        AssertNear(minTorqueLine(bot, 2000f), bot.engineTorque, 1e-2f);

        host.RunFor(1.0f);
        bot.ShiftGears(); // the timer frees the down-shift in this call ...
        Assert.True(bot.canShiftDown);
        bot.ShiftGears(); // ... and the next one uses it
        Assert.Equal(1, bot.currentGear);
        Assert.False(bot.canShiftUp);
    }

    /// <summary>
    /// Straight line from minEngineTorque at xxEngineRPM to maxEngineTorque at maxEngineRPM. It
    /// does not clamp, so it holds only for rpm inside that band.
    /// </summary>
    static float minTorqueLine(carBotScript b, float rpm)
        => b.minEngineTorque + (b.maxEngineTorque - b.minEngineTorque) * (rpm - b.xxEngineRPM) / (b.maxEngineRPM - b.xxEngineRPM);

    [Fact]
    public void In_top_gear_at_the_limit_the_shift_timers_do_not_run()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        host.Step(100); // two seconds: every timer would have expired
        bot.currentGear = 2;
        bot.canShiftUp = false;
        bot.isNeutral = true;
        // 5500 in top gear is over the limit, and there ShiftGears does not get to the timers:
        // both flags keep their values although their times are long past. At 3000, inside the
        // band, the next call releases them.
        SpinWheels(bot, 5500f / 2.5f);
        bot.ShiftGears();
        Assert.False(bot.canShiftUp);
        Assert.True(bot.isNeutral);
        SpinWheels(bot, 3000f / 2.5f);
        bot.ShiftGears();
        Assert.True(bot.canShiftUp);
        Assert.False(bot.isNeutral);
    }

    [Fact]
    public void Engine_sound_pitch_follows_the_rpm_up_to_one()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        var sound = bot.GameObject.AddComponent<AudioSource>();
        // Run again by hand because the AudioSource was added after the bot had been created, and
        // Awake is where the bot picks it up.
        bot.Awake();
        // Pitch is rpm / 5000 held between 0.3 and 1: 2500 gives 0.5, 300 would give 0.06 and is
        // raised to 0.3, 7000 is cut to 1.
        foreach (var (rpm, pitch) in new[] { (300f, 0.3f), (2500f, 0.5f), (4999f, 0.9998f), (7000f, 1f) })
        {
            SpinWheels(bot, rpm / bot.gearRatio[bot.currentGear]);
            bot.currentGear = 2; // top gear: no shifting between the readings
            SpinWheels(bot, rpm / 2.5f);
            bot.ShiftGears();
            AssertNear(pitch, sound.Pitch, 1e-3f);
        }
    }

    // ----- speed figure and steering limit -----

    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(9.99f, 40f)]
    [InlineData(-9.99f, 40f)]
    [InlineData(10.5f, 36.5f)]
    [InlineData(30f, 30f)]
    [InlineData(-30f, 30f)]
    [InlineData(90f, 10f)]
    [InlineData(150f, 10f)]
    [InlineData(-120f, 10f)]
    public void Steering_limit_falls_with_the_speed_figure(float speedFigure, float steer)
    {
        // Below 10 either way the limit is a flat 40; above that it is 40 minus a third of the
        // figure's size, but not under 10. So 10.5 gives 40 - 3.5 = 36.5, 90 gives 10 and 150
        // stays at 10.
        var bot = Bot(Vector3.Zero, enabled: false);
        // speed figure = wheel rpm x pi x r x 0.06 (3.14 for pi), r = 0.5
        SpinWheels(bot, speedFigure / (3.14f * 0.5f * 0.06f));
        bot.ShiftGears();
        bot.CalculateStiffness();
        AssertNear(speedFigure, bot.carSpeedKPH, 2e-3f);
        AssertNear(steer, bot.steer, 2e-3f);
    }

    [Fact]
    public void Speed_figure_does_not_jump_when_the_gear_changes_in_the_same_step()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.currentGear = 0;
        float wheel = 5100f / 10f;
        SpinWheels(bot, wheel);
        bot.ShiftGears();
        Assert.Equal(1, bot.currentGear);
        bot.CalculateStiffness();
        // The figure follows the wheels' own rpm: 510 x 0.0942 = 48.04. Going back from engineRPM
        // through the new ratio, 5100 / 5 = 1020, would double it.
        AssertNear(wheel * 3.14f * 0.5f * 0.06f, bot.carSpeedKPH, 1e-3f);
    }

    [Fact]
    public void Forward_speed_is_read_in_the_bots_own_frame()
    {
        var bot = Bot(Vector3.Zero, yaw: 90f, enabled: false);
        // bodyVelocity is a replaceable delegate, so a speed can be given without moving the body.
        // At yaw 90 the nose is +X and the right side -Z, so (5, 0, 1) reads as 5 forwards and 1
        // to the left; sqrvelz is 5 squared.
        bot.bodyVelocity = () => new Vector3(5f, 0f, 1f); // mostly along the bot's nose (+X)
        bot.CalculateStiffness();
        AssertNear(25f, bot.sqrvelz, 1e-3f);
        AssertNear(new Vector3(-1f, 0f, 5f), bot.RelativeVelocity, 1e-3f);
    }

    // ----- look-ahead -----

    [Theory]
    [InlineData("stopSign", false, true)]
    [InlineData("botTrigger", true, true)]
    [InlineData("Player", false, true)]
    [InlineData("Untagged", false, false)]
    [InlineData("checkpoint", true, false)]
    public void Look_ahead_stops_for_obstacle_tags_only(string tag, bool trigger, bool obstacle)
    {
        var bot = Bot(new Vector3(0, 0.8f, 0), enabled: false);
        Wall(new Vector3(0, 1f, 12f), tag, trigger);
        // Starts as the opposite of the expected result, so the test fails if CheckWay leaves the
        // flag untouched.
        bot.isObstacle = !obstacle;
        bot.CheckWay();
        Assert.Equal(obstacle, bot.isObstacle);
    }

    [Fact]
    public void A_stop_sign_holds_the_bot_until_the_ray_meets_something_else_and_an_empty_view_keeps_it_stopped()
    {
        // No lookAheadDistance is set here. In that case an empty view changes nothing and the
        // last answer stands, unlike the limited look-ahead in the next test.
        var bot = Bot(new Vector3(0, 0.8f, 0), enabled: false);
        var sign = Wall(new Vector3(0, 1f, 10f), "stopSign");
        bot.CheckWay();
        Assert.True(bot.isObstacle);

        // the sign goes: nothing ahead at all, the bot stays stopped
        sign.Transform.Position = new Vector3(0, 1f, -50f);
        host.Step();
        bot.CheckWay();
        Assert.True(bot.isObstacle);

        // a plain wall comes into view: it drives on
        Wall(new Vector3(0, 1f, 30f));
        host.Step();
        bot.CheckWay();
        Assert.False(bot.isObstacle);

        // the ray skips what lies on the layer that ignores ray casts, and the traffic proxies' layer
        Wall(new Vector3(0, 1f, 8f), "stopSign", layer: 2);
        // The sign at 8, and the trigger at 6 after it, stand nearer than the plain wall at 30, so
        // a ray that stopped at either would turn the flag true again.
        host.Step();
        bot.CheckWay();
        Assert.False(bot.isObstacle);
        Wall(new Vector3(0, 1f, 6f), "botTrigger", trigger: true, layer: TrafficLayers.Proxy);
        host.Step();
        bot.CheckWay();
        Assert.False(bot.isObstacle);
    }

    [Fact]
    public void A_limited_look_ahead_ignores_what_lies_beyond_it_and_takes_an_empty_view_as_a_clear_road()
    {
        var bot = Bot(new Vector3(0, 0.8f, 0), enabled: false);
        // Setting a range changes what an empty view means: with 14 set, nothing hit within reach
        // clears isObstacle instead of keeping it.
        bot.lookAheadDistance = 14f;
        var car = Wall(new Vector3(0, 1f, 20f), "botTrigger", trigger: true);
        bot.isObstacle = true;
        bot.CheckWay();
        Assert.False(bot.isObstacle); // 20 away is beyond reach: nothing seen, the way is clear

        car.Transform.Position = new Vector3(0, 1f, 10f);
        host.Step();
        bot.CheckWay();
        Assert.True(bot.isObstacle);

        car.Transform.Position = new Vector3(0, 1f, 30f); // the car ahead pulls away
        host.Step();
        bot.CheckWay();
        Assert.False(bot.isObstacle);
    }

    [Fact]
    public void An_obstacle_brakes_every_wheel_fully_while_the_driven_wheels_keep_their_torque()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.isObstacle = true;
        bot.engineTorque = 300f;
        bot.inputTorque = 0.5f;
        bot.carSpeedKPH = 12f;
        SpinWheels(bot, 100f);
        bot.SetValuesToColliders();
        Assert.All(bot.wColAll, w => Assert.Equal(5000f, w!.BrakeTorque));
        // Obstacle braking leaves the motor side as it was: 300 x ratio 10 x 0.5 throttle, shared
        // by two driven wheels, is 750 each.
        Assert.All(bot.wColDrive, w => AssertNear(300f * 10f * 0.5f / 2f, w!.MotorTorque));
    }

    // ----- navigation -----

    public static TheoryData<string, Vector3, float, float, float, float> GraphCases => new()
    {
        // case, waypoint position (bot at origin facing +Z), waypoint speed, speed figure, steer, torque
        { "ahead and to the right", new Vector3(3, 0, 4), 20f, 0f, 0.6f, 0.5f },
        { "straight to the right: no throttle", new Vector3(5, 0, 0), 20f, 0f, 1f, 0f },
        { "high above: height ignored", new Vector3(0, 30, 20), 20f, 0f, 0f, 0.5f },
        { "too fast 20 away: brake by 1/20", new Vector3(0, 0, 20), 20f, 30f, 0f, -0.05f },
        { "too fast 30 away: too far to brake", new Vector3(0, 0, 30), 20f, 30f, 0f, 0.5f },
        { "under the limit", new Vector3(0, 0, 10), 20f, 15f, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(GraphCases))]
    public void Graph_mode_steers_for_the_waypoint_and_brakes_for_its_limit(string name, Vector3 waypoint, float limit, float speedFigure, float steer, float torque)
    {
        // Steer is the sideways part of the flat distance: (3, 0, 4) is 5 away, so 3 / 5 = 0.6.
        // Over the limit the throttle becomes -1 / distance, -0.05 at 20, but at 30 the waypoint
        // is too far to brake for and the throttle stays 0.5.
        var bot = Bot(Vector3.Zero, enabled: false);
        var wp = Waypoint("wp", waypoint, limit);
        bot.currentWaypointObject = wp.GameObject;
        bot.carSpeedKPH = speedFigure;
        bot.GraphNavigation();
        Assert.True(MathF.Abs(steer - bot.inputSteer) < 1e-3f, $"{name}: steer {bot.inputSteer}");
        Assert.True(MathF.Abs(torque - bot.inputTorque) < 1e-3f, $"{name}: torque {bot.inputTorque}");
        Assert.Equal(0f, bot.RelativeWaypointPosition.Y, 3);
    }

    [Fact]
    public void A_bot_too_fast_for_the_waypoint_ahead_brakes_with_a_quarter_kilonewton_metre_on_every_wheel()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.currentWaypointObject = Waypoint("slow", new Vector3(0, 0, 20), speed: 20f).GameObject;
        bot.carSpeedKPH = 30f;
        bot.engineTorque = 400f;
        // 30 against a limit of 20, at a distance of 20, gives inputTorque -1 / 20 = -0.05;
        // SetValuesToColliders multiplies its size by 5000 and gets 250.
        bot.GraphNavigation();
        bot.SetValuesToColliders();
        Assert.All(bot.wColAll, w => AssertNear(250f, w!.BrakeTorque));
        Assert.All(bot.wColDrive, w => Assert.Equal(0f, w!.MotorTorque));
    }

    [Fact]
    public void Graph_mode_without_a_waypoint_drives_straight_at_half_throttle()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.inputSteer = 0.7f;
        bot.GraphNavigation();
        Assert.Equal(0f, bot.inputSteer);
        Assert.Equal(0.5f, bot.inputTorque);
        Assert.False(bot.isStop); // no stuck detection without a target
    }

    [Fact]
    public void Route_mode_advances_and_wraps_and_coasts_towards_a_slow_waypoint()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.randomTargets = false;
        var a = Waypoint("a", new Vector3(0, 0, 4), speed: 100f);
        var b = Waypoint("b", new Vector3(0, 0, 40), speed: 9f);
        bot.target = new GameObject?[] { a.GameObject, b.GameObject };
        // Route mode compares sqrvelz, the squared forward speed, directly with a waypoint's
        // speed: 16 (4 squared) is above b's 9 and under a's 100.
        bot.sqrvelz = 16f;

        bot.RouteNavigation(); // 4 away from a: on to b, whose limit (9) is below sqrvelz (16)
        Assert.Equal(1, bot.currentWaypoint);
        Assert.Equal(0f, bot.inputTorque);

        // The limit is looked at in the call that moves on to a waypoint; while b is still far
        // off, the sqrvelz of 16 no longer holds the throttle back.
        bot.RouteNavigation(); // b is 40 away: full half throttle
        Assert.Equal(1, bot.currentWaypoint);
        Assert.Equal(0.5f, bot.inputTorque);

        bot.Transform.Position = new Vector3(0, 0, 37f);
        bot.RouteNavigation(); // past b's 5: wraps to a
        Assert.Equal(0, bot.currentWaypoint);

        bot.target = Array.Empty<GameObject?>();
        // An empty route leaves the inputs as they were; two unusual values make that visible.
        bot.inputSteer = 0.3f; bot.inputTorque = 0.2f;
        bot.RouteNavigation();
        Assert.Equal((0.3f, 0.2f), (bot.inputSteer, bot.inputTorque));
    }

    [Fact]
    public void A_bot_stuck_for_two_seconds_backs_out_on_opposite_lock_for_one_second()
    {
        // a kinematic bot cannot move: it stands however it drives
        var bot = Bot(new Vector3(0, 0.8f, 0));
        bot.currentWaypointObject = Waypoint("left", new Vector3(-20, 0.8f, 0)).GameObject;
        host.Step();
        Assert.True(bot.isStop);
        Assert.False(bot.isRear);
        AssertNear(-1f, bot.inputSteer);

        Assert.True(host.RunUntil(() => bot.isRear, 3f));
        float backedAt = bot.rearTime;
        // Both times are set by the bot itself: stopTime when it began to stand, rearTime when it
        // started back. The 0.05 allows for a couple of 0.02 s steps.
        AssertNear(2f, backedAt - bot.stopTime, 0.05f);
        Assert.Equal(-1f, bot.inputTorque);
        AssertNear(1f, bot.inputSteer); // full right lock, away from the waypoint on the left
        Assert.All(bot.wColSteer, w => AssertNear(bot.steer, w!.SteerAngle));
        Assert.All(bot.wColAll, w => Assert.Equal(0f, w!.BrakeTorque)); // reversing from standstill: no brake
        Assert.All(bot.wColDrive, w => Assert.True(w!.MotorTorque < 0f));

        host.RunFor(0.5f);
        // Navigation does not overwrite the inputs during the reverse, so the opposite lock lasts
        // for the whole second.
        Assert.True(bot.isRear); // inputs held while reversing
        Assert.Equal(-1f, bot.inputTorque);

        Assert.True(host.RunUntil(() => !bot.isRear, 1f));
        AssertNear(1f, Time.Now - backedAt, 0.05f);
        host.Step();
        AssertNear(-1f, bot.inputSteer); // steering for the waypoint again
    }

    [Fact]
    public void Time_asleep_does_not_count_towards_the_stuck_timer()
    {
        var bot = Bot(new Vector3(0, 0.8f, 0));
        bot.currentWaypointObject = Waypoint("left", new Vector3(-20, 0.8f, 0)).GameObject;
        host.RunFor(1.5f);
        Assert.True(bot.isStop);
        // put to sleep for ten seconds, as the traffic volumes do
        bot.GameObject.SetActive(false);
        host.RunFor(10f);
        bot.GameObject.SetActive(true);
        // Awake time is now 1.5 + 0.3 = 1.8 s, under the 2 s mark; with the sleep counted it would
        // be 11.8 s and the bot would already be reversing.
        host.RunFor(0.3f);
        Assert.False(bot.isRear);
        // the half second it still had left runs out awake
        Assert.True(host.RunUntil(() => bot.isRear, 1f));
    }

    [Fact]
    public void A_rolling_bot_never_counts_as_stuck()
    {
        var bot = Bot(new Vector3(0, 0.8f, 0));
        // The body itself is kinematic and stays put; the stuck check goes by this reported speed.
        // The three seconds below are longer than the 2 s that set off reversing.
        bot.bodyVelocity = () => new Vector3(0, 0, 1.5f);
        bot.currentWaypointObject = Waypoint("ahead", new Vector3(0, 0.8f, 400f)).GameObject;
        host.RunFor(3f);
        Assert.False(bot.isStop);
        Assert.False(bot.isRear);
    }

    // ----- wheel inputs -----

    public static TheoryData<string, float, float, float, float, float> WheelCases => new()
    {
        // case, throttle input, speed figure, brake on every wheel, motor on a driven wheel, motor on an undriven wheel (untouched: -1)
        { "braking while rolling forwards", -0.5f, 10f, 2500f, 0f, 0f },
        { "reversing from a stand", -1f, 0f, 0f, -300f * 10f / 2f, -1f },
        { "reversing while rolling back", -1f, -5f, 0f, -300f * 10f / 2f, -1f },
        { "braking while rolling backwards", 0.5f, -3f, 2500f, 0f, 0f },
        { "driving forwards", 0.5f, 5f, 0f, 300f * 10f * 0.5f / 2f, -1f },
        { "coasting", 0f, 5f, 50f, 0f, -1f },
        // standing, the wheels' creep either way must not brake the car against its own throttle
        { "driving off while creeping back", 0.5f, -0.002f, 0f, 300f * 10f * 0.5f / 2f, -1f },
        { "reversing off while creeping forwards", -1f, 0.002f, 0f, -300f * 10f / 2f, -1f },
        { "braking just past the standing band", 0.5f, -0.6f, 2500f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void Wheel_inputs_by_throttle_and_direction(string name, float input, float speedFigure, float brake, float drivenMotor, float otherMotor)
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        // A marker on each wheel shows which motors the method writes: braking sets 0 on the front
        // wheels too, while driving, reversing and coasting leave them at -1.
        foreach (var w in bot.wColAll) w!.MotorTorque = -1f;
        bot.engineTorque = 300f;
        bot.inputTorque = input;
        // The sign of this figure against the throttle's decides: opposite signs brake with 5000 x
        // the throttle's size, 0.5 giving 2500. Close to zero, such as 0.002, the bot counts as
        // standing and drives instead; 0.6 is already outside that band.
        bot.carSpeedKPH = speedFigure;
        bot.inputSteer = -0.5f;
        bot.steer = 30f;
        SpinWheels(bot, 10f);
        bot.SetValuesToColliders();
        Assert.All(bot.wColAll, w => Assert.True(MathF.Abs(brake - w!.BrakeTorque) < 1e-3f, $"{name}: brake {w.BrakeTorque}"));
        Assert.All(bot.wColDrive, w => Assert.True(MathF.Abs(drivenMotor - w!.MotorTorque) < 1e-3f, $"{name}: motor {w.MotorTorque}"));
        Assert.All(bot.wColSteer, w => Assert.True(MathF.Abs(otherMotor - w!.MotorTorque) < 1e-3f, $"{name}: front motor {w.MotorTorque}"));
        Assert.All(bot.wColSteer, w => Assert.Equal(-15f, w!.SteerAngle));
    }

    [Fact]
    public void Over_speed_brake_holds_only_on_a_driven_wheel_outside_the_brake_list()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.wColAll = bot.wColAll.Take(3).ToArray(); // the right rear wheel is driven but not braked by the list
        bot.inputTorque = 0.5f;
        bot.carSpeedKPH = 50f;
        // The over-speed mark is the engine limit over the ratio plus 500, here 1000: 1001 is over
        // it, 999 is not.
        SpinWheels(bot, 5000f / 10f + 501f);
        bot.SetValuesToColliders();
        // Driven wheel 1 keeps the over-speed brake because the brake list does not reach it.
        // Wheel 0 is in the list, and the list's value for driving forwards, 0, replaces it.
        Assert.Equal(1000f, bot.wColDrive[1]!.BrakeTorque);
        Assert.Equal(0f, bot.wColDrive[0]!.BrakeTorque);
        SpinWheels(bot, 5000f / 10f + 499f);
        bot.SetValuesToColliders();
        Assert.Equal(50f, bot.wColDrive[1]!.BrakeTorque);
    }

    [Fact]
    public void A_dead_bot_leaves_its_wheels_alone()
    {
        var bot = Bot(Vector3.Zero, enabled: false);
        bot.isAlife = false;
        // Each of these would show on the wheels of a living bot: the obstacle as 5000 brake, the
        // steer as 40 degrees.
        bot.isObstacle = true;
        bot.inputSteer = 1f;
        bot.steer = 40f;
        bot.SetValuesToColliders();
        Assert.All(bot.wColAll, w => Assert.Equal((0f, 0f, 0f), (w!.BrakeTorque, w.MotorTorque, w.SteerAngle)));
    }

    // ----- the visible wheels -----

    [Fact]
    public void A_wheel_model_sits_on_the_road_where_its_collider_touches_and_hangs_by_its_offset_in_the_air()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        // The ground's top is at Y 0 and the wheel colliders sit at 0.65, so with radius 0.5 the
        // suspension has 0.15 to bridge.
        var bot = Bot(new Vector3(0, 0.95f, 0), enabled: false); // wheel colliders 0.3 below the origin, radius 0.5
        var wc = bot.wColAll[0]!;
        var model = World.Current.Build(() =>
        {
            var m = new GameObject("wheelModel");
            m.Transform.SetParent(bot.Transform, false);
            m.Transform.LocalPosition = new Vector3(-0.8f, -0.45f, 1.3f);
            return m.Add(new wheelAlign { wheelCol = wc, car = bot.GameObject, wheelOffset = 0.2f });
        });
        wc.SteerAngle = 25f;
        host.Step(2);
        Assert.True(wc.GetGroundHit(out var hit));
        // Called by hand after the steps, so the model uses the same ground contact the test has
        // just read.
        model.FixedUpdate();
        AssertNear(hit.Point.Y + wc.Radius, model.Transform.Position.Y, 1e-3f);
        AssertNear(-0.8f, model.Transform.LocalPosition.X);
        AssertNear(25f, Mathf.DeltaAngle(0, model.Transform.LocalEulerAngles.Y), 0.01f);

        ground.Transform.Position = new Vector3(0, -50f, 0);
        host.Step(2);
        Assert.False(wc.IsGrounded);
        model.FixedUpdate();
        // In the air there is no contact to sit on: the model drops from its starting local height
        // by wheelOffset, to -0.65.
        AssertNear(-0.45f - 0.2f, model.Transform.LocalPosition.Y, 1e-4f);
        Assert.InRange(model.SpinAngle, 0f, 360f);
    }

    // ----- set-up and failures -----

    [Fact]
    public void Creation_moves_the_centre_of_mass_onto_the_marker_and_the_step_drags_the_proxy_along()
    {
        var bot = Bot(new Vector3(5, 0.8f, 5), yaw: 30f);
        var proxy = new GameObject("proxy");
        bot.visibleTrigger = proxy;
        AssertNear(new Vector3(0, -0.3f, 0.1f), bot.GetComponent<Rigidbody>()!.CenterOfMass);
        host.Step();
        AssertNear(bot.Transform.Position, proxy.Transform.Position);
        Assert.True(Quat.Angle(bot.Transform.Rotation, proxy.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_bot_without_driven_wheels_or_gears_says_so_once_and_stands()
    {
        Log.ClearRecent();
        var bot = Bot(Vector3.Zero);
        // Emptied after creation, so the check has to happen in the bot's step; three steps must
        // still give one message.
        bot.gearRatio = Array.Empty<float>();
        host.Step(3);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("no gear in gearRatio"));
        Assert.All(bot.wColAll, w => Assert.Equal(0f, w!.MotorTorque));
        bot.gearRatio = new[] { 4f };
        bot.wColDrive = Array.Empty<WheelCollider?>();
        Log.ClearRecent();
        // Gears are back and now the driven wheels are missing, a second reason to complain, yet
        // the bot has used up its one report.
        host.Step(2);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error); // reported once per bot
    }
}
