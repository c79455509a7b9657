/*
 * Drives the shared four-wheel car through parking, acceleration, steering, braking, skidding,
 * rolling over and a head-on crash, plus one wheel spinning in the air. The ground tests drop the
 * car from 1.2 m and let it settle on its suspension before they touch it, because a torque or
 * speed applied earlier would mix with the landing. The limits are loose bands around simple
 * mechanics, such as weight shared by four wheels or v²/2a for stopping. Retuning the car in the
 * base class therefore shifts what several of these tests expect.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

/// <summary>The four-wheel test car on a flat floor.</summary>
public class PhysicsWheelTests : PhysicsTestBase
{
    [Fact]
    public void Parked_car_settles_on_its_springs_without_jitter_or_drift()
    {
        Floor(400);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0));
        Seconds(2);
        // The pose is taken after two seconds of settling, so the check measures creep over the
        // next five seconds and not the landing.
        var settled = car.Transform.Position;
        var yaw = car.Transform.EulerAngles.Y;
        Seconds(5);
        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.005f, $"moved from {settled} to {car.Transform.Position}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, car.Transform.EulerAngles.Y)) < 0.1f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        Assert.All(wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // the four springs carry the car's weight between them
            Assert.InRange(hit.Force, 1400 * 9.81f / 4 * 0.8f, 1400 * 9.81f / 4 * 1.2f);
            // A quarter of the weight is about 3,434 N, and the range above allows 20 percent
            // either way, since axle loads need not be equal. A parked wheel must also not creep
            // round.
            Assert.True(MathF.Abs(w.Rpm) < 1f);
        });
        // body on the springs, above the floor: the box's bottom clears the ground
        Assert.InRange(car.Transform.Position.Y - 0.85f, 0.1f, 0.5f);
        // Sleep needs lasting stillness, so jitter too small for the checks above would still show
        // here.
        Assert.True(rb.IsSleeping, "a parked car goes to sleep");
    }

    [Fact]
    public void Motor_torque_drives_the_car_straight_and_the_wheels_roll_with_the_road()
    {
        Floor(400);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0));
        Seconds(1);
        // Four wheels at 400 N·m on a 0.4 m radius push with 4,000 N, about 2.9 m/s² for 1,400 kg.
        // Four seconds of that give roughly 11 m/s and 23 m before losses.
        foreach (var w in wheels) w.MotorTorque = 400;
        Seconds(4);
        var p = car.Transform.Position;
        Assert.True(p.Z > 15f, $"only got to {p}");
        Assert.True(MathF.Abs(p.X) < 0.2f, $"drifted sideways to {p}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0, car.Transform.EulerAngles.Y)) < 1f);
        // The rim speed compared with this is rpm · 2π / 60 · radius. Its upper margin is wider
        // because a driven wheel turns slightly faster than the road passes.
        float speed = rb.Velocity.Z;
        Assert.InRange(speed, 8f, 14f);
        // rolling: rim speed matches road speed
        foreach (var w in wheels) Assert.InRange(w.Rpm * 2f * MathF.PI / 60f * w.Radius, speed * 0.95f, speed * 1.1f);
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    public void Steering_turns_the_car_toward_the_steer_angle(float steer, int sign)
    {
        Floor(400);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0));
        Seconds(1);
        foreach (var w in wheels) w.MotorTorque = 250;
        Seconds(2);
        // Steers the front pair while all four wheels keep driving, so the car holds its speed
        // through the turn.
        wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
        Seconds(2);
        // DeltaAngle folds the angle into a signed one, so a heading of 320 reads as -40 and
        // multiplying by sign lets one check serve both directions.
        float yaw = Mathf.DeltaAngle(0, car.Transform.EulerAngles.Y);
        Assert.True(sign * yaw > 25f, $"yaw {yaw}");
        Assert.True(sign * car.Transform.Position.X > 1f);
        // the visible wheel follows the steering
        wheels[0].GetWorldPose(out _, out var rot);
        // Comparing the axle leaves out the rolling angle, because spin about the local X axis
        // does not move that axis. A dot product of 0.99 allows about 8 degrees.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        var expected = Vector3.Transform(Vector3.UnitX, car.Transform.Rotation * Quat.Euler(0, steer, 0));
        Assert.True(Vector3.Dot(axle, expected) > 0.99f, $"axle {axle}, expected {expected}");
    }

    [Fact]
    public void Brakes_bring_the_car_to_a_stop()
    {
        Floor(400);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0));
        Seconds(1);
        rb.Velocity = new Vector3(0, 0, 10);
        // The body was given its speed directly, so the wheels need this time to spin up to the
        // road before braking starts.
        Seconds(0.5f);
        foreach (var w in wheels) w.BrakeTorque = 1500;
        Seconds(4);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.InRange(car.Transform.Position.Z, 6f, 25f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.3f);
    }

    [Fact]
    public void Hard_braking_at_speed_locks_the_wheels_and_skids()
    {
        Floor(600);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0));
        Seconds(1);
        rb.Velocity = new Vector3(0, 0, 25);
        Seconds(0.3f);
        // A torque of 8,000 on a 0.4 m radius asks for 20,000 N per wheel, several times the load
        // it carries, so the tyre lets go and the wheel stops.
        foreach (var w in wheels) w.BrakeTorque = 8000;
        Seconds(0.5f);
        Assert.True(rb.Velocity.Z > 15f, "still sliding");
        foreach (var w in wheels)
        {
            Assert.True(MathF.Abs(w.Rpm) < 5f, $"locked wheel spins at {w.Rpm}");
            Assert.True(w.GetGroundHit(out var hit));
            // Slip beyond the extremum means the tyre is past its peak grip, on the part of the
            // curve where sliding grip applies.
            Assert.True(hit.ForwardSlip > w.ForwardFriction.ExtremumSlip, $"forward slip {hit.ForwardSlip}");
        }
        // sliding grip (asymptote 0.5) stops it slower than the tyre's peak grip would
        float z0 = car.Transform.Position.Z;
        Seconds(6);
        Assert.True(rb.Velocity.Length() < 0.1f);
        float stop = car.Transform.Position.Z - z0;
        // The limit is v²/2g, about 20.4 m: the distance needed from 20 m/s at a full 1 g. At half
        // that grip the slide is about twice as long.
        Assert.True(stop > 20f * 20f / (2 * 9.81f), $"stopped in {stop} m: no skid");
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(-0.3f, false)]
    public void A_sharp_turn_at_speed_rolls_a_car_with_a_high_centre_of_mass(float comHeight, bool rolls)
    {
        Floor(2000);
        var (car, rb, wheels) = Car("car", new Vector3(0, 1.2f, 0), 0, comHeight);
        Seconds(1);
        rb.Velocity = new Vector3(0, 0, 22);
        Seconds(0.3f);
        // The steering goes straight to 30 degrees without a ramp, so the sideways load arrives at
        // once.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 30;
        float maxRoll = 0;
        // Samples all 150 steps, three seconds, because a car that tumbles may come to rest at a
        // small angle and the final pose would hide the roll.
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathf.DeltaAngle(0, car.Transform.EulerAngles.Z)));
        }
        if (rolls) Assert.True(maxRoll > 90f, $"max roll {maxRoll}");
        else Assert.True(maxRoll < 15f, $"max roll {maxRoll}");
    }

    [Fact]
    public void Two_cars_meeting_head_on_at_10_ms_each_both_hear_one_begin_at_about_20()
    {
        Floor(400);
        var (a, ra, _) = Car("a", new Vector3(0, 1.2f, -8));
        // The half turn points this car's nose at the other one. With centres 16 m apart and 2.2 m
        // from centre to nose, the gap is 11.6 m and closes in about 0.6 s at 20 m/s.
        var (b, rbb, _) = Car("b", new Vector3(0, 1.2f, 8), 180);
        var la = a.AddComponent<ContactLog>();
        var lb = b.AddComponent<ContactLog>();
        Seconds(1);
        ra.Velocity = new Vector3(0, 0, 10);
        rbb.Velocity = new Vector3(0, 0, -10);
        Seconds(3);
        // The filter counts enters from the other car; a second one would mean that the contact
        // broke and began again during the crash.
        var ha = Assert.Single(la.enters, e => e.Collider.GameObject == b);
        var hb = Assert.Single(lb.enters, e => e.Collider.GameObject == a);
        // The relative speed has to be the one before the impact, since the solver has removed
        // most of it afterwards. The lower limit allows for speed lost on the way.
        Assert.InRange(ha.RelativeVelocity.Length(), 18.5f, 21f);
        Assert.InRange(hb.RelativeVelocity.Length(), 18.5f, 21f);
        // each car's contact lies at its own nose
        Assert.InRange(a.Transform.InverseTransformPoint(ha.GetContact(0).Point).Z, 1.8f, 2.6f);
        // The point is taken into this car's own frame, where the nose is at +2.2 although the car
        // faces the other way in the world.
        Assert.InRange(b.Transform.InverseTransformPoint(hb.GetContact(0).Point).Z, 1.8f, 2.6f);
        // The wheels carry the body, so its box must not touch the floor even while the crash
        // pitches it.
        Assert.DoesNotContain(la.enters, e => e.Collider.GameObject.Name == "floor");
    }

    [Fact]
    public void Wheel_spin_follows_motor_and_brake_in_the_air()
    {
        // With no gravity the car stays at height 10 and the wheels find no ground, so motor and
        // brake alone decide the spin.
        Physics.Gravity = Vector3.Zero;
        var (car, rb, wheels) = Car("car", new Vector3(0, 10, 0));
        var w = wheels[2];
        w.MotorTorque = 100;
        Seconds(1);
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out _));
        float rpm = w.Rpm;
        Assert.True(rpm > 100f);
        w.MotorTorque = 0;
        w.BrakeTorque = 1000;
        Seconds(0.5f);
        // Exactly zero: a brake has to hold the wheel once it stops, not push it past zero into
        // reverse or leave a small remainder.
        Assert.Equal(0f, w.Rpm);
        // hanging wheel: fully extended below its centre
        w.GetWorldPose(out var pos, out _);
        // With no load the wheel hangs the full 0.3 m of its travel below the collider's centre.
        Assert.InRange(w.Transform.TransformPoint(w.Center).Y - pos.Y, w.SuspensionDistance - 0.01f, w.SuspensionDistance + 0.01f);
    }
}
