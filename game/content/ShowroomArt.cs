using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>The showroom's surface textures, painted once per process.</summary>
public static class ShowroomArt
{
    static readonly Lazy<Texture2D> floor = new(PaintFloor), wall = new(PaintWall), plate = new(PaintPlate),
        hazard = new(PaintHazard), ceiling = new(PaintCeiling), barrel = new(PaintBarrel);

    /// <summary>Polished dark concrete in 2 m slabs (the texture covers 4 m).</summary>
    public static Texture2D Floor => floor.Value;
    /// <summary>Steel wall panels with an amber stripe at bumper height; u wraps round the room.</summary>
    public static Texture2D Wall => wall.Value;
    /// <summary>The turntable's top: brushed steel with turned rings and a centre cap.</summary>
    public static Texture2D Plate => plate.Value;
    /// <summary>Yellow and black warning stripes, tiling along u.</summary>
    public static Texture2D Hazard => hazard.Value;
    /// <summary>Dark ceiling with a grid of lamp panels.</summary>
    public static Texture2D Ceiling => ceiling.Value;
    /// <summary>A painted drum with a worn band.</summary>
    public static Texture2D Barrel => barrel.Value;

    /// <summary>Paints every texture now, several at a time.</summary>
    public static void PaintAll()
        => Parallel.Invoke(() => _ = Floor, () => _ = Wall, () => _ = Plate, () => _ = Hazard, () => _ = Ceiling, () => _ = Barrel);

    // anisotropic filtering only on what the orbiting camera sees at a grazing angle (floor, its markings, the plate, the
    // ceiling's lamp grid): a software GL pays several plain reads for each such pixel, and the walls face the camera
    static Texture2D Tex(TexturePainter c, string name, bool repeat = true, bool grazing = true)
    {
        var t = c.ToImageTexture(name);
        t.WrapMode = repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        t.AnisoLevel = grazing ? 4 : 1;
        return t;
    }

    static Texture2D PaintFloor()
    {
        const int n = 512;
        var c = new TexturePainter(n, n);
        var a = Color.FromHex("#4a4d52");
        var b = Color.FromHex("#34373c");
        c.BlendAll((x, y) =>
        {
            var g = Color.Lerp(a, b, TexturePainter.Fbm(x * 0.018f, y * 0.018f, 21));
            float speck = TexturePainter.Hash((int)x, (int)y, 22) > 0.985f ? 0.06f : 0f;
            float slab = TexturePainter.Hash((int)(x / 256), (int)(y / 256), 23) * 0.05f - 0.025f;
            g = new Color(g.R + speck + slab, g.G + speck + slab, g.B + speck + slab);
            // saw-cut joints between the slabs
            float jx = MathF.Min(x % 256f, 256f - x % 256f), jy = MathF.Min(y % 256f, 256f - y % 256f);
            float j = MathF.Min(jx, jy);
            return j < 1.5f ? g * 0.55f : j < 3f ? g * 1.08f : g;
        });
        // faint tyre marks
        c.EllipseRing(190, 300, 150, 90, 10, new Color(0.05f, 0.05f, 0.05f, 0.12f));
        return Tex(c, "showroomFloor");
    }

    static Texture2D PaintWall()
    {
        const int w = 256, h = 512;
        var c = new TexturePainter(w, h);
        // v = 0 at the floor is the bottom row of the picture
        c.BlendAll((x, y) =>
        {
            float fromFloor = 1f - y / h; // 0 at the floor, 1 at the top (9 m)
            var g = Color.Lerp(Color.FromHex("#3c4a5e"), Color.FromHex("#161c26"), MathF.Pow(fromFloor, 0.8f));
            float n = TexturePainter.Noise(x * 0.05f, y * 0.6f, 31) * 0.04f - 0.02f;
            g = new Color(g.R + n, g.G + n, g.B + n);
            float seam = x % 128f;
            if (seam < 2f) return g * 0.55f;
            if (seam < 4f) return g * 1.25f;
            // ribs every 32 texels
            float rib = x % 32f;
            return rib < 3f ? g * 1.1f : rib < 5f ? g * 0.88f : g;
        });
        float Row(float metres) => h * (1f - metres / ShowroomMeshes.RoomHeight);
        // amber stripe at bumper height and a thin one above it
        c.Shape(0, Row(1.9f), w, Row(1.55f), (px, py) => MathF.Max(Row(1.9f) - py, py - Row(1.55f)), (_, py) => Color.Lerp(Color.FromHex("#ffb340"), Color.FromHex("#d8690c"), (py - Row(1.9f)) / (Row(1.55f) - Row(1.9f))));
        c.Shape(0, Row(2.15f), w, Row(2.05f), (px, py) => MathF.Max(Row(2.15f) - py, py - Row(2.05f)), Color.FromHex("#ffb340"));
        // dark skirting where the cove meets the panels
        c.Shape(0, Row(1.45f), w, h, (px, py) => Row(1.45f) - py, new Color(0.05f, 0.06f, 0.08f, 0.35f));
        return Tex(c, "showroomWall", grazing: false);
    }

