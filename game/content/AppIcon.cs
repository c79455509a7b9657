using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The game's application icon, painted in code: a derby car ramming into a burst of sparks in front of a low
/// sun, on a rounded tile. Drawn from distance shapes at any size, so the 16-pixel taskbar icon and the 1024-pixel
/// one come from the same picture.
/// </summary>
public static class AppIcon
{
    /// <summary>Sizes the desktop systems ask for (Windows, the Linux menus, the macOS icon set).</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    /// <summary>Straight-alpha RGBA bytes, top row first, 4 bytes a pixel.</summary>
    public static byte[] Rgba(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size));
        var px = new byte[size * size * 4];
        // 4 by 4 samples a pixel where edges cross it; one elsewhere
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var c = Sample((x + 0.5f) / size, (y + 0.5f) / size, 1f / size);
                int i = (y * size + x) * 4;
                float a = Math.Clamp(c.W, 0f, 1f);
                float inv = a > 0 ? 1f / a : 0f;
                px[i] = Byte(c.X * inv);
                px[i + 1] = Byte(c.Y * inv);
                px[i + 2] = Byte(c.Z * inv);
                px[i + 3] = Byte(a);
            }
        });
        return px;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png(int size)
    {
        var rgba = Rgba(size);
        var tex = new Texture2D(size, size, false) { Name = "icon" };
        var colours = new Color[size * size];
        // textures keep their bottom row first
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = ((size - 1 - y) * size + x) * 4;
                colours[y * size + x] = Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        tex.SetPixels(colours);
        tex.Apply();
        return tex.EncodeToPng();
    }

    // ----- the picture, in units of the icon's side (0..1, y down); colours premultiplied -----

    static Vector4 Sample(float u, float v, float pixel)
    {
        // edges are where a shape's distance is within a pixel; sample those pixels finely
        if (MathF.Abs(EdgeDistance(u, v)) > pixel * 1.5f) return Shade(u, v, pixel);
        var sum = Vector4.Zero;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                sum += Shade(u + (i - 1.5f) * pixel / 4f, v + (j - 1.5f) * pixel / 4f, pixel);
        return sum / 16f;
    }

    static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    static Vector4 Over(Vector4 under, Vector4 colour, float coverage)
    {
        float a = colour.W * Math.Clamp(coverage, 0f, 1f);
        return new Vector4(colour.X * a, colour.Y * a, colour.Z * a, a) + under * (1f - a);
    }

    static float Inside(float d) => d <= 0f ? 1f : 0f;

    static float RoundBox(float u, float v, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(u - cx) - hw + r, qy = MathF.Abs(v - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Circle(float u, float v, float cx, float cy, float r) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    // the cabin: a convex four-sided shape (windscreen and rear window slope)
    static readonly Vector2[] cabin = { new(0.33f, 0.50f), new(0.37f, 0.37f), new(0.58f, 0.37f), new(0.66f, 0.50f) };

    static float Convex(float u, float v, Vector2[] poly)
    {
        var p = new Vector2(u, v);
        float d = float.MaxValue, outside = float.MinValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var e = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (p - (a + e * t)).Length());
            // clockwise in screen space (y down): the inside lies to the right of each edge
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            outside = MathF.Max(outside, Vector2.Dot(p - a, -n));
        }
        return outside > 0 ? d : -d;
    }

    static float Star(float u, float v, float cx, float cy, float rOuter, float rInner, int points, float turn)
    {
        float dx = u - cx, dy = v - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float ang = MathF.Atan2(dy, dx) + turn;
        float sector = MathF.Tau / points;
        float t = MathF.Abs(((ang % sector) + sector) % sector / sector - 0.5f) * 2f; // 1 at a tip, 0 between
        return r - (rInner + (rOuter - rInner) * t * t);
    }

    static float Tile(float u, float v) => RoundBox(u, v, 0.5f, 0.5f, 0.46f, 0.46f, 0.2f);
    static float Body(float u, float v) => RoundBox(u, v, 0.47f, 0.575f, 0.31f, 0.075f, 0.05f);
    static float Wheel(float u, float v) => MathF.Min(Circle(u, v, 0.29f, 0.655f, 0.08f), Circle(u, v, 0.66f, 0.655f, 0.08f));
    static float Burst(float u, float v) => Star(u, v, 0.83f, 0.55f, 0.13f, 0.055f, 7, 0.3f);

    static float EdgeDistance(float u, float v)
    {
        float d = MathF.Abs(Tile(u, v));
        d = MathF.Min(d, MathF.Abs(Body(u, v)));
        d = MathF.Min(d, MathF.Abs(Body(u, v) - 0.018f));
        d = MathF.Min(d, MathF.Abs(Convex(u, v, cabin)));
        d = MathF.Min(d, MathF.Abs(Convex(u, v, cabin) - 0.018f));
        d = MathF.Min(d, MathF.Abs(Wheel(u, v)));
        d = MathF.Min(d, MathF.Abs(Wheel(u, v) - 0.018f));
        d = MathF.Min(d, MathF.Abs(Burst(u, v)));
        d = MathF.Min(d, MathF.Abs(v - 0.70f));
        return d;
    }

    static Vector4 Shade(float u, float v, float pixel)
    {
        var c = Vector4.Zero;
        float tile = Tile(u, v);
        if (tile > pixel) return c;

        // sky: a warm evening gradient with a low sun behind the car
        float sky = Math.Clamp(v / 0.7f, 0f, 1f);
        var bg = Vector4.Lerp(Rgb(1.00f, 0.78f, 0.32f), Rgb(0.93f, 0.36f, 0.16f), sky);
        float sun = Circle(u, v, 0.64f, 0.34f, 0.17f);
        bg = Over(bg, Rgb(1.00f, 0.93f, 0.62f), Inside(sun) * 0.9f + MathF.Max(0f, 1f - MathF.Max(sun, 0f) / 0.12f) * 0.25f);
        // dusty arena floor
        if (v > 0.70f) bg = Vector4.Lerp(Rgb(0.55f, 0.30f, 0.17f), Rgb(0.36f, 0.18f, 0.10f), (v - 0.70f) / 0.3f);
        c = Over(c, bg, Inside(tile));

        // the car: white outline first so it reads on any taskbar, then paint, cabin glass, wheels
        var outline = Rgb(0.98f, 0.97f, 0.93f);
        c = Over(c, outline, Inside(Body(u, v) - 0.018f));
        c = Over(c, outline, Inside(Convex(u, v, cabin) - 0.018f));
        c = Over(c, Rgb(0.07f, 0.45f, 0.85f), Inside(Convex(u, v, cabin)));
        // the windows, split by a pillar
        float glass = MathF.Max(Convex(u, v, cabin) + 0.022f, -(MathF.Abs(u - 0.49f) - 0.012f));
        c = Over(c, Rgb(0.70f, 0.88f, 0.98f), Inside(glass));
        float body = Body(u, v);
        var paint = Vector4.Lerp(Rgb(0.16f, 0.58f, 0.98f), Rgb(0.05f, 0.30f, 0.66f), Math.Clamp((v - 0.50f) / 0.15f, 0f, 1f));
        c = Over(c, paint, Inside(body));
        // clear-coat highlight along the shoulder, a racing number disc
        c = Over(c, Rgb(1f, 1f, 1f), Inside(RoundBox(u, v, 0.45f, 0.528f, 0.24f, 0.008f, 0.008f)) * 0.55f);
        c = Over(c, outline, Inside(Circle(u, v, 0.47f, 0.59f, 0.038f)));
        c = Over(c, Rgb(0.85f, 0.15f, 0.12f), Inside(Circle(u, v, 0.47f, 0.59f, 0.022f)));
        // wheels with hubs
        c = Over(c, outline, Inside(Wheel(u, v) - 0.018f));
        c = Over(c, Rgb(0.10f, 0.10f, 0.12f), Inside(Wheel(u, v)));
        float hub = MathF.Min(Circle(u, v, 0.29f, 0.655f, 0.032f), Circle(u, v, 0.66f, 0.655f, 0.032f));
        c = Over(c, Rgb(0.75f, 0.76f, 0.78f), Inside(hub));

        // the crash: sparks burst where the front bumper meets whatever it rammed
        float burst = Burst(u, v);
        c = Over(c, Rgb(1.00f, 0.86f, 0.20f), Inside(burst));
        c = Over(c, Rgb(1.00f, 1.00f, 0.85f), Inside(Star(u, v, 0.83f, 0.55f, 0.07f, 0.03f, 7, 0.75f)));
        return c;
    }
}
