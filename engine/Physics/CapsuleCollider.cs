/*
 * Describes a capsule by local center, radius, height and axis, and answers bounds and
 * nearest-point queries in world space. Both queries go through WorldSegment, which reduces the
 * capsule to a core segment and a radius. Setters sanitize their input, then mark the shape dirty.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>A capsule along one local axis: Height is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }
    public float Radius { get => radius; set { radius = MathF.Abs(value); MarkShapeDirty(); } }
    public float Height { get => height; set { height = MathF.Abs(value); MarkShapeDirty(); } }

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    /// <summary>World radius and the two world end points of the core segment.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float r)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        // The radius stays round under uneven scale by taking the larger of the two scales across
        // the axis.
        float radScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = radius * radScale;
        // Removes the cap from the half length: the defaults at scale 1 give 1 - 0.5 = 0.5. If the
        // radius exceeds the half length, this clamps to 0 and the capsule becomes a sphere.
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var c = Transform.TransformPoint(center);
        var w = Transform.TransformDirection(axis);
        a = c - w * half;
        b = c + w * half;
    }

    public override Bounds Bounds
    {
        get
        {
            WorldSegment(out var a, out var b, out float r);
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        WorldSegment(out var a, out var b, out float r);
        var p = ShapeGeometry.ClosestOnSegment(a, b, position);
        var d = position - p;
        float l = d.Length();
        // Since r is not negative, a position on the segment itself (l = 0) returns here before
        // the division by l.
        return l <= r ? position : p + d / l * r;
    }
}
