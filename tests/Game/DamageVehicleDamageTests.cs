/*
 * Pins down how VehicleDamage turns collisions into dents, broken lamps and shifted parts, and how
 * Repair undoes them. Build assembles a truck, Hit passes a hand-made collision straight to
 * OnCollisionEnter, and MiddleShift measures the resulting dent, so no real physics contact is
 * involved. Time matters only through the dead time: a hit that counts sets HitTime to 0.1 s, and
 * host.Step must run it down before another hit registers. At 0.02 s a frame that takes more than
 * four steps.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class DamageVehicleDamageTests : IDisposable
{
    readonly HeadlessHost host;

    public DamageVehicleDamageTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 3 });
        host.FrameTime = 0.02f; // one physics step a frame
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Handles to the pieces of one built truck, so that a test can compare them before and after a
    /// hit. Lamp stays null unless Build is given lampAt.
    /// </summary>
    sealed class Truck
    {
        public GameObject Root = null!;
        public MeshFilter Body = null!;
        public MeshCollider Hull = null!;
        public VehicleDamage Damage = null!;
        public ShatterPart? Lamp;
        public Transform[] Parts = Array.Empty<Transform>();
        public Collider Wall = null!;
        /// <summary>
        /// Kept as a separate reference so the repair test can check that this very instance
        /// returns to the renderer, not merely an equal one.
        /// </summary>
        public Material LampMat = new() { Name = "lamp" };
    }

    // The body is a grid in the plane z = -1 (the front of the truck faces -Z here); impacts come along +Z.
    static Truck Build(Action<VehicleDamage>? configure = null, Vector3? lampAt = null, float lampBreakForce = 5f,
        bool lampBrokenMaterial = false, Vector3[]? parts = null)
    {
        var t = new Truck();
        World.Current.Build(() =>
        {
            t.Root = new GameObject("truck");
            t.Root.AddComponent<Rigidbody>().IsKinematic = true; // stays put while the tests step time
            var body = new GameObject("body");
            body.Transform.SetParent(t.Root.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 0, -1);
            t.Body = body.AddComponent<MeshFilter>();
            t.Body.SharedMesh = Upright(DentCar.Grid(9, 0.25f));
            var hull = new GameObject("hull");
            // The hull grid has 7 by 7 vertices 0.5 apart, so it spans -1.5 to 1.5 and is coarser
            // and wider than the body, which spans -1 to 1. Its middle vertex is number 24.
            hull.Transform.SetParent(t.Root.Transform, false);
            hull.Transform.LocalPosition = new Vector3(0, 0, -1);
            t.Hull = hull.AddComponent<MeshCollider>();
            t.Hull.SharedMesh = Upright(DentCar.Grid(7, 0.5f, "hull"));
            var meshes = new List<MeshFilter>();
            if (lampAt is Vector3 lp)
            {
                var lamp = new GameObject("lamp");
                lamp.Transform.SetParent(t.Root.Transform, false);
                lamp.Transform.Position = lp;
                var lf = lamp.AddComponent<MeshFilter>();
                lf.SharedMesh = DentCar.Grid(3, 0.1f, "lamp");
                var rend = lamp.AddComponent<MeshRenderer>();
                rend.SharedMaterial = t.LampMat;
                t.Lamp = lamp.AddComponent<ShatterPart>();
                t.Lamp.breakForce = lampBreakForce;
                if (lampBrokenMaterial) t.Lamp.brokenMaterial = new Material { Name = "broken" };
                meshes.Add(lf);
            }
            // The body goes in after the optional lamp, so it is the last entry of deformMeshes:
            // index 0 without a lamp, 1 with one. MiddleShift and the repair test depend on this
            // order.
            meshes.Add(t.Body);
            var ps = new List<Transform>();
            foreach (var p in parts ?? Array.Empty<Vector3>())
            {
                var part = new GameObject("part");
                part.Transform.SetParent(t.Root.Transform, false);
                // World position, as for the lamp. The root is still at the origin here, so a test
                // that moves the root later carries the parts along and must place them again.
                part.Transform.Position = p;
                ps.Add(part.Transform);
            }
            t.Parts = ps.ToArray();
            var d = new VehicleDamage
            {
                strength = 0.5f,
                deformMeshes = meshes.ToArray(),
                deformColliders = new[] { t.Hull },
                displaceParts = t.Parts,
            };
            // Runs before the component is added, so a test's overrides replace the defaults above
            // before VehicleDamage joins the truck.
            configure?.Invoke(d);
            t.Damage = t.Root.Add(d);
            t.Wall = new GameObject("wall").AddComponent<BoxCollider>();
        });
        return t;
    }

    /// <summary>Turns the XZ grid into the XY plane.</summary>
    static Mesh Upright(Mesh m)
    {
        // Z becomes Y and the vertex order stays, so (-1, 0, -1) turns into (-1, -1, 0) and is
        // still vertex 0. The changed array is assigned back to the mesh at the end, and tests can
        // go on addressing vertices by grid index.
        var v = m.Vertices;
        for (int k = 0; k < v.Length; k++) v[k] = new Vector3(v[k].X, v[k].Z, 0);
        m.Vertices = v;
        return m;
    }

    static ContactPoint Contact(Truck t, Vector3 p) => new() { Point = p, Normal = Vector3.UnitZ, ThisCollider = t.Hull, OtherCollider = t.Wall };

    /// <summary>
    /// The speed points along +Z, into the body's plane. Called without points it yields an empty
    /// contact list, which one test relies on.
    /// </summary>
    static void Hit(Truck t, float speed, params Vector3[] points)
        => t.Damage.OnCollisionEnter(new Collision(t.Wall, new Vector3(0, 0, speed), points.Select(p => Contact(t, p)).ToArray()));

    // the grid's middle vertex sits at (0, 0, -1): there the surface factor is 1 and the falloff hits its cap
    static readonly Vector3 Front = new(0, 0, -1);

    /// <summary>
    /// Vertex 40 is the centre of the 9 by 9 body grid (row 4, column 4: 4 * 9 + 4). The distance
    /// is taken between the recorded initial vertex and the current one, so it grows over repeated
    /// hits and is 0 for an undented body.
    /// </summary>
    static float MiddleShift(Truck t) => Vector3.Distance(t.Damage.InitialVertices(t.Damage.deformMeshes.Length - 1)[40], t.Body.Mesh!.Vertices[40]);

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    [InlineData(500f)]
    public void Strength_1_does_nothing(float speed)
    {
        // A break force of 0 means that any impact above zero would shatter the lamp, and lamp and
        // part both sit on the contact point. Only an impact reduced to nothing can pass.
        var t = Build(d => d.strength = 1f, lampAt: Front, lampBreakForce: 0f, parts: new[] { Front });
        var before = t.Body.Mesh!.Vertices;
        var hull = t.Hull.SharedMesh;
        Hit(t, speed, Front);
        Assert.Equal(before, t.Body.Mesh.Vertices);
        Assert.Same(hull, t.Hull.SharedMesh);
        Assert.False(t.Lamp!.shattered);
        Assert.Equal(Front, t.Parts[0].Position);
        // The hit does not even start the dead time, unlike an impact that has strength but no
        // contact points.
        Assert.Equal(0f, t.Damage.HitTime);
    }

    [Fact]
    public void Strength_half_at_speed_20_gives_P_10_and_E_about_1_99()
    {
        var t = Build(d => d.seamlessDeform = true);
        Hit(t, 20f, Front);
        // the vertex on the contact point moves by the cap E * 0.01 along u limited to E: E^2 / 100
        float E = MathF.Sqrt(MiddleShift(t) * 100f);
        // Worked through: sqrt(10) * 0.5 = 1.581, and 1.581 to the power 1.5 is about 1.988. The
        // middle vertex therefore moves about 1.988 * 1.988 / 100 = 0.0395.
        Assert.Equal(MathF.Pow(MathF.Sqrt(10f) * 0.5f, 1.5f), E, 4);
        Assert.Equal(1.99f, E, 2);
        var moved = t.Body.Mesh!.Vertices[40]; // started at the mesh's origin
        Assert.True(moved.Z > 0 && MathF.Abs(moved.X) < 1e-6f && MathF.Abs(moved.Y) < 1e-6f, $"{moved}");
    }

    // P * S = 10 here; the lamp breaks only when its break force is below that and the contact lies nearer than P * S * 0.1 = 1
    [Theory]
    [InlineData(9.9f, 0.5f, true)]
    [InlineData(10f, 0.5f, false)]
    [InlineData(5f, 0.99f, true)]
    [InlineData(5f, 1f, false)]
    public void Breakable_parts_break_by_impact_strength_and_distance(float breakForce, float distance, bool breaks)
    {
        // The lamp is offset along X within the contact's plane, so the offset is exactly its
        // distance from the contact.
        var t = Build(lampAt: Front + new Vector3(distance, 0, 0), lampBreakForce: breakForce);
        var lampVerts = t.Lamp!.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        Hit(t, 20f, Front);
        Assert.Equal(breaks, t.Lamp.shattered);
        // a mesh with a breakable part is never dented
        Assert.Equal(lampVerts, t.Lamp.GetComponent<MeshFilter>()!.Mesh!.Vertices);
    }

    [Fact]
    public void A_second_contact_within_the_dead_time_is_ignored()
    {
        var t = Build();
        host.Step();
        Hit(t, 20f, Front);
        Assert.Equal(0.1f, t.Damage.HitTime);
        float first = MiddleShift(t);
        // 0.08 s leaves part of the 0.1 s dead time, so the next hit must change nothing. The two
        // further steps bring the total to 0.12 s, and HitTime has to stop at exactly 0 instead of
        // going negative.
        host.Step(4); // 0.08 s
        Hit(t, 20f, Front);
        Assert.Equal(first, MiddleShift(t));
        Assert.True(t.Damage.HitTime > 0f);
        host.Step(2);
        Assert.Equal(0f, t.Damage.HitTime);
        Hit(t, 20f, Front);
        Assert.True(MiddleShift(t) > first);
    }

    // with a huge damage factor E passes 100, so the clamp of the velocity itself shows too
    [Theory]
    [InlineData(1f)]
    [InlineData(10000f)]
    public void Speed_200_counts_as_100(float damageFactor)
    {
        float Shift(float speed)
        {
            // The part stands 0.5 beside the contact, away from the middle vertex, so its movement
            // gives a second reading of the impact.
            var t = Build(d => { d.seamlessDeform = true; d.damageFactor = damageFactor; }, parts: new[] { Front + new Vector3(0.5f, 0, 0) });
            Hit(t, speed, Front);
            // Both readings go into one number; the factor 1000 gives the part's movement weight,
            // so a difference there is not lost beside the dent.
            return MiddleShift(t) + 1000f * Vector3.Distance(t.Parts[0].Position, Front + new Vector3(0.5f, 0, 0));
        }
        float at100 = Shift(100f), at200 = Shift(200f);
        Assert.True(MathF.Abs(at100 - at200) <= 1e-5f * at100, $"{at100} vs {at200}");
        // Speed 50 must give a different result; otherwise the equality above could come from an
        // effect that no longer depends on speed at all.
        Assert.True(MathF.Abs(Shift(50f) - at100) > 1e-3f * at100);
    }

    /// <summary>
    /// Worked cases: 1.01 squared is 1.0201 and passes; 2 squared times 0.25 is exactly 1 and
    /// fails, while times 0.26 it is 1.04 and passes. A factor of 0 blocks even speed 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]       // |v|^2 * factor = 1 is not enough
    [InlineData(1.01f, 1f, true)]
    [InlineData(2f, 0.25f, false)]
    [InlineData(2f, 0.26f, true)]
    [InlineData(50f, 0f, false)]
    public void Contacts_need_squared_speed_times_damage_factor_above_1(float speed, float factor, bool dents)
    {
        var t = Build(d => d.damageFactor = factor);
        Hit(t, speed, Front);
        Assert.Equal(dents, MiddleShift(t) > 0f);
        Assert.Equal(dents, t.Damage.HitTime > 0f);
    }

    /// <summary>
    /// The count used is the setting raised to at least 1 and capped by the contacts present: -3
    /// gives 1, and 9 gives 5.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void Contact_points_processed_are_at_least_one_and_at_most_the_setting(int maxPoints, int processed)
    {
        // The points lie 10 apart, so a contact shifts only the part placed on it and the moved
        // parts show how many contacts were processed, in list order.
        var points = Enumerable.Range(0, 5).Select(k => new Vector3(-20 + 10 * k, 30, -1)).ToArray();
        var t = Build(d => d.maxCollisionPoints = maxPoints, parts: points);
        t.Root.Transform.Position = new Vector3(0, 30, 20); // behind every point, so each has a surface factor above 0
        // Moving the root took its child parts along; this puts them back on the contact points.
        for (int k = 0; k < 5; k++) t.Parts[k].Position = points[k];
        Hit(t, 20f, points);
        for (int k = 0; k < 5; k++)
            Assert.Equal(k < processed, t.Parts[k].Position != points[k]);
    }

    [Fact]
    public void An_empty_contact_list_still_starts_the_dead_time_and_dents_nothing()
    {
        var t = Build();
        var mesh = t.Body.Mesh!;
        // The version number reveals a write to the mesh even if the written vertices were equal
        // to the old ones.
        int version = mesh.VertexVersion;
        Hit(t, 20f);
        Assert.Equal(version, mesh.VertexVersion);
        Assert.Equal(0.1f, t.Damage.HitTime);
    }

    [Fact]
    public void The_collision_mesh_keeps_its_shared_mesh_until_the_first_dent_and_moves_only_near_vertices()
    {
        var t = Build();
        var initial = t.Hull.SharedMesh!;
        var before = initial.Vertices;
        Hit(t, 20f, new Vector3(-40, 0, -1)); // far away: nothing near enough
        Assert.Same(initial, t.Hull.SharedMesh);
        // The far hit dents nothing but still starts the dead time; 0.2 s lets it run out, or the
        // next hit would be ignored.
        host.Step(10);
        Hit(t, 20f, Front);
        Assert.NotSame(initial, t.Hull.SharedMesh);
        var after = t.Hull.SharedMesh!.Vertices;
        // The dent goes into a mesh of the collider's own. The shared one must keep its vertices,
        // since other colliders may use it.
        Assert.Equal(before, initial.Vertices);
        Assert.NotEqual(before[24], after[24]);     // the middle vertex sits on the contact
        Assert.NotEqual(before[10], after[10]);     // 1 away: falloff 0.002
        Assert.Equal(before[0], after[0]);          // a corner 2.1 away: falloff below 0.001
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Normals_follow_the_setting_and_bounds_always_follow(bool calculateNormals)
    {
        var t = Build(d => d.calculateNormals = calculateNormals);
        var mesh = t.Body.Mesh!;
        int nv = mesh.NormalVersion;
        Hit(t, 60f, Front);
        Assert.Equal(calculateNormals, mesh.NormalVersion != nv);
        // Reads the bounds left by the hit, then recomputes them: equal maxima show they were
        // already up to date. The flat mesh started at Z = 0, so a positive maximum proves that
        // the dent is included.
        var b = mesh.Bounds;
        mesh.RecalculateBounds();
        Assert.Equal(mesh.Bounds.Max, b.Max);
        Assert.True(b.Max.Z > 0f);
    }

    [Fact]
    public void The_physics_step_keeps_the_damage_factor_at_zero_or_above()
    {
        var t = Build(d => d.damageFactor = -2f);
        host.Step();
        Assert.Equal(0f, t.Damage.damageFactor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repair_restores_every_vertex_exactly_and_makes_broken_parts_whole(bool brokenMaterial)
    {
        var parts = new[] { Front + new Vector3(0.3f, 0.2f, 0) };
        var t = Build(d => { d.strength = 0f; d.maxCollisionPoints = 3; }, lampAt: Front + new Vector3(0.2f, 0, 0), lampBreakForce: 1f,
            lampBrokenMaterial: brokenMaterial, parts: parts);
        var body = t.Body.Mesh!.Vertices;
        var hull = t.Hull.SharedMesh!.Vertices;
        // A fixed seed repeats the same 40 hits on every run. Their speeds lie between 30 and 90,
        // and their centres stay within 0.5 of the front's middle on each axis.
        var rnd = new System.Random(5);
        for (int k = 0; k < 40; k++)
        {
            var p = Front + new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, 0);
            Hit(t, 30f + 60f * (float)rnd.NextDouble(), p, p + new Vector3(0.2f, 0, 0), p - new Vector3(0, 0.2f, 0));
            // Six steps are 0.12 s, longer than the dead time, so each round's hit counts.
            host.Step(6);
        }
        Assert.True(t.Lamp!.shattered);
        var rend = t.Lamp.GetComponent<Renderer>()!;
        // A shattered lamp shows in one of two ways: with a broken material the renderer swaps to
        // another material, without one it is switched off. Repair has to undo either.
        Assert.True(brokenMaterial ? rend.SharedMaterial != t.LampMat : !rend.Enabled);
        Assert.NotEqual(body, t.Body.Mesh!.Vertices);
        var movedPart = t.Parts[0].Position;
        Assert.NotEqual(parts[0], movedPart);

        t.Damage.Repair();
        Assert.Equal(body, t.Body.Mesh.Vertices);
        // Index 1 is the body, as the lamp comes first. The working copy must be reset along with
        // the mesh, or a later dent could start from the old damage.
        Assert.Equal(body, t.Damage.WorkingVertices(1));
        Assert.Equal(hull, t.Hull.SharedMesh!.Vertices);
        Assert.False(t.Lamp.shattered);
        Assert.True(rend.Enabled);
        Assert.Same(t.LampMat, rend.SharedMaterial);
        Assert.Equal(movedPart, t.Parts[0].Position); // loose parts stay where they went

        // whole again: the next hard hit breaks it anew
        host.Step(6);
        Hit(t, 80f, Front + new Vector3(0.2f, 0, 0));
        Assert.True(t.Lamp.shattered);
    }

    [Fact]
    public void Dents_of_the_cars_other_deformer_are_kept_and_repair_undoes_both()
    {
        var t = Build(d => d.seamlessDeform = true);
        var cdc = World.Current.Build(() => t.Root.Add(new CarDamageCharp
        {
            DeformMeshes = new[] { t.Body },
            DeformColliders = new[] { t.Hull },
            DeformNodes = Array.Empty<Transform>(),
        }));
        var body = t.Body.Mesh!.Vertices;
        var hull = t.Hull.SharedMesh!.Vertices;
        var corner = new Vector3(-1, -1, -1); // vertex 0 of the body grid
        // Only the other deformer receives this hit, so VehicleDamage has to pick up the dent from
        // the mesh itself.
        cdc.OnCollisionEnter(new Collision(t.Wall, new Vector3(0, 0, 30), new[] { Contact(t, corner) }));
        var dentedCorner = t.Body.Mesh.Vertices[0];
        var dentedHullCorner = t.Hull.SharedMesh!.Vertices[0];
        Assert.NotEqual(body[0], dentedCorner);
        Hit(t, 20f, Front);
        Assert.Equal(dentedCorner.X, t.Body.Mesh.Vertices[0].X, 2);
        // The corner is about 1.41 from the second contact, so it may move slightly but must stay
        // within 0.01 of its dented place. Writing back vertices that lack the other deformer's
        // dent would make it jump.
        Assert.True(Vector3.Distance(dentedCorner, t.Body.Mesh.Vertices[0]) < 0.01f);
        Assert.True(Vector3.Distance(dentedHullCorner, t.Hull.SharedMesh!.Vertices[0]) < 0.01f);
        Assert.NotEqual(body[40], t.Body.Mesh.Vertices[40]);

        t.Damage.Repair();
        Assert.Equal(body, t.Body.Mesh.Vertices);
        Assert.Equal(hull, t.Hull.SharedMesh!.Vertices);
    }

    [Fact]
    public void Missing_meshes_are_skipped_with_a_warning()
    {
        Log.ClearRecent();
        var root = new GameObject("bare");
        var empty = new GameObject("empty").AddComponent<MeshFilter>();
        var noMesh = new GameObject("noMesh").AddComponent<MeshCollider>();
        // Covers both kinds of gap: components that exist but hold no mesh, and null entries in
        // the arrays.
        var d = World.Current.Build(() => root.Add(new VehicleDamage
        {
            strength = 0f,
            deformMeshes = new[] { empty, null! },
            deformColliders = new[] { noMesh, null! },
            displaceParts = new Transform[] { null! },
        }));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no mesh"));
        var wall = new GameObject("w").AddComponent<BoxCollider>();
        // Nothing is asserted after this; the test passes if neither the hit nor the repair throws
        // on the skipped entries.
        d.OnCollisionEnter(new Collision(wall, new Vector3(0, 0, 30), new[] { new ContactPoint { Point = Vector3.Zero, Normal = Vector3.UnitZ } }));
        d.Repair();
    }
}
