/*
 * Checks the repair key on a car built in a headless world. A test dents a flat grid by calling
 * OnCollisionEnter itself, queues F with host.Press, then runs host.Step so the key is handled,
 * and compares vertices with a copy read before the hit. World and log are shared static state, so
 * the host is created in the constructor and disposed after the test.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class DamageRepairKeyTests : IDisposable
{
    readonly HeadlessHost host;

    public DamageRepairKeyTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 4 });
    }

    public void Dispose() => host.Dispose();

    (VehicleDamage damage, MeshFilter body, Collider wall) Car(bool human, bool playerOnly)
    {
        VehicleDamage d = null!;
        MeshFilter f = null!;
        World.Current.Build(() =>
        {
            var root = new GameObject("car");
            root.AddComponent<Rigidbody>().IsKinematic = true;
            f = root.AddComponent<MeshFilter>();
            f.SharedMesh = DentCar.Grid(5, 0.25f);
            // Strength 0 lets the hit through in full; at strength 1 nothing would dent and the
            // repair would have nothing to undo.
            d = root.Add(new VehicleDamage { strength = 0f, deformMeshes = new[] { f } });
            root.Add(new CarControl { human = human });
            root.Add(new RepairKey { playerOnly = playerOnly });
        });
        return (d, f, new GameObject("wall").AddComponent<BoxCollider>());
    }

    /// <summary>
    /// The key works when the car is human or playerOnly is off: human=false with playerOnly=true
    /// leaves the dent, while human=false with playerOnly=false repairs it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void The_key_repairs_the_players_car(bool human, bool playerOnly, bool repaired)
    {
        var (damage, body, wall) = Car(human, playerOnly);
        host.Step();
        var whole = body.Mesh!.Vertices;
        damage.OnCollisionEnter(new Collision(wall, new Vector3(0, -30, 0), new[] { new ContactPoint { Point = Vector3.Zero, Normal = -Vector3.UnitY } }));
        Assert.NotEqual(whole, body.Mesh.Vertices);
        host.Press(KeyCode.F);
        host.Step();
        Assert.Equal(repaired, whole.AsSpan().SequenceEqual(body.Mesh.Vertices));
    }

    [Fact]
    public void AddWithRepairKey_gives_a_car_visible_damage_and_the_key()
    {
        var root = new GameObject("car");
        var f = root.AddComponent<MeshFilter>();
        f.SharedMesh = DentCar.Grid(5, 0.25f);
        var d = World.Current.Build(() => VehicleDamage.AddWithRepairKey(root, new[] { f }, Array.Empty<MeshCollider>()));
        // A strength of 1 absorbs hits entirely, so anything below it leaves room for a dent.
        Assert.True(d.strength < 1f);
        Assert.NotNull(root.GetComponent<RepairKey>());
        var whole = f.Mesh!.Vertices;
        d.OnCollisionEnter(new Collision(new GameObject("w").AddComponent<BoxCollider>(), new Vector3(0, -20, 0),
            new[] { new ContactPoint { Point = Vector3.Zero, Normal = -Vector3.UnitY } }));
        Assert.NotEqual(whole, f.Mesh.Vertices);
    }

    [Fact]
    public void Without_vehicle_damage_the_key_only_warns()
    {
        // Earlier warnings would otherwise satisfy the search below.
        Log.ClearRecent();
        new GameObject("car").AddComponent<RepairKey>();
        host.Press(KeyCode.F);
        host.Step();
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("VehicleDamage"));
    }
}
