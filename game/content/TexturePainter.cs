using System.Numerics;
using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// A CPU picture for generated textures: row 0 is texture coordinate v = 0. Drawing uses anti-aliased
/// distance shapes so small decals stay clean when the texture is magnified. The per-pixel paths skip
/// the JIT's slow first tier: they run once, at start-up, over millions of pixels.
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
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public Texture2D ToTexture(string name, bool repeat = true)
    {
        var t = new Texture2D(Width, Height) { Name = name };
        t.WrapMode = repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        t.FilterMode = FilterMode.Trilinear;
        t.SetPixels(Pixels);
        t.Apply();
        return t;
    }
}
