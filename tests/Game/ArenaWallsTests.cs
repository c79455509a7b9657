/*
 * Throws cars at the arena walls and places them outside to check that the walls hold and that the
 * ArenaKeeper brings strays back. Start loads an arena without opponents and returns the main
 * script with the keeper attached to it. The keeper's IsOutside decides what counts as out, and
 * its returned counter tells a wall that held from a car that was quietly put back.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The arenas hold their cars: walls without gaps or ways over, and a keeper for any car that still gets out.</summary>
public class ArenaWallsTests : IDisposable
{
    readonly HeadlessHost host;

    public ArenaWallsTests()
    {
        Log.ToConsole = false;
        var options = GameWorlds.Options(2);
        // No opponents, so nothing but the arena acts on the player's car.
        foreach (var a in Arenas.All) options.Catalog!.Register(new DerbyArenaBuilder("walls" + a.Number, a.Kind, botsCount: 0));
        host = new HeadlessHost(options);
    }

    public void Dispose() => host.Dispose();

    (mainSceneScript ms, ArenaKeeper keeper) Start(int arena)
    {
        host.LoadScene("walls" + arena);
        // The car and the keeper are fetched after two steps, once the scene's scripts have
        // started.
        host.Step(2);
        var ms = host.Find<mainSceneScript>()!;
        return (ms, ms.GetComponent<ArenaKeeper>()!);
    }

    // a point on or near each arena's wall: straight sections, corners, the junkyard's old corner gaps,
    // the figure eight's cusps; for the stadium the line over a jump ramp
    [Theory]
    [InlineData(1, 40f, 0f)]
    [InlineData(1, 28.3f, 28.3f)]
    [InlineData(1, -10f, -38.7f)]
    [InlineData(2, 48f, 0f)]
    [InlineData(2, 48f, 32f)]
    [InlineData(2, -48f, -32f)]
    [InlineData(2, 0f, 32f)]
    [InlineData(3, 52f, 0f)]
    [InlineData(3, -24f, 28f)]
    [InlineData(3, 0f, 15f)]
    [InlineData(3, 0f, -15f)]
    [InlineData(4, 40f, 0f)]
    [InlineData(4, 40f, 40f)]
    [InlineData(4, 36.5f, 40f)]
    [InlineData(4, -40f, -36.5f)]
    [InlineData(4, 36.5f, -40f)]
    public void A_car_at_full_speed_into_a_wall_or_corner_stays_inside(int arena, float x, float z)
    {
        var (ms, keeper) = Start(arena);
        var car = ms.currentVhicle!;
        var aim = new Vector3(x, 0, z);
        var dir = Vector3.Normalize(aim);
        // The run-up begins 20 m short of the aim on the line from the arena's centre. For the
        // cusp at z = 15 that is z = -5, across the middle.
        var from = aim - dir * 20f + new Vector3(0, 0.9f, 0);
        // Heading is measured from +z towards +x, so an aim at (40, 0) gives 90 degrees and the
        // nose points along the velocity.
        car.Transform.SetPositionAndRotation(from, Quat.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Velocity = dir * 36f; // 130 km/h
        rb.AngularVelocity = Vector3.Zero;
        // The throttle stays down, so the car goes on pushing after the impact and can find a gap
        // or climb.
        host.KeyDown(KeyCode.W);
        float worst = float.PositiveInfinity;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Checked in each frame, because a car that left and was returned would look fine at
            // the end.
            Assert.False(keeper.IsOutside(car.Transform.Position), $"frame {i}: the car is out at {car.Transform.Position}");
            worst = MathF.Min(worst, car.Transform.Position.Y);
        }
        host.KeyUp(KeyCode.W);
        // The walls did the work: the keeper never had to step in.
        Assert.Equal(0, keeper.returned);
        Assert.True(worst > -1f, $"sank to {worst}");
    }

    public static TheoryData<int, float, float, float> OutsidePlaces => new()
    {
        { 1, 60f, 1f, 0f },     // over the wall on the bank
        { 4, 0f, -30f, 0f },    // under the ground
        { 4, 70f, 2f, 70f },    // out at a corner
        { 3, 0f, 1f, 0f },      // inside: stays
    };

    [Theory]
    [MemberData(nameof(OutsidePlaces))]
    public void A_car_outside_or_below_is_brought_back_standing_by_the_reset_and_by_itself(int arena, float x, float y, float z)
    {
        // Both ways back start from a freshly loaded arena, so the counter begins at 0 each time.
        foreach (bool pressReset in new[] { true, false })
        {
            var (ms, keeper) = Start(arena);
            var car = ms.currentVhicle!;
            host.Step(10);
            var place = new Vector3(x, y, z);
            // Asked before the car is moved there; it decides which outcome the case expects.
            bool outside = keeper.IsOutside(place);
            car.Transform.SetPositionAndRotation(place, Quat.Euler(0, 30, 170)); // on its roof
            var rb = car.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(0, -5, 0);
            // The reset acts at once, while the keeper by itself waits returnDelay, so that way
            // gets the delay plus a second.
            if (pressReset) ms.ResetCar();
            else host.RunFor(keeper.returnDelay + 1f);
            if (!outside)
            {
                // Lying on its roof inside the arena is no reason for the keeper to return a car.
                Assert.Equal(0, keeper.returned);
                continue;
            }
            Assert.Equal(1, keeper.returned);
            host.RunFor(1.5f); // it lands
            var t = car.Transform;
            Assert.False(keeper.IsOutside(t.Position), $"still out at {t.Position}");
            // An up vector with Y above 0.9 leans less than about 26 degrees.
            Assert.True(t.Up.Y > 0.9f, $"not on its wheels: up {t.Up}");
            Assert.InRange(t.Position.Y, 0f, 3f);
        }
    }
}
