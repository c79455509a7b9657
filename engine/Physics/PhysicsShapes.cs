using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Derby.Engine;

/// <summary>Conversions between engine and Jitter maths types (same handedness of the maths, so a plain copy).</summary>
static class JConv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(J(Quaternion.Normalize(q)));
}

/// <summary>A Jitter shape that knows the collider it was made from.</summary>
interface IColliderShape
{
    Collider Collider { get; }
    PhysicsBody Owner { get; }
}

sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, Collider collider, PhysicsBody owner)
        : base(shape, translation, transform)
    {
        Collider = collider;
        Owner = owner;
    }

    public Collider Collider { get; }
    public PhysicsBody Owner { get; }
}

sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(TriangleMesh mesh, int index, Collider collider, PhysicsBody owner) : base(mesh, index)
    {
        Collider = collider;
        Owner = owner;
    }

    public Collider Collider { get; }
    public PhysicsBody Owner { get; }
}

/// <summary>Builds the Jitter shapes of one collider in the frame of the body that carries it.</summary>
static class ShapeBuilder
{
    const float MinExtent = 1e-3f;

    /// <summary>
    /// Appends the shapes of a collider. The body frame has its origin at <paramref name="bodyOrigin"/> and
    /// the rotation <paramref name="bodyRotation"/> (world).
    /// </summary>
    public static void Build(Collider c, Vector3 bodyOrigin, Quaternion bodyRotation, bool dynamic, PhysicsBody owner, List<RigidBodyShape> output)
    {
        var t = c.Transform;
        var invBody = Quaternion.Inverse(bodyRotation);
        var rel = Quaternion.Normalize(invBody * t.Rotation);
        var scale = Vector3.Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(box.Size * scale, new Vector3(MinExtent));
                var centre = Vector3.Transform(t.TransformPoint(box.Center) - bodyOrigin, invBody);
                output.Add(new ColliderShape(new BoxShape(JConv.J(size)), JConv.J(centre), JConv.Rotation(rel), c, owner));
                break;
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(sphere.WorldRadius, MinExtent);
                var centre = Vector3.Transform(t.TransformPoint(sphere.Center) - bodyOrigin, invBody);
                output.Add(new ColliderShape(new SphereShape(r), JConv.J(centre), JMatrix.Identity, c, owner));
                break;
            }
            case CapsuleCollider capsule:
            {
                capsule.WorldSegment(out var a, out var b, out float r);
                r = MathF.Max(r, MinExtent);
                float length = (b - a).Length();
                var centre = Vector3.Transform((a + b) * 0.5f - bodyOrigin, invBody);
                // Jitter capsules run along Y
                var axisTurn = capsule.Direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                output.Add(new ColliderShape(new CapsuleShape(r, length), JConv.J(centre), JConv.Rotation(rel * axisTurn), c, owner));
                break;
            }
            case MeshCollider mc:
                BuildMesh(mc, bodyOrigin, invBody, rel, scale, dynamic, owner, output);
                break;
        }
    }

    static void BuildMesh(MeshCollider mc, Vector3 bodyOrigin, Quaternion invBody, Quaternion rel, Vector3 scale, bool dynamic, PhysicsBody owner, List<RigidBodyShape> output)
    {
        var mesh = mc.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var t = mc.Transform;
        var verts = mesh.VertexSpan;
        if (dynamic || mc.Convex || mc.IsTrigger)
        {
            var hull = mc.GetHull(scale);
            if (hull == null) return;
            var origin = Vector3.Transform(t.Position - bodyOrigin, invBody);
            output.Add(new ColliderShape(hull, JConv.J(origin), JConv.Rotation(rel), mc, owner));
            return;
        }
        // static triangle mesh, vertices baked into the body frame
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            jv[i] = JConv.J(Vector3.Transform(t.TransformPoint(verts[i]) - bodyOrigin, invBody));
        var indices = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
                indices.Add(a); indices.Add(b); indices.Add(c);
            }
        }
        if (indices.Count == 0) return;
        TriangleMesh tm;
        try { tm = new TriangleMesh(jv, indices.ToArray(), true); }
        catch (Exception e)
        {
            Log.Warning($"MeshCollider on {mc.GameObject.Name}: mesh '{mesh.Name}' gives no collision shape ({e.Message})");
            return;
        }
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) output.Add(new ColliderTriangle(tm, i, mc, owner));
    }

    /// <summary>A convex hull of scaled vertices in the collider's own axes, or null when the mesh is flat or empty.</summary>
    [ThreadStatic] static Vector3[]? hullScratch;

    public static RigidBodyShape? MakeHull(MeshCollider mc, Mesh mesh, Vector3 scale)
    {
        var verts = mesh.VertexSpan;
        // scratch: every dent re-hulls a car's shells, and the hull keeps copies of its own
        var scaled = hullScratch is { } h && h.Length >= verts.Length ? h : hullScratch = new Vector3[verts.Length];
        int n = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in verts)
        {
            var p = v * scale;
            if (!Rigidbody.IsFinite(p)) continue;
            scaled[n++] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        if (n == 0) return null;
        // the exact hull: its triangles give exact mass properties and a support search that climbs
        // from vertex to vertex instead of scanning them all
        var hull = ConvexHull.Build(scaled.AsSpan(0, n));
        if (hull != null)
        {
            try { return new HullShape(hull); }
            catch (Exception) { /* fall back to the point cloud below */ }
        }
        var pts = new List<JVector>(n);
        for (int i = 0; i < n; i++) pts.Add(JConv.J(scaled[i]));
        if (pts.Count > 96)
        {
            try { pts = ShapeHelper.SampleHull(pts, 3); }
            catch (Exception) { /* keep them all */ }
        }
        try { return new PointCloudShape(pts); }
        catch (Exception)
        {
            // a flat mesh (a plane or a single quad): use a thin box over its bounds
            var size = Vector3.Max(max - min, new Vector3(0.02f));
            var centre = (min + max) * 0.5f;
            Log.Warning($"MeshCollider on {mc.GameObject.Name}: mesh '{mesh.Name}' is flat; using a thin box");
            return new TransformedShape(new BoxShape(JConv.J(size)), JConv.J(centre));
        }
    }
}
