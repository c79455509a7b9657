/*
 * Stores a box's local center and size, marks the shape dirty on every change and leaves the
 * world-space math to ShapeGeometry.
 */
using System.Numerics;

namespace Derby.Engine;

public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }

    public Vector3 Size
    {
        get => size;
        // Negative components lose their sign: (-2, 1, 1) is stored as (2, 1, 1).
        set { size = Vector3.Abs(value); MarkShapeDirty(); }
    }

    public override Bounds Bounds => ShapeGeometry.BoxBounds(Transform, center, size);

    public override Vector3 ClosestPoint(Vector3 position) => ShapeGeometry.BoxClosest(Transform, center, size, position);
}
