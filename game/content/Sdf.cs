/*
 * Measures how far a point lies from a shape's edge, which TexturePainter turns into soft-edged
 * coverage. Segment is never negative; Polygon takes its smallest Segment distance and settles the
 * sign separately.
 */
using System.Numerics;

namespace Derby.Game.Content;

/// <summary>Signed distances in pixels: negative inside the shape.</summary>
public static class Sdf
{
    public static float RoundedBox(float px, float py, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        // Measured from the box shrunk by r, which is taken off again at the end: with hw 10 and r
        // 2, a point 10 right of centre gives qx 2, distance 0.
        float qx = MathF.Abs(px - cx) - hw + r, qy = MathF.Abs(py - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Circle(float px, float py, float cx, float cy, float r)
    {
        float dx = px - cx, dy = py - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>An approximation good to a pixel for the moderate aspect ratios used here.</summary>
    public static float Ellipse(float px, float py, float cx, float cy, float rx, float ry)
    {
        float dx = (px - cx) / rx, dy = (py - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        // At the centre k would divide by zero below; the depth there is the shorter radius.
        if (k < 1e-5f) return -MathF.Min(rx, ry);
        // distance in normalised space scaled by the gradient length
        float gx = dx / (rx * k), gy = dy / (ry * k);
        return (k - 1f) / MathF.Sqrt(gx * gx + gy * gy);
    }

    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay, apx = px - ax, apy = py - ay;
        float len2 = abx * abx + aby * aby;
        // Clamping keeps the nearest point between the ends; a zero-length segment measures to a.
        float t = len2 > 0 ? Math.Clamp((apx * abx + apy * aby) / len2, 0f, 1f) : 0f;
        float dx = apx - abx * t, dy = apy - aby * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float Polygon(float px, float py, IReadOnlyList<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i++)
        {
            var a = v[j];
            var b = v[i];
            d = MathF.Min(d, Segment(px, py, a.X, a.Y, b.X, b.Y));
            // Each edge crossed to the point's right flips the parity; horizontal edges fail the
            // first test, so the division never meets zero.
            if ((b.Y > py) != (a.Y > py) && px < (a.X - b.X) * (py - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
