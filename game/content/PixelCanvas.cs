using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// A small software painter for the garage's generated images: anti-aliased shapes from signed distances,
/// blended over a straight-alpha buffer. Rows run top to bottom as the image is seen.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, row 0 at the top of the image.</summary>
    public Color[] Pixels { get; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Source-over blend of a straight-alpha colour with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        ref var d = ref Pixels[y * Width + x];
        float outA = a + d.A * (1f - a);
        if (outA <= 1e-6f) { d = Color.Clear; return; }
        float k = d.A * (1f - a);
        d = new Color((c.R * a + d.R * k) / outA, (c.G * a + d.G * k) / outA, (c.B * a + d.B * k) / outA, outA);
    }

    /// <summary>
    /// Paints a shape given by its signed distance in pixels (negative inside), coloured per pixel.
    /// Only the bounding box is visited; one pixel of soft edge gives the anti-aliasing.
    /// </summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Func<float, float, Color> color)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            float py = y + 0.5f;
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f;
                float cov = Math.Clamp(0.5f - sdf(px, py), 0f, 1f);
                if (cov <= 0f) continue;
                Blend(x, y, color(px, py), cov);
            }
        }
    }

    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Color color)
        => Fill(x0, y0, x1, y1, sdf, (_, _) => color);

    /// <summary>Every pixel, coloured per pixel (backgrounds).</summary>
    public void Paint(Func<float, float, Color> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, color(x + 0.5f, y + 0.5f));
    }

    // ----- shapes -----

    public void RoundedRect(float x, float y, float w, float h, float r, Color c)
        => Fill(x, y, x + w, y + h, (px, py) => Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r), c);

    public void RoundedRect(float x, float y, float w, float h, float r, Func<float, float, Color> c)
        => Fill(x, y, x + w, y + h, (px, py) => Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r), c);

    /// <summary>The outline of a rounded rectangle, the band lying inside its edge.</summary>
    public void RoundedFrame(float x, float y, float w, float h, float r, float thickness, Color c)
        => Fill(x, y, x + w, y + h, (px, py) =>
        {
            float d = Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r);
            return Math.Max(d, -d - thickness);
        }, c);

    public void Circle(float cx, float cy, float radius, Color c)
        => Fill(cx - radius, cy - radius, cx + radius, cy + radius, (px, py) => Sdf.Circle(px, py, cx, cy, radius), c);

    public void Circle(float cx, float cy, float radius, Func<float, float, Color> c)
        => Fill(cx - radius, cy - radius, cx + radius, cy + radius, (px, py) => Sdf.Circle(px, py, cx, cy, radius), c);

    public void Ring(float cx, float cy, float radius, float thickness, Color c)
        => Fill(cx - radius, cy - radius, cx + radius, cy + radius,
            (px, py) => MathF.Abs(Sdf.Circle(px, py, cx, cy, radius - thickness / 2)) - thickness / 2, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
        => Fill(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) => Sdf.Ellipse(px, py, cx, cy, rx, ry), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Color> c)
        => Fill(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) => Sdf.Ellipse(px, py, cx, cy, rx, ry), c);

    public void EllipseRing(float cx, float cy, float rx, float ry, float thickness, Color c)
        => Fill(cx - rx, cy - ry, cx + rx, cy + ry,
            (px, py) => MathF.Abs(Sdf.Ellipse(px, py, cx, cy, rx - thickness / 2, ry - thickness / 2)) - thickness / 2, c);

    /// <summary>A thick line with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c)
        => Fill(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width,
            (px, py) => Sdf.Segment(px, py, ax, ay, bx, by) - width / 2, c);

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Fill(x0, y0, x1, y1, (px, py) => Sdf.Polygon(px, py, pts), c);
    }

    /// <summary>A box of the given size turned by an angle (degrees) about its centre.</summary>
    public void RotatedBox(float cx, float cy, float w, float h, float angleDeg, float r, Color c)
    {
        float a = angleDeg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float ext = MathF.Sqrt(w * w + h * h) / 2 + 1;
        Fill(cx - ext, cy - ext, cx + ext, cy + ext, (px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            float lx = dx * cs + dy * sn, ly = -dx * sn + dy * cs;
            return Sdf.RoundedBox(lx, ly, 0, 0, w / 2, h / 2, r);
        }, c);
    }

    /// <summary>Multiplies every pixel's colour (not alpha) by a factor; lighter or darker variants.</summary>
    public PixelCanvas Shaded(float factor, float addWhite = 0f)
    {
        var copy = new PixelCanvas(Width, Height);
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            copy.Pixels[i] = new Color(
                Math.Clamp(p.R * factor + addWhite, 0f, 1f),
                Math.Clamp(p.G * factor + addWhite, 0f, 1f),
                Math.Clamp(p.B * factor + addWhite, 0f, 1f), p.A);
        }
        return copy;
    }

    public PixelCanvas Copy()
    {
        var copy = new PixelCanvas(Width, Height);
        Array.Copy(Pixels, copy.Pixels, Pixels.Length);
        return copy;
    }

    /// <summary>Keeps only what lies inside a rounded rectangle covering the whole image (soft corners).</summary>
    public void ClipToRoundedRect(float r)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = Sdf.RoundedBox(x + 0.5f, y + 0.5f, Width / 2f, Height / 2f, Width / 2f, Height / 2f, r);
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov >= 1f) continue;
                ref var p = ref Pixels[y * Width + x];
                p = p.WithAlpha(p.A * cov);
            }
    }

    /// <summary>A seven-segment digit (0-9) of height h with its top-left corner at (x, y).</summary>
    public void Digit(int digit, float x, float y, float h, float stroke, Color c)
    {
        // segments a b c d e f g, lit per digit
        string[] lit = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };
        if (digit < 0 || digit > 9) return;
        float w = h * 0.55f, m = h / 2;
        var seg = new Dictionary<char, (float, float, float, float)>
        {
            ['a'] = (x, y, x + w, y), ['b'] = (x + w, y, x + w, y + m), ['c'] = (x + w, y + m, x + w, y + h),
            ['d'] = (x, y + h, x + w, y + h), ['e'] = (x, y + m, x, y + h), ['f'] = (x, y, x, y + m), ['g'] = (x, y + m, x + w, y + m),
        };
        foreach (char s in lit[digit])
        {
            var (ax, ay, bx, by) = seg[s];
            Line(ax, ay, bx, by, stroke, c);
        }
    }
}

/// <summary>Signed distances in pixels: negative inside the shape.</summary>
public static class Sdf
{
    public static float RoundedBox(float px, float py, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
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
        if (k < 1e-5f) return -MathF.Min(rx, ry);
        // distance in normalised space scaled by the gradient length
        float gx = dx / (rx * k), gy = dy / (ry * k);
        return (k - 1f) / MathF.Sqrt(gx * gx + gy * gy);
    }

    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay, apx = px - ax, apy = py - ay;
        float len2 = abx * abx + aby * aby;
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
            if ((b.Y > py) != (a.Y > py) && px < (a.X - b.X) * (py - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>Smooth value noise in 0..1 (for dust, concrete and grass).</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), e = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + e) * ux * uy;
    }

    /// <summary>Two octaves of <see cref="Noise"/>.</summary>
    public static float Fbm(float x, float y, int seed = 0)
        => Noise(x, y, seed) * 0.65f + Noise(x * 2.3f, y * 2.3f, seed + 7) * 0.35f;

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / (float)0xffffff;
        }
    }
}
