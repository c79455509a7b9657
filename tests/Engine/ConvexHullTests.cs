/*
 * Checks the convex hull builder, the physics shape made from its result, the hull cache of
 * MeshCollider and the physics warm-up. Grid and DentedBody generate point sets from fixed inputs
 * and seeds, so a failure can be repeated. The hull tests do not compare against stored triangles:
 * they test the properties a right hull must have, namely closed edges, outward faces and no point
 * outside. The shape tests compare with box formulas and with a plain search over the input
 * points. The collider and warm-up tests make their own HeadlessHost, as these classes have no
 * engine base class.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Xunit;

namespace Derby.Engine.Tests;

public class ConvexHullTests
{
    /// <summary>
    /// Gives n * n * n points. Each is scaled by step, then turned about the origin, then moved, so
    /// the offset itself is not turned. With n = 3 and a step of 1 the grid is 2 wide.
    /// </summary>
    static Vector3[] Grid(int n, Vector3 step, Vector3 offset, Quaternion turn)
    {
        var pts = new List<Vector3>();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                    pts.Add(Vector3.Transform(new Vector3(x, y, z) * step, turn) + offset);
        return pts.ToArray();
    }

    /// <summary>An ellipsoid shell the size of a car body, pushed in by many overlapping dents with a little noise.</summary>
    static Vector3[] DentedBody(int seed)
    {
        // The seed fixes every later draw, so one seed gives the same body on each call; the shape
        // test counts on this when it builds body 9 twice.
        var rnd = new Random(seed);
        var pts = new List<Vector3>();
        // Rings 1 to 13 of 14 leave out the poles, where 24 points would fall together. That makes
        // 13 * 24 = 312 points.
        for (int r = 1; r < 14; r++)
            for (int s = 0; s < 24; s++)
            {
                float phi = MathF.PI * r / 14, th = 2 * MathF.PI * s / 24;
                // a flattened top and sides: many nearly coplanar points
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Scaling beyond the clamp is what makes the flats: with X * 1.3 held to 1, every
                // point whose X was above 0.77 lands on the same plane.
                p = new Vector3(Math.Clamp(p.X * 1.3f, -1f, 1f), Math.Clamp(p.Y * 1.2f, -0.85f, 0.85f), p.Z * 2.2f);
                pts.Add(p);
            }
        for (int k = 0; k < 40; k++)
        {
            // The centre is a copy, so it stays put while the loop moves the very point it was
            // taken from.
            var at = pts[rnd.Next(pts.Count)];
            var push = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 0.4f;
            for (int i = 0; i < pts.Count; i++)
            {
                float d = Vector3.Distance(pts[i], at);
                // The push fades linearly from full strength at the centre to nothing at distance
                // 1. The noise, up to 0.0075 on each axis, breaks up the exact planes so that
                // nearly flat regions remain.
                if (d < 1f) pts[i] += push * (1 - d) + new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 0.015f;
            }
        }
        return pts.ToArray();
    }

    public static IEnumerable<object[]> PointSets()
    {
        // The cloud and the sphere draw from this one generator in turn, so changing the cloud's
        // count also changes the sphere's points.
        var rnd = new Random(11);
        yield return new object[] { "cube corners", Grid(2, Vector3.One, Vector3.Zero, Quaternion.Identity) };
        yield return new object[] { "grid with coplanar faces", Grid(7, new Vector3(0.1f, 0.05f, 0.2f), new Vector3(5, -3, 2), Quaternion.Identity) };
        yield return new object[] { "turned grid", Grid(6, new Vector3(0.3f), Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 1.1f)) };
        // The remainders by 7, 11 and 13 line up again only after 1001 steps, so the 400 points
        // fall on different lattice places. Each is nudged by less than 0.001, by the same amount
        // on all three axes.
        yield return new object[] { "random cloud with repeats", Enumerable.Range(0, 400).Select(i => new Vector3(i % 7, (i * 3) % 11, (i * 5) % 13) * 0.1f + new Vector3((float)rnd.NextDouble()) * 0.001f).ToArray() };
        yield return new object[] { "sphere", Enumerable.Range(0, 500).Select(_ => Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f)) * 2f).ToArray() };
        for (int seed = 1; seed <= 4; seed++) yield return new object[] { "dented body " + seed, DentedBody(seed) };
    }

    [Theory]
    [MemberData(nameof(PointSets))]
    public void The_hull_is_closed_convex_and_holds_every_point(string name, Vector3[] points)
    {
        var hull = ConvexHull.Build(points);
        Assert.True(hull != null, name);
        var v = hull!.Vertices;
        var t = hull.Triangles;
        // closed: every edge is met once in each direction
        var edges = new HashSet<(int, int)>();
        // Add returns false for a directed edge already seen. With the check for the reverse edge
        // below, each edge belongs to exactly two triangles that run along it in opposite
        // directions, so there are no holes and the winding is consistent.
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
                Assert.True(edges.Add((t[i + e], t[i + (e + 1) % 3])), $"{name}: edge used twice");
        foreach (var (a, b) in edges) Assert.Contains((b, a), edges);

        // The diagonal of the bounding box; the tolerances scale with it, so small and large sets
        // are judged alike.
        float size = (points.Aggregate(Vector3.Max) - points.Aggregate(Vector3.Min)).Length();
        double worst = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            double ux = b.X - a.X, uy = b.Y - a.Y, uz = b.Z - a.Z, wx = c.X - a.X, wy = c.Y - a.Y, wz = c.Z - a.Z;
            // The cross product of two edges is the face normal. It must point outwards: with
            // reversed winding, inner points would count as lying outside.
            double nx = uy * wz - uz * wy, ny = uz * wx - ux * wz, nz = ux * wy - uy * wx;
            double len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
            Assert.True(len > 0, $"{name}: a face without area");
            // The signed distance of the point from the face's plane. Points behind the face are
            // negative and leave worst at zero.
            foreach (var p in points) worst = Math.Max(worst, ((p.X - a.X) * nx + (p.Y - a.Y) * ny + (p.Z - a.Z) * nz) / len);
        }
        Assert.True(worst < 2e-6 * size, $"{name}: a point lies {worst} outside");
        // the hull's vertices are input points (to the snapping grid)
        foreach (var h in v) Assert.Contains(points, p => Vector3.Distance(p, h) < 1e-6f * size);
    }

    /// <summary>
    /// Sets that span no solid: too few points, all on a plane, all on a line, all in one place, or
    /// with a coordinate that is not a number. Build must return null for them, not a flat hull.
    /// </summary>
    public static IEnumerable<object[]> NoVolume() => new[]
    {
        new object[] { "three points", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } },
        new object[] { "a square", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1), new Vector3(0.5f, 0, 0.5f) } },
        new object[] { "a line", new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX } },
        new object[] { "one point four times", new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One } },
        new object[] { "a point that is not finite", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(float.NaN, 0, 1) } },
    };

    [Theory]
    [MemberData(nameof(NoVolume))]
    public void Points_without_volume_give_no_hull(string name, Vector3[] points)
        => Assert.True(ConvexHull.Build(points) == null, name);

    [Fact]
    public void The_hull_shape_has_the_mass_properties_of_the_solid_and_exact_support_points()
    {
        // a 2 x 1 x 4 box centred at (1, 2, 3)
        var centre = new Vector3(1, 2, 3);
        // The grid starts at its lowest corner, so half the box's size is taken off the centre. Of
        // its 27 points only the 8 corners may stay in the hull; those on edges and faces must go.
        var pts = Grid(3, new Vector3(1f, 0.5f, 2f), centre - new Vector3(1f, 0.5f, 2f), Quaternion.Identity);
        var shape = new HullShape(ConvexHull.Build(pts)!);
        Assert.Equal(8, shape.VertexCount);
        shape.CalculateMassInertia(out var inertia, out var com, out float mass);
        // The volume is 2 * 1 * 4 = 8, so a mass of 8 means a density of 1.
        Assert.Equal(8f, mass, 4);
        Assert.True(Vector3.Distance(centre, JConv.N(com)) < 1e-5f);
        // about the origin: the box's own inertia plus the parallel-axis shift
        float m = 8f;
        // For x this is 8 / 12 * 17 + 8 * (4 + 9), about 115.33. The inertia is expected about the
        // origin and not about the centre of mass.
        float ixx = m / 12f * (1 + 16) + m * (centre.Y * centre.Y + centre.Z * centre.Z);
        float iyy = m / 12f * (4 + 16) + m * (centre.X * centre.X + centre.Z * centre.Z);
        float izz = m / 12f * (4 + 1) + m * (centre.X * centre.X + centre.Y * centre.Y);
        Assert.Equal(ixx, inertia.M11, 3);
        Assert.Equal(iyy, inertia.M22, 3);
        Assert.Equal(izz, inertia.M33, 3);
        // A box along the axes has no products of inertia of its own, so just the shift remains:
        // -8 * 1 * 2 = -16 here.
        Assert.Equal(-m * centre.X * centre.Y, inertia.M12, 3);
        Assert.Equal(-m * centre.X * centre.Z, inertia.M13, 3);
        Assert.Equal(-m * centre.Y * centre.Z, inertia.M23, 3);

        // small hulls are scanned, big ones climbed: both find the farthest point
        var rnd = new Random(4);
        var sphere = Enumerable.Range(0, 900).Select(_ => Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f))).ToArray();
        foreach (var cloud in new[] { DentedBody(9), sphere, pts })
        {
            var hs = new HullShape(ConvexHull.Build(cloud)!);
            for (int k = 0; k < 500; k++)
            {
                var d = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
                if (k % 2 == 1) d = -d; // queries alternate sides, as contact searches do
                hs.SupportMap(JConv.J(d), out var s);
                float best = cloud.Max(p => Vector3.Dot(p, d));
                // Compares distances along d and not the points themselves, since several vertices
                // may be equally far.
                Assert.True(best - Vector3.Dot(JConv.N(s), d) < 1e-5f, $"{hs.VertexCount} vertices: support along {d} falls short");
            }
        }
        var body = DentedBody(9);
        var dented = new HullShape(ConvexHull.Build(body)!);
        dented.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        Assert.True(Vector3.Distance(JConv.N(box.Min), body.Aggregate(Vector3.Min)) < 1e-5f);
        Assert.True(Vector3.Distance(JConv.N(box.Max), body.Aggregate(Vector3.Max)) < 1e-5f);
        // a long thin rod, turned and moved: the box still holds every point, and no more than the turned local box
        var rod = Grid(2, new Vector3(4f, 0.2f, 0.3f), Vector3.Zero, Quaternion.Identity);
        var rodShape = new HullShape(ConvexHull.Build(rod)!);
        var turn = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f));
        var at = new Vector3(4, -2, 7);
        rodShape.CalculateBoundingBox(JConv.J(turn), JConv.J(at), out box);
        var placed = rod.Select(p => Vector3.Transform(p, turn) + at).ToArray();
        foreach (var p in placed)
            Assert.True(p.X >= box.Min.X - 1e-4f && p.Y >= box.Min.Y - 1e-4f && p.Z >= box.Min.Z - 1e-4f
                        && p.X <= box.Max.X + 1e-4f && p.Y <= box.Max.Y + 1e-4f && p.Z <= box.Max.Z + 1e-4f, $"{p} outside the box");
        // The tight box has a diagonal of about 4.3, so the limit is near 5.2. A cube with the
        // rod's length as its side, diagonal 6.9, would fail.
        Assert.True((JConv.N(box.Max) - JConv.N(box.Min)).Length() < 1.2f * (placed.Aggregate(Vector3.Max) - placed.Aggregate(Vector3.Min)).Length());
    }

    [Fact]
    public void A_mesh_collider_keeps_its_hull_for_a_new_mesh_with_the_same_vertices_and_remakes_it_for_a_dent()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var go = new GameObject("car");
        go.AddComponent<Rigidbody>();
        var mc = go.AddComponent<MeshCollider>();
        mc.Convex = true;
        var verts = DentedBody(3);
        mc.SharedMesh = new Mesh("shell") { Vertices = verts };
        var first = mc.GetHull(Vector3.One);
        // Another Mesh object with equal vertices must give the very same hull, so the cache has
        // to go by content and not by the mesh's identity.
        mc.SharedMesh = new Mesh("copy") { Vertices = verts };
        Assert.Same(first, mc.GetHull(Vector3.One));
        verts[5] += new Vector3(0, 0, -0.2f);
        mc.SharedMesh = new Mesh("dented") { Vertices = verts };
        Assert.NotSame(first, mc.GetHull(Vector3.One));
        // The scale is part of what the hull is kept for: the same mesh at another scale needs its
        // own hull.
        Assert.NotSame(mc.GetHull(Vector3.One), mc.GetHull(new Vector3(2, 1, 1)));
    }
}

public class PhysicsWarmupTests
{
    [Fact]
    public void The_warm_up_simulation_runs_through_without_touching_any_world()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var before = host.World.PhysicsWorld.StepCount;
        PhysicsWarmup.Simulate(); // throws if a part of it is set up wrongly
        Assert.Equal(before, host.World.PhysicsWorld.StepCount);
        Assert.Same(host.World, World.Current);

        // the run through a world of its own: its bodies really crash and touch the trigger, and
        // afterwards the current world and the random sequence are what they were
        Rng.InitState(5);
        // The first value after seed 5. The generator is then seeded again, so the run below must
        // leave it untouched or restore it for the same value to come out.
        float expected = Rng.Value;
        Rng.InitState(5);
        Assert.True(PhysicsWarmup.SimulateWorld() > 10);
        Assert.Same(host.World, World.Current);
        Assert.Equal(expected, Rng.Value);
        Assert.Equal(before, host.World.PhysicsWorld.StepCount);
    }
}
