/*
 * These tests dent small cars built in code and check how far mesh vertices, collision meshes and
 * attached nodes move. DentCar assembles such a car, and its Hit hands a made-up collision
 * straight to the damage component, so the result can be read right after the call without a
 * physics step. Most tests compare positions before and after a hit, and switch noise off where
 * they need exact numbers. With the default settings the dent vector is a hundredth of the impact
 * velocity, so speed 10 gives 0.1 at the contact point, fading with distance. The last test class
 * lets two bodies really collide, with a closed hull from DentBench as collision mesh.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>A small car for the deformation tests: a body, a visible mesh, a collision mesh, nodes, a wheel.</summary>
sealed class DentCar
{
    /// <summary>
    /// The fields are null until Build has filled them, so a car must come from Build and not from
    /// the constructor.
    /// </summary>
    public GameObject Root = null!;
    public Rigidbody Body = null!;
    public MeshFilter Filter = null!;
    public MeshCollider Hull = null!;
    /// <summary>
    /// The collider that contacts belong to unless a test names another one; it stands for the
    /// bodywork as opposed to a wheel.
    /// </summary>
    public BoxCollider Shell = null!;
    /// <summary>
    /// Named as a contact's own collider, it makes that contact a wheel contact, which the damage
    /// code treats differently.
    /// </summary>
    public WheelCollider Wheel = null!;
    /// <summary>
    /// The other side of each made-up collision. It stands 50 away because contact points are given
    /// by hand; only its identity and tag matter.
    /// </summary>
    public Collider Wall = null!;
    public CarDamageCharp Damage = null!;
    /// <summary>
    /// In the same order as the positions passed to Build, so index k here is node k in the damage
    /// component.
    /// </summary>
    public List<Transform> Nodes = new();

    /// <summary>A flat grid of vertices in the XZ plane, spacing <paramref name="step"/>, centred on the origin.</summary>
    public static Mesh Grid(int n, float step, string name = "grid")
    {
        // Vertex (x, z) has index z * n + x. With an odd n the middle vertex lies exactly on the
        // origin: n = 9 and step 0.25 run from -1 to 1, and x = 4 gives 0.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts.Add(new Vector3((x - (n - 1) / 2f) * step, 0, (z - (n - 1) / 2f) * step));
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                // The corners of one cell: a and b on this row, c and d on the next; for n = 3 the
                // first cell is 0, 1, 3, 4. The order a, c, b and b, c, d makes both triangles
                // face up, towards +Y.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public static Mesh Points(params Vector3[] pts)
    {
        // Puts vertices at exactly the given places, so a test can work out each one's distance
        // from the contact. Every three points form a triangle; one or two left over stay vertices
        // without one.
        var tris = new List<int>();
        for (int k = 0; k + 2 < pts.Length; k += 3) tris.AddRange(new[] { k, k + 1, k + 2 });
        return new Mesh("points") { Vertices = pts, Triangles = tris.ToArray() };
    }

    /// <summary>
    /// Builds the whole car in one Build call, so the damage component finds its meshes, colliders,
    /// nodes and body in place when it starts. The nodes hang directly under the root, so their
    /// local positions are in the car's own axes; only the visible mesh can be given an offset and
    /// a turn.
    /// </summary>
    public static DentCar Build(Mesh body, Mesh? hull = null, Vector3[]? nodes = null, Vector3[]? nodeAngles = null,
        Action<CarDamageCharp>? configure = null, Vector3? meshOffset = null, Quaternion? meshRotation = null)
    {
        var car = new DentCar();
        World.Current.Build(() =>
        {
            car.Root = new GameObject("car");
            car.Body = car.Root.AddComponent<Rigidbody>();
            car.Shell = car.Root.AddComponent<BoxCollider>();
            var bodyObj = new GameObject("body");
            bodyObj.Transform.SetParent(car.Root.Transform, false);
            bodyObj.Transform.LocalPosition = meshOffset ?? Vector3.Zero;
            bodyObj.Transform.LocalRotation = meshRotation ?? Quaternion.Identity;
            car.Filter = bodyObj.AddComponent<MeshFilter>();
            car.Filter.SharedMesh = body;
            var hullObj = new GameObject("hull");
            hullObj.Transform.SetParent(car.Root.Transform, false);
            car.Hull = hullObj.AddComponent<MeshCollider>();
            car.Hull.SharedMesh = hull ?? Grid(5, 0.5f, "hull");
            var wheelObj = new GameObject("wheelFL");
            wheelObj.Transform.SetParent(car.Root.Transform, false);
            wheelObj.Transform.LocalPosition = new Vector3(0.8f, -0.4f, 1.3f);
            car.Wheel = wheelObj.AddComponent<WheelCollider>();
            if (nodes != null)
                for (int k = 0; k < nodes.Length; k++)
                {
                    var node = new GameObject("node" + k);
                    node.Transform.SetParent(car.Root.Transform, false);
                    node.Transform.LocalPosition = nodes[k];
                    if (nodeAngles != null) node.Transform.LocalEulerAngles = nodeAngles[k];
                    car.Nodes.Add(node.Transform);
                }
            var dmg = new CarDamageCharp
            {
                DeformMeshes = new[] { car.Filter },
                DeformColliders = new[] { car.Hull },
                DeformNodes = car.Nodes.ToArray(),
            };
            // Runs before the component is added, so the settings are there when it records the
            // undamaged shape.
            configure?.Invoke(dmg);
            car.Damage = car.Root.Add(dmg);
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(0, 0, 50);
            car.Wall = wall.AddComponent<BoxCollider>();
        });
        return car;
    }

    /// <summary>
    /// The point is in world space. Contact points can lie anywhere, as nothing checks them against
    /// the colliders.
    /// </summary>
    public ContactPoint Contact(Vector3 worldPoint, Collider? own = null)
        => new() { Point = worldPoint, Normal = Vector3.UnitZ, ThisCollider = own ?? Shell, OtherCollider = Wall };

    /// <summary>
    /// The velocity is in world axes. Called without contacts, this overload makes a collision with
    /// an empty contact list, which some tests use on purpose.
    /// </summary>
    public void Hit(Vector3 relativeVelocity, params ContactPoint[] contacts)
        => Damage.OnCollisionEnter(new Collision(Wall, relativeVelocity, contacts));

    public void Hit(Vector3 relativeVelocity, Vector3 worldPoint) => Hit(relativeVelocity, Contact(worldPoint));

    /// <summary>
    /// Reads the car's own mesh and not the shared model, since only the former is dented.
    /// </summary>
    public Vector3[] Verts => Filter.Mesh!.Vertices;
}

public class DamageCarDamageCharpTests : IDisposable
{
    readonly HeadlessHost host;

    public DamageCarDamageCharpTests()
    {
        Log.ToConsole = false;
        // A fixed seed, so that random numbers drawn from the world repeat from run to run. The
        // test runner makes a new instance for each test, so each one also gets a new world.
        host = new HeadlessHost(new WorldOptions { Seed = 7 });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares exactly, so the smallest change counts as a move. Both arrays must have the same
    /// number of vertices.
    /// </summary>
    static int Moved(Vector3[] before, Vector3[] after)
    {
        int n = 0;
        for (int k = 0; k < before.Length; k++) if (before[k] != after[k]) n++;
        return n;
    }

    [Theory]
    [InlineData(1f, 0.999f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.001f, true)]
    [InlineData(4f, 3.999f, false)]
    [InlineData(4f, 4f, true)]
    [InlineData(0f, 0f, true)]
    public void MinForce_boundary(float minForce, float speed, bool deforms)
    {
        // The limit is inclusive: a speed equal to minForce dents. In the last row both are 0, so
        // the dent vector is zero too and whatever moves is moved by the noise alone.
        var car = DentCar.Build(DentCar.Grid(9, 0.25f), nodes: new[] { Vector3.Zero }, configure: d => d.minForce = minForce);
        var before = car.Verts;
        var hullBefore = car.Hull.SharedMesh;
        // The version number tells whether the mesh was written at all, which comparing positions
        // cannot show.
        var version = car.Filter.Mesh!.VertexVersion;
        car.Hit(new Vector3(0, 0, -speed), Vector3.Zero);
        Assert.Equal(deforms, Moved(before, car.Verts) > 0);
        Assert.Equal(deforms, car.Filter.Mesh.VertexVersion != version);
        // A dent puts a new mesh object on the collider instead of changing the one it had, so a
        // different reference is the sign of a rebuild.
        Assert.Equal(deforms, !ReferenceEquals(hullBefore, car.Hull.SharedMesh));
        Assert.Equal(deforms, car.Nodes[0].LocalPosition != Vector3.Zero);
        // A hit that is too weak leaves the component asleep; one that dents wakes it.
        Assert.Equal(!deforms, car.Damage.Sleeping);
    }

    [Theory]
    [InlineData("bullet", false)]
    [InlineData("rocket", false)]
    [InlineData("Player", true)]
    [InlineData("Untagged", true)]
    public void Bullets_and_rockets_never_dent(string tag, bool deforms)
    {
        var car = DentCar.Build(DentCar.Grid(9, 0.25f));
        // The tag that counts is that of the object the car runs into. Speed 30 is far above the
        // force limit, so only the tag can stop the dent.
        car.Wall.GameObject.Tag = tag;
        var before = car.Verts;
        car.Hit(new Vector3(0, 0, -30), Vector3.Zero);
        Assert.Equal(deforms, Moved(before, car.Verts) > 0);
    }

    [Fact]
    public void DeformRadius_is_strict_and_a_vertex_just_inside_gets_the_full_noise()
    {
        // The radius is 1 by default. A vertex at exactly that distance is already out of reach,
        // while one at 0.999 is in.
        var onEdge = new Vector3(1f, 0, 0);
        var inside = new Vector3(0, 0, 0.999f);
        var far = new Vector3(0, 2f, 0);
        var car = DentCar.Build(DentCar.Points(onEdge, inside, far));
        car.Hit(new Vector3(0, 0, -10f), Vector3.Zero); // dent vector length 0.1
        var after = car.Verts;
        Assert.Equal(onEdge, after[0]);
        Assert.Equal(far, after[2]);
        // dent share 0.1 * 0.001 plus a noise offset of length 0.1
        float moved = Vector3.Distance(inside, after[1]);
        // The dent itself adds only 0.1 * 0.001 = 0.0001 this close to the edge, so nearly all the
        // movement is noise, which does not fade with distance. The margin is twice the dent's
        // share.
        Assert.InRange(moved, 0.1f - 0.0002f, 0.1f + 0.0002f);
    }

    [Fact]
    public void Without_noise_the_dent_falls_off_linearly_and_uses_the_root_axes_in_every_mesh()
    {
        // the mesh object is turned 90 degrees: the dent vector is still applied in its raw components
        var pts = new[] { Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0.75f, 0, 0) };
        // Distances of 0, 0.5 and 0.75 from the contact give shares of 1, 0.5 and 0.25, so the
        // three vertices should move 0.2, 0.1 and 0.05.
        var car = DentCar.Build(DentCar.Points(pts), configure: d => d.deformNoise = 0f,
            meshOffset: new Vector3(0, 0.5f, 0), meshRotation: Quat.Euler(0, 90, 0));
        car.Root.Transform.Rotation = Quat.Euler(0, 180, 0);
        // the contact lands on the mesh's origin; the world velocity -Z is +Z in the turned root's axes
        car.Hit(new Vector3(0, 0, -20f), car.Filter.Transform.Position);
        var after = car.Verts;
        // Speed 20 becomes a dent of 0.2. It is expected on the mesh's Z axis although the mesh is
        // turned by 90 degrees: the vector is turned into the root's axes, not into those of each
        // mesh.
        var d = new Vector3(0, 0, 0.2f);
        Assert.True(Vector3.Distance(pts[0] + d, after[0]) < 1e-5f, $"{after[0]}");
        Assert.True(Vector3.Distance(pts[1] + d * 0.5f, after[1]) < 1e-5f, $"{after[1]}");
        Assert.True(Vector3.Distance(pts[2] + d * 0.25f, after[2]) < 1e-5f, $"{after[2]}");
    }

    [Fact]
    public void Many_random_hits_never_move_anything_farther_than_maxDeform()
    {
        var rnd = new System.Random(12345);
        // Gives values from -1 up to 1, from a generator with its own fixed seed, so the hits are
        // the same in each run.
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        var nodes = new[] { new Vector3(0.1f, 0, 0.1f), new Vector3(-0.3f, 0, 0.2f), new Vector3(0.9f, 0, -0.9f) };
        var car = DentCar.Build(DentCar.Grid(13, 0.2f), DentCar.Grid(7, 0.4f, "hull"), nodes,
            nodeAngles: new[] { new Vector3(350, 0, 0), new Vector3(0, 10, 5), new Vector3(20, 200, 0) },
            configure: d => { d.deformNoise = 0.15f; d.maxDeform = 0.3f; });
        // The undamaged shapes as recorded at the start. The limit is measured from these and not
        // from the shape before the latest hit, so repeated hits cannot creep past it.
        var perma = car.Damage.OriginalVertices(0);
        var hullPerma = car.Damage.OriginalColliderVertices(0);
        for (int hit = 0; hit < 300; hit++)
        {
            var point = new Vector3(R() * 0.4f, R() * 0.2f, R() * 0.4f);
            var v = new Vector3(R(), R(), R()) * (float)(rnd.NextDouble() * 120);
            // Two contacts per hit, the second up to 0.3 away on X and Z, so vertices get pushed
            // more than once within one impact.
            car.Hit(v, car.Contact(point), car.Contact(point + new Vector3(R(), 0, R()) * 0.3f));

            var verts = car.Verts;
            for (int k = 0; k < verts.Length; k++)
                Assert.True(Vector3.Distance(verts[k], perma[k]) <= 0.3f + 1e-5f, $"hit {hit}: vertex {k} strayed");
            var hull = car.Hull.SharedMesh!.Vertices;
            for (int k = 0; k < hull.Length; k++)
                Assert.True(Vector3.Distance(hull[k], hullPerma[k]) <= 0.3f + 1e-5f, $"hit {hit}: hull vertex {k} strayed");
            for (int k = 0; k < nodes.Length; k++)
            {
                var n = car.Nodes[k];
                Assert.True(Vector3.Distance(n.LocalPosition, nodes[k]) <= 0.3f + 1e-5f, $"hit {hit}: node {k} strayed");
                // Angles are folded and then compared as the shortest turn, because a node near
                // half a turn may read as 179 or -179. The original 200 degrees, for one, is
                // stored as -160.
                var a = CarDamageCharp.AnglesToVector(n.LocalEulerAngles);
                var a0 = car.Damage.OriginalNodeAngles(k);
                for (int axis = 0; axis < 3; axis++)
                    Assert.True(MathF.Abs(Mathf.DeltaAngle(a0[axis], a[axis])) <= 14f + 0.01f, $"hit {hit}: node {k} axis {axis} turned {a[axis]} from {a0[axis]}");
            }
        }
        // the vertices at the hammered spot end on the sphere of radius maxDeform
        var final = car.Verts;
        // Shows that the limit is really reached; without this the checks above would also pass if
        // the hits barely dented anything.
        int onSphere = 0;
        for (int k = 0; k < final.Length; k++)
            if (MathF.Abs(Vector3.Distance(final[k], perma[k]) - 0.3f) < 1e-4f) onSphere++;
        Assert.True(onSphere > 10, $"only {onSphere} vertices reached the limit");
    }

    [Fact]
    public void A_first_contact_on_a_wheel_leaves_the_meshes_alone_but_nodes_near_other_points_still_move()
    {
        // The two nodes are about 5.7 apart, so each can only be reached by the contact placed on
        // it.
        var nearWheelPoint = new Vector3(2f, 0, 2f);
        var nearBodyPoint = new Vector3(-2f, 0, -2f);
        var car = DentCar.Build(DentCar.Grid(9, 0.5f), nodes: new[] { nearWheelPoint, nearBodyPoint });
        // The grid runs from -2 to 2, so both contacts fall on corner vertices. If the meshes stay
        // as they were, it is because of the wheel contact and not for want of reach.
        var mesh = car.Filter.Mesh!;
        int vv = mesh.VertexVersion, nv = mesh.NormalVersion;
        var before = mesh.Vertices;
        var hullBefore = car.Hull.SharedMesh!.Vertices;
        // The order matters: the wheel contact comes first, and the first contact decides whether
        // the meshes are dented at all.
        car.Hit(new Vector3(0, 0, -30f), car.Contact(nearWheelPoint, car.Wheel), car.Contact(nearBodyPoint));
        Assert.Equal(vv, mesh.VertexVersion);
        Assert.Equal(nv, mesh.NormalVersion);
        Assert.Equal(before, mesh.Vertices);
        Assert.Equal(hullBefore, car.Hull.SharedMesh!.Vertices);
        Assert.Equal(nearWheelPoint, car.Nodes[0].LocalPosition); // wheel points are skipped for nodes too
        Assert.NotEqual(nearBodyPoint, car.Nodes[1].LocalPosition);
    }

    [Fact]
    public void A_wheel_contact_later_in_the_list_does_not_stop_the_dent()
    {
        var car = DentCar.Build(DentCar.Grid(9, 0.25f));
        var before = car.Verts;
        // The same kinds of contact the other way round. The body contact comes first, so the
        // meshes are dented.
        car.Hit(new Vector3(0, 0, -30f), car.Contact(Vector3.Zero), car.Contact(Vector3.Zero, car.Wheel));
        Assert.True(Moved(before, car.Verts) > 0);
    }

    [Fact]
    public void An_empty_contact_list_rewrites_the_meshes_unchanged_and_moves_no_node()
    {
        var car = DentCar.Build(DentCar.Grid(5, 0.5f), nodes: new[] { Vector3.Zero });
        var mesh = car.Filter.Mesh!;
        int vv = mesh.VertexVersion, nv = mesh.NormalVersion;
        var before = mesh.Vertices;
        var hull = car.Hull.SharedMesh;
        // The speed passes the force limit, so the work is done with no point to dent around: the
        // visible mesh is written again with the same vertices and the collider gets a new mesh of
        // equal shape.
        car.Hit(new Vector3(0, 0, -30f));
        Assert.Equal(before, mesh.Vertices);
        Assert.NotEqual(vv, mesh.VertexVersion);
        Assert.NotEqual(nv, mesh.NormalVersion);
        Assert.NotSame(hull, car.Hull.SharedMesh);
        Assert.Equal(hull!.Vertices, car.Hull.SharedMesh!.Vertices);
        Assert.Equal(Vector3.Zero, car.Nodes[0].LocalPosition);
    }

    [Fact]
    public void A_node_in_reach_of_two_contact_points_is_changed_by_the_first_only()
    {
        // Noise is off, so the movement can be checked exactly. The first contact gives 0.1 * 0.5
        // = 0.05; had the second counted as well, the node would have moved 0.15.
        var car = DentCar.Build(DentCar.Grid(3, 0.1f), nodes: new[] { Vector3.Zero },
            configure: d => { d.deformNoise = 0f; d.deformNodeRadius = 0f; });
        // first point 0.5 away (share 0.5), second right on the node (share 1)
        car.Hit(new Vector3(0, 0, -10f), car.Contact(new Vector3(0.5f, 0, 0)), car.Contact(Vector3.Zero));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.05f), car.Nodes[0].LocalPosition) < 1e-6f, $"{car.Nodes[0].LocalPosition}");
    }

    [Fact]
    public void A_node_between_the_radii_counts_as_changed_yet_neither_moves_nor_turns()
    {
        // The push radius is 1 and the turn radius 2, so a contact 1.5 away falls between them. It
        // uses up the node for this impact although nothing visible happens, and the contact right
        // on the node no longer has any effect.
        var car = DentCar.Build(DentCar.Grid(3, 0.1f), nodes: new[] { Vector3.Zero }, nodeAngles: new[] { new Vector3(10, 20, 30) },
            configure: d => { d.deformNoise = 0f; d.deformRadius = 1f; d.deformNodeRadius = 2f; });
        var rot = car.Nodes[0].LocalRotation;
        // first point 1.5 away: outside the push radius, inside the turn radius; the second point would push it
        car.Hit(new Vector3(0, 0, -10f), car.Contact(new Vector3(1.5f, 0, 0)), car.Contact(Vector3.Zero));
        Assert.Equal(Vector3.Zero, car.Nodes[0].LocalPosition);
        Assert.True(Quat.Angle(rot, car.Nodes[0].LocalRotation) < 0.01f);
    }

    [Fact]
    public void Nodes_are_reset_per_impact_so_the_next_impact_changes_them_again()
    {
        // A limit of 10 keeps maxDeform out of the sum of the two hits.
        var car = DentCar.Build(DentCar.Grid(3, 0.1f), nodes: new[] { Vector3.Zero },
            configure: d => { d.deformNoise = 0f; d.deformNodeRadius = 0f; d.maxDeform = 10f; });
        car.Hit(new Vector3(0, 0, -10f), Vector3.Zero);
        // Aims at where the node is now, to get the full share again. Hitting the old spot, 0.1
        // away, would give a share of 0.9 and a total of 0.19.
        car.Hit(new Vector3(0, 0, -10f), car.Nodes[0].Position);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.2f), car.Nodes[0].LocalPosition) < 1e-6f, $"{car.Nodes[0].LocalPosition}");
    }

    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(359.5f, -0.5f)]
    public void AnglesToVector_folds_above_180(float angle, float folded)
    {
        // The result lies above -180 and up to 180 inclusive: 180 stays as it is, while 180.5
        // becomes -179.5. The same angle goes into all three axes, so each is checked.
        var v = CarDamageCharp.AnglesToVector(new Vector3(angle, angle, angle));
        Assert.Equal(new Vector3(folded, folded, folded), v);
    }

    [Fact]
    public void A_node_at_350_degrees_is_stored_as_minus_10_and_turns_within_minus_24_to_4()
    {
        // A step of 40 is larger than the whole allowed range, so it is the limit of 14 either way
        // that holds the angle: -10 - 14 = -24 and -10 + 14 = 4. Without the fold the range would
        // be centred on 350.
        var car = DentCar.Build(DentCar.Grid(3, 0.1f), nodes: new[] { Vector3.Zero }, nodeAngles: new[] { new Vector3(350, 0, 0) },
            configure: d => d.maxNodeRotationStep = 40f);
        Assert.Equal(-10f, car.Damage.OriginalNodeAngles(0).X, 3);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < 200; k++)
        {
            // Hits the node where it stands after the earlier pushes, so it stays within reach
            // every time.
            car.Hit(new Vector3(0, 0, -5f), car.Nodes[0].Position);
            float x = CarDamageCharp.AnglesToVector(car.Nodes[0].LocalEulerAngles).X;
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
        }
        Assert.InRange(lo, -24.01f, 4.01f);
        Assert.InRange(hi, -24.01f, 4.01f);
        // The allowed range spans 28 degrees; using more than 20 of them shows that the node does
        // turn and is not just stuck inside the limits.
        Assert.True(hi - lo > 20f, $"turns only spanned {lo}..{hi}");
    }

    [Fact]
    public void Rebuilt_collision_meshes_keep_the_centre_of_mass()
    {
        var car = DentCar.Build(DentCar.Grid(9, 0.25f), DentCar.Grid(7, 0.3f, "hull"));
        // Handling depends on the centre of mass, so replacing the collision mesh must not shift
        // it.
        var com = car.Body.CenterOfMass;
        var hull = car.Hull.SharedMesh;
        car.Hit(new Vector3(5, 0, -30f), new Vector3(0.2f, 0, 0.2f));
        Assert.NotSame(hull, car.Hull.SharedMesh);
        Assert.NotEqual(hull!.Vertices, car.Hull.SharedMesh!.Vertices);
        Assert.Equal(hull.Triangles, car.Hull.SharedMesh.Triangles);
        Assert.Equal(com, car.Body.CenterOfMass);

        // Sets a value that does not come from the colliders' shape. It has to survive the next
        // rebuild, so the component must keep the current value and not one remembered from the
        // start.
        car.Body.CenterOfMass = new Vector3(0, -0.4f, 0.2f);
        car.Hit(new Vector3(0, 20, -30f), new Vector3(-0.2f, 0, 0.2f));
        Assert.Equal(new Vector3(0, -0.4f, 0.2f), car.Body.CenterOfMass);
    }

    [Fact]
    public void Later_hits_dent_the_car_s_own_collision_copy_further_and_never_a_mesh_put_in_from_outside()
    {
        var car = DentCar.Build(DentCar.Grid(9, 0.25f), DentCar.Grid(7, 0.3f, "hull"));
        // The mesh the collider starts with, which may be shared by other cars and so must never
        // be written to.
        var template = car.Hull.SharedMesh!;
        var original = template.Vertices;
        car.Hit(new Vector3(5, 0, -30f), new Vector3(0.2f, 0, 0.2f));
        var first = car.Hull.SharedMesh!.Vertices;
        car.Hit(new Vector3(5, 0, -30f), new Vector3(0.2f, 0, 0.2f));
        // The same hit again gives yet another shape: dents build on the car's own copy and do not
        // restart from the template.
        Assert.NotEqual(first, car.Hull.SharedMesh!.Vertices);
        Assert.Equal(original, template.Vertices);
        // a shape put in from outside (the other deformer, a repair) is where the next dent starts, and stays as it was
        var outside = new Mesh("hull") { Vertices = original, Triangles = template.Triangles };
        car.Hull.SharedMesh = outside;
        // No contacts, so the mesh is rebuilt without moving a vertex. The result equals the
        // outside mesh, which proves that it was taken as the new starting shape in place of the
        // dented copy.
        car.Hit(new Vector3(0, 0, -30f));
        Assert.NotSame(outside, car.Hull.SharedMesh);
        Assert.Equal(original, car.Hull.SharedMesh!.Vertices);
        Assert.Equal(template.Triangles, car.Hull.SharedMesh.Triangles);
        // This time with a real dent, to show that the mesh put in from outside is still not the
        // one being changed.
        car.Hit(new Vector3(5, 0, -30f), new Vector3(0.2f, 0, 0.2f));
        Assert.Equal(original, outside.Vertices);
    }

    [Fact]
    public void Dented_meshes_get_new_normals_and_bounds()
    {
        var car = DentCar.Build(DentCar.Grid(9, 0.25f));
        var mesh = car.Filter.Mesh!;
        // Pushes straight down into a grid lying flat at height 0, so the bounds must grow
        // downwards and the normals must tilt. A sideways hit could leave both as they were.
        car.Hit(new Vector3(0, -40f, 0), Vector3.Zero);
        var normals = mesh.Normals;
        // Working both out afresh on a clone gives the expected values without touching the mesh
        // under test.
        var expected = mesh.Clone();
        expected.RecalculateNormals();
        expected.RecalculateBounds();
        Assert.Equal(expected.Normals, normals);
        Assert.Equal(expected.Bounds.Min, mesh.Bounds.Min);
        Assert.Equal(expected.Bounds.Max, mesh.Bounds.Max);
        Assert.True(mesh.Bounds.Min.Y < -0.01f);
    }

    [Fact]
    public void Cars_sharing_a_model_dent_independently()
    {
        var shared = DentCar.Grid(9, 0.25f);
        var original = shared.Vertices;
        var a = DentCar.Build(shared);
        var b = DentCar.Build(shared);
        // Copied before any hit, so the copy starts undamaged, and hitting the first car must not
        // reach it through a shared mesh.
        var copy = EngineObject.Instantiate(a.Root);
        var copyFilter = copy.GetComponentInChildren<MeshFilter>()!;
        a.Hit(new Vector3(0, 0, -30f), Vector3.Zero);
        Assert.True(Moved(original, a.Verts) > 0);
        Assert.Equal(original, b.Verts);
        Assert.Equal(original, shared.Vertices);
        Assert.Equal(original, copyFilter.Mesh!.Vertices);
        // the copy built its own undamaged shape and dents its own mesh
        var copyDamage = copy.GetComponent<CarDamageCharp>()!;
        Assert.Equal(original, copyDamage.OriginalVertices(0));
        // Calls the copy's component directly, since Hit would go to the first car. The point is
        // the copy's own position, and the own collider borrowed from the first car only has to be
        // something other than a wheel.
        copyDamage.OnCollisionEnter(new Collision(a.Wall, new Vector3(0, 0, -30f), new[] { a.Contact(copy.Transform.Position) }));
        Assert.True(Moved(original, copyFilter.Mesh.Vertices) > 0);
        Assert.Equal(original, b.Verts);
    }

    [Fact]
    public void Welded_seams_move_together()
    {
        // two triangles meeting along an edge with split vertices, as a hard edge is built
        var p = new[]
        {
            new Vector3(0, 0, 0), new Vector3(0.3f, 0, 0), new Vector3(0, 0.3f, 0),
            new Vector3(0, 0, 0), new Vector3(0, 0.3f, 0), new Vector3(0, 0, 0.3f),
        };
        // Points 0 and 3 share one place, and so do 2 and 4. Noise drawn separately for each
        // vertex would pull such pairs apart and open a gap in the bodywork; welding must give
        // both the same offset.
        var car = DentCar.Build(DentCar.Points(p), configure: d => d.weldSeams = true);
        for (int k = 0; k < 20; k++) car.Hit(new Vector3(3, -20, 7), new Vector3(0.05f, 0.05f, 0.05f));
        var v = car.Verts;
        // Compared exactly and after twenty hits, so even a tiny difference that adds up would be
        // found.
        Assert.Equal(v[0], v[3]);
        Assert.Equal(v[2], v[4]);
        Assert.NotEqual(p[0], v[0]);
    }

    [Fact]
    public void ForCar_leaves_jointed_nodes_to_the_physics_and_keeps_seams_closed()
    {
        var loose = new GameObject("mirror").Transform;
        var jointed = new GameObject("bumper");
        jointed.AddComponent<Rigidbody>();
        // A node with a rigid body of its own is moved by the physics, so it is left out here, and
        // so is the null entry. Only the loose mirror remains.
        var d = CarDamageCharp.ForCar(Array.Empty<MeshFilter>(), new[] { loose, jointed.Transform, null! }, Array.Empty<MeshCollider>());
        Assert.Equal(new[] { loose }, d.DeformNodes);
        Assert.True(d.weldSeams);
        Assert.True(d.deformNoise < 0.1f);
    }

    [Fact]
    public void Missing_parts_are_skipped_with_a_warning_and_never_crash()
    {
        // Emptied first so that the warning found below comes from this setup.
        Log.ClearRecent();
        var root = new GameObject("bare");
        var filter = new GameObject("empty").AddComponent<MeshFilter>();
        var col = new GameObject("hull").AddComponent<MeshCollider>();
        col.SharedMesh = DentCar.Grid(3, 0.5f);
        // The root has no rigid body, one filter is null and the other has no mesh, and the node
        // and one collider are null. One usable collision mesh is left, to show that the gaps do
        // not stop the rest from working.
        var dmg = World.Current.Build(() => root.Add(new CarDamageCharp
        {
            DeformMeshes = new MeshFilter[] { null!, filter },
            DeformNodes = new Transform[] { null! },
            DeformColliders = new[] { col, null! },
        }));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("rigid body"));
        var wall = new GameObject("w").AddComponent<BoxCollider>();
        dmg.OnCollisionEnter(new Collision(wall, new Vector3(0, 0, -30f), new[] { new ContactPoint { Point = Vector3.Zero, ThisCollider = wall } }));
        // Grid gives the same vertices for the same arguments, so a new one serves as the
        // undamaged shape.
        Assert.NotEqual(DentCar.Grid(3, 0.5f).Vertices, col.SharedMesh!.Vertices);
    }
}

/// <summary>The deformation driven by real contacts of the physics engine.</summary>
public class DamageCarDamageCharpPhysicsTests : IDisposable
{
    readonly HeadlessHost host;

    public DamageCarDamageCharpPhysicsTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 11 });
        host.FrameTime = 0.02f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The size is in full lengths. A mass of 0 leaves out the rigid body, which makes the box a
    /// fixed part of the scene.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, float mass)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        if (mass > 0) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    [Fact]
    public void A_broadside_ram_dents_the_side_inwards_within_the_limit_and_keeps_the_balance()
    {
        // Centred at -0.5 and 1 thick, so the top of the ground is at height 0. The car's
        // underside starts at 0.1 and drops that little way first.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), 0);
        CarDamageCharp dmg = null!;
        MeshFilter panel = null!;
        Rigidbody body = null!;
        GameObject car = null!;
        World.Current.Build(() =>
        {
            car = Box("car", new Vector3(0, 0.8f, 0), new Vector3(2f, 1.4f, 4.4f), 1400f);
            body = car.GetComponent<Rigidbody>()!;
            // Set before the damage component is added, to a value off the box's centre, so a
            // recalculation would be noticed.
            body.CenterOfMass = new Vector3(0, -0.3f, 0.05f);
            // the left door: a grid in the car's left side
            var door = new GameObject("door");
            door.Transform.SetParent(car.Transform, false);
            panel = door.AddComponent<MeshFilter>();
            var grid = DentCar.Grid(21, 0.15f, "door");
            var v = grid.Vertices;
            // Stands the flat grid up as the car's left side: X is fixed at -1, half the car's
            // width of 2, and the old X from -1.5 to 1.5 becomes a height from -0.6 to 0.6.
            for (int k = 0; k < v.Length; k++) v[k] = new Vector3(-1f, v[k].X * 0.4f, v[k].Z);
            grid.Vertices = v;
            panel.SharedMesh = grid;
            var hullObj = new GameObject("hull");
            hullObj.Transform.SetParent(car.Transform, false);
            var hull = hullObj.AddComponent<MeshCollider>();
            hull.Convex = true;
            // Half sizes, matching the car's box of 2 by 1.4 by 4.4.
            hull.SharedMesh = DentBench.BoxHull(new Vector3(1f, 0.7f, 2.2f));
            dmg = car.Add(new CarDamageCharp { DeformMeshes = new[] { panel }, DeformColliders = new[] { hull } });
        });
        // The rammer is 4.4 long along X, so its front is at -6.8 and the car's side at -1. The
        // gap of 5.8 takes about 0.3 seconds at speed 20, well within the run below.
        var rammer = Box("rammer", new Vector3(-9f, 0.8f, 0), new Vector3(4.4f, 1.4f, 2f), 1400f);
        // Lets both boxes settle for 0.4 seconds, so the landing is over before the centre of mass
        // is noted and the log cleared.
        host.Step(20);
        var com = body.CenterOfMass;
        Log.ClearRecent();
        rammer.GetComponent<Rigidbody>()!.Velocity = new Vector3(20f, 0, 0);
        host.RunFor(1.5f);

        var perma = dmg.OriginalVertices(0);
        var now = panel.Mesh!.Vertices;
        var sum = Vector3.Zero;
        int moved = 0;
        for (int k = 0; k < now.Length; k++)
        {
            // Measured from the undamaged shape. The left side is hit from outside, so a dent into
            // the car points towards +X, and the mean over the moved vertices has to show that
            // despite the noise.
            var o = now[k] - perma[k];
            Assert.True(o.Length() <= dmg.maxDeform + 1e-5f);
            if (o != Vector3.Zero) { moved++; sum += o; }
        }
        Assert.True(moved > 20, $"only {moved} vertices moved");
        Assert.True(sum.X / moved > 0.05f, $"mean dent {sum / moved} does not point into the car");
        Assert.Equal(com, body.CenterOfMass);
        Assert.DoesNotContain(Log.Recent, l => l.level != LogLevel.Info);
    }
}

static class DentBench
{
    /// <summary>A closed box of 8 corners and 12 triangles.</summary>
    public static Mesh BoxHull(Vector3 half)
    {
        var v = new List<Vector3>();
        // The bits of k choose the corner: bit 0 the side on X, bit 1 on Y, bit 2 on Z. For k = 5,
        // binary 101, this gives (+X, -Y, +Z).
        for (int k = 0; k < 8; k++) v.Add(new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z));
        // Two triangles for each of the six sides, in the order -Z, +Z, -Y, +Y, -X, +X, all wound
        // to face outwards. The indices rely on the corner numbering above, so the two must change
        // together.
        int[] t = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        return new Mesh("boxHull") { Vertices = v.ToArray(), Triangles = t };
    }
}
