using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// Generated car textures. A body texture wraps around the body: u runs from the tail (0) to the nose (1),
/// v around the cross-section (left underside 0, left side 0.25, roof 0.5, right side 0.75, right underside 1).
/// </summary>
public static class CarTextures
{
    // where the faces of a body block land in v
    const float LeftSide = 0.25f, Top = 0.5f, RightSide = 0.75f;

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    static readonly Color Dirt = new(0.36f, 0.29f, 0.21f);
    static readonly Color DarkDirt = new(0.2f, 0.17f, 0.13f);

    /// <summary>Paint with grain, dirt towards the sills, door seams, pin stripes, roof stripes and the car's number on both doors.</summary>
    public static Texture2D Body(CarDesign d, int width = 1024, int height = 512)
    {
        var c = new TexturePainter(width, height);
        int seed = d.Number * 101;
        float hz = d.Length / 2;
        float U(float z) => (z / hz + 1f) * 0.5f;
        float frontArch = U(d.FrontAxle), rearArch = U(d.RearAxle);
        float archHalf = (d.WheelRadius + 0.1f) / d.Length;

        var grainField = TexturePainter.Field(256, 128, (u, v) => TexturePainter.Fractal(u, v, 16, seed));
        var dirtField = TexturePainter.Field(128, 64, (u, v) => TexturePainter.Fractal(u * 2, v * 2, 8, seed + 5));
        var wearField = TexturePainter.Field(128, 64, (u, v) => TexturePainter.Fractal(u * 3, v * 3, 8, seed + 9));
        c.Fill([System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float grain = grainField(u, v) - 0.5f;
            float fine = TexturePainter.Hash((int)(u * width), (int)(v * height), seed) - 0.5f;
            var p = d.Paint * (1f + grain * 0.1f + fine * 0.035f);
            p.A = 1f;
            // sills: distance in v from the lower edge of each side
            float sideLow = v < Top ? (v - 0.125f) / 0.25f : (0.875f - v) / 0.25f; // 0 at the sill, 1 at the shoulder
            float dirtAmount = Math.Clamp(1f - sideLow * 2.2f, 0f, 1f);
            // splashes behind the wheels
            float du = MathF.Min(MathF.Abs(u - frontArch), MathF.Abs(u - rearArch));
            float splash = Math.Clamp(1f - du / (archHalf * 1.8f), 0f, 1f) * Math.Clamp(1f - sideLow * 1.4f, 0f, 1f);
            dirtAmount = MathF.Max(dirtAmount, splash * 0.8f);
            float n = dirtField(u, v);
            dirtAmount *= Math.Clamp(0.45f + n, 0f, 1f);
            if (v < 0.125f || v > 0.875f) dirtAmount = 1f;
            return Mix(p, v < 0.125f || v > 0.875f ? DarkDirt : Dirt, dirtAmount * 0.85f);
        });

        float px = 1f / width, py = 1f / height;
        // door seams and handles on both sides (u is fixed, v runs up the side)
        float cabinFront = U(d.CabinZ + d.CabinLength / 2), cabinRear = U(d.CabinZ - d.CabinLength / 2);
        var seams = new List<float> { cabinFront - 0.01f, U(d.CabinZ + d.CabinLength * 0.05f) };
        if (d.CabinLength > 1.9f && !d.Features.HasFlag(CarFeatures.Pickup)) seams.Add(cabinRear + 0.02f);
        var seamColor = d.Paint * 0.45f; seamColor.A = 1f;
        int Col(float u) => (int)(u * width);
        foreach (var su in seams)
        {
            c.Paint(seamColor, (u, v) =>
            {
                bool side = (v > 0.15f && v < 0.37f) || (v > 0.63f && v < 0.85f);
                return side ? TexturePainter.Cover(MathF.Abs(u - su) / px - 0.6f) : 0f;
            }, Col(su) - 3, 0, Col(su) + 4, height);
        }
        // hood seam across the top near the windscreen
        float hoodSeam = cabinFront + 0.015f;
        c.Paint(seamColor, (u, v) => v > 0.37f && v < 0.63f ? TexturePainter.Cover(MathF.Abs(u - hoodSeam) / px - 0.6f) : 0f,
            Col(hoodSeam) - 3, 0, Col(hoodSeam) + 4, height);

        // pin stripe along each side and two stripes over the roof line
        var accent = d.Accent;
        c.Paint(accent, (u, v) =>
        {
            float a = TexturePainter.Cover((MathF.Abs(v - 0.33f) - 0.006f) / py);
            float b = TexturePainter.Cover((MathF.Abs(v - 0.67f) - 0.006f) / py);
            float s1 = TexturePainter.Cover((MathF.Abs(v - (Top - 0.03f)) - 0.012f) / py);
            float s2 = TexturePainter.Cover((MathF.Abs(v - (Top + 0.03f)) - 0.012f) / py);
            float wear = wearField(u, v) > 0.72f ? 0.3f : 1f;
            // the roof stripes stop at the nose and tail edges instead of running down the end faces
            float ends = Math.Clamp((MathF.Min(u, 1f - u) - 0.018f) / 0.008f, 0f, 1f);
            return MathF.Max(MathF.Max(a, b), MathF.Max(s1, s2) * ends) * wear;
        }, 0, (int)(0.3f * height), width, (int)(0.7f * height) + 1);

        // the number roundel on each door: the left side reads with u reversed, the right side with v reversed
        float doorU = U(d.CabinZ + d.CabinLength * (d.Features.HasFlag(CarFeatures.Pickup) ? 0.0f : 0.22f));
        float hy = (d.HullTop - d.HullBottom) / 2f;
        float metresPerV = 8f * hy; // a flat side spans 0.25 in v
        float rm = MathF.Min(0.22f, hy * 0.8f);
        float pix = metresPerV / height / rm;
        int bx = (int)(rm / d.Length * width) + 3, by = (int)(rm / metresPerV * height) + 3;
        foreach (var (cv, flipU, flipV) in new[] { (LeftSide, true, false), (RightSide, false, true) })
        {
            Vector2 Local(float u, float v)
            {
                // roundel space: x across, y up, radius 1
                float x = (u - doorU) * d.Length / rm;
                float y = (v - cv) * metresPerV / rm;
                return new Vector2(flipU ? -x : x, flipV ? -y : y);
            }
            int cx = (int)(doorU * width), cy = (int)(cv * height);
            int x0 = cx - bx, x1 = cx + bx, y0 = cy - by, y1 = cy + by;
            c.Paint(new Color(0.97f, 0.96f, 0.92f), (u, v) => TexturePainter.Cover((Local(u, v).Length() - 1f) / pix), x0, y0, x1, y1);
            var ring = d.Accent.R + d.Accent.G + d.Accent.B > 2.7f ? new Color(0.1f, 0.1f, 0.1f) : d.Accent;
            c.Paint(ring, (u, v) => TexturePainter.Cover((MathF.Abs(Local(u, v).Length() - 0.92f) - 0.05f) / pix), x0, y0, x1, y1);
            var ink = new Color(0.08f, 0.08f, 0.09f);
            c.Paint(ink, (u, v) => TexturePainter.Cover(Digit(d.Number, Local(u, v) / 0.62f) * 0.62f / pix), x0, y0, x1, y1);
        }

        // chips and scratches: light primer showing through
        var rnd = new Random(seed);
        for (int i = 0; i < 26; i++)
        {
            var a = new Vector2((float)rnd.NextDouble(), 0.14f + (float)rnd.NextDouble() * 0.72f);
            var b = a + new Vector2(((float)rnd.NextDouble() - 0.5f) * 0.08f, ((float)rnd.NextDouble() - 0.5f) * 0.03f);
            var primer = new Color(0.75f, 0.73f, 0.7f, 0.55f);
            int x0 = (int)((MathF.Min(a.X, b.X) - 0.01f) * width), x1 = (int)((MathF.Max(a.X, b.X) + 0.01f) * width) + 1;
            int y0 = (int)((MathF.Min(a.Y, b.Y) - 0.01f) * height), y1 = (int)((MathF.Max(a.Y, b.Y) + 0.01f) * height) + 1;
            c.Paint(primer, (u, v) => TexturePainter.Cover(TexturePainter.Segment(new Vector2(u * width, v * height), a * new Vector2(width, height), b * new Vector2(width, height)) - 0.35f), x0, y0, x1, y1);
        }
        return c.ToTexture($"body{d.Number}");
    }

