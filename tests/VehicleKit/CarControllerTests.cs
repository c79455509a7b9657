/*
 * Pins down how CarController turns driver inputs into gear, steering angle and motor torque, and
 * how its wheels come through repair and copying. Every test builds a fresh headless host and a
 * car from TestCars. Inputs are only plain values until host.Step runs the controller, which
 * clamps, drops or applies them, so the input tests step first and then read the controller and
 * its wheel colliders. The wheel tests lean on car.Wheels keeping a fixed order, which lets
 * entries recorded earlier be compared by index.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class CarControllerTests
{
    /// <summary>
    /// The rows follow a straight line from 34 at rest down to 9 at 110 km/h and stay flat beyond
    /// it: at 55 km/h, 34 - 25 * 55 / 110 = 21.5. The sign of the speed is ignored, so reversing at
    /// 55 gives the same lock.
    /// </summary>
    [Theory]
    [InlineData(0f, 34f)]
    [InlineData(55f, 21.5f)]
    [InlineData(110f, 9f)]
    [InlineData(200f, 9f)]
    [InlineData(-55f, 21.5f)]
    public void Steering_lock_narrows_with_speed(float kmh, float expected)
    {
        using var host = TestCars.NewHost();
        var car = TestCars.Car(Vector3.Zero);
        Assert.Equal(expected, car.SteerLimitAt(kmh), 3);
    }

    [Fact]
    public void Front_wheels_steer_up_to_the_lock_of_the_current_speed_and_the_rear_ones_not_at_all()
    {
        using var host = TestCars.NewHost();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        // No ground is built here, so with gravity on the car would fall throughout the run.
        car.Rigid.UseGravity = false;
        car.SteerInput = 1f;
        for (int i = 0; i < 40; i++)
        {
            // Written again before each step, so the speed stays at 100 km/h (27.8 m/s) whatever
            // the last step did to it, and along Forward so that it still points ahead once the
            // car has turned.
            car.Rigid.Velocity = car.Transform.Forward * (100f / 3.6f);
            host.Step();
        }
        float lockAt100 = car.SteerLimitAt(100f);
        foreach (var w in car.Wheels)
        {
            // The lock at 100 km/h is 34 - 25 * 100 / 110 = 11.27, so a front wheel may read from
            // 9.77 to 11.28: slightly short of the lock passes, beyond it fails.
            if (w.IsFront) Assert.InRange(w.Collider.SteerAngle, lockAt100 - 1.5f, lockAt100 + 0.01f);
            else Assert.Equal(0f, w.Collider.SteerAngle);
        }
    }

    [Fact]
    public void Wheels_are_sorted_into_front_and_rear_and_sides_by_where_they_sit()
    {
        using var host = TestCars.NewHost();
        // The yaw turns the car off the world axes, so sorting wheels by world position instead of
        // the car's own axes would give different flags. The expected order is front left, front
        // right, rear left, rear right.
        var car = TestCars.Car(Vector3.Zero, yaw: 90f);
        Assert.Equal(4, car.Wheels.Count);
        Assert.Equal(new[] { true, true, false, false }, car.Wheels.Select(w => w.IsFront));
        Assert.Equal(new[] { true, false, true, false }, car.Wheels.Select(w => w.IsLeft));
        Assert.All(car.Wheels, w => Assert.NotNull(w.Model));
    }

    [Fact]
    public void Inputs_that_are_out_of_range_or_not_numbers_are_clamped_without_a_fault()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        // NaN needs handling of its own, because Math.Clamp returns a NaN unchanged; here it has
        // to become 0, which means no throttle.
        car.ThrottleInput = float.NaN;
        car.SteerInput = 7f;
        car.BrakeInput = -3f;
        host.Step();
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Equal(1f, car.SteerInput);
        Assert.Equal(0f, car.BrakeInput);
    }

    [Fact]
    public void A_car_that_may_not_be_controlled_drops_its_pedals_and_steering_but_keeps_the_handbrake()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        car.CanControl = false;
        // The inputs are set after control is withdrawn, so it is the step that must zero throttle
        // and steering while leaving the handbrake at 1.
        car.ThrottleInput = 1f; car.SteerInput = 1f; car.HandbrakeInput = 1f;
        host.Step();
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Equal(0f, car.SteerInput);
        Assert.Equal(1f, car.HandbrakeInput);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Collider.MotorTorque));
    }

    [Fact]
    public void An_externally_driven_car_takes_gear_and_inputs_as_given_even_without_local_control()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        car.CanControl = false;
        car.ExternalController = true;
        car.CurrentGear = 3;
        car.ThrottleInput = 1f;
        car.SteerInput = -0.5f;
        // Several steps give the gearbox the chance to shift on its own or the controller to drop
        // the inputs; gear 3 and both inputs must outlast them although CanControl is false.
        host.Step(5);
        Assert.Equal(3, car.CurrentGear);
        Assert.Equal(1f, car.ThrottleInput);
        Assert.Equal(-0.5f, car.SteerInput);
        Assert.True(car.Wheels.Where(w => w.IsFront).All(w => w.Collider.SteerAngle < 0f));
    }

    [Fact]
    public void Repair_puts_thrown_wheels_back_where_they_were_built()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        host.Step();
        var before = car.Wheels.Select(w => (w.Model.Parent, w.Model.LocalPosition)).ToArray();
        // what a dying derby car does to its wheels
        foreach (var w in car.Wheels)
        {
            w.Collider.GameObject.SetActive(false);
            w.Model.SetParent(null, true);
            var rb = w.Model.GameObject.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            w.Model.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
            // The shift makes sure that merely giving the model its old parent back is not enough
            // to pass: its local position has to be restored too.
            w.Model.Position += new Vector3(3, 0, 0);
        }
        host.Step();
        Assert.All(car.Wheels, w => Assert.False(w.ModelAttached));

        car.Repair();
        host.Step();
        for (int i = 0; i < car.Wheels.Count; i++)
        {
            var w = car.Wheels[i];
            Assert.True(w.IsOn);
            Assert.True(w.ModelAttached);
            Assert.Same(before[i].Parent, w.Model.Parent);
            Assert.Null(w.Model.GameObject.GetComponent<Rigidbody>());
            Assert.Null(w.Model.GameObject.GetComponent<SphereCollider>());
            // the model follows its wheel again (x and z of the wheel, not where it was thrown)
            Assert.Equal(before[i].LocalPosition.X, w.Model.LocalPosition.X, 2);
            Assert.Equal(before[i].LocalPosition.Z, w.Model.LocalPosition.Z, 2);
        }
    }

    [Fact]
    public void Repair_of_a_whole_car_changes_nothing_and_keeps_a_model_s_own_colliders()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 1, 0));
        var own = car.Wheels[0].Model.GameObject.AddComponent<SphereCollider>();
        // a collider the model had from the start is part of the model, not a thrown-wheel addition
        car.Wheels[0].Remember();
        host.Step();
        var parents = car.Wheels.Select(w => w.Model.Parent).ToArray();
        // Called twice to show that a repair can be repeated without stripping or moving anything.
        car.Repair();
        car.Repair();
        Assert.True(own.IsAlive);
        Assert.Equal(parents, car.Wheels.Select(w => w.Model.Parent));
    }

    [Fact]
    public void A_copy_of_a_car_drives_its_own_wheels()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        car.MaxSpeed = 99f;
        car.GearRatios = new[] { 3.5f, 2.2f, 1.4f };
        var copy = EngineObject.Instantiate(car.GameObject, new Vector3(10, 0.9f, 0), Quaternion.Identity).GetComponent<CarController>()!;
        host.Step();
        Assert.Equal(4, copy.Wheels.Count);
        // Wheel references must point into the copy's own hierarchy; if they still led to the
        // source car, driving the copy would turn the wrong wheels. Settings are carried over, but
        // the gearbox has to be a separate object.
        Assert.All(copy.Wheels, w => Assert.True(w.Collider.Transform.IsChildOf(copy.Transform)));
        Assert.All(copy.Wheels, w => Assert.True(w.Model.IsChildOf(copy.Transform)));
        Assert.Equal(99f, copy.MaxSpeed);
        Assert.Equal(new[] { 3.5f, 2.2f, 1.4f }, copy.GearRatios);
        Assert.NotSame(car.Gearbox, copy.Gearbox);
    }
}
