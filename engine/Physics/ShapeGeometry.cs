/*
 * Computes a rotated box's world bounds and the nearest points on a box or segment, as pure
 * functions that keep no state.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>Small geometric helpers shared by the colliders.</summary>
static class ShapeGeometry
{
    public static Bounds BoxBounds(Transform t, Vector3 center, Vector3 size)
    {
        var half = size * 0.5f * Vector3.Abs(t.LossyScale);
        var c = t.TransformPoint(center);
        // System.Numerics multiplies row vectors, so each matrix row is a rotated box axis and
        // each world extent sums down a column.
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        // extents of a rotated box: sum of the absolute rotated half axes
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(c, ext * 2f);
    }

    public static Vector3 BoxClosest(Transform t, Vector3 center, Vector3 size, Vector3 p)
    {
        // Clamping happens in unscaled local space, so size needs no scale here; a point inside
        // the box maps back to itself.
        var local = t.InverseTransformPoint(p) - center;
        var half = size * 0.5f;
        var q = Vector3.Clamp(local, -half, half);
        return t.TransformPoint(q + center);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Ends that nearly coincide would make the division below blow up.
        if (l2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }
}
