using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// A collider made from a mesh: a convex hull of its vertices on moving bodies (or when Convex is set),
/// the triangles themselves on static scenery. Assigning SharedMesh rebuilds the shape.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool convex;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; MarkShapeDirty(); }
    }

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; MarkShapeDirty(); } }

    public override Bounds Bounds
    {
        get
        {
            var m = sharedMesh;
            if (m == null || m.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var verts = m.VertexSpan;
            var b = new Bounds(Transform.TransformPoint(verts[0]), Vector3.Zero);
            for (int i = 1; i < verts.Length; i++) b.Encapsulate(Transform.TransformPoint(verts[i]));
            return b;
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        // exact for the box of the mesh; good enough for what games ask of it
        var m = sharedMesh;
        if (m == null || m.VertexCount == 0) return Transform.Position;
        var verts = m.VertexSpan;
        Vector3 min = verts[0], max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var local = Transform.InverseTransformPoint(position);
        var q = Vector3.Clamp(local, min, max);
        return Transform.TransformPoint(q);
    }
}