    static Texture2D PaintPlate()
    {
        const int n = 512;
        var c = new TexturePainter(n, n);
        float cx = n / 2f, cy = n / 2f;
        c.BlendAll((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dy, dx);
            // turned rings and a fine circular brush
            float ring = 0.5f + 0.5f * MathF.Sin(r * 0.9f);
            float brush = TexturePainter.Noise(r * 0.5f, ang * 40f, 41);
            float k = 0.4f + ring * 0.04f + brush * 0.07f;
            var g = new Color(k * 0.9f, k * 0.92f, k * 0.96f);
            float groove = (r % 40f);
            return groove < 2.2f ? g * 0.6f : g;
        });
        c.Circle(cx, cy, 34, Color.FromHex("#2a2f36"));
        c.Circle(cx, cy, 26, Color.FromHex("#f29a2e"));
        c.Circle(cx, cy, 12, Color.FromHex("#2a2f36"));
        return Tex(c, "turntablePlate", repeat: false);
    }

    static Texture2D PaintHazard()
    {
        const int w = 64, h = 32;
        var c = new TexturePainter(w, h);
        var yellow = Color.FromHex("#d9a406");
        var black = Color.FromHex("#24262a");
        c.BlendAll((x, y) => (((x + y) % 64f) < 32f) ? yellow : black);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float wear = TexturePainter.Fbm(x * 0.2f, y * 0.3f, 51);
                if (wear > 0.62f) c[x, y] = Color.Lerp(c[x, y], Color.FromHex("#55585d"), (wear - 0.62f) * 2.2f);
            }
        return Tex(c, "hazardStripes");
    }

    static Texture2D PaintCeiling()
    {
        const int n = 256;
        var c = new TexturePainter(n, n);
        c.BlendAll((x, y) => Color.Lerp(Color.FromHex("#15181d"), Color.FromHex("#0d0f13"), TexturePainter.Noise(x * 0.05f, y * 0.05f, 61)));
        // a beam grid and one recessed lamp per tile
        c.Shape(0, 0, n, n, (x, y) => MathF.Min(MathF.Min(x, n - x), MathF.Min(y, n - y)) - 5f, Color.FromHex("#22262d"));
        c.RoundedRect(100, 100, 56, 56, 6, Color.FromHex("#2c313a"));
        c.RoundedRect(106, 106, 44, 44, 4, Color.FromHex("#fff8e6"));
        return Tex(c, "showroomCeiling");
    }

    static Texture2D PaintBarrel()
    {
        const int w = 128, h = 128;
        var c = new TexturePainter(w, h);
        c.BlendAll((x, y) =>
        {
            var g = Color.Lerp(Color.FromHex("#c2321f"), Color.FromHex("#8d1f12"), TexturePainter.Fbm(x * 0.08f, y * 0.08f, 71));
            float scratch = TexturePainter.Noise(x * 0.9f, y * 0.05f, 72);
            return scratch > 0.8f ? Color.Lerp(g, Color.FromHex("#6b6e73"), (scratch - 0.8f) * 3f) : g;
        });
        c.Shape(0, 52, w, 76, (px, py) => MathF.Max(52 - py, py - 76), Color.FromHex("#f0f0ea"));
        return Tex(c, "barrelPaint", grazing: false);
    }
}