    /// <summary>The cabin: paint with roof stripes and a little dust at the window line.</summary>
    public static Texture2D Cabin(CarDesign d, int size = 256)
    {
        var c = new TexturePainter(size, size);
        int seed = d.Number * 131 + 7;
        c.Fill((u, v) =>
        {
            float grain = TexturePainter.Fractal(u, v, 12, seed) - 0.5f;
            var p = d.Paint * (1f + grain * 0.1f);
            p.A = 1f;
            float sideLow = v < Top ? (v - 0.125f) / 0.25f : (0.875f - v) / 0.25f;
            float dust = Math.Clamp(0.6f - sideLow * 2f, 0f, 1f) * TexturePainter.Fractal(u * 2, v * 2, 8, seed + 3);
            return Mix(p, Dirt, dust * 0.6f);
        });
        float py = 1f / size;
        c.Paint(d.Accent, (u, v) =>
            MathF.Max(TexturePainter.Cover((MathF.Abs(v - (Top - 0.03f)) - 0.012f) / py), TexturePainter.Cover((MathF.Abs(v - (Top + 0.03f)) - 0.012f) / py))
            * Math.Clamp((MathF.Min(u, 1f - u) - 0.045f) / 0.015f, 0f, 1f));
        return c.ToTexture($"cabin{d.Number}");
    }

