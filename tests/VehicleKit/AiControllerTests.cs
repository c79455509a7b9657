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
        var right = Marker("right", new Vector3(30, 0, 10));
        var left = Marker("left", new Vector3(-30, 0, 10));
        ai.ChaseTarget = right.Transform;
        host.Step(3);
        Assert.True(car.SteerInput > 0.5f, $"steer {car.SteerInput}");
        Assert.True(car.ThrottleInput > 0.5f);

        ai.ChaseTarget = left.Transform;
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
        Assert.Equal(0f, car.ThrottleInput);

        var target = Marker("t", new Vector3(0, 0, 40));
        ai.ChaseTarget = target.Transform;
        host.Step(2);
        Assert.Equal(1f, car.ThrottleInput);

        // a dead derby car: the game pulls the handbrake and takes control away
        car.CanControl = false;
        car.HandbrakeInput = 1f;
        host.Step(3);
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Equal(1f, car.HandbrakeInput);

        // a destroyed target counts as none
        car.CanControl = true;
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
}
