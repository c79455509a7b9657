/*
 * Tests the driving AI by letting it steer simulated cars on flat ground and reading the inputs
 * and manoeuvres that result. Each driving test creates a host first, then the ground, cars and
 * markers, and gives the AI a target or waypoints before stepping. The AI acts only during steps,
 * so its inputs are checked after them. RunAgainstWall serves the two wall tests, which differ
 * only in whether the AI's obstacle layers include the wall. The profile tests need no world and
 * compare plain values.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class AiControllerTests
{
    static GameObject Marker(string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.Position = at;
        return g;
    }

    [Fact]
    public void A_new_chase_target_is_steered_for_on_the_next_physics_step()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        var ai = car.GameObject.AddComponent<AiController>();
        // The car starts at the origin facing along Z, so a target at X 30 lies to its right and
        // calls for positive steering; the one at -30 calls for negative.
        var right = Marker("right", new Vector3(30, 0, 10));
        var left = Marker("left", new Vector3(-30, 0, 10));
        ai.ChaseTarget = right.Transform;
        host.Step(3);
        Assert.True(car.SteerInput > 0.5f, $"steer {car.SteerInput}");
        Assert.True(car.ThrottleInput > 0.5f);

        ai.ChaseTarget = left.Transform;
        // A single step has to be enough, so an AI that kept its old aim for a few steps would
        // fail here.
        host.Step(1);
        Assert.True(car.SteerInput < -0.5f, $"steer {car.SteerInput}");
        Assert.Equal(left.Transform.Position.X, ai.AimPoint.X, 1);
    }

    [Fact]
    public void Without_a_target_or_with_control_switched_off_the_ai_does_not_drive()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        var ai = car.GameObject.AddComponent<AiController>();
        host.Step(3);
        // With neither target nor waypoints the AI must leave the throttle at zero.
        Assert.Equal(0f, car.ThrottleInput);

        var target = Marker("t", new Vector3(0, 0, 40));
        ai.ChaseTarget = target.Transform;
        host.Step(2);
        // The target is 40 m straight ahead, so nothing calls for easing off.
        Assert.Equal(1f, car.ThrottleInput);

        // a dead derby car: the game pulls the handbrake and takes control away
        car.CanControl = false;
        car.HandbrakeInput = 1f;
        host.Step(3);
        Assert.Equal(0f, car.ThrottleInput);
        // The AI must neither press the throttle nor release a handbrake that the game has set.
        Assert.Equal(1f, car.HandbrakeInput);

        // a destroyed target counts as none
        car.CanControl = true;
        // Destroyed at once, while ChaseTarget still holds the reference, so the AI has to notice
        // for itself that the target is gone.
        EngineObject.DestroyImmediate(target);
        host.Step(2);
        Assert.Equal(0f, car.ThrottleInput);
    }

    [Fact]
    public void Waypoint_mode_drives_the_route_in_a_loop()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        var ai = car.GameObject.AddComponent<AiController>();
        ai.Mode = AiMode.FollowWaypoints;
        ai.Waypoints = new List<Transform> { Marker("a", new Vector3(0, 0, 2)).Transform, Marker("b", new Vector3(-40, 0, 0)).Transform };
        host.Step(2);
        // the first waypoint lies inside the radius: the car moves on to the second, on its left
        Assert.Equal(1, ai.CurrentWaypoint);
        Assert.True(car.SteerInput < -0.5f);
    }

    /// <summary>Runs the AI for a while and reports whether it backed up and how far from the wall it ended.</summary>
    static (bool reversed, float minForward, float gap) RunAgainstWall(int wallLayer, int obstacleLayers)
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        // a wall across the road 0.4 m ahead of the bumper, the target far behind it
        var wall = TestCars.Wall(new Vector3(0, 1f, 2.2f + 0.4f + 0.5f), new Vector3(20, 2, 1));
        wall.Layer = wallLayer;
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        // Lets the car settle on its wheels before the AI takes over.
        host.RunFor(0.5f);
        var ai = car.GameObject.AddComponent<AiController>();
        ai.ObstacleLayers = obstacleLayers;
        ai.ChaseTarget = Marker("target", new Vector3(0, 0, 40)).Transform;
        bool reversed = false;
        float minForward = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            // Counts only when the AI's decision and the gearbox agree, and stays true once seen
            // in any step.
            reversed |= ai.Manoeuvre == AiManoeuvre.Reversing && car.CurrentGear < 0;
            // Starts at zero, so it ends as the fastest backward speed, a negative number, or zero
            // if the car never rolled back.
            minForward = MathF.Min(minForward, car.ForwardSpeed);
        }
        // Distance from the wall's near face to the car's nose: at the start 3.1 - 0.5 - (0 + 2.2)
        // = 0.4 m.
        float gap = wall.Transform.Position.Z - 0.5f - (car.Transform.Position.Z + 2.2f);
        return (reversed, minForward, gap);
    }

    [Fact]
    public void Facing_a_wall_on_its_obstacle_layers_the_car_backs_out()
    {
        // The wall is on a layer the AI looks at, so it can see it from the start.
        var (reversed, minForward, _) = RunAgainstWall(0, LayerMask.GetMask("Default"));
        Assert.True(reversed);
        Assert.True(minForward < -3f, $"backed up at {minForward} km/h");
    }

    [Fact]
    public void Stuck_against_a_wall_its_rays_ignore_the_car_still_backs_out_after_pushing()
    {
        // the wall lies on a layer the AI does not look at: it drives into it, gets stuck, then reverses
        var (reversed, minForward, _) = RunAgainstWall(LayerMask.NameToLayer("Water"), LayerMask.GetMask("Default"));
        Assert.True(reversed);
        Assert.True(minForward < -3f, $"backed up at {minForward} km/h");
    }

    /// <summary>
    /// RamBackOff decides the outcome: at 0.7 the AI must reverse after the hit, at 0 it must keep
    /// pushing for as long as the test watches.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0f, false)]
    public void After_ramming_a_car_nose_first_the_ai_backs_off_to_charge_again_unless_its_profile_keeps_pushing(float backOff, bool backsOff)
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        // Turned by 90 degrees, so the rammer meets its side.
        var victim = TestCars.Car(new Vector3(0, 0.9f, 14), yaw: 90f, name: "victim");
        var car = TestCars.Car(new Vector3(0, 0.9f, 0), name: "rammer");
        var ai = car.GameObject.AddComponent<AiController>();
        ai.Profile = AiProfile.Default with { RamBackOff = backOff };
        ai.ChaseTarget = victim.Transform;
        bool hit = false, backedOff = false;
        int pushing = 0;
        // Ends when the car backs off, after 100 steps from first coming close, or after 300 steps
        // in all.
        for (int i = 0; i < 300 && !backedOff && pushing < 100; i++)
        {
            host.Step();
            // Measured between the centres, and kept once true, so reversing away does not undo
            // the hit.
            hit |= Vector3.Distance(car.Transform.Position, victim.Transform.Position) < 4f;
            if (hit) pushing++;
            // Reversing counts only after the hit, so a manoeuvre on the way there is not mistaken
            // for backing off.
            backedOff = hit && ai.Manoeuvre == AiManoeuvre.Reversing;
        }
        Assert.True(hit, "reached the target");
        Assert.Equal(backsOff, backedOff);
    }

    [Fact]
    public void A_less_skilled_profile_runs_at_part_throttle_and_falls_behind_the_default_driver()
    {
        using var host = TestCars.NewHost();
        // Larger than the default ground, to leave room for four seconds at full throttle.
        TestCars.Ground(400f);
        var sharp = TestCars.Car(new Vector3(-6, 0.9f, 0), name: "sharp");
        var gentle = TestCars.Car(new Vector3(6, 0.9f, 0), name: "gentle");
        var aiSharp = sharp.GameObject.AddComponent<AiController>();
        var aiGentle = gentle.GameObject.AddComponent<AiController>();
        aiGentle.Profile = AiProfile.Default.WithSkill(0.5f);
        // Each target lies straight ahead in its car's own lane, 12 m from the other, so the
        // difference comes from throttle and not from steering or contact.
        aiSharp.ChaseTarget = Marker("far left", new Vector3(-6, 0, 150)).Transform;
        aiGentle.ChaseTarget = Marker("far right", new Vector3(6, 0, 150)).Transform;
        host.RunFor(4f);
        Assert.Equal(1f, sharp.ThrottleInput);
        Assert.Equal(0.5f, gentle.ThrottleInput);
        // Both cars start at Z 0, so the difference in Z is the lead.
        float ahead = sharp.Transform.Position.Z - gentle.Transform.Position.Z;
        Assert.True(ahead > 5f, $"the default driver is only {ahead} m ahead");
    }
}

public class AiProfileTests
{
    [Fact]
    public void The_default_profile_at_skill_one_is_itself_and_a_non_number_skill_is_refused()
    {
        // Skill 1 must return the very same instance, while the line below needs only equal
        // values.
        Assert.Same(AiProfile.Default, AiProfile.Default.WithSkill(1f));
        Assert.Equal(new AiProfile(), AiProfile.Default);
        // Values that are not finite throw, whereas finite ones out of range are clamped, as the
        // cases of the next test show.
        Assert.Throws<ArgumentOutOfRangeException>(() => AiProfile.Default.WithSkill(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => AiProfile.Default.WithSkill(float.PositiveInfinity));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.25f)]
    [InlineData(2f)]
    [InlineData(5f)] // clamped to 2
    [InlineData(0f)] // clamped to a quarter
    public void Skill_moves_pace_corners_braking_and_reactions_the_same_way(float skill)
    {
        var d = AiProfile.Default;
        var p = d.WithSkill(skill);
        // The direction each value should move, taken after clamping: skill 0 becomes 0.25 and
        // gives -1, skill 5 becomes 2 and gives 1. No case uses skill 1, so the sign is never
        // zero.
        int sign = Math.Sign(Math.Clamp(skill, 0.25f, 2f) - 1f);
        // at least as keen as the default above skill 1, at most below it
        Assert.True(Math.Sign(p.Throttle - d.Throttle) * sign >= 0);
        // Throttle and lead are capped at 1, which is why the check above lets the throttle equal
        // the default for skills over 1.
        Assert.InRange(p.Throttle, 0f, 1f);
        Assert.InRange(p.Lead, 0f, 1f);
        Assert.Equal(sign, Math.Sign(p.EaseOffSpeed - d.EaseOffSpeed));
        Assert.Equal(sign, Math.Sign(p.CornerBrakeSpeed - d.CornerBrakeSpeed));
        Assert.Equal(sign, Math.Sign(p.WallDeceleration - d.WallDeceleration));
        // The operands are swapped for the two times, because a keener driver waits less: more
        // skill means a smaller value.
        Assert.Equal(sign, Math.Sign(d.StuckTime - p.StuckTime));
        Assert.Equal(sign, Math.Sign(d.SelfRightTime - p.SelfRightTime));
        // the car's geometry of a manoeuvre does not change with skill
        Assert.Equal(d.TurnAngle, p.TurnAngle);
        Assert.Equal(d.WallStopGap, p.WallStopGap);
        // The ratio stays within the limits of the skill itself, with a small allowance for float
        // rounding.
        Assert.InRange(p.EaseOffSpeed / d.EaseOffSpeed, 0.25f - 1e-4f, 2f + 1e-4f);
    }
}
