using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Derby.Engine;

public abstract partial class Collider
{
    [NonSerialized] internal PhysicsBody? owner;
    [NonSerialized] internal int writtenVersion = int.MinValue;
    // pose against the body frame when the shapes were built (detects child objects moved by code)
    [NonSerialized] Vector3 relPos;
    [NonSerialized] Quaternion relRot = Quaternion.Identity;
    [NonSerialized] Vector3 relScale;

    PhysicsWorld? PW => IsAttached ? GameObject.World.PhysicsWorld : null;

    internal override void OnAttached() => PW?.AddCollider(this);
    internal override void OnDetached() => PW?.RemoveCollider(this);
    internal override void OnActiveChanged(bool active) => PW?.MarkCollider(this);

    internal void MarkShapeDirty() => PW?.MarkCollider(this);

    void OnEnabledChanged() => PW?.MarkCollider(this);

    internal void StoreRelativePose(Vector3 bodyOrigin, Quaternion bodyRotation)
    {
        var inv = Quaternion.Inverse(bodyRotation);
        relPos = Vector3.Transform(Transform.Position - bodyOrigin, inv);
        relRot = inv * Transform.Rotation;
        relScale = Transform.LossyScale;
    }

    internal bool RelativePoseChanged(Vector3 bodyOrigin, Quaternion bodyRotation)
    {
        var inv = Quaternion.Inverse(bodyRotation);
        var p = Vector3.Transform(Transform.Position - bodyOrigin, inv);
        var r = inv * Transform.Rotation;
        return Vector3.DistanceSquared(p, relPos) > 1e-8f || MathF.Abs(Quaternion.Dot(r, relRot)) < 0.999999f
            || Vector3.DistanceSquared(Transform.LossyScale, relScale) > 1e-10f;
    }
}

public sealed partial class MeshCollider
{
    [NonSerialized] RigidBodyShape? hull;
    [NonSerialized] Mesh? hullMesh;
    [NonSerialized] int hullVersion;
    [NonSerialized] Vector3 hullScale;
    // the vertices the hull was made of: a new mesh with the same vertices (a dent elsewhere on the car) keeps it
    [NonSerialized] Vector3[]? hullVertices;

    /// <summary>The convex hull of the shared mesh at a scale, cached until the mesh's vertices or the scale change.</summary>
    internal RigidBodyShape? GetHull(Vector3 scale)
    {
        var m = SharedMesh;
        if (m == null) return null;
        if (hull != null && hullScale == scale)
        {
            if (ReferenceEquals(hullMesh, m) && hullVersion == m.VertexVersion) return hull;
            if (hullVertices != null && m.VertexSpan.SequenceEqual(hullVertices))
            {
                hullMesh = m;
                hullVersion = m.VertexVersion;
                return hull;
            }
        }
        hull = ShapeBuilder.MakeHull(this, m, scale);
        hullMesh = m;
        hullVersion = m.VertexVersion;
        hullScale = scale;
        if (hullVertices != null && hullVertices.Length == m.VertexCount) m.VertexSpan.CopyTo(hullVertices);
        else hullVertices = m.VertexSpan.ToArray();
        return hull;
    }
}
