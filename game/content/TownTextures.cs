using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Generated surfaces of the town: roads and their markings, pavements, kerbs, facades, roofs, trees and vehicle panels.</summary>
public static class TownTextures
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture2D>> cache = new();

    static Texture2D Get(string name, int w, int h, Action<TexturePainter> paint, bool repeat = true)
        => cache.GetOrAdd(name, _ => new Lazy<Texture2D>(() =>
        {
            var p = new TexturePainter(w, h);
            paint(p);
            return p.ToTexture(name, repeat);
        })).Value;

    static float F(float u, float v, int cells, int seed) => TexturePainter.Fractal(u, v, cells, seed);
    static float H(float u, float v, int w, int h, int seed) => TexturePainter.Hash((int)(u * w), (int)(v * h), seed);

    /// <summary>Warm-grey asphalt grain (v in 0..1 across any tile).</summary>
    static Color AsphaltAt(float u, float v, float su, float sv, int seed)
    {
        float n = F(u * su % 1f, v * sv % 1f, 8, seed);
        float g = H(u, v, (int)(256 * su), (int)(256 * sv), seed + 1);
        float t = 0.2f + n * 0.09f + (g > 0.96f ? 0.09f : g * 0.04f);
        return new Color(t, t * 0.99f, t * 0.96f);
    }

    /// <summary>
    /// One 20 m stretch of a two-lane road 10 m wide: u across (0 kerb side to 1), v along. Solid edge lines
    /// and a dashed centre line, worn where tyres run, with tar-sealed cracks.
    /// </summary>
    public static Texture2D Road => Get("townRoad", 256, 512, p =>
    {
        var wear = TexturePainter.Field(32, 64, (u, v) => F(u, v, 4, 31));
        p.Fill((u, v) =>
        {
            var c = AsphaltAt(u, v, 1f, 2f, 21);
            // darker tyre tracks in each lane
            float lane = MathF.Min(MathF.Abs(u - 0.25f), MathF.Abs(u - 0.75f));
            float track = MathF.Min(MathF.Abs(lane - 0.08f), MathF.Abs(lane + 0.08f - 0.16f));
            c *= 1f - 0.12f * Math.Clamp(1f - track / 0.05f, 0f, 1f);
            c.A = 1f;
            return c;
        });
        var paint = new Color(0.86f, 0.85f, 0.8f);
        float px = 1f / 256f;
        p.Paint(paint, (u, v) =>
        {
            float edge = MathF.Min(MathF.Abs(u - 0.045f), MathF.Abs(u - 0.955f));
            float solid = TexturePainter.Cover((edge - 0.008f) / px);
            // dashes 3 m long every 6.67 m (three to a tile)
            float dv = (v * 3f) % 1f;
            float dash = dv < 0.45f ? TexturePainter.Cover((MathF.Abs(u - 0.5f) - 0.006f) / px) : 0f;
            return MathF.Max(solid, dash) * (0.55f + 0.45f * wear(u, v));
        });
        var tar = new Color(0.08f, 0.08f, 0.08f, 0.8f);
        var rnd = new Random(12);
        for (int i = 0; i < 9; i++)
        {
            var a = new Vector2((float)rnd.NextDouble() * 256, (float)rnd.NextDouble() * 512);
            var pts = new List<Vector2> { a };
            for (int k = 0; k < 5; k++) pts.Add(pts[^1] + new Vector2((float)(rnd.NextDouble() - 0.5) * 40, (float)(rnd.NextDouble() - 0.3) * 30));
            for (int k = 0; k + 1 < pts.Count; k++)
            {
                var s0 = pts[k]; var s1 = pts[k + 1];
                p.Paint(tar, (u, v) => TexturePainter.Cover(TexturePainter.Segment(new Vector2(u * 256, v * 512), s0, s1) - 0.7f),
                    (int)MathF.Min(s0.X, s1.X) - 3, (int)MathF.Min(s0.Y, s1.Y) - 3, (int)MathF.Max(s0.X, s1.X) + 4, (int)MathF.Max(s0.Y, s1.Y) + 4);
            }
        }
    });

    /// <summary>Plain asphalt (8 m a tile) for crossings, yards and the car park.</summary>
    public static Texture2D Asphalt => Get("townAsphalt", 256, 256, p =>
        p.Fill((u, v) =>
        {
            var c = AsphaltAt(u, v, 1f, 1f, 41);
            float patch = F(u, v, 3, 42);
            if (patch > 0.62f) c *= 0.86f;
            c.A = 1f;
            return c;
        }));

    /// <summary>Worn white road paint with a ragged alpha, for lines drawn as decals.</summary>
    public static Texture2D RoadPaint => Get("roadPaint", 64, 64, p =>
        p.Fill((u, v) =>
        {
            float n = F(u, v, 8, 51);
            float a = Math.Clamp(0.35f + n * 1.1f, 0f, 1f);
            return new Color(0.92f, 0.91f, 0.86f, a);
        }));

    /// <summary>Concrete paving slabs, 4 by 4 to a 2 m tile.</summary>
    public static Texture2D Paving => Get("paving", 256, 256, p =>
        p.Fill((u, v) =>
        {
            int sx = (int)(u * 4), sy = (int)(v * 4);
            float slab = TexturePainter.Hash(sx, sy, 61);
            float fu = u * 4 % 1f, fv = v * 4 % 1f;
            float joint = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
            float n = F(u, v, 16, 62);
            float g = 0.6f + slab * 0.08f + (n - 0.5f) * 0.12f;
            if (joint < 0.025f) g *= 0.62f;
            return new Color(g * 0.98f, g * 0.97f, g * 0.93f);
        }));

    /// <summary>Granite kerb stones, 1 m each along u.</summary>
    public static Texture2D Kerb => Get("kerb", 128, 64, p =>
        p.Fill((u, v) =>
        {
            float n = F(u, v, 16, 71);
            float speck = H(u, v, 128, 64, 72);
            float g = 0.7f + (n - 0.5f) * 0.1f + (speck > 0.9f ? -0.12f : 0f);
            if ((u * 2f) % 1f < 0.02f) g *= 0.55f; // joints every half metre of texture
            if (v > 0.92f) g *= 0.85f;             // road grime at the foot
            return new Color(g, g, g * 1.02f);
        }));

    /// <summary>Gravel and tar roofing.</summary>
    public static Texture2D Roof => Get("roof", 128, 128, p =>
        p.Fill((u, v) =>
        {
            float n = F(u, v, 8, 81);
            float g = H(u, v, 128, 128, 82);
            float t = 0.3f + n * 0.12f + (g - 0.5f) * 0.08f;
            return new Color(t * 1.02f, t, t * 0.96f);
        }));

    /// <summary>Facade palettes: wall colour and window-frame colour.</summary>
    public static readonly (string name, Color wall, Color frame, bool brick)[] Facades =
    {
        ("plasterCream", new Color(0.86f, 0.79f, 0.64f), new Color(0.95f, 0.94f, 0.9f), false),
        ("brickRed", new Color(0.58f, 0.27f, 0.2f), new Color(0.9f, 0.88f, 0.82f), true),
        ("plasterBlue", new Color(0.55f, 0.66f, 0.74f), new Color(0.97f, 0.97f, 0.95f), false),
        ("concreteGrey", new Color(0.62f, 0.62f, 0.6f), new Color(0.22f, 0.23f, 0.25f), false),
        ("plasterOchre", new Color(0.82f, 0.6f, 0.33f), new Color(0.35f, 0.22f, 0.14f), false),
        ("brickBrown", new Color(0.45f, 0.32f, 0.25f), new Color(0.92f, 0.9f, 0.85f), true),
    };

    /// <summary>One storey module of a facade (3 m wide, 3 m high): wall, a framed window with a sill.</summary>
    public static Texture2D Facade(int palette)
    {
        var (name, wall, frame, brick) = Facades[Math.Clamp(palette, 0, Facades.Length - 1)];
        return Get("facade_" + name, 256, 256, p =>
        {
            int seed = palette * 13 + 90;
            var stain = TexturePainter.Field(32, 32, (u, v) => F(u, v, 4, seed));
            p.Fill((u, v) =>
            {
                Color c;
                if (brick)
                {
                    // 24 courses a storey, stretcher bond
                    float row = v * 24f;
                    int r = (int)row;
                    float fu = (u * 10f + (r % 2) * 0.5f) % 1f;
                    float fr = row % 1f;
                    bool mortar = fr < 0.12f || fu < 0.05f;
                    float tone = TexturePainter.Hash((int)(u * 10f + (r % 2) * 0.5f), r, seed) - 0.5f;
                    c = mortar ? new Color(0.74f, 0.7f, 0.64f) : wall * (1f + tone * 0.22f);
                }
                else
                {
                    float n = F(u, v, 16, seed + 1) - 0.5f;
                    c = wall * (1f + n * 0.1f + (H(u, v, 256, 256, seed + 2) - 0.5f) * 0.05f);
                }
                // rain streaks and grime towards the foot of the storey
                c *= 1f - 0.12f * Math.Clamp(stain(u, v) - 0.45f, 0f, 1f) - 0.06f * MathF.Max(0f, v - 0.85f) / 0.15f;
                c.A = 1f;
                return c;
            });
            // the window: u 0.27..0.73, v 0.2..0.78 (v up the wall: 0 at the storey's foot)
            const float x0 = 0.27f, x1 = 0.73f, y0 = 0.22f, y1 = 0.8f, fw = 0.025f;
            p.Paint(frame, (u, v) => u > x0 - fw && u < x1 + fw && v > y0 - fw && v < y1 + fw ? 1f : 0f, 60, 50, 200, 212);
            p.Paint(new Color(1, 1, 1), (u, v) => u > x0 && u < x1 && v > y0 && v < y1 ? 1f : 0f, 60, 50, 200, 212);
            var glassTop = new Color(0.42f, 0.55f, 0.66f);
            var glassLow = new Color(0.1f, 0.14f, 0.19f);
            int sx = 70, sy = 56, ex = 188, ey = 206;
            for (int y = sy; y < ey; y++)
                for (int x = sx; x < ex; x++)
                {
                    float u = (x + 0.5f) / 256f, v = (y + 0.5f) / 256f;
                    if (u <= x0 || u >= x1 || v <= y0 || v >= y1) continue;
                    // sky caught in the upper pane, a diagonal glint, mullion and transom
                    float t = (v - y0) / (y1 - y0);
                    var g = Color.Lerp(glassLow, glassTop, t * t);
                    float glint = MathF.Abs((u - x0) - (v - y0) * 0.6f - 0.1f);
                    if (glint < 0.03f) g = Color.Lerp(g, new Color(0.8f, 0.86f, 0.9f), 0.35f);
                    if (MathF.Abs(u - 0.5f) < 0.01f || MathF.Abs(v - 0.62f) < 0.01f) g = frame;
                    g.A = 1f;
                    p[x, y] = g;
                }
            // sill below
            p.Paint(new Color(0.78f, 0.76f, 0.72f), (u, v) => u > x0 - 0.04f && u < x1 + 0.04f && v > y0 - 0.055f && v < y0 - fw ? 1f : 0f, 55, 40, 205, 60);
        });
    }

    /// <summary>A shop front, 4 m wide and 3.5 m high: a display window under a striped awning band.</summary>
    public static Texture2D ShopFront(int variant)
    {
        Color[] awnings = { new(0.75f, 0.12f, 0.1f), new(0.1f, 0.38f, 0.24f), new(0.14f, 0.28f, 0.62f), new(0.85f, 0.6f, 0.1f) };
        var awning = awnings[((variant % awnings.Length) + awnings.Length) % awnings.Length];
        return Get("shop" + variant, 256, 256, p =>
        {
            p.Fill((u, v) =>
            {
                if (v > 0.8f)
                {
                    // awning stripes
                    bool stripe = (int)(u * 12f) % 2 == 0;
                    var a = stripe ? awning : new Color(0.93f, 0.92f, 0.88f);
                    float fold = 1f - 0.25f * ((v - 0.8f) / 0.2f);
                    return a * fold;
                }
                if (u < 0.06f || u > 0.94f || v < 0.08f || v > 0.74f)
                {
                    float n = F(u, v, 16, 101 + variant) - 0.5f;
                    var wall = new Color(0.32f, 0.3f, 0.29f) * (1f + n * 0.15f);
                    wall.A = 1f;
                    return wall;
                }
                // display window: lit interior towards the bottom, reflections above
                float t = (v - 0.08f) / 0.66f;
                var inside = Color.Lerp(new Color(0.55f, 0.45f, 0.3f), new Color(0.2f, 0.28f, 0.36f), t);
                if (MathF.Abs(u - 0.5f) < 0.008f) inside = new Color(0.15f, 0.15f, 0.16f);
                float shelf = (t * 4f) % 1f;
                if (t < 0.7f && shelf < 0.05f) inside *= 0.7f;
                inside.A = 1f;
                return inside;
            });
        });
    }

    /// <summary>Bark for tree trunks (u around, v up).</summary>
    public static Texture2D Bark => Get("bark", 64, 128, p =>
        p.Fill((u, v) =>
        {
            float ridge = MathF.Abs(MathF.Sin((u * 9f + F(u, v, 4, 111) * 1.5f) * MathF.PI));
            float g = 0.22f + ridge * 0.12f + (F(u, v, 8, 112) - 0.5f) * 0.08f;
            return new Color(g * 1.15f, g * 0.95f, g * 0.72f);
        }));

    /// <summary>Clumped leaves: light tops, dark gaps.</summary>
    public static Texture2D Leaves => Get("leaves", 128, 128, p =>
        p.Fill((u, v) =>
        {
            float big = F(u, v, 6, 121);
            float small = H(u, v, 128, 128, 122);
            float t = Math.Clamp(big * 1.3f - 0.15f + (small - 0.5f) * 0.35f, 0f, 1f);
            return Color.Lerp(new Color(0.1f, 0.22f, 0.07f), new Color(0.42f, 0.6f, 0.2f), t);
        }));

    /// <summary>Trimmed park lawn.</summary>
    public static Texture2D Lawn => Get("lawn", 256, 256, p =>
    {
        var patches = TexturePainter.Field(32, 32, (u, v) => F(u, v, 4, 131));
        p.Fill((u, v) =>
        {
            float blade = H(u, v, 256, 256, 132);
            float mow = ((int)(u * 4f) % 2 == 0) ? 1.05f : 0.95f; // mowing stripes
            float t = patches(u, v);
            var c = Color.Lerp(new Color(0.24f, 0.4f, 0.13f), new Color(0.4f, 0.55f, 0.2f), t) * (0.88f + blade * 0.2f) * mow;
            c.A = 1f;
            return c;
        });
    });

    /// <summary>Fine paint grain for vehicle bodies, tinted by the material colour.</summary>
    public static Texture2D PaintGrain => Get("paintGrain", 256, 256, p =>
    {
        var dust = TexturePainter.Field(32, 32, (u, v) => F(u, v, 4, 141));
        p.Fill((u, v) =>
        {
            float grain = (F(u, v, 32, 142) - 0.5f) * 0.05f + (H(u, v, 256, 256, 143) - 0.5f) * 0.03f;
            float d = Math.Clamp(dust(u, v) - 0.55f, 0f, 1f) * 0.35f;
            float g = 0.97f + grain - d;
            return new Color(g, g, g * 0.99f);
        });
    });

    /// <summary>Ribbed steel sheet (container and trailer walls), neutral so the material tints it.</summary>
    public static Texture2D RibbedSteel => Get("ribbedSteel", 128, 128, p =>
        p.Fill((u, v) =>
        {
            float rib = 0.82f + 0.18f * MathF.Cos(u * MathF.PI * 2f * 8f);
            float rust = Math.Clamp(F(u, v, 6, 151) * 1.6f - 0.95f, 0f, 1f);
            float scuff = (H(u, v, 128, 128, 152) - 0.5f) * 0.05f;
            var c = Color.Lerp(new Color(0.9f, 0.9f, 0.9f), new Color(0.55f, 0.32f, 0.18f), rust) * (rib + scuff);
            c.A = 1f;
            return c;
        }));

    /// <summary>Steel tread plate for the truck's deck and the trailer's floor.</summary>
    public static Texture2D TreadPlate => Get("treadPlate", 128, 128, p =>
        p.Fill((u, v) =>
        {
            float fu = u * 8f % 1f, fv = v * 8f % 1f;
            bool even = ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0;
            float d = even ? MathF.Abs(fu - fv) : MathF.Abs(fu + fv - 1f);
            float bump = d < 0.12f ? 0.62f : 0.45f;
            float n = (F(u, v, 8, 161) - 0.5f) * 0.1f;
            return new Color(bump + n, bump + n, bump * 1.03f + n);
        }));

    /// <summary>Painted boundary wall: rendered blocks with a coping line.</summary>
    public static Texture2D Wall => Get("townWall", 256, 128, p =>
        p.Fill((u, v) =>
        {
            float row = v * 6f;
            float fu = (u * 4f + ((int)row % 2) * 0.5f) % 1f;
            bool joint = row % 1f < 0.05f || fu < 0.02f;
            float n = F(u, v, 8, 171) - 0.5f;
            float g = 0.72f + n * 0.14f;
            if (joint) g *= 0.8f;
            if (v > 0.92f) g *= 0.75f;
            return new Color(g, g * 0.96f, g * 0.9f);
        }));
}
