/*
 * Paints the garage's pictures on TexturePainter canvases and keeps the finished textures for the
 * life of the process. Fixed images sit in Lazy fields, and scene previews in a dictionary keyed
 * by scene name. A first read runs a painter, derives or repaints the hover and pressed looks, and
 * converts all three to textures. The arena painters match the callback that Preview takes; they
 * place things in metres through a Map, and PaintPreview then adds light, badge and frame. Shapes
 * are distance functions, negative inside, where Max intersects and Min unites. Drawing order
 * matters throughout, because later shapes cover earlier ones.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The garage's images, painted in code once per process: the dialog backdrop, the two flags, the exit
/// and arrow buttons and a top-down preview of each arena. Each image comes in a normal, a hover and a
/// pressed variant where a button needs them.
/// </summary>
public static class GarageArt
{
    public sealed record ButtonImages(Texture2D Normal, Texture2D Hover, Texture2D Active);

    // each image paints once, on whichever thread asks first (scene preparation paints them in parallel)
    static readonly Lazy<Texture2D> background = new(() => PaintBackdrop(480, 320).ToImageTexture("garageBackdrop"));
    static readonly Lazy<ButtonImages> english = new(() => Variants(PaintUnionFlag(160, 60), "flagEnglish"));
    static readonly Lazy<ButtonImages> russian = new(() => Variants(PaintTricolour(160, 60), "flagRussian"));
    static readonly Lazy<ButtonImages> exit = new(ExitVariants);
    static readonly Lazy<ButtonImages> arrowLeft = new(() => ArrowVariants(true));
    static readonly Lazy<ButtonImages> arrowRight = new(() => ArrowVariants(false));
    /// <summary>
    /// Holds a Lazy rather than the images because GetOrAdd may run its factory twice when two
    /// threads race; only the stored Lazy is evaluated, so a scene still paints once. The key is
    /// the scene name alone, so a later call with another number or painter gets the first images
    /// back, and a painter that throws has its exception kept and rethrown on later calls.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<ButtonImages>> previews = new();

    public static Texture2D Background => background.Value;
    public static ButtonImages EnglishFlag => english.Value;
    public static ButtonImages RussianFlag => russian.Value;
    public static ButtonImages ExitButton => exit.Value;
    public static ButtonImages ArrowLeft => arrowLeft.Value;
    public static ButtonImages ArrowRight => arrowRight.Value;

    /// <summary>
    /// The button images of a scene's preview, painted once per scene name: a card with the scene seen
    /// from above (<paramref name="paint"/> fills the card), lit from the upper left, with its number badge
    /// when <paramref name="number"/> is above 0.
    /// </summary>
    public static ButtonImages Preview(string sceneName, int number, Action<TexturePainter> paint)
        => previews.GetOrAdd(sceneName, n => new Lazy<ButtonImages>(() => PreviewVariants(n, number, paint))).Value;

    /// <summary>Paints every image now, several at a time.</summary>
    public static void PaintAll()
        => Parallel.Invoke(
            () => _ = Background, () => _ = EnglishFlag, () => _ = RussianFlag, () => _ = ExitButton,
            () => _ = ArrowLeft, () => _ = ArrowRight);

    /// <summary>
    /// Derives both other looks from the finished normal picture. The orange frames go on after
    /// shading so that their colour stays as given, and their radius of 8 matches the corner that
    /// FinishFlag cuts.
    /// </summary>
    static ButtonImages Variants(TexturePainter normal, string name)
    {
        var hover = normal.Shaded(1.1f, 0.04f);
        hover.RoundedFrame(0, 0, hover.Width, hover.Height, 8, 3, new Color(1f, 0.72f, 0.25f));
        var active = normal.Shaded(0.72f);
        active.RoundedFrame(0, 0, active.Width, active.Height, 8, 3, new Color(1f, 0.6f, 0.1f));
        return new ButtonImages(normal.ToImageTexture(name), hover.ToImageTexture(name + "Hover"), active.ToImageTexture(name + "Active"));
    }

    // ----- dialog backdrop -----

    static TexturePainter PaintBackdrop(int w, int h)
    {
        var c = new TexturePainter(w, h);
        float r = 22;
        var top = Color.FromHex("#223044");
        var bottom = Color.FromHex("#0c1119");
        // The noise is sampled 45 times more densely down than across (0.9 against 0.02 a pixel),
        // which stretches it into horizontal streaks. Adding the same amount to all three channels
        // changes brightness and leaves the gradient's tint nearly alone.
        c.RoundedRect(0, 0, w, h, r, (x, y) =>
        {
            // brushed metal: fine horizontal streaks over the gradient
            float streak = TexturePainter.Noise(x * 0.02f, y * 0.9f, 3) * 0.06f - 0.03f;
            var g = Color.Lerp(top, bottom, y / h);
            return new Color(g.R + streak, g.G + streak, g.B + streak, 0.97f);
        });
        // hazard bands along the top and bottom edges
        var yellow = Color.FromHex("#f2b705");
        var black = Color.FromHex("#17191c");
        // The pairs are the top and bottom y of each band: 0 to 16, and 308 to 320 on a 320 pixel
        // high plate.
        foreach (var (y0, y1) in new[] { (0f, 16f), (h - 12f, (float)h) })
        {
            // Max intersects the band with the plate's rounded outline, so the hazard stripes
            // follow the corners instead of sticking out. The fill depends on px + py, which gives
            // diagonals: a sum of 0 falls in stripe 0 (yellow), a sum of 14 in stripe 1 (black).
            c.Shape(0, y0, w, y1, (px, py) => MathF.Max(Sdf.RoundedBox(px, py, w / 2f, h / 2f, w / 2f, h / 2f, r), MathF.Max(y0 - py, py - y1)),
                (px, py) => ((int)MathF.Floor((px + py) / 14f) & 1) == 0 ? yellow : black);
        }
        c.Shape(0, 16, w, 19, (px, py) => MathF.Max(Sdf.RoundedBox(px, py, w / 2f, h / 2f, w / 2f, h / 2f, r), MathF.Abs(py - 17.5f) - 1.5f), new Color(0, 0, 0, 0.5f));
        // rivets in the corners of the plate
        foreach (var (x, y) in new[] { (18f, 34f), (w - 18f, 34f), (18f, h - 28f), (w - 18f, h - 28f) })
        {
            c.Circle(x, y, 4.5f, Color.FromHex("#0a0d12"));
            // Smaller and shifted up and left, so a dark crescent of the disc beneath stays
            // visible at the lower right and the rivet looks raised.
            c.Circle(x - 0.8f, y - 0.8f, 3.2f, Color.FromHex("#6d7b8f"));
        }
        c.RoundedFrame(0, 0, w, h, r, 2.5f, new Color(1, 1, 1, 0.16f));
        return c;
    }

    // ----- flags -----

    static TexturePainter PaintUnionFlag(int w, int h)
    {
        var c = new TexturePainter(w, h);
        var blue = Color.FromHex("#0a2a7a");
        var red = Color.FromHex("#cf142b");
        c.BlendAll((_, _) => blue);
        // At the height of 60 used here the white diagonals are 12 pixels wide and the red ones
        // 4.2.
        float diag = h * 0.2f, diagRed = h * 0.07f;
        c.Line(0, 0, w, h, diag, Color.White);
        c.Line(0, h, w, 0, diag, Color.White);
        // the red diagonals sit off-centre, as on the real flag
        float off = diag * 0.22f;
        // Each red diagonal is drawn as two halves moved in opposite directions, up or down by off
        // (2.64 pixels at height 60). The jump this leaves at the centre is hidden by the upright
        // cross, which therefore has to be painted afterwards.
        c.Line(0, -off, w / 2f, h / 2f - off, diagRed, red);
        c.Line(w / 2f, h / 2f + off, w, h + off, diagRed, red);
        c.Line(0, h + off, w / 2f, h / 2f + off, diagRed, red);
        c.Line(w / 2f, h / 2f - off, w, -off, diagRed, red);
        float cross = h * 0.34f, crossRed = h * 0.2f;
        // Min unites the upright and the level bar into one cross. At height 60 the white one is
        // 20.4 pixels wide and the red one 12, leaving 4.2 pixels of white on either side.
        c.Shape(0, 0, w, h, (px, py) => MathF.Min(MathF.Abs(px - w / 2f) - cross / 2, MathF.Abs(py - h / 2f) - cross / 2), Color.White);
        c.Shape(0, 0, w, h, (px, py) => MathF.Min(MathF.Abs(px - w / 2f) - crossRed / 2, MathF.Abs(py - h / 2f) - crossRed / 2), red);
        FinishFlag(c);
        return c;
    }

    static TexturePainter PaintTricolour(int w, int h)
    {
        var c = new TexturePainter(w, h);
        var white = Color.FromHex("#f7f7f7");
        var blue = Color.FromHex("#0039a6");
        var red = Color.FromHex("#d52b1e");
        c.BlendAll((_, y) => y < h / 3f ? white : y < 2 * h / 3f ? blue : red);
        FinishFlag(c);
        return c;
    }

    // a gentle cloth shading, gloss and a dark rim make the flag read as a button
    static void FinishFlag(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The factor runs between 0.86 and 1, so the cloth folds only darken. The phase
                // covers 2.2π over the width, a little more than one full wave.
                float wave = 0.93f + 0.07f * MathF.Sin(x / (float)w * MathF.PI * 2.2f + 0.6f);
                var p = c[x, y];
                c[x, y] = new Color(p.R * wave, p.G * wave, p.B * wave, p.A);
            }
        // The gloss fills the top 45 percent and fades from an alpha of 0.22 at the upper edge to
        // 0 at its lower one, so it ends without a visible line.
        c.Shape(0, 0, w, h / 2f, (px, py) => MathF.Max(-py, py - h * 0.45f), (_, py) => new Color(1, 1, 1, 0.22f * (1 - py / (h * 0.45f))));
        c.RoundedFrame(0, 0, w, h, 8, 2.5f, new Color(0.05f, 0.06f, 0.1f, 0.85f));
        // Clipping comes last because the stripes, shading and gloss were laid over the full
        // rectangle, corners included.
        c.ClipToRoundedRect(8);
    }

    // ----- round buttons -----

    static ButtonImages ExitVariants()
    {
        // Repaints the whole button for each state, unlike Variants, since the gradient itself
        // differs. A glow of 0 leaves out the outer ring.
        TexturePainter Paint(Color top, Color bottom, float glow)
        {
            var c = new TexturePainter(100, 100);
            RoundButtonBase(c, top, bottom, Color.FromHex("#4a0804"));
            // power symbol: an open ring with a bar through its gap
            float cx = 50, cy = 52, rr = 21, th = 8;
            c.Shape(20, 20, 80, 80, (px, py) =>
            {
                // With x first and y negated the angle is measured from straight up, clockwise,
                // because picture y grows downwards: a point right of the centre gives 90, one to
                // the left -90.
                float ang = MathF.Atan2(px - cx, -(py - cy)) * 180f / MathF.PI; // 0 at the top
                // Distance to a band 8 pixels wide around radius 21, so it covers radii 17 to 25.
                float ring = MathF.Abs(Sdf.Circle(px, py, cx, cy, rr)) - th / 2;
                // Outside the 76 degree gap the plain ring decides; inside it only the end caps
                // can be hit, which leaves the opening for the bar.
                if (MathF.Abs(ang) > 38f) return ring;
                // round caps at the two ends of the ring
                float a1 = 38f * MathF.PI / 180f;
                // The caps are discs of half the ring's thickness, centred on the ring at 38
                // degrees either side of the top, about (62.9, 35.5) and (37.1, 35.5). Their
                // radius must follow th or the ends would show a step.
                float e1 = Sdf.Circle(px, py, cx + MathF.Sin(a1) * rr, cy - MathF.Cos(a1) * rr, th / 2);
                float e2 = Sdf.Circle(px, py, cx - MathF.Sin(a1) * rr, cy - MathF.Cos(a1) * rr, th / 2);
                return MathF.Min(e1, e2);
            }, new Color(1, 1, 1, 0.97f));
            c.Line(cx, cy - 28, cx, cy - 6, th, new Color(1, 1, 1, 0.97f));
            if (glow > 0) c.Ring(50, 50, 47, 3, new Color(1f, 0.8f, 0.4f, glow));
            return c;
        }
        // The pressed state runs from dark at the top to light at the bottom, the reverse of the
        // other two, which makes the button look pushed in.
        return new ButtonImages(
            Paint(Color.FromHex("#ff5f52"), Color.FromHex("#b3160d"), 0).ToImageTexture("exitButton"),
            Paint(Color.FromHex("#ff7d70"), Color.FromHex("#d0231a"), 0.9f).ToImageTexture("exitButtonHover"),
            Paint(Color.FromHex("#9e120a"), Color.FromHex("#e23a2e"), 0.9f).ToImageTexture("exitButtonActive"));
    }

    static ButtonImages ArrowVariants(bool left)
    {
        TexturePainter Paint(Color top, Color bottom, Color ring)
        {
            var c = new TexturePainter(100, 100);
            RoundButtonBase(c, top, bottom, Color.FromHex("#0a0d12"));
            c.Ring(50, 50, 42, 3.5f, ring);
            // Mirrors the chevron about x = 50. For the left arrow (s = 1) the tip is at x 40 and
            // the ends at 58; for the right arrow the tip is at 60 and the ends at 42.
            float s = left ? 1 : -1;
            var white = new Color(1, 1, 1, 0.97f);
            c.Line(50 + 8 * s, 30, 50 - 10 * s, 50, 10, white);
            c.Line(50 - 10 * s, 50, 50 + 8 * s, 70, 10, white);
            return c;
        }
        string n = left ? "arrowLeft" : "arrowRight";
        var orange = Color.FromHex("#f29a2e");
        return new ButtonImages(
            Paint(Color.FromHex("#4a5a70"), Color.FromHex("#1a212b"), orange).ToImageTexture(n),
            Paint(Color.FromHex("#60738f"), Color.FromHex("#26303d"), Color.FromHex("#ffc061")).ToImageTexture(n + "Hover"),
            Paint(Color.FromHex("#f4a942"), Color.FromHex("#b85410"), Color.FromHex("#ffe2b0")).ToImageTexture(n + "Active"));
    }

    /// <summary>
    /// The numbers assume a canvas of 100 by 100, as both callers make: the shadow, 3 pixels lower
    /// than the button, just reaches y = 100.
    /// </summary>
    static void RoundButtonBase(TexturePainter c, Color top, Color bottom, Color rim)
    {
        c.Circle(50, 53, 47, new Color(0, 0, 0, 0.35f)); // drop shadow
        c.Circle(50, 50, 47, rim);
        // The face is 3 pixels smaller in radius than the rim, which leaves the rim showing. It
        // spans y 6 to 94, so (y - 6) / 88 runs the gradient from exactly 0 to 1.
        c.Circle(50, 50, 44, (_, y) => Color.Lerp(top, bottom, (y - 6) / 88f));
        c.Ellipse(50, 30, 30, 15, new Color(1, 1, 1, 0.18f));
    }

    // ----- arena previews -----

    static ButtonImages PreviewVariants(string n, int number, Action<TexturePainter> paint)
    {
        // The scene's painter runs only once here; the other two looks are shaded from its result.
        var normal = PaintPreview(number, paint, 360, 300);
        var hover = normal.Shaded(1.1f, 0.03f);
        // Radius and thickness repeat those of the dark card frame in PaintPreview, so the
        // coloured frame covers it. Change both places together.
        hover.RoundedFrame(0, 0, hover.Width, hover.Height, 18, 7, Color.FromHex("#ffb347"));
        var active = normal.Shaded(0.75f);
        active.RoundedFrame(0, 0, active.Width, active.Height, 18, 7, Color.FromHex("#e07a10"));
        return new ButtonImages(normal.ToImageTexture(n + "Preview"), hover.ToImageTexture(n + "PreviewHover"), active.ToImageTexture(n + "PreviewActive"));
    }

    /// <summary>
    /// These fields are initialised after the Lazy ones above. That works because the factories run
    /// on first read and not while the class is being initialised.
    /// </summary>
    static readonly Color Sand = Color.FromHex("#d9b77c");
    static readonly Color SandDark = Color.FromHex("#b88f58");
    static readonly Color Dirt = Color.FromHex("#9a7048");
    static readonly Color DirtDark = Color.FromHex("#6e4b2c");
    static readonly Color Concrete = Color.FromHex("#c4c1b8");
    static readonly Color ConcreteDark = Color.FromHex("#8d8a83");
    static readonly Color Asphalt = Color.FromHex("#44474c");
    static readonly Color AsphaltDark = Color.FromHex("#2e3034");
    static readonly Color ShadowColor = new(0, 0, 0, 0.33f);
    /// <summary>
    /// PaintJunkyard reads index 5, so there must be at least six entries. The stadium crowd picks
    /// by the array's length, so adding a colour changes the crowd too.
    /// </summary>
    static readonly Color[] Paints =
    {
        Color.FromHex("#d8342b"), Color.FromHex("#2e7bd6"), Color.FromHex("#f0c419"), Color.FromHex("#4caf50"), Color.FromHex("#e8e8e8"), Color.FromHex("#8e44c4"),
    };

    /// <summary>
    /// Blends the two colours by fractal noise taken at the pixel position times scale. At 0.05 one
    /// unit of noise spans 20 pixels; a larger scale gives a finer grain.
    /// </summary>
    internal static Color Noisy(Color a, Color b, float x, float y, float scale, int seed)
        => Color.Lerp(a, b, TexturePainter.Fbm(x * scale, y * scale, seed));

    /// <summary>Arena metres to preview pixels: x to the right, north (+z) up.</summary>
    readonly record struct Map(float Cx, float Cy, float Scale)
    {
        public float X(float wx) => Cx + wx * Scale;
        /// <summary>
        /// Subtracts because picture y grows downwards: with Cy 154 and Scale 3.1, z = 32 lands at
        /// 54.8 and z = -32 at 253.2.
        /// </summary>
        public float Y(float wz) => Cy - wz * Scale;
        /// <summary>
        /// For lengths only: no offset and no flip.
        /// </summary>
        public float L(float metres) => metres * Scale;
    }

    /// <summary>
    /// A compass bearing and not a mathematical angle, hence sine for x: 0 degrees gives (0,
    /// radius), north, and 90 gives (radius, 0), east.
    /// </summary>
    static (float x, float z) Polar(float degrees, float radius)
    {
        float r = degrees * MathF.PI / 180f;
        return (MathF.Sin(r) * radius, MathF.Cos(r) * radius);
    }

    static TexturePainter PaintPreview(int number, Action<TexturePainter> paint, int w, int h)
    {
        var c = new TexturePainter(w, h);
        paint(c);
        // low sun from the upper left: a soft falloff over the whole picture
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Falls from 1.1 at the upper left to 0.8 at the lower right, with height weighing
                // more than width. It is applied before the badge and frame so that these keep
                // their own colours.
                float k = 1.1f - 0.3f * ((x / (float)w) * 0.4f + (y / (float)h) * 0.6f);
                var p = c[x, y];
                c[x, y] = new Color(p.R * k, p.G * k, p.B * k, p.A);
            }
        // number badge (scenes without a number have none)
        if (number > 0)
        {
            c.Circle(36, 37, 23, new Color(0, 0, 0, 0.4f));
            c.Circle(34, 34, 23, Color.FromHex("#1a1f27"));
            // The disc spans y 14 to 54, so the gradient runs over its full height.
            c.Circle(34, 34, 20, (_, y) => Color.Lerp(Color.FromHex("#ffbf4d"), Color.FromHex("#e06d0c"), (y - 14) / 40f));
            var ink = Color.FromHex("#1c1206");
            if (number < 10) c.Digit(number, 28, 22, 24, 4.5f, ink);
            else
            {
                // two smaller digits side by side (numbers past 99 keep their last two)
                c.Digit(number / 10 % 10, 19f, 24, 20, 4f, ink);
                c.Digit(number % 10, 37f, 24, 20, 4f, ink);
            }
        }
        // card frame
        c.RoundedFrame(0, 0, w, h, 18, 7, Color.FromHex("#151a21"));
        c.RoundedFrame(5, 5, w - 10, h - 10, 14, 2, new Color(1, 1, 1, 0.22f));
        // Has to follow all other drawing, as the scene painter is free to fill the corners.
        c.ClipToRoundedRect(18);
        return c;
    }

    static void Tyres(TexturePainter c, Map m, float wx, float wz, int count)
    {
        // At the scales of the arena maps, near 3 pixels a metre, 0.75 m would be about 2.4
        // pixels, so the minimum of 4 applies; a scale above 5.33 would be needed to exceed it.
        float r = MathF.Max(4f, m.L(0.75f));
        float x = m.X(wx), y = m.Y(wz);
        // From above only the top tyre shows, so the stack's count appears solely as a wider
        // shadow, 0.4 pixels a tyre.
        c.Circle(x + 2, y + 2.5f, r + count * 0.4f, ShadowColor);
        c.Circle(x, y, r, Color.FromHex("#1b1b1d"));
        c.Ring(x, y, r * 0.62f, r * 0.24f, Color.FromHex("#44454a"));
        c.Circle(x, y, r * 0.3f, Color.FromHex("#0d0d0e"));
    }

    /// <summary>A car seen from above, a little larger than life so it reads at button size.</summary>
    internal static void Car(TexturePainter c, float x, float y, float yaw, Color paint)
    {
        // the car's forward axis is its local z: on the picture that is yaw - 90 from the x axis
        float angle = yaw - 90f;
        c.RotatedBox(x + 2, y + 3, 26, 13, angle, 4, ShadowColor);
        c.RotatedBox(x, y, 26, 13, angle, 4, paint);
        // The car's forward direction on the picture: yaw 0 gives (0, -1), up, and yaw 90 gives
        // (1, 0), right. The parts below are shifted along it, in pixels that do not follow a
        // map's scale.
        float a = angle * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        c.RotatedBox(x + cs * 2.5f, y + sn * 2.5f, 10, 10.5f, angle, 2.5f, Color.FromHex("#1e2a36"));
        // The roof covers the rear of the dark glass box and is a little narrower, so the glass
        // stays visible ahead of it as a windscreen and thinly along the sides.
        c.RotatedBox(x - cs * 0.5f, y - sn * 0.5f, 7, 9.5f, angle, 2, Color.Lerp(paint, Color.White, 0.18f));
        c.RotatedBox(x + cs * 11.5f, y + sn * 11.5f, 2.5f, 11, angle, 1, Color.FromHex("#2a2a2e"));
    }

    static void Skid(TexturePainter c, float cx, float cy, float rx, float ry)
        => c.EllipseRing(cx, cy, rx, ry, 2.5f, new Color(0.16f, 0.11f, 0.06f, 0.22f));

    /// <summary>
    /// Takes position and size in metres and hands yaw to the painter as it is, without the quarter
    /// turn that Car applies.
    /// </summary>
    static void Block(TexturePainter c, Map m, float wx, float wz, float sx, float sz, float yaw, Color top)
    {
        float x = m.X(wx), y = m.Y(wz);
        c.RotatedBox(x + 3, y + 4, m.L(sx), m.L(sz), yaw, 2, ShadowColor);
        c.RotatedBox(x, y, m.L(sx), m.L(sz), yaw, 2, top);
        // The lighter top is 4 pixels smaller than the block, so both sides must come out above 4
        // pixels. The narrowest one used, a wreck of 1.9 m at 3.05, gives 5.8 and leaves 1.8.
        c.RotatedBox(x - 1, y - 1, m.L(sx) - 4, m.L(sz) - 4, yaw, 1.5f, Color.Lerp(top, Color.White, 0.12f));
    }

    // derbytrack1: a round sand bowl in a striped concrete ring, a block in the middle, six tyre stacks
    internal static void PaintDustBowl(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        var m = new Map(w / 2f + 8, h / 2f + 6, 3.2f);
        c.BlendAll((x, y) => Noisy(Color.FromHex("#b99a66"), Color.FromHex("#8f7447"), x, y, 0.05f, 1));
        float cx = m.X(0), cy = m.Y(0), r = m.L(40f);
        c.Circle(cx, cy, r + m.L(4f), (x, y) => Noisy(Color.FromHex("#a98c5c"), Color.FromHex("#c7a872"), x, y, 0.08f, 13));
        c.Circle(cx + 3, cy + 4, r + 5, ShadowColor);
        // the ring wall, red and white on its top
        c.Shape(cx - r - 6, cy - r - 6, cx + r + 6, cy + r + 6, (x, y) => MathF.Abs(Sdf.Circle(x, y, cx, cy, r)) - 4f, (x, y) =>
        {
            // Adding 360 keeps the angle positive. Without it the cast, which rounds towards zero,
            // would merge the stripes either side of 0 into one of double width. Ten degrees each
            // makes 36 stripes, an even number, so the colours also alternate across the seam.
            float ang = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI + 360f;
            return ((int)(ang / 10f) & 1) == 0 ? Color.FromHex("#d23a2c") : Color.FromHex("#f2f0ea");
        });
        // The wall covers 4 pixels either side of r, so sand of radius r - 4 meets its inner edge.
        c.Circle(cx, cy, r - 4, (x, y) => Noisy(Sand, SandDark, x, y, 0.05f, 3));
        c.Ring(cx, cy, r - 4, 7, new Color(0, 0, 0, 0.18f));
        Skid(c, cx - 8, cy + 4, r * 0.7f, r * 0.55f);
        Skid(c, cx + 12, cy - 6, r * 0.45f, r * 0.6f);
        Block(c, m, 0, 0, 6, 6, 45, Concrete);
        for (int i = 0; i < 6; i++)
        {
            var (x, z) = Polar(i * 60f + 30f, 22f);
            Tyres(c, m, x, z, 3);
        }
        Car(c, m.X(-18), m.Y(10), 120, Paints[0]);
        Car(c, m.X(14), m.Y(-16), -40, Paints[1]);
        Car(c, m.X(26), m.Y(12), 200, Paints[2]);
        Car(c, m.X(-10), m.Y(-28), 80, Paints[3]);
    }

    // derbytrack2: an asphalt stadium boxed in by tyres, grandstands north and south, two ramps facing each other
    internal static void PaintStadium(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        var m = new Map(w / 2f, h / 2f + 4, 3.1f);
        c.BlendAll((x, y) => Noisy(Color.FromHex("#5d7f3a"), Color.FromHex("#46652b"), x, y, 0.06f, 9));
        // y0 is the upper edge on the picture and comes from the positive z, because Map flips the
        // axis.
        float x0 = m.X(-48), x1 = m.X(48), y0 = m.Y(32), y1 = m.Y(-32);
        c.RoundedRect(x0 + 3, y0 + 4, x1 - x0, y1 - y0, 4, ShadowColor);
        c.RoundedRect(x0, y0, x1 - x0, y1 - y0, 4, (x, y) => Noisy(Asphalt, AsphaltDark, x, y, 0.08f, 4));
        // painted lines on the floor
        c.Line(m.X(0), y0 + 6, m.X(0), y1 - 6, 1.5f, new Color(1, 1, 1, 0.35f));
        c.Ring(m.X(0), m.Y(0), m.L(9), 1.5f, new Color(1, 1, 1, 0.3f));
        Skid(c, m.X(-6), m.Y(2), m.L(30), m.L(18));
        // the tyre wall
        float step = m.L(1.6f);
        // The width is exactly 60 steps (96 m at 1.6 m), so the slack of 0.1 keeps rounding in the
        // repeated addition from dropping the last corner tyre.
        for (float x = x0; x <= x1 + 0.1f; x += step) { Tyre(c, x, y0, 3.2f); Tyre(c, x, y1, 3.2f); }
        // Starts one step in and stops short of y1, as the rows above already hold the corners.
        for (float y = y0 + step; y < y1; y += step) { Tyre(c, x0, y, 3.2f); Tyre(c, x1, y, 3.2f); }
        // grandstands full of people
        var crowd = Paints;
        foreach (float sz in new[] { 41f, -41f })
        {
            float sy = m.Y(sz), sw = m.L(96 * 0.8f), sd = m.L(8f);
            float top = sy - sd / 2;
            c.RoundedRect(m.X(0) - sw / 2 + 3, top + 4, sw, sd, 3, ShadowColor);
            c.RoundedRect(m.X(0) - sw / 2, top, sw, sd, 3, (x, y) =>
            {
                float row = MathF.Floor((y - top) / 4f);
                var seat = ((int)row & 1) == 0 ? Color.FromHex("#c9cbd1") : Color.FromHex("#a9acb5");
                // One value for each cell of 3 by 3 pixels, so a spectator is a small square and
                // not a single dot.
                float hsh = TexturePainter.Hash((int)(x / 3), (int)(y / 3), 10);
                // The same value decides whether the seat is taken and by which colour.
                // Multiplying by 997 before the remainder spreads nearby values over the whole
                // palette: 0.5 gives 498 and index 0, 0.6 gives 598 and index 4.
                return hsh > 0.45f ? crowd[(int)(hsh * 997) % crowd.Length] * 0.92f : seat;
            });
        }
        // ramps: striped wedges rising towards the middle
        foreach (float side in new[] { -1f, 1f })
        {
            float rx = m.X(side * 22), ry = m.Y(0), rw = m.L(9), rh = m.L(7);
            c.RoundedRect(rx - rw / 2 + 3, ry - rh / 2 + 4, rw, rh, 2, ShadowColor);
            c.RoundedRect(rx - rw / 2, ry - rh / 2, rw, rh, 2, (x, y) =>
            {
                // Grows from 0 at the left edge to 1 at the right. The low end is drawn at 0.7 of
                // the stripe's brightness, so the west ramp brightens towards the middle as it is
                // and the east one needs the flip.
                float t = Math.Clamp((x - (rx - rw / 2)) / rw, 0f, 1f);
                if (side > 0) t = 1 - t; // higher end towards the middle
                var stripe = ((int)MathF.Floor((y - ry) / 5f + 100) & 1) == 0 ? Color.FromHex("#e23b2e") : Color.FromHex("#f2f2f2");
                return Color.Lerp(stripe * 0.7f, stripe, t);
            });
        }
        Block(c, m, 0, 0, 10, 3, 0, Concrete);
        Tyres(c, m, -38, 22, 4); Tyres(c, m, 38, -22, 4); Tyres(c, m, 38, 22, 2); Tyres(c, m, -38, -22, 2);
        // floodlights outside the corners
        foreach (var (x, y) in new[] { (x0 - 6, y0 - 4), (x1 + 6, y0 - 4), (x0 - 6, y1 + 4), (x1 + 6, y1 + 4) })
        {
            c.Circle(x, y, 12, new Color(1f, 0.95f, 0.7f, 0.2f));
            c.RoundedRect(x - 5, y - 4, 10, 8, 2, Color.FromHex("#dfe3e8"));
            c.RoundedRect(x - 3.5f, y - 2.5f, 7, 5, 1, Color.FromHex("#fff6c8"));
        }
        Car(c, m.X(-30), m.Y(10), 70, Paints[2]);
        Car(c, m.X(30), m.Y(-12), 250, Paints[1]);
        Car(c, m.X(8), m.Y(18), 160, Paints[0]);
        Car(c, m.X(-10), m.Y(-20), 20, Paints[3]);
    }

    /// <summary>
    /// Works in pixels, unlike Tyres, which takes metres and a Map.
    /// </summary>
    static void Tyre(TexturePainter c, float x, float y, float r)
    {
        c.Circle(x, y, r, Color.FromHex("#1b1b1d"));
        c.Circle(x - 0.6f, y - 0.6f, r * 0.45f, Color.FromHex("#3c3d41"));
    }

    // derbytrack3: two loops round two tyre-ringed islands, crossing in the middle
    internal static void PaintFigureEight(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        var m = new Map(w / 2f, h / 2f + 6, 2.95f);
        c.BlendAll((x, y) => Noisy(Color.FromHex("#7d8f45"), Color.FromHex("#5e6f32"), x, y, 0.06f, 6));
        float ax = m.X(-24), bx = m.X(24), cy = m.Y(0), ro = m.L(28), ri = m.L(9);
        // Distance to the two discs joined. The centres are 48 m apart and the radii 28 m, so the
        // loops overlap by 8 m and form the crossing.
        float Union(float x, float y) => MathF.Min(Sdf.Circle(x, y, ax, cy, ro), Sdf.Circle(x, y, bx, cy, ro));
        // Shifting the sample point by (-3, -4) moves the shadow 3 right and 4 down.
        c.Shape(0, 0, w, h, (x, y) => Union(x - 3, y - 4) - 4, ShadowColor);
        c.Shape(0, 0, w, h, (x, y) => Union(x, y) - 4, (x, y) =>
        {
            // Measures the angle around the centre of whichever half the pixel is in, so that the
            // stripes run round each loop; the 360 keeps the value positive before the cast.
            float ang = MathF.Atan2(y - cy, x - (x < w / 2f ? ax : bx)) * 180f / MathF.PI + 360f;
            return ((int)(ang / 12f) & 1) == 0 ? Color.FromHex("#c9c6bd") : Color.FromHex("#d23a2c");
        });
        // The wall was grown 4 pixels beyond the outline and the dirt stops 3 pixels inside it,
        // which leaves a striped rim of 7.
        c.Shape(0, 0, w, h, (x, y) => Union(x, y) + 3, (x, y) => Noisy(Dirt, DirtDark, x, y, 0.06f, 8));
        Skid(c, ax, cy, ro * 0.62f, ro * 0.6f);
        Skid(c, bx, cy, ro * 0.6f, ro * 0.64f);
        foreach (var x in new[] { ax, bx })
        {
            c.Circle(x + 2, cy + 3, ri + 2, ShadowColor);
            c.Circle(x, cy, ri, (px, py) => Noisy(Color.FromHex("#6c9a3c"), Color.FromHex("#4f7a2c"), px, py, 0.1f, 14));
            // Truncates 19.8 to 19 tyres. On a radius of 26.6 pixels they sit about 8.8 apart,
            // more than their 6.6 width, so they do not overlap.
            int n = (int)(9f * 2.2f);
            for (int i = 0; i < n; i++)
            {
                float a = i / (float)n * MathF.PI * 2;
                Tyre(c, x + MathF.Cos(a) * ri, cy + MathF.Sin(a) * ri, 3.3f);
            }
        }
        Block(c, m, 0, 16, 3, 3, 45, Concrete);
        Block(c, m, 0, -16, 3, 3, 45, Concrete);
        Car(c, m.X(-2), m.Y(4), 60, Paints[2]);
        Car(c, m.X(-40), m.Y(10), 10, Paints[1]);
        Car(c, m.X(38), m.Y(-14), 190, Paints[0]);
        Car(c, m.X(20), m.Y(19), 95, Paints[4]);
    }

    // derbytrack4: a dirt yard walled in by shipping containers, wrecks, drums and a tyre pile in the middle
    internal static void PaintJunkyard(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        var m = new Map(w / 2f, h / 2f + 6, 3.05f);
        c.BlendAll((x, y) => Noisy(Color.FromHex("#6b604f"), Color.FromHex("#514838"), x, y, 0.07f, 15));
        float half = 40f;
        float x0 = m.X(-half), x1 = m.X(half), y0 = m.Y(half), y1 = m.Y(-half);
        c.RoundedRect(x0, y0, x1 - x0, y1 - y0, 3, (x, y) => Noisy(Dirt, DirtDark, x, y, 0.05f, 16));
        c.Ellipse(m.X(-12), m.Y(-18), 16, 9, new Color(0.08f, 0.07f, 0.06f, 0.4f));
        c.Ellipse(m.X(20), m.Y(14), 12, 7, new Color(0.08f, 0.07f, 0.06f, 0.35f));
        Skid(c, m.X(4), m.Y(-4), m.L(24), m.L(20));
        // containers along the four sides, as the arena lays them
        Color[] box = { Color.FromHex("#b8432f"), Color.FromHex("#2f6fa8"), Color.FromHex("#3f8a4a"), Color.FromHex("#c98a1d") };
        int k = 0;
        // Gives six containers a side, centred at -34, -21.8, -9.6, 2.6, 14.8 and 27, with 0.2 m
        // between them. The same x serves as z for the east and west sides.
        for (float x = -half + 6; x <= half - 6 + 0.01f; x += 12.2f)
        {
            // The 1.25 m is half a container's depth, so its inner face lies on the edge of the
            // yard. The rising colour offsets keep the four containers of one round different.
            Container(c, m.X(x), m.Y(half + 1.25f), m.L(12f), m.L(2.5f), box[k % 4]);
            Container(c, m.X(x), m.Y(-half - 1.25f), m.L(12f), m.L(2.5f), box[(k + 1) % 4]);
            Container(c, m.X(half + 1.25f), m.Y(x), m.L(2.5f), m.L(12f), box[(k + 2) % 4]);
            Container(c, m.X(-half - 1.25f), m.Y(x), m.L(2.5f), m.L(12f), box[(k + 3) % 4]);
            k++;
        }
        // the wrecks, from the same seed as the arena
        var rng = new System.Random(4);
        Color[] rust = { Color.FromHex("#7a3a26"), Color.FromHex("#46506a"), Color.FromHex("#777468"), Color.FromHex("#7d6634") };
        for (int i = 0; i < 7; i++)
        {
            // Every wreck takes three random numbers in the order x, z, yaw. Adding, dropping or
            // reordering a draw moves the wrecks that follow.
            float px = (float)(rng.NextDouble() * 50 - 25), pz = (float)(rng.NextDouble() * 50 - 25);
            float len = MathF.Sqrt(px * px + pz * pz);
            // A wreck closer than 8 m to the centre is pushed out to 10 m, clear of the tyre pile:
            // (3, 4) becomes about (6.0, 8.0). The added 0.1 gives a wreck at exactly (0, 0) a
            // direction and avoids dividing by zero.
            if (len < 8) { float nx = px + 0.1f, nz = pz + 0.1f, l = MathF.Sqrt(nx * nx + nz * nz); px = nx / l * 10f; pz = nz / l * 10f; }
            float yaw = (float)(rng.NextDouble() * 360);
            Block(c, m, px, pz, 4.2f, 1.9f, yaw, rust[i % 4]);
        }
        for (int i = 0; i < 12; i++)
        {
            // Twelve drums at 30 degree steps from 10, with distances cycling through 14, 16 and
            // 18 m so that the ring looks irregular.
            var (x, z) = Polar(i * 30f + 10f, 14f + (i % 3) * 2f);
            float bx = m.X(x), by = m.Y(z);
            c.Circle(bx + 1.5f, by + 2, 4, ShadowColor);
            c.Circle(bx, by, 4, i % 2 == 0 ? Color.FromHex("#c2321f") : Color.FromHex("#2d5fa0"));
            c.Ring(bx, by, 2.6f, 1f, new Color(0, 0, 0, 0.35f));
        }
        Tyres(c, m, 0, 0, 5);
        Car(c, m.X(-26), m.Y(24), 140, Paints[4]);
        Car(c, m.X(24), m.Y(-26), 300, Paints[0]);
        Car(c, m.X(-28), m.Y(-20), 30, Paints[5]);
    }

    /// <summary>
    /// Takes the centre and size in pixels, already converted by the caller.
    /// </summary>
    static void Container(TexturePainter c, float cx, float cy, float w, float h, Color paint)
    {
        float x = cx - w / 2, y = cy - h / 2;
        c.RoundedRect(x + 2, y + 3, w, h, 1.5f, ShadowColor);
        c.RoundedRect(x, y, w, h, 1.5f, paint);
        bool across = w > h;
        // Ribs stand 4 pixels apart along the longer side and stop 2 short of its end: a length of
        // 36.6 gives eight, at 3 to 31.
        for (float t = 3; t < (across ? w : h) - 2; t += 4)
        {
            // Max cuts a strip 1.2 pixels wide, centred 0.6 past t, to the container's depth.
            if (across) c.Shape(x + t, y, x + t + 1.2f, y + h, (px, py) => MathF.Max(MathF.Abs(px - (x + t + 0.6f)) - 0.6f, MathF.Max(y - py, py - y - h)), paint * 0.78f);
            else c.Shape(x, y + t, x + w, y + t + 1.2f, (px, py) => MathF.Max(MathF.Abs(py - (y + t + 0.6f)) - 0.6f, MathF.Max(x - px, px - x - w)), paint * 0.78f);
        }
    }
}
