using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The props yard keeps the car in: whatever the catapult and the plates do to it, it never leaves over the walls.</summary>
public class PropsYardContainmentTests
{
    public enum Prop { Catapult, JumpPlate, KickPlate, Barrels }

    public static IEnumerable<object[]> Runs()
    {
        foreach (var prop in Enum.GetValues<Prop>())
            for (int seed = 1; seed <= 6; seed++) yield return new object[] { prop, seed };
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_props_never_put_the_car_outside_the_yard(Prop prop, int seed)
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(seed, PropsYardBuilder.SceneName);
        host.Step(2);
        var rnd = new System.Random(seed);
        foreach (var ai in host.World.FindObjectsOfType<AiController>()) ai.GameObject.SetActive(false);
        var car = host.World.FindObjectsOfType<CarControl>().Single(c => c.human).GameObject;
        var rb = car.GetComponent<Rigidbody>()!;
        // each seed comes in at its own speed, angle and line
        float speed = 6f + (float)rnd.NextDouble() * 16f;
        float yawJitter = ((float)rnd.NextDouble() - 0.5f) * 40f;
        float side = ((float)rnd.NextDouble() - 0.5f) * 2f;
        // towards a wall: the catapult's arm from either end, the plates from any side
        var approach = Quat.Euler(0, 90f * rnd.Next(4), 0);
        var target = prop switch
        {
            Prop.Catapult => PropsYardBuilder.CatapultPivot + new Vector3(rnd.Next(2) == 0 ? 0f : 4f, 0, 0),
            Prop.JumpPlate => PropsYardBuilder.JumpPlate,
            Prop.KickPlate => PropsYardBuilder.KickPlate,
            _ => new Vector3(35f, 0, -32f) * (rnd.Next(2) == 0 ? 1f : -1f),
        };
        var heading = Vector3.Transform(Vector3.UnitZ, approach * Quat.Euler(0, yawJitter, 0));
        // the barrels stand in two corners: straight at them from the middle of the yard
        if (prop == Prop.Barrels) heading = Vector3.Normalize(new Vector3(target.X, 0, target.Z));
        var start = target - heading * (prop == Prop.Barrels ? 25f : 7f) + Vector3.Transform(new Vector3(side, 0, 0), approach) + new Vector3(0, 1f, 0);
        car.Transform.SetPositionAndRotation(start, Quat.LookRotation(heading, Vector3.UnitY));
        rb.Velocity = Vector3.Normalize(heading) * speed;
        rb.AngularVelocity = Vector3.Zero;
        float worst = float.MinValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            var p = car.Transform.Position;
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(p.X) - PropsYardBuilder.HalfWidth, MathF.Abs(p.Z) - PropsYardBuilder.HalfDepth));
            Assert.True(p.Y > -1f, $"fell through the ground at {p}");
        }
        // the origin stays at least half a car's width inside the wall's inner face
        Assert.True(worst < -0.5f, $"{prop}, seed {seed}, {speed:0.0} m/s: {worst:0.00} m past the wall");
    }
}
