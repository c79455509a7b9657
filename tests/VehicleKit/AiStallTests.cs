using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

/// <summary>A driver that gets nowhere, whatever it tries, frees itself: hung on a block with its wheels in the air, or boxed in.</summary>
public class AiStallTests
{
    public static TheoryData<string, float> Traps => new()
    {
        // a block under the belly, narrower than the track: the wheels hang free ("parked on a wreck")
        { "hung", 5f },
        // walls close in front and behind, the target beyond the front wall
        { "boxed", 5f },
        // the same with the stall rule switched off: it stays put
        { "hung", 0f },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_car_that_gets_nowhere_is_lifted_free_and_turned_to_its_target(string trap, float stallTime)
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        CarController car;
        if (trap == "hung")
        {
            TestCars.Wall(new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1.1f, 2.4f), "wreck");
            car = TestCars.Car(new Vector3(0, 1.9f, 0));
        }
        else
        {
            TestCars.Wall(new Vector3(0, 1f, 2.9f), new Vector3(6f, 2f, 0.6f), "front");
            TestCars.Wall(new Vector3(0, 1f, -2.9f), new Vector3(6f, 2f, 0.6f), "back");
            TestCars.Wall(new Vector3(1.6f, 1f, 0), new Vector3(0.4f, 2f, 6f), "right");
            TestCars.Wall(new Vector3(-1.6f, 1f, 0), new Vector3(0.4f, 2f, 6f), "left");
            car = TestCars.Car(new Vector3(0, 0.9f, 0));
        }
        var ai = car.GameObject.AddComponent<AiController>();
        ai.Profile = AiProfile.Default with { StallTime = stallTime };
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(25, 0, 8);
        ai.ChaseTarget = target.Transform;
        var start = car.Transform.Position;
        float highest = start.Y;
        for (int i = 0; i < 60 * 7; i++)
        {
            host.Step();
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        bool lifted = highest > start.Y + 1.5f;
        Assert.Equal(stallTime > 0f, lifted);
        if (!lifted) return;
        // turned towards the target, upright
        var f = car.Transform.Forward;
        var want = Vector3.Normalize(target.Transform.Position - car.Transform.Position);
        Assert.True(car.Transform.Up.Y > 0.8f);
        Assert.True(f.X * want.X + f.Z * want.Z > 0.5f, $"facing {f}, target at {want}");
    }
}

/// <summary>A car lifted free is never put down inside something, which would fling it out (over the arena walls).</summary>
public class AiLiftRoomTests
{
    // a slab over the hung car: just above the first lift height, so the next one is taken; or so thick that no height is free
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(6f, false)]
    public void The_lift_takes_the_first_free_height_or_none(float slabThickness, bool lifts)
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        TestCars.Wall(new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1.1f, 2.4f), "wreck");
        var car = TestCars.Car(new Vector3(0, 1.9f, 0));
        // the slab's underside clears the hung car; the first lift (2 m) would put it inside
        float bottom = 3.4f;
        TestCars.Wall(new Vector3(0, bottom + slabThickness / 2f, 0), new Vector3(4f, slabThickness, 6f), "slab");
        var ai = car.GameObject.AddComponent<AiController>();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(25, 0, 8);
        ai.ChaseTarget = target.Transform;
        float highest = 0f, fastest = 0f;
        for (int i = 0; i < 60 * 7; i++)
        {
            host.Step();
            highest = MathF.Max(highest, car.Transform.Position.Y);
            fastest = MathF.Max(fastest, car.Rigid!.Velocity.Length());
        }
        Assert.True(fastest < 8f, $"flung at {fastest} m/s");
        if (lifts) Assert.True(highest > bottom + slabThickness, $"highest {highest}");
        else Assert.True(highest < bottom, $"put inside the slab: highest {highest}");
    }
}
