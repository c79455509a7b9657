using System.Numerics;
using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The CPU picture every generated image is painted in: surface textures (where row 0 is texture
/// coordinate v = 0, painted per texture coordinate) and the GUI's images (painted in pixels with the top
/// row first, as the image is seen, and flipped by <see cref="ToImageTexture"/>). Shapes are anti-aliased
/// from signed distances so small decals stay clean when the picture is magnified. The per-pixel paths
/// skip the JIT's slow first tier: they run once, at start-up, over millions of pixels.
/// </summary>
public sealed class TexturePainter
{
    public TexturePainter(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major; the indexer wraps, so patterns that tile can paint past an edge.</summary>
    public Color[] Pixels { get; }

    public Color this[int x, int y]
    {
        get => Pixels[Wrap(y, Height) * Width + Wrap(x, Width)];
        set => Pixels[Wrap(y, Height) * Width + Wrap(x, Width)] = value;
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<float, float, Color> f)
    {
        Rows(0, Height, y =>
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++)
                Pixels[y * Width + x] = f((x + 0.5f) / Width, v);
        }, Width * Height);
    }

    // big areas are painted a band of rows per core; every pixel depends on its own coordinates only
    static void Rows(int y0, int y1, Action<int> row, long pixels)
    {
        if (pixels < 65536) { for (int y = y0; y < y1; y++) row(y); return; }
        Parallel.For(y0, y1, row);
    }

    /// <summary>Mixes a colour over the picture by a coverage 0..1 computed per pixel (u, v).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(Color c, Func<float, float, float> coverage, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(x1, Width); y1 = Math.Min(y1, Height);
        if (x1 <= x0 || y1 <= y0) return;
        Rows(y0, y1, y =>
        {
            float v = (y + 0.5f) / Height;
            for (int x = x0; x < x1; x++)
            {
                float a = coverage((x + 0.5f) / Width, v);
                if (a <= 0f) continue;
                ref var p = ref Pixels[y * Width + x];
                a = MathF.Min(1f, a) * c.A;
                p = new Color(p.R + (c.R - p.R) * a, p.G + (c.G - p.G) * a, p.B + (c.B - p.B) * a, MathF.Max(p.A, a));
            }
        }, (long)(x1 - x0) * (y1 - y0));
    }

    /// <summary>Coverage of a shape from its signed distance in pixels (negative inside), one pixel of soft edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Cover(float distancePixels) => Math.Clamp(0.5f - distancePixels, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / (float)0xffffff;
        }
    }

    /// <summary>Smooth value noise in 0..1 that tiles with the given period (in cells).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int a, int b) => Hash(Wrap(a, periodX), Wrap(b, periodY), seed);
        float a0 = H(xi, yi), a1 = H(xi + 1, yi), b0 = H(xi, yi + 1), b1 = H(xi + 1, yi + 1);
        return (a0 + (a1 - a0) * fx) * (1 - fy) + (b0 + (b1 - b0) * fx) * fy;
    }

    /// <summary>Smooth value noise in 0..1 over an unbounded plane, one cell a unit (for dust, concrete and grass).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(float x, float y, int seed = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), e = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + e) * ux * uy;
    }

    /// <summary>Two octaves of the unbounded value noise.</summary>
    public static float Fbm(float x, float y, int seed = 0)
        => Noise(x, y, seed) * 0.65f + Noise(x * 2.3f, y * 2.3f, seed + 7) * 0.35f;

    /// <summary>Three octaves of tiling value noise, 0..1, for a point in 0..1 texture space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float u, float v, int cells, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            int c = cells << o;
            sum += amp * Noise(u * c, v * c, c, c, seed + o * 17);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// A smooth field sampled once on a coarse grid and read back bilinearly (tiling): for the slow,
    /// low-frequency noise of big textures.
    /// </summary>
    public static Func<float, float, float> Field(int width, int height, Func<float, float, float> f)
    {
        var grid = new float[width * height];
        Rows(0, height, y =>
        {
            for (int x = 0; x < width; x++) grid[y * width + x] = f(x / (float)width, y / (float)height);
        }, (long)width * height * 8);
        return (u, v) =>
        {
            float fx = u * width, fy = v * height;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            int xa = Wrap(x0, width), xb = Wrap(x0 + 1, width), ya = Wrap(y0, height), yb = Wrap(y0 + 1, height);
            float a = grid[ya * width + xa] + (grid[ya * width + xb] - grid[ya * width + xa]) * tx;
            float b = grid[yb * width + xa] + (grid[yb * width + xb] - grid[yb * width + xa]) * tx;
            return a + (b - a) * ty;
        };
    }

    /// <summary>Distance from p to the segment a-b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b) => Sdf.Segment(p.X, p.Y, a.X, a.Y, b.X, b.Y);

    public Texture2D ToTexture(string name, bool repeat = true)
    {
        var t = new Texture2D(Width, Height) { Name = name };
        t.WrapMode = repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        t.FilterMode = FilterMode.Trilinear;
        t.SetPixels(Pixels);
        t.Apply();
        return t;
    }

    /// <summary>A GUI image: the rows were painted top first, so they are flipped into texture order; clamped at the edges.</summary>
    public Texture2D ToImageTexture(string name)
    {
        int w = Width, h = Height;
        var rows = new Color[w * h];
        for (int y = 0; y < h; y++) Array.Copy(Pixels, y * w, rows, (h - 1 - y) * w, w);
        var tex = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(rows);
        tex.Apply();
        return tex;
    }

    // ----- shapes in pixels, blended source-over -----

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
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Func<float, float, Color> color)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            float py = y + 0.5f;
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f;
                float cov = Cover(sdf(px, py));
                if (cov <= 0f) continue;
                Blend(x, y, color(px, py), cov);
            }
        }
    }

    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> sdf, Color color)
        => Shape(x0, y0, x1, y1, sdf, (_, _) => color);

    /// <summary>Blends a colour over every pixel, chosen per pixel centre in pixels (backgrounds).</summary>
    public void BlendAll(Func<float, float, Color> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, color(x + 0.5f, y + 0.5f));
    }

    // ----- shapes -----

    public void RoundedRect(float x, float y, float w, float h, float r, Color c)
        => Shape(x, y, x + w, y + h, (px, py) => Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r), c);

    public void RoundedRect(float x, float y, float w, float h, float r, Func<float, float, Color> c)
        => Shape(x, y, x + w, y + h, (px, py) => Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r), c);

    /// <summary>The outline of a rounded rectangle, the band lying inside its edge.</summary>
    public void RoundedFrame(float x, float y, float w, float h, float r, float thickness, Color c)
        => Shape(x, y, x + w, y + h, (px, py) =>
        {
            float d = Sdf.RoundedBox(px, py, x + w / 2, y + h / 2, w / 2, h / 2, r);
            return Math.Max(d, -d - thickness);
        }, c);

    public void Circle(float cx, float cy, float radius, Color c)
        => Shape(cx - radius, cy - radius, cx + radius, cy + radius, (px, py) => Sdf.Circle(px, py, cx, cy, radius), c);

    public void Circle(float cx, float cy, float radius, Func<float, float, Color> c)
        => Shape(cx - radius, cy - radius, cx + radius, cy + radius, (px, py) => Sdf.Circle(px, py, cx, cy, radius), c);

    public void Ring(float cx, float cy, float radius, float thickness, Color c)
        => Shape(cx - radius, cy - radius, cx + radius, cy + radius,
            (px, py) => MathF.Abs(Sdf.Circle(px, py, cx, cy, radius - thickness / 2)) - thickness / 2, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
        => Shape(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) => Sdf.Ellipse(px, py, cx, cy, rx, ry), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Color> c)
        => Shape(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) => Sdf.Ellipse(px, py, cx, cy, rx, ry), c);

    public void EllipseRing(float cx, float cy, float rx, float ry, float thickness, Color c)
        => Shape(cx - rx, cy - ry, cx + rx, cy + ry,
            (px, py) => MathF.Abs(Sdf.Ellipse(px, py, cx, cy, rx - thickness / 2, ry - thickness / 2)) - thickness / 2, c);

    /// <summary>A thick line with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c)
        => Shape(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width,
            (px, py) => Sdf.Segment(px, py, ax, ay, bx, by) - width / 2, c);

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Shape(x0, y0, x1, y1, (px, py) => Sdf.Polygon(px, py, pts), c);
    }

    /// <summary>A box of the given size turned by an angle (degrees) about its centre.</summary>
    public void RotatedBox(float cx, float cy, float w, float h, float angleDeg, float r, Color c)
    {
        float a = angleDeg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float ext = MathF.Sqrt(w * w + h * h) / 2 + 1;
        Shape(cx - ext, cy - ext, cx + ext, cy + ext, (px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            float lx = dx * cs + dy * sn, ly = -dx * sn + dy * cs;
            return Sdf.RoundedBox(lx, ly, 0, 0, w / 2, h / 2, r);
        }, c);
    }

    /// <summary>Multiplies every pixel's colour (not alpha) by a factor; lighter or darker variants.</summary>
    public TexturePainter Shaded(float factor, float addWhite = 0f)
    {
        var copy = new TexturePainter(Width, Height);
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

    public TexturePainter Copy()
    {
        var copy = new TexturePainter(Width, Height);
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
                float cov = Cover(d);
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