    // seven segments: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle
    static readonly int[] DigitMasks = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };
    const float SegW = 0.45f, SegH = 0.9f;
    static readonly (Vector2 a, Vector2 b)[] Segments =
    {
        (new(-SegW, SegH), new(SegW, SegH)), (new(SegW, SegH), new(SegW, 0)), (new(SegW, 0), new(SegW, -SegH)), (new(-SegW, -SegH), new(SegW, -SegH)),
        (new(-SegW, 0), new(-SegW, -SegH)), (new(-SegW, SegH), new(-SegW, 0)), (new(-SegW, 0), new(SegW, 0)),
    };

    /// <summary>Signed distance to a seven-segment digit in a box x in [-0.5, 0.5], y in [-1, 1].</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Digit(int n, Vector2 p)
    {
        int m = DigitMasks[Math.Clamp(n, 0, 9)];
        const float stroke = 0.13f;
        // slight italic like racing numbers
        var q = new Vector2(p.X - p.Y * 0.12f, p.Y);
        float dmin = 10f;
        for (int i = 0; i < 7; i++)
            if ((m & (1 << i)) != 0) dmin = MathF.Min(dmin, TexturePainter.Segment(q, Segments[i].a, Segments[i].b));
        return dmin - stroke;
    }

    static Texture2D? tyre, plastic, grille, crackedGlass, metal, chassis, lens, rubberDark, ground;

    /// <summary>Tyre rubber: chunky tread blocks in the middle band, a sidewall ring with raised lettering bumps.</summary>
    public static Texture2D Tyre => Once(ref tyre, () => Make("tyre", 256, 128, c =>
    {
        c.Fill((u, v) =>
        {
            float g = 0.11f + (TexturePainter.Fractal(u, v, 16, 3) - 0.5f) * 0.04f;
            var col = new Color(g, g, g * 1.05f);
            if (v > 0.3f && v < 0.7f)
            {
                // two rows of staggered blocks
                float row = v < 0.5f ? 0f : 0.5f;
                float bu = (u * 8f + row) % 1f;
                float bv = ((v - 0.3f) / 0.4f * 2f) % 1f;
                bool groove = bu < 0.18f || bv < 0.12f || bv > 0.9f;
                float sh = groove ? 0.045f : 0.15f + (TexturePainter.Hash((int)(u * 256), (int)(v * 128), 9) - 0.5f) * 0.02f;
                col = new Color(sh, sh, sh * 1.05f);
            }
            else if ((v > 0.12f && v < 0.16f) || (v > 0.84f && v < 0.88f))
            {
                float bump = ((int)(u * 96f) % 3 == 0) ? 0.19f : 0.14f;
                col = new Color(bump, bump, bump);
            }
            return col;
        });
    }));

    /// <summary>Textured black plastic for bumpers and flares.</summary>
    public static Texture2D Plastic => Once(ref plastic, () => Make("plastic", 128, 128, c => c.Fill((u, v) =>
    {
        float g = 0.13f + (TexturePainter.Fractal(u, v, 32, 11) - 0.5f) * 0.05f + (TexturePainter.Hash((int)(u * 128), (int)(v * 128), 4) - 0.5f) * 0.03f;
        return new Color(g, g, g);
    })));

    /// <summary>Radiator grille: dark slots between lighter slats.</summary>
    public static Texture2D Grille => Once(ref grille, () => Make("grille", 128, 64, c => c.Fill((u, v) =>
    {
        float slat = (v * 7f) % 1f;
        float bar = (u * 10f) % 1f;
        bool solid = slat < 0.28f || bar < 0.12f || u < 0.04f || u > 0.96f || v < 0.06f || v > 0.94f;
        float g = solid ? 0.32f : 0.04f;
        return new Color(g, g, g * 1.05f);
    }), false));

    /// <summary>Broken windscreen: a web of cracks over dark glass.</summary>
    public static Texture2D CrackedGlass => Once(ref crackedGlass, () => Make("crackedGlass", 256, 256, c =>
    {
        c.Fill((u, v) => new Color(0.08f, 0.1f, 0.12f, 0.85f));
        var rnd = new Random(5);
        var centre = new Vector2(0.62f, 0.55f);
        for (int i = 0; i < 22; i++)
        {
            float a = (float)(i / 22.0 * Math.PI * 2 + rnd.NextDouble() * 0.2);
            var p = centre;
            for (int k = 0; k < 6; k++)
            {
                a += (float)(rnd.NextDouble() - 0.5) * 0.5f;
                var q = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.04f + (float)rnd.NextDouble() * 0.06f);
                var pa = p * 256; var pb = q * 256;
                c.Paint(new Color(0.85f, 0.9f, 0.95f, 0.9f), (u, v) => TexturePainter.Cover(TexturePainter.Segment(new Vector2(u, v) * 256, pa, pb) - 0.4f),
                    (int)MathF.Min(pa.X, pb.X) - 2, (int)MathF.Min(pa.Y, pb.Y) - 2, (int)MathF.Max(pa.X, pb.X) + 3, (int)MathF.Max(pa.Y, pb.Y) + 3);
                p = q;
            }
        }
        for (int ring = 1; ring <= 4; ring++)
        {
            float rr = ring * 0.07f;
            c.Paint(new Color(0.8f, 0.85f, 0.9f, 0.6f), (u, v) =>
            {
                var d = new Vector2(u, v) - centre;
                float wobble = 1f + 0.15f * MathF.Sin(MathF.Atan2(d.Y, d.X) * 7f + ring);
                return TexturePainter.Cover((MathF.Abs(d.Length() - rr * wobble)) * 256 - 0.4f);
            });
        }
    }));

    /// <summary>Brushed steel for bull bars, racks and rims.</summary>
    public static Texture2D Metal => Once(ref metal, () => Make("metal", 128, 128, c => c.Fill((u, v) =>
    {
        float g = 0.8f + (TexturePainter.Noise(u * 4, v * 128, 4, 128, 21) - 0.5f) * 0.12f;
        return new Color(g, g, g * 1.02f);
    })));

    /// <summary>Grimy chassis underside.</summary>
    public static Texture2D Chassis => Once(ref chassis, () => Make("chassis", 128, 128, c => c.Fill((u, v) =>
    {
        float n = TexturePainter.Fractal(u, v, 8, 31);
        return Color.Lerp(new Color(0.09f, 0.09f, 0.09f), new Color(0.25f, 0.2f, 0.15f), n * 0.8f);
    })));

    /// <summary>Lamp lens: faceted reflector pattern, white (tinted by the material).</summary>
    public static Texture2D Lens => Once(ref lens, () => Make("lens", 64, 64, c => c.Fill((u, v) =>
    {
        float cell = ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? 1f : 0.86f;
        float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
        float g = cell * (1f - r * 0.35f);
        return new Color(g, g, g);
    })));

    /// <summary>Dark textured rubber for snorkels and hoses.</summary>
    public static Texture2D RubberDark => Once(ref rubberDark, () => Make("rubberDark", 64, 64, c => c.Fill((u, v) =>
    {
        float g = 0.1f + (TexturePainter.Fractal(u, v, 8, 41) - 0.5f) * 0.04f;
        return new Color(g, g, g);
    })));

    /// <summary>Packed dirt and gravel for an open lot, tiling.</summary>
    public static Texture2D Ground => Once(ref ground, () => Make("lotGround", 512, 512, c =>
    {
        var sand = new Color(0.55f, 0.46f, 0.34f);
        var earth = new Color(0.38f, 0.31f, 0.23f);
        var dust = new Color(0.62f, 0.55f, 0.44f);
        c.Fill((u, v) =>
        {
            float big = TexturePainter.Fractal(u, v, 3, 51);
            float mid = TexturePainter.Fractal(u, v, 12, 52);
            float fine = TexturePainter.Hash((int)(u * 512), (int)(v * 512), 53);
            var col = Color.Lerp(sand, earth, Math.Clamp(big * 1.2f - 0.2f + (mid - 0.5f) * 0.6f, 0f, 1f));
            col = Color.Lerp(col, dust, Math.Clamp((mid - 0.62f) * 3f, 0f, 0.5f));
            col = col * (0.94f + fine * 0.1f);
            col.A = 1f;
            return col;
        });
        var rnd = new Random(54);
        for (int i = 0; i < 1400; i++)
        {
            float cx = (float)rnd.NextDouble() * 512, cy = (float)rnd.NextDouble() * 512, rr = 0.5f + (float)rnd.NextDouble() * 1.1f;
            float g = 0.28f + (float)rnd.NextDouble() * 0.3f;
            var stone = new Color(g, g * 0.94f, g * 0.86f, 0.75f);
            c.Paint(stone, (u, v) => TexturePainter.Cover(Vector2.Distance(new Vector2(u * 512, v * 512), new Vector2(cx, cy)) - rr),
                (int)(cx - rr - 2), (int)(cy - rr - 2), (int)(cx + rr + 3), (int)(cy + rr + 3));
        }
    }));

    static readonly object gate = new();

    static Texture2D Once(ref Texture2D? field, Func<Texture2D> make)
    {
        lock (gate) return field ??= make();
    }

    static Texture2D Make(string name, int w, int h, Action<TexturePainter> draw, bool repeat = true)
    {
        lock (gate)
        {
            var c = new TexturePainter(w, h);
            draw(c);
            return c.ToTexture(name, repeat);
        }
    }
}
