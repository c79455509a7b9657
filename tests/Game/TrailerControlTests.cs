/*
 * Checks the trailer's mass, brakes, wheel grip and support leg. Trailer builds a kinematic
 * trailer whose component is normally disabled, so a test calls FixedUpdate, CalculateStiffness or
 * setSupport itself and sees the effect of exactly that call. Rolling replaces the wheel speed and
 * body velocity with chosen values, and HoldVertical feeds the driver's axis through the host's
 * input. In the brake tests both come before FixedUpdate, which turns them into inputTorque and a
 * brake torque on the wheels. Grip is read from the two curves and from the friction given to the
 * wheels.
 */
using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>The truck trailer: brakes by the driver's axis, grip by speed and sideways sliding, the support leg and the cargo's mass.</summary>
public class TrailerControlTests : IDisposable
{
    /// <summary>
    /// Made before the test body because Trailer builds into World.Current and HoldVertical needs
    /// the host's input.
    /// </summary>
    readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    const float WheelRadius = 0.5f;

    /// <summary>
    /// The default leg height equals supportUpY, so the leg is already raised. Pass enabled: true
    /// only when the host's frames should drive the component, as the lowering test does.
    /// </summary>
    static TrailerControl Trailer(bool connected = true, float cargo = 0f, float legY = -0.2f, bool enabled = false)
        => World.Current.Build(() =>
        {
            var go = new GameObject("trailer");
            go.AddComponent<Rigidbody>().IsKinematic = true;
            var com = new GameObject("COM");
            com.Transform.SetParent(go.Transform, false);
            com.Transform.LocalPosition = new Vector3(0, 0.4f, -1f);
            var leg = new GameObject("support");
            leg.Transform.SetParent(go.Transform, false);
            leg.Transform.LocalPosition = new Vector3(0, legY, 4f);
            var wheels = Enumerable.Range(0, 4).Select(k =>
            {
                var w = new GameObject("wheel" + k);
                w.Transform.SetParent(go.Transform, false);
                // Even numbers are on the left and odd ones on the right; the first two form the
                // front axle at -3 and the others the rear one at -4.4.
                w.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -1f : 1f, -0.6f, k < 2 ? -3f : -4.4f);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = WheelRadius;
                return (WheelCollider?)wc;
            }).ToArray();
            var t = new TrailerControl
            {
                isConnected = connected, support = leg, supportUpY = -0.2f, supportLength = 0.8f,
                wColAll = wheels, COM = com.Transform, cargoMass = cargo, Enabled = enabled,
            };
            go.Add(t);
            return t;
        });

    /// <summary>Rolling at a speed figure (rim speed in km/h) with a body velocity in the trailer's frame.</summary>
    static void Rolling(TrailerControl t, float speedFigure, Vector3 localVelocity)
    {
        // Inverts speed = rpm x circumference x 60 / 1000. With a radius of 0.5 the circumference
        // is 3.14, so 20 km/h becomes about 106 rpm. Keep 3.14 here: MathF.PI would shift the
        // figure by about 0.05 %, which moves an expected grip of 625 by 0.3 while the tests allow
        // 0.01.
        t.wheelRpm = _ => speedFigure * 1000f / (WheelRadius * 2f * 3.14f * 60f);
        // The velocity is given in the trailer's frame and turned to world axes at the moment it
        // is asked for, so it follows the trailer's rotation.
        t.bodyVelocity = () => t.Transform.TransformDirection(localVelocity);
    }

    void HoldVertical(float value)
    {
        // The frame after setting the axis lets the input system pick the value up before a test
        // calls FixedUpdate.
        host.Input.SetPadAxis(1, -value); // the pad's stick is inverted on "Vertical"
        host.Step();
    }

    // ----- mass -----

    [Theory]
    [InlineData(8000f, 0f, 8000f)]
    [InlineData(8000f, 2000f, 10000f)]
    [InlineData(5000f, 500f, 5500f)]
    public void The_cargo_adds_to_the_trailers_mass(float trailerMass, float cargo, float mass)
    {
        // Built without wheels, leg or marker, as only the mass matters here. No frame is run, so
        // the sum has to be in place once creation is done.
        var t = World.Current.Build(() =>
        {
            var go = new GameObject("trailer");
            go.AddComponent<Rigidbody>();
            return go.Add(new TrailerControl { trailerMass = trailerMass, cargoMass = cargo });
        });
        Assert.Equal(mass, t.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void Creation_puts_the_centre_of_mass_on_its_marker_and_sets_up_both_curves()
    {
        var t = Trailer();
        AssertNear(new Vector3(0, 0.4f, -1f), t.GetComponent<Rigidbody>()!.CenterOfMass);
        foreach (var c in new[] { t.ForwardCurve, t.SidewaysCurve })
            Assert.Equal((1f, 300f, 2f, 150f, 1f), (c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue, c.Stiffness));
    }

    // ----- brakes -----

    [Theory]
    [InlineData(true, -1f, 20f, 5000f)]  // rolling forwards, axis back: full brake
    [InlineData(true, -1f, -20f, 50f)]   // rolling backwards, axis back: idle brake
    [InlineData(true, 1f, -20f, 5000f)]  // rolling backwards, axis forward: full brake
    [InlineData(true, 1f, 20f, 50f)]
    [InlineData(true, 0f, 20f, 50f)]
    [InlineData(false, -1f, 20f, 50f)]   // uncoupled: the axis is not read
    public void The_trailer_brakes_when_the_driver_pushes_against_its_travel(bool connected, float axis, float speedFigure, float brake)
    {
        var t = Trailer(connected);
        // Dividing by 3.6 turns km/h into m/s, so body and wheels agree on speed and direction.
        // The full brake of 5000 is expected when axis and speed have opposite signs, and 50 when
        // they agree or the axis is zero.
        Rolling(t, speedFigure, new Vector3(0, 0, speedFigure / 3.6f));
        HoldVertical(axis);
        t.FixedUpdate();
        // A trailer that was never coupled has read no input, so the value is still zero although
        // the stick is held back.
        Assert.Equal(connected ? axis : 0f, t.inputTorque);
        Assert.All(t.wColAll, w => Assert.Equal(brake, w!.BrakeTorque));
    }

    [Theory]
    [InlineData(false, 0f, 5000f)] // standing alone: held
    [InlineData(true, 0f, 5000f)]  // its truck parked
    [InlineData(true, -1f, 5000f)]
    [InlineData(true, 1f, 50f)]    // the driver pulls away: the parking brake gives
    public void A_parked_trailer_holds_on_its_brakes(bool connected, float axis, float brake)
    {
        var t = Trailer(connected);
        t.parkingBrake = true;
        // At a slow forward roll with the axis at zero, the ordinary rule would give 50. The 5000
        // in the first two cases therefore comes from the parking brake.
        Rolling(t, 2f, new Vector3(0, 0, 0.5f));
        HoldVertical(axis);
        t.FixedUpdate();
        Assert.All(t.wColAll, w => Assert.Equal(brake, w!.BrakeTorque));
    }

    [Fact]
    public void Uncoupled_the_last_driver_input_stays()
    {
        var t = Trailer(connected: true);
        Rolling(t, 30f, new Vector3(0, 0, 8f));
        HoldVertical(-1f);
        t.FixedUpdate();
        t.isConnected = false;
        // The axis really returns to zero here. If it were still read, inputTorque would become 0
        // and the brake would drop to 50; instead the kept -1 goes on opposing the forward roll.
        HoldVertical(0f);
        t.FixedUpdate();
        Assert.Equal(-1f, t.inputTorque);
        Assert.All(t.wColAll, w => Assert.Equal(5000f, w!.BrakeTorque));
    }

    // ----- grip -----

    public static TheoryData<string, float, float, float, float, float, float, float> GripCases => new()
    {
        // case, speed figure, sideways speed squared, forward speed, forward extremum, forward asymptote, sideways extremum, sideways asymptote
        { "standing, no input", 0f, 0f, 0f, 2500f, 1250f, 2500f, 1250f },
        { "crawling at 4", 4f, 0f, 1.1f, 300f, 150f, 625f, 312.5f },
        { "crawling at 10 sliding a little", 10f, 1f, 2.8f, 299f, 149.5f, 250f, 125f },
        { "rolling at 20 sliding a little", 20f, 1f, 5.5f, 299f, 149.5f, 299f, 149.5f },
        { "rolling at 20 sliding hard", 20f, 150f, 5.5f, 150f, 75f, 150f, 75f },
        { "sliding at 20 units a second sideways", 20f, 400f, 5.5f, 100f, 50f, 100f, 50f },
        { "crawling but sliding", 5f, 3f, 1.4f, 297f, 148.5f, 297f, 148.5f },
    };

    /// <summary>
    /// How the expected extremums come about: forward grip is 300 less the squared sideways speed,
    /// not below 100, or 2500 when standing without input. Sideways grip at a crawl is 2500 /
    /// speed, so 4 gives 625 and 10 gives 250. At 20, or when crawling with a squared slide of 3,
    /// it equals the forward value. Asymptotes are half of their extremums.
    /// </summary>
    [Theory]
    [MemberData(nameof(GripCases))]
    public void Grip_follows_speed_and_sideways_sliding(string name, float speedFigure, float s, float forward,
        float fExt, float fAsym, float sExt, float sAsym)
    {
        var t = Trailer();
        // The table holds the squared sideways speed, so the root is taken here: 400 stands for 20
        // m/s along the trailer's own X axis.
        Rolling(t, speedFigure, new Vector3(MathF.Sqrt(s), 0, forward));
        t.CalculateStiffness();
        var f = t.ForwardCurve; var w = t.SidewaysCurve;
        Assert.True(MathF.Abs(f.ExtremumValue - fExt) < 0.01f && MathF.Abs(f.AsymptoteValue - fAsym) < 0.01f,
            $"{name}: forward {f.ExtremumValue}/{f.AsymptoteValue}");
        Assert.True(MathF.Abs(w.ExtremumValue - sExt) < 0.01f && MathF.Abs(w.AsymptoteValue - sAsym) < 0.01f,
            $"{name}: sideways {w.ExtremumValue}/{w.AsymptoteValue}");
        Assert.Equal((1f, 2f), (f.ExtremumSlip, f.AsymptoteSlip));
    }

    [Fact]
    public void A_standing_trailer_with_the_driver_on_the_pedal_gets_rolling_grip_forwards()
    {
        var t = Trailer();
        Rolling(t, 0f, Vector3.Zero);
        // Set directly because CalculateStiffness is called without FixedUpdate, which would
        // normally fill it from the axis. Any input ends the forward standing grip of 2500, while
        // the sideways one stays.
        t.inputTorque = 0.3f;
        t.CalculateStiffness();
        Assert.Equal(300f, t.ForwardCurve.ExtremumValue);
        Assert.Equal(2500f, t.SidewaysCurve.ExtremumValue);
    }

    [Fact]
    public void The_wheels_get_the_curves_as_friction_coefficients_capped_at_the_standing_grip()
    {
        var t = Trailer();
        Rolling(t, 20f, new Vector3(1f, 0, 5.5f));
        t.CalculateStiffness();
        foreach (var w in t.wColAll)
        {
            // Curve values are divided by 300 to get coefficients, so 299 becomes about 0.997.
            // Slips are quartered on the way: 1 becomes 0.25 and 2 becomes 0.5.
            AssertNear(299f / 300f, w!.ForwardFriction.ExtremumValue);
            AssertNear(149.5f / 300f, w.SidewaysFriction.AsymptoteValue);
            AssertNear(0.25f, w.SidewaysFriction.ExtremumSlip);
            AssertNear(0.5f, w.ForwardFriction.AsymptoteSlip);
        }
        Rolling(t, 0.5f, new Vector3(0, 0, 0.1f)); // 2500 / 0.5 = 5000: held to the standing grip
        t.CalculateStiffness();
        // The curve itself keeps the full 5000. Only the coefficient passed to the wheels is held
        // to 2500 / 300, about 8.33.
        AssertNear(5000f, t.SidewaysCurve.ExtremumValue, 0.01f);
        AssertNear(2500f / 300f, t.wColAll[0]!.SidewaysFriction.ExtremumValue);
    }

    // ----- support leg -----

    [Fact]
    public void Coupled_the_leg_rises_a_hundredth_a_step_to_its_raised_height_and_no_further()
    {
        var t = Trailer(connected: true, legY: -0.95f);
        var leg = t.support!.Transform;
        t.setSupport();
        AssertNear(-0.94f, leg.LocalPosition.Y, 1e-4f);
        // From -0.94 to -0.2 takes about 74 steps of 0.01, so 200 calls go well past the point
        // where the leg must stop.
        for (int k = 0; k < 200; k++) t.setSupport();
        // it may pass the raised height by less than a step, then stops
        Assert.InRange(leg.LocalPosition.Y, -0.2f, -0.19f);
        float top = leg.LocalPosition.Y;
        t.setSupport();
        // Exact equality, because a leg at rest must not creep or jitter between calls.
        Assert.Equal(top, leg.LocalPosition.Y);
    }

    [Fact]
    public void A_leg_exactly_at_its_raised_height_stays_there()
    {
        // This is the boundary case: one more step here would leave the leg at -0.19.
        var t = Trailer(connected: true, legY: -0.2f);
        t.setSupport();
        Assert.Equal(-0.2f, t.support!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Uncoupled_the_leg_lowers_to_its_full_length()
    {
        var t = Trailer(connected: false, legY: -0.2f, enabled: true);
        // Enabled this time, so the frames themselves lower the leg. Two seconds are about 100
        // physics steps, for a way of 0.8 down to -0.2 - 0.8 = -1.0.
        host.RunFor(2f);
        float y = t.support!.Transform.LocalPosition.Y;
        // The leg may pass its full length by up to a hundredth, and the 1e-4 at the upper end
        // allows for rounding. X and Z keep their built values, as only the height may change.
        Assert.InRange(y, -1.01f, -1.0f + 1e-4f);
        AssertNear(0f, t.support.Transform.LocalPosition.X);
        AssertNear(4f, t.support.Transform.LocalPosition.Z);
    }
}
