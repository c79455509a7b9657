/*
 * Describes a sphere whose world centre and radius are worked out from the Transform on each
 * query; setting either local value marks the shape dirty.
 */
using System.Numerics;

namespace Derby.Engine;

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); MarkShapeDirty(); }
    }

    /// <summary>Radius in world units (the largest axis of the object's scale).</summary>
    internal float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            // With scale (1, -3, 2) a radius of 0.5 becomes 1.5.
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = Transform.TransformPoint(center);
        var d = position - c;
        float r = WorldRadius;
        float l = d.Length();
        // At the exact centre l is 0, which takes the first branch and so avoids dividing by zero.
        return l <= r ? position : c + d / l * r;
    }
}
