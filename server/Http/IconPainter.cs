/*
 * Renders a square icon pixel by pixel and returns it as encoded PNG bytes. Every outline is a
 * signed distance in tile units: negative inside, zero on the edge, positive outside. For each
 * pixel, Png takes the tile distance from RoundedSquare and the emblem distance from Shape, and
 * Cover turns both into opacity. Shapes are combined by arithmetic on distances: Min joins two,
 * and Max with a negated distance cuts one out of the other. The only shared state is the point
 * arrays, which are only read, so one call does not affect another.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Derby.Server.Http;

/// <summary>The emblems the demo game icons carry.</summary>
public enum Emblem { Wheel, Checker, Mountains, Star, Bolt, Road, Target, Shield }

/// <summary>
/// Paints app icons in code: a rounded tile with a lit gradient and a white emblem with a soft shadow,
/// anti-aliased from distance fields, written as PNG.
/// </summary>
public static class IconPainter
{
    public static byte[] Png(int size, Vector3 top, Vector3 bottom, Emblem emblem)
    {
        // Sizes out of range are pulled to the nearest limit rather than refused, so a request for
        // 8 yields a 16 pixel image.
        size = Math.Clamp(size, 16, 1024);
        var rgba = new byte[size * size * 4];
        // Width of one pixel in tile units, since the tile spans 2: at size 160 it is 0.0125.
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // -1..1 across the tile, y down like the image rows
            var p = new Vector2((x + 0.5f) * px - 1f, (y + 0.5f) * px - 1f);
            float tile = Cover(RoundedSquare(p, 0.94f, 0.3f), px);
            // Pixels outside the tile keep the array's zeros and so stay fully transparent.
            if (tile <= 0f) continue;
            float t = (p.Y + 1f) * 0.5f;
            var c = Vector3.Lerp(top, bottom, t);
            // soft light from the upper left, a darker rim at the bottom
            float glow = MathF.Max(0f, 1f - Vector2.Distance(p, new Vector2(-0.45f, -0.55f)) / 1.3f);
            c += new Vector3(0.22f) * glow * glow;
            c *= 1f - 0.25f * MathF.Max(0f, p.Y - 0.55f);
            // Sampling at p minus the offset moves the shape right and down. The edge is three
            // pixels wide for softness, and the shadow is applied before the mark so the emblem
            // covers its own shadow.
            float shadow = Cover(Shape(emblem, p - new Vector2(0.035f, 0.05f)), px * 3f) * 0.35f;
            c *= 1f - shadow;
            float mark = Cover(Shape(emblem, p), px);
            c = Vector3.Lerp(c, new Vector3(0.98f, 0.97f, 0.94f), mark);
            int i = (y * size + x) * 4;
            rgba[i] = Byte(c.X);
            rgba[i + 1] = Byte(c.Y);
            rgba[i + 2] = Byte(c.Z);
            rgba[i + 3] = Byte(tile);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Opacity from distance: 0.5 on the edge, 1 from half a pixel inside, 0 from half a pixel
    /// outside.
    /// </summary>
    static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    static float RoundedSquare(Vector2 p, float half, float radius)
    {
        // Measures to a smaller square, 0.64 for a half of 0.94 and radius 0.3, then grows it by
        // the radius, which rounds the corners.
        var q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static float Circle(Vector2 p, float r) => p.Length() - r;

    static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>
    /// Shield is the default arm, so an enum value without its own arm is drawn as a shield.
    /// </summary>
    static float Shape(Emblem emblem, Vector2 p) => emblem switch
    {
        Emblem.Wheel => Wheel(p),
        Emblem.Checker => Checker(p),
        Emblem.Mountains => MathF.Min(Polygon(p, Peak1), Polygon(p, Peak2)),
        Emblem.Star => Polygon(p, StarPoints),
        Emblem.Bolt => Polygon(p, BoltPoints),
        Emblem.Road => MathF.Max(Polygon(p, RoadPoints), -Dashes(p)),
        Emblem.Target => MathF.Min(MathF.Abs(Circle(p, 0.5f)) - 0.07f, MathF.Min(MathF.Abs(Circle(p, 0.27f)) - 0.07f, Circle(p, 0.09f))),
        _ => Polygon(p, ShieldPoints),
    };

    static float Wheel(Vector2 p)
    {
        // Abs minus 0.1 turns the circle into a ring from 0.4 to 0.6. The spokes below reach from
        // 0.05 to 0.45, overlapping hub and rim so no gaps show.
        float d = MathF.Min(MathF.Abs(Circle(p, 0.5f)) - 0.1f, Circle(p, 0.13f));
        for (int k = 0; k < 5; k++)
            d = MathF.Min(d, Box(Rotate(p, k * MathF.Tau / 5f) - new Vector2(0f, -0.25f), new Vector2(0.045f, 0.2f)));
        return d;
    }

    static float Checker(Vector2 p)
    {
        const float half = 0.55f, cell = 0.22f;
        float frame = MathF.Abs(Box(p, new Vector2(half))) - 0.03f;
        int cx = (int)MathF.Floor((p.X + half) / cell), cy = (int)MathF.Floor((p.Y + half) / cell);
        float inside = Box(p, new Vector2(half));
        // Only the sign matters here: 0.02 is 1.6 pixels at size 160, enough for full or no cover.
        // The inside test keeps the pattern from continuing beyond the frame.
        float cellShape = (cx + cy) % 2 == 0 && inside < 0 ? -1f : 1f;
        return MathF.Min(frame, cellShape * 0.02f);
    }

    static float Dashes(Vector2 p)
    {
        float y = p.Y + 0.6f;
        // Position within a 0.36 period, shifted so that each dash covers 0.04 to 0.20 of it.
        float local = y - MathF.Floor(y / 0.36f) * 0.36f - 0.12f;
        float width = 0.02f + 0.03f * (p.Y + 0.7f);
        return MathF.Max(MathF.Abs(p.X) - width, MathF.Abs(local) - 0.08f);
    }

    static readonly Vector2[] Peak1 = { new(-0.7f, 0.5f), new(-0.18f, -0.45f), new(0.3f, 0.5f) };
    static readonly Vector2[] Peak2 = { new(-0.05f, 0.5f), new(0.33f, -0.15f), new(0.72f, 0.5f) };
    static readonly Vector2[] BoltPoints = { new(0.12f, -0.72f), new(-0.38f, 0.08f), new(-0.04f, 0.08f), new(-0.16f, 0.72f), new(0.38f, -0.12f), new(0.04f, -0.12f) };
    static readonly Vector2[] RoadPoints = { new(-0.16f, -0.68f), new(0.16f, -0.68f), new(0.62f, 0.68f), new(-0.62f, 0.68f) };
    static readonly Vector2[] ShieldPoints = { new(0f, -0.66f), new(0.5f, -0.46f), new(0.46f, 0.1f), new(0f, 0.66f), new(-0.46f, 0.1f), new(-0.5f, -0.46f) };
    static readonly Vector2[] StarPoints = Enumerable.Range(0, 10).Select(i =>
    {
        float a = -MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 0.66f : 0.27f;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.04f);
    }).ToArray();

    // distance to a simple polygon, negative inside
    static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Vector from the nearest point of the edge; the clamp keeps that point between the
            // two ends. Neighbouring points must differ, or this divides zero by zero.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed by a ray from p flips the sign, so an odd count means inside,
            // whichever way the points wind.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
