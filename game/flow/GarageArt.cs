/*
 * Paints the garage's pictures on demand and keeps them in static fields. A property or Track
 * takes the lock, returns the kept images or has a painter fill a PixelCanvas, and ToTexture turns
 * the result into a texture. Flags and arena cards get their hover and pressed looks by shading
 * the finished picture, the round buttons by painting again in other colours. Painters work from
 * back to front, so the order of their calls decides what covers what. Shapes passed to Fill are
 * signed distances, negative inside: Max intersects two shapes, Min joins them.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The garage's images, painted in code once per process: the dialog backdrop, the two flags, the exit
/// and arrow buttons and a top-down preview of each arena. Each image comes in a normal, a hover and a
/// pressed variant where a button needs them.
/// </summary>
public static class GarageArt
{
    public sealed record ButtonImages(Texture2D Normal, Texture2D Hover, Texture2D Active);

    /// <summary>
    /// Guards the lazily filled fields below. Each ??= is a test followed by a write, so without
    /// the lock two threads could both paint the same image and hand out different textures. The
    /// painting itself runs inside the lock, so a second caller waits for it.
    /// </summary>
    static readonly object gate = new();
    static Texture2D? background;
    static ButtonImages? english, russian, exit, arrowLeft, arrowRight;
    /// <summary>
    /// Slot number - 1 holds the images of that track, null until Track is first asked for it.
    /// </summary>
    static ButtonImages?[] tracks = new ButtonImages?[4];

    public static Texture2D Background { get { lock (gate) return background ??= ToTexture(PaintBackdrop(480, 320), "garageBackdrop"); } }
    public static ButtonImages EnglishFlag { get { lock (gate) return english ??= Variants(PaintUnionFlag(160, 60), "flagEnglish"); } }
    public static ButtonImages RussianFlag { get { lock (gate) return russian ??= Variants(PaintTricolour(160, 60), "flagRussian"); } }
    public static ButtonImages ExitButton { get { lock (gate) return exit ??= ExitVariants(); } }
    public static ButtonImages ArrowLeft { get { lock (gate) return arrowLeft ??= ArrowVariants(true); } }
    public static ButtonImages ArrowRight { get { lock (gate) return arrowRight ??= ArrowVariants(false); } }

    /// <summary>The preview of track 1 to 4 (scene "derbytrack" + number).</summary>
    public static ButtonImages Track(int number)
    {
        // Checked before the index is used: 0 would read slot -1. PaintTrack relies on this range
        // too, as its default case paints the stadium for whatever is not 1, 2 or 3.
        if (number < 1 || number > 4) throw new ArgumentOutOfRangeException(nameof(number), "tracks are numbered 1 to 4");
        lock (gate) return tracks[number - 1] ??= TrackVariants(number);
    }

    /// <summary>Turns a painted image into a texture: the canvas keeps rows top-down as seen, textures bottom-up.</summary>
    public static Texture2D ToTexture(PixelCanvas canvas, string name)
    {
        int w = canvas.Width, h = canvas.Height;
        var rows = new Color[w * h];
        // Copies whole rows in reverse order: row y lands in row h - 1 - y, so in a flag 60 rows
        // high the top row 0 becomes row 59.
        for (int y = 0; y < h; y++) Array.Copy(canvas.Pixels, y * w, rows, (h - 1 - y) * w, w);
        var tex = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(rows);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Derives the hover and pressed looks of a flag from its finished picture. The frames use
    /// corner radius 8 to match the rounding FinishFlag has already cut.
    /// </summary>
    static ButtonImages Variants(PixelCanvas normal, string name)
    {
        // The frame goes on the canvas Shaded returns, never on normal, which is converted only at
        // the end and must still be unframed then.
        var hover = normal.Shaded(1.1f, 0.04f);
        hover.RoundedFrame(0, 0, hover.Width, hover.Height, 8, 3, new Color(1f, 0.72f, 0.25f));
        var active = normal.Shaded(0.72f);
        active.RoundedFrame(0, 0, active.Width, active.Height, 8, 3, new Color(1f, 0.6f, 0.1f));
        return new ButtonImages(ToTexture(normal, name), ToTexture(hover, name + "Hover"), ToTexture(active, name + "Active"));
    }

    // ----- dialog backdrop -----

    static PixelCanvas PaintBackdrop(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        float r = 22;
        var top = Color.FromHex("#223044");
        var bottom = Color.FromHex("#0c1119");
        // The noise position moves 0.02 per pixel along a row but 0.9 from one row to the next, so
        // it changes slowly sideways and quickly downwards, which draws it out into streaks.
        c.RoundedRect(0, 0, w, h, r, (x, y) =>
        {
            // brushed metal: fine horizontal streaks over the gradient
            float streak = Sdf.Noise(x * 0.02f, y * 0.9f, 3) * 0.06f - 0.03f;
            var g = Color.Lerp(top, bottom, y / h);
            return new Color(g.R + streak, g.G + streak, g.B + streak, 0.97f);
        });
        // hazard bands along the top and bottom edges
        var yellow = Color.FromHex("#f2b705");
        var black = Color.FromHex("#17191c");
        // The top band covers rows 0 to 16, the bottom one the last 12 rows.
        foreach (var (y0, y1) in new[] { (0f, 16f), (h - 12f, (float)h) })
        {
            // The Max cuts the band out of the plate's own rounded box, so the stripes follow its
            // corners instead of filling them square. The stripe is the parity of (px + py) / 14
            // rounded down: a sum of 10 gives 0 and yellow, 20 gives 1 and black, and equal sums
            // lie on a diagonal.
            c.Fill(0, y0, w, y1, (px, py) => MathF.Max(Sdf.RoundedBox(px, py, w / 2f, h / 2f, w / 2f, h / 2f, r), MathF.Max(y0 - py, py - y1)),
                (px, py) => ((int)MathF.Floor((px + py) / 14f) & 1) == 0 ? yellow : black);
        }
        c.Fill(0, 16, w, 19, (px, py) => MathF.Max(Sdf.RoundedBox(px, py, w / 2f, h / 2f, w / 2f, h / 2f, r), MathF.Abs(py - 17.5f) - 1.5f), new Color(0, 0, 0, 0.5f));
        // rivets in the corners of the plate
        foreach (var (x, y) in new[] { (18f, 34f), (w - 18f, 34f), (18f, h - 28f), (w - 18f, h - 28f) })
        {
            c.Circle(x, y, 4.5f, Color.FromHex("#0a0d12"));
            // The lighter disc is smaller and shifted up and left, which leaves the dark rim
            // thickest at the lower right, as if lit from the upper left.
            c.Circle(x - 0.8f, y - 0.8f, 3.2f, Color.FromHex("#6d7b8f"));
        }
        c.RoundedFrame(0, 0, w, h, r, 2.5f, new Color(1, 1, 1, 0.16f));
        return c;
    }

    // ----- flags -----

    static PixelCanvas PaintUnionFlag(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        var blue = Color.FromHex("#0a2a7a");
        var red = Color.FromHex("#cf142b");
        c.Paint((_, _) => blue);
        // At a height of 60 the white diagonals are 12 wide and the red ones 4.2, shifted by 2.64.
        float diag = h * 0.2f, diagRed = h * 0.07f;
        c.Line(0, 0, w, h, diag, Color.White);
        c.Line(0, h, w, 0, diag, Color.White);
        // the red diagonals sit off-centre, as on the real flag
        float off = diag * 0.22f;
        // Each red diagonal is drawn in two halves shifted to opposite sides, so it jumps by twice
        // the offset at the centre. The white cross painted afterwards hides that jump, so it has
        // to come after these four lines.
        c.Line(0, -off, w / 2f, h / 2f - off, diagRed, red);
        c.Line(w / 2f, h / 2f + off, w, h + off, diagRed, red);
        c.Line(0, h + off, w / 2f, h / 2f + off, diagRed, red);
        c.Line(w / 2f, h / 2f - off, w, -off, diagRed, red);
        float cross = h * 0.34f, crossRed = h * 0.2f;
        // Min joins an upright and a level bar into one cross. At a height of 60 the white cross
        // is 20.4 wide and the red one 12, which leaves a white edge of 4.2 on either side of the
        // red.
        c.Fill(0, 0, w, h, (px, py) => MathF.Min(MathF.Abs(px - w / 2f) - cross / 2, MathF.Abs(py - h / 2f) - cross / 2), Color.White);
        c.Fill(0, 0, w, h, (px, py) => MathF.Min(MathF.Abs(px - w / 2f) - crossRed / 2, MathF.Abs(py - h / 2f) - crossRed / 2), red);
        FinishFlag(c);
        return c;
    }

    static PixelCanvas PaintTricolour(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        var white = Color.FromHex("#f7f7f7");
        var blue = Color.FromHex("#0039a6");
        var red = Color.FromHex("#d52b1e");
        // At a height of 60 the bands change at rows 20 and 40.
        c.Paint((_, y) => y < h / 3f ? white : y < 2 * h / 3f ? blue : red);
        FinishFlag(c);
        return c;
    }

    // a gentle cloth shading, gloss and a dark rim make the flag read as a button
    static void FinishFlag(PixelCanvas c)
    {
        int w = c.Width, h = c.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The factor swings between 0.86 and 1, so it only darkens, and it runs through
                // 1.1 waves across the width whatever the size of the flag.
                float wave = 0.93f + 0.07f * MathF.Sin(x / (float)w * MathF.PI * 2.2f + 0.6f);
                var p = c[x, y];
                c[x, y] = new Color(p.R * wave, p.G * wave, p.B * wave, p.A);
            }
        // The gloss fades from 0.22 opacity at the top to 0 at 45% of the height. The shape ends
        // there as well, although the filled area reaches to half, because further down the
        // formula would give a negative opacity.
        c.Fill(0, 0, w, h / 2f, (px, py) => MathF.Max(-py, py - h * 0.45f), (_, py) => new Color(1, 1, 1, 0.22f * (1 - py / (h * 0.45f))));
        // The frame and the clip share radius 8, and the clip comes last so that it also trims the
        // cloth left outside the frame's corners.
        c.RoundedFrame(0, 0, w, h, 8, 2.5f, new Color(0.05f, 0.06f, 0.1f, 0.85f));
        c.ClipToRoundedRect(8);
    }

    // ----- round buttons -----

    static ButtonImages ExitVariants()
    {
        // Paints one state on a canvas of its own. A glow of 0 leaves out the outer ring, as in
        // the normal state.
        PixelCanvas Paint(Color top, Color bottom, float glow)
        {
            var c = new PixelCanvas(100, 100);
            RoundButtonBase(c, top, bottom, Color.FromHex("#4a0804"));
            // power symbol: an open ring with a bar through its gap
            float cx = 50, cy = 52, rr = 21, th = 8;
            c.Fill(20, 20, 80, 80, (px, py) =>
            {
                // Canvas rows grow downwards, so the vertical difference is negated to put 0 at
                // the top, with positive angles to the right and negative ones to the left.
                float ang = MathF.Atan2(px - cx, -(py - cy)) * 180f / MathF.PI; // 0 at the top
                // The distance to a circle of radius 21, made absolute and reduced by half the
                // thickness, leaves a band from radius 17 to 25.
                float ring = MathF.Abs(Sdf.Circle(px, py, cx, cy, rr)) - th / 2;
                // Within 38 degrees of the top the ring is left open, a gap of 76 degrees; there
                // only the end caps count.
                if (MathF.Abs(ang) > 38f) return ring;
                // round caps at the two ends of the ring
                float a1 = 38f * MathF.PI / 180f;
                // The caps sit on the ring's middle line at 38 degrees to each side, near (62.9,
                // 35.5) and (37.1, 35.5), with half the ring's thickness as radius so that they
                // meet its ends flush.
                float e1 = Sdf.Circle(px, py, cx + MathF.Sin(a1) * rr, cy - MathF.Cos(a1) * rr, th / 2);
                float e2 = Sdf.Circle(px, py, cx - MathF.Sin(a1) * rr, cy - MathF.Cos(a1) * rr, th / 2);
                return MathF.Min(e1, e2);
            }, new Color(1, 1, 1, 0.97f));
            // The bar runs from row 24 to 46, through the open part of the ring, and is as thick
            // as the ring.
            c.Line(cx, cy - 28, cx, cy - 6, th, new Color(1, 1, 1, 0.97f));
            if (glow > 0) c.Ring(50, 50, 47, 3, new Color(1f, 0.8f, 0.4f, glow));
            return c;
        }
        // The pressed state has its dark colour at the top and the light one at the bottom, the
        // reverse of the other two, so the button looks pushed in.
        return new ButtonImages(
            ToTexture(Paint(Color.FromHex("#ff5f52"), Color.FromHex("#b3160d"), 0), "exitButton"),
            ToTexture(Paint(Color.FromHex("#ff7d70"), Color.FromHex("#d0231a"), 0.9f), "exitButtonHover"),
            ToTexture(Paint(Color.FromHex("#9e120a"), Color.FromHex("#e23a2e"), 0.9f), "exitButtonActive"));
    }

    static ButtonImages ArrowVariants(bool left)
    {
        PixelCanvas Paint(Color top, Color bottom, Color ring)
        {
            var c = new PixelCanvas(100, 100);
            RoundButtonBase(c, top, bottom, Color.FromHex("#0a0d12"));
            c.Ring(50, 50, 42, 3.5f, ring);
            // The sign mirrors the chevron about x = 50. For the left arrow the tip is at 40 and
            // the ends at 58; for the right one the tip is at 60 and the ends at 42.
            float s = left ? 1 : -1;
            var white = new Color(1, 1, 1, 0.97f);
            c.Line(50 + 8 * s, 30, 50 - 10 * s, 50, 10, white);
            c.Line(50 - 10 * s, 50, 50 + 8 * s, 70, 10, white);
            return c;
        }
        string n = left ? "arrowLeft" : "arrowRight";
        var orange = Color.FromHex("#f29a2e");
        return new ButtonImages(
            ToTexture(Paint(Color.FromHex("#4a5a70"), Color.FromHex("#1a212b"), orange), n),
            ToTexture(Paint(Color.FromHex("#60738f"), Color.FromHex("#26303d"), Color.FromHex("#ffc061")), n + "Hover"),
            ToTexture(Paint(Color.FromHex("#f4a942"), Color.FromHex("#b85410"), Color.FromHex("#ffe2b0")), n + "Active"));
    }

    /// <summary>
    /// Lays the shadow, rim, face and gloss that the exit and arrow buttons share. The coordinates
    /// are fixed for a canvas of 100 by 100, so both callers must create that size, and must call
    /// this before drawing their symbol.
    /// </summary>
    static void RoundButtonBase(PixelCanvas c, Color top, Color bottom, Color rim)
    {
        c.Circle(50, 53, 47, new Color(0, 0, 0, 0.35f)); // drop shadow
        c.Circle(50, 50, 47, rim);
        // The face spans rows 6 to 94, so (y - 6) / 88 runs from 0 to 1 over it. Its radius of 44
        // leaves 3 pixels of the rim showing.
        c.Circle(50, 50, 44, (_, y) => Color.Lerp(top, bottom, (y - 6) / 88f));
        c.Ellipse(50, 30, 30, 15, new Color(1, 1, 1, 0.18f));
    }

    // ----- arena previews -----

    static ButtonImages TrackVariants(int number)
    {
        var normal = PaintTrack(number, 360, 300);
        var hover = normal.Shaded(1.1f, 0.03f);
        // Radius 18 and width 7 repeat the card frame of PaintTrack, so the coloured frame covers
        // the dark one exactly.
        hover.RoundedFrame(0, 0, hover.Width, hover.Height, 18, 7, Color.FromHex("#ffb347"));
        var active = normal.Shaded(0.75f);
        active.RoundedFrame(0, 0, active.Width, active.Height, 18, 7, Color.FromHex("#e07a10"));
        string n = "derbytrack" + number;
        return new ButtonImages(ToTexture(normal, n + "Preview"), ToTexture(hover, n + "PreviewHover"), ToTexture(active, n + "PreviewActive"));
    }

    static readonly Color Dirt = Color.FromHex("#9a7048");
    static readonly Color DirtDark = Color.FromHex("#6e4b2c");
    static readonly Color Concrete = Color.FromHex("#b9b6ae");
    static readonly Color ConcreteDark = Color.FromHex("#85827b");
    static readonly Color Grass = Color.FromHex("#5d8a3a");
    static readonly Color GrassDark = Color.FromHex("#3f6627");

    /// <summary>
    /// Blends two colours by layered noise. A smaller scale gives larger patches: 0.05 moves one
    /// noise unit in 20 pixels. Each surface passes its own seed, so that layers lying on one
    /// another do not show the same pattern.
    /// </summary>
    static Color Noisy(Color a, Color b, float x, float y, float scale, int seed)
        => Color.Lerp(a, b, Sdf.Fbm(x * scale, y * scale, seed));

    /// <summary>
    /// Paints the arena first, then the light, badge and frame. The badge and frame come after the
    /// light so that they keep their plain colours, and the clip comes last to cut the corners of
    /// everything.
    /// </summary>
    static PixelCanvas PaintTrack(int number, int w, int h)
    {
        var c = new PixelCanvas(w, h);
        switch (number)
        {
            case 1: PaintDustBowl(c); break;
            case 2: PaintConcreteYard(c); break;
            case 3: PaintFigureEight(c); break;
            default: PaintStadium(c); break;
        }
        // low sun from the upper left: a soft light falloff over the whole picture
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The factor falls from 1.08 at the upper left to 0.80 at the lower right, and is
                // 0.94 in the middle.
                float k = 1.08f - 0.28f * ((x / (float)w) * 0.4f + (y / (float)h) * 0.6f);
                var p = c[x, y];
                c[x, y] = new Color(p.R * k, p.G * k, p.B * k, p.A);
            }
        // number badge
        c.Circle(36, 37, 23, new Color(0, 0, 0, 0.4f));
        c.Circle(34, 34, 23, Color.FromHex("#1a1f27"));
        c.Circle(34, 34, 20, (_, y) => Color.Lerp(Color.FromHex("#ffbf4d"), Color.FromHex("#e06d0c"), (y - 14) / 40f));
        c.Digit(number, 28, 22, 24, 4.5f, Color.FromHex("#1c1206"));
        // card frame
        c.RoundedFrame(0, 0, w, h, 18, 7, Color.FromHex("#151a21"));
        c.RoundedFrame(5, 5, w - 10, h - 10, 14, 2, new Color(1, 1, 1, 0.22f));
        c.ClipToRoundedRect(18);
        return c;
    }

    static void Tyre(PixelCanvas c, float x, float y, float r)
    {
        // The shadow falls to the lower right, in keeping with the light from the upper left.
        c.Circle(x + 1.5f, y + 2, r, new Color(0, 0, 0, 0.35f));
        c.Circle(x, y, r, Color.FromHex("#1b1b1d"));
        c.Ring(x, y, r * 0.62f, r * 0.22f, Color.FromHex("#3b3c40"));
    }

    /// <summary>
    /// Draws a car centred on (x, y). The angle is in degrees and, as rows grow downwards, turns
    /// clockwise on the picture: 0 faces right, 90 faces down.
    /// </summary>
    static void Car(PixelCanvas c, float x, float y, float angle, Color paint)
    {
        c.RotatedBox(x + 2, y + 3, 30, 16, angle, 5, new Color(0, 0, 0, 0.35f));
        c.RotatedBox(x, y, 30, 16, angle, 5, paint);
        float a = angle * MathF.PI / 180f;
        // windscreen and roof, a little towards the front
        c.RotatedBox(x + MathF.Cos(a) * 2, y + MathF.Sin(a) * 2, 12, 12, angle, 3, Color.FromHex("#1e2a36"));
        c.RotatedBox(x - MathF.Cos(a) * 1, y - MathF.Sin(a) * 1, 8, 11, angle, 2, paint * 1.15f);
    }

    static void Skid(PixelCanvas c, float cx, float cy, float rx, float ry)
        => c.EllipseRing(cx, cy, rx, ry, 3, new Color(0.18f, 0.12f, 0.07f, 0.25f));

    // track 1: an oval dirt bowl walled in concrete, tyre stacks along the wall
    static void PaintDustBowl(PixelCanvas c)
    {
        int w = c.Width, h = c.Height;
        c.Paint((x, y) => Noisy(Color.FromHex("#d8b57a"), Color.FromHex("#b48b55"), x, y, 0.05f, 1));
        float cx = w / 2f, cy = h / 2f + 8, rx = 150, ry = 112;
        c.Ellipse(cx + 3, cy + 5, rx + 6, ry + 6, new Color(0, 0, 0, 0.3f));
        // This disc reaches 6 pixels beyond the bowl's radii and the dirt painted over it stops 4
        // short of them, so a concrete wall 10 pixels wide stays visible.
        c.Ellipse(cx, cy, rx + 6, ry + 6, (x, y) => Noisy(Concrete, ConcreteDark, x, y, 0.2f, 2));
        c.Ellipse(cx, cy, rx - 4, ry - 4, (x, y) => Noisy(Dirt, DirtDark, x, y, 0.06f, 3));
        c.EllipseRing(cx, cy, rx - 4, ry - 4, 8, new Color(0, 0, 0, 0.25f));
        // The distance is 0 at the patch's edge and negative inside, so dividing by -32 gives a
        // blend that starts with the light tone at the edge and moves towards Dirt inwards.
        c.Ellipse(cx, cy, 46, 32, (x, y) => Color.Lerp(Color.FromHex("#c09565"), Dirt, Sdf.Ellipse(x, y, cx, cy, 46, 32) / -32f));
        Skid(c, cx - 10, cy, 95, 62);
        Skid(c, cx + 16, cy - 6, 70, 48);
        for (int i = 0; i < 24; i++)
        {
            // Places 24 tyres at steps of 15 degrees on an ellipse of 134 by 97, just inside the
            // wall's inner edge of 146 by 108.
            float a = i / 24f * MathF.PI * 2;
            Tyre(c, cx + MathF.Cos(a) * (rx - 16), cy + MathF.Sin(a) * (ry - 15), 6.5f);
        }
        Car(c, cx - 60, cy - 30, 25, Color.FromHex("#d8342b"));
        Car(c, cx + 45, cy + 38, 200, Color.FromHex("#2e7bd6"));
        Car(c, cx + 70, cy - 40, 120, Color.FromHex("#f0c419"));
        Car(c, cx - 40, cy + 48, -30, Color.FromHex("#4caf50"));
    }

    // track 2: a square concrete yard boxed in by shipping containers, with oil stains
    static void PaintConcreteYard(PixelCanvas c)
    {
        int w = c.Width, h = c.Height;
        c.Paint((x, y) => Noisy(Color.FromHex("#3a3d42"), Color.FromHex("#2a2c30"), x, y, 0.08f, 4));
        // In a picture of 360 by 300 the yard spans 34 to 330 across and 40 to 274 down. The
        // containers are placed from these edges, but the stains, blocks, loose tyres and cars
        // below use absolute pixels and would not follow a change of size.
        float x0 = 34, y0 = 40, x1 = w - 30, y1 = h - 26;
        c.RoundedRect(x0 + 3, y0 + 5, x1 - x0, y1 - y0, 10, new Color(0, 0, 0, 0.35f));
        c.RoundedRect(x0, y0, x1 - x0, y1 - y0, 10, (x, y) =>
        {
            var g = Noisy(Concrete, ConcreteDark, x, y, 0.045f, 5);
            // The remainder by 48 restarts at each slab, so a darker joint 1.6 pixels wide appears
            // at x = 34, 82, 130 and so on, and likewise down the yard.
            bool joint = ((x - x0) % 48f) < 1.6f || ((y - y0) % 48f) < 1.6f;
            return joint ? g * 0.8f : g;
        });
        c.Ellipse(150, 150, 30, 18, new Color(0.08f, 0.07f, 0.06f, 0.45f));
        c.Ellipse(250, 210, 20, 12, new Color(0.08f, 0.07f, 0.06f, 0.4f));
        c.Ellipse(105, 225, 16, 10, new Color(0.08f, 0.07f, 0.06f, 0.35f));
        // containers along the edges
        Color[] box = { Color.FromHex("#b8432f"), Color.FromHex("#2f6fa8"), Color.FromHex("#3f8a4a"), Color.FromHex("#c98a1d") };
        int k = 0;
        // Runs for x = 38, 110, 182 and 254; the next, 326, would pass the right edge. The counter
        // k goes on through both loops and rises by two a pass, so the containers facing each
        // other differ in colour.
        for (float x = x0 + 4; x + 66 <= x1; x += 72)
        {
            Container(c, x, y0 - 14, 66, 20, box[k++ % 4]);
            Container(c, x + 6, y1 - 6, 66, 20, box[k++ % 4]);
        }
        // Runs for y = 56, 122 and 188, which keeps the side containers clear of the yard's lower
        // corners.
        for (float y = y0 + 16; y + 60 <= y1 - 10; y += 66)
        {
            Container(c, x0 - 16, y, 20, 60, box[k++ % 4]);
            Container(c, x1 - 6, y + 4, 20, 60, box[k++ % 4]);
        }
        // concrete blocks in the middle
        c.RoundedRect(176, 126, 26, 26, 3, Color.FromHex("#d9d6cf"));
        c.RoundedRect(176, 126, 26, 5, 2, new Color(1, 1, 1, 0.35f));
        Tyre(c, 120, 100, 8); Tyre(c, 134, 96, 8); Tyre(c, 262, 110, 8);
        Car(c, 110, 180, 70, Color.FromHex("#e8e8e8"));
        Car(c, 245, 165, 160, Color.FromHex("#d8342b"));
        Car(c, 200, 230, -10, Color.FromHex("#7b3fc4"));
    }

    static void Container(PixelCanvas c, float x, float y, float w, float h, Color paint)
    {
        c.RoundedRect(x + 2, y + 3, w, h, 2, new Color(0, 0, 0, 0.4f));
        c.RoundedRect(x, y, w, h, 2, paint);
        // The ribs run across the short side, spaced along the long one: a length of 66 gets 12 of
        // them, at 4, 9 and so on up to 59.
        bool across = w > h;
        for (float t = 4; t < (across ? w : h) - 2; t += 5)
        {
            // The Max limits a rib 1.5 wide to the container's own depth. The lambda captures the
            // loop variable t, which is shared by all passes, so this depends on Fill calling it
            // before it returns.
            if (across) c.Fill(x + t, y, x + t + 1.5f, y + h, (px, py) => MathF.Max(MathF.Abs(px - (x + t + 0.75f)) - 0.75f, MathF.Max(y - py, py - y - h)), paint * 0.8f);
            else c.Fill(x, y + t, x + w, y + t + 1.5f, (px, py) => MathF.Max(MathF.Abs(py - (y + t + 0.75f)) - 0.75f, MathF.Max(x - px, px - x - w)), paint * 0.8f);
        }
    }

    // track 3: a figure of eight cut into a grass field, crossing in the middle
    static void PaintFigureEight(PixelCanvas c)
    {
        int w = c.Width, h = c.Height;
        c.Paint((x, y) => Noisy(Grass, GrassDark, x, y, 0.07f, 6));
        // The centres lie 156 apart, less than twice the outer radius of 104, so the two rings
        // overlap between x = 154 and 206 and form the crossing.
        float cy = h / 2f + 6, ax = w / 2f - 78, bx = w / 2f + 78, ro = 104, ri = 50;
        // Each Max takes the inner circle out of the outer one to make a ring, and the Min joins
        // both rings into one track.
        float Track(float x, float y) => MathF.Min(
            MathF.Max(Sdf.Circle(x, y, ax, cy, ro), -Sdf.Circle(x, y, ax, cy, ri)),
            MathF.Max(Sdf.Circle(x, y, bx, cy, ro), -Sdf.Circle(x, y, bx, cy, ri)));
        // Subtracting 5 widens the track by 5 pixels on both edges. Sampling at x - 3 and y - 5
        // moves the shadow right and down; the concrete and then the dirt go over it, leaving the
        // widened part as a kerb.
        c.Fill(0, 0, w, h, (x, y) => Track(x - 3, y - 5) - 5, new Color(0, 0, 0, 0.3f));
        c.Fill(0, 0, w, h, (x, y) => Track(x, y) - 5, (x, y) => Noisy(Concrete, ConcreteDark, x, y, 0.2f, 7));
        c.Fill(0, 0, w, h, Track, (x, y) => Noisy(Dirt, DirtDark, x, y, 0.06f, 8));
        Skid(c, ax, cy, 78, 76);
        Skid(c, bx, cy, 76, 78);
        foreach (var (x, r) in new[] { (ax, ri), (bx, ri) })
        {
            for (int i = 0; i < 14; i++)
            {
                float a = i / 14f * MathF.PI * 2;
                // The tyres stand 42 from the centre with radius 6, so they reach 48 and stay
                // within the inner circle of 50.
                Tyre(c, x + MathF.Cos(a) * (r - 8), cy + MathF.Sin(a) * (r - 8), 6);
            }
            c.Circle(x, cy, 26, Color.FromHex("#4f7d30"));
        }
        Car(c, w / 2f - 6, cy - 10, 35, Color.FromHex("#f0c419"));
        Car(c, ax - 60, cy - 40, 240, Color.FromHex("#2e7bd6"));
        Car(c, bx + 70, cy + 30, 100, Color.FromHex("#d8342b"));
        Car(c, bx - 10, cy + 82, 170, Color.FromHex("#e8e8e8"));
    }

    // track 4: a round stadium, a muddy floor with a ramp, stands full of people
    static void PaintStadium(PixelCanvas c)
    {
        int w = c.Width, h = c.Height;
        c.Paint((x, y) => Noisy(Color.FromHex("#2f3336"), Color.FromHex("#23262a"), x, y, 0.1f, 9));
        float cx = w / 2f, cy = h / 2f + 6;
        Color[] crowd = { Color.FromHex("#d8342b"), Color.FromHex("#2e7bd6"), Color.FromHex("#f0c419"), Color.FromHex("#eeeeee"), Color.FromHex("#4caf50") };
        // The stands, the wall and the floor are discs of radius 142, 112 and 104 laid over one
        // another, so the seats show as a ring 30 wide and the wall as one of 8.
        c.Circle(cx, cy, 142, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Converts the angle to whole degrees, adding 360 so that the remainder is not
            // negative. The first 2 of every 30 degrees are aisle, 12 in all, and returning early
            // keeps them free of people.
            bool aisle = ((int)(MathF.Atan2(y - cy, x - cx) * 57.3f + 360) % 30) < 2;
            if (aisle) return Color.FromHex("#5a5f66");
            // Rows of seats are 8 pixels deep, counted from radius 110: a distance of 130 is tier
            // 2. Nearer in the tier is negative, and the doubled remainder below still turns it
            // into 0 or 1, so -1 gives 1.
            float tier = MathF.Floor((d - 110) / 8f);
            var seat = Color.Lerp(Color.FromHex("#3b4450"), Color.FromHex("#525d6b"), (tier % 2 + 2) % 2);
            // Hashes blocks of 3 by 3 pixels, so each spectator is one block of a single colour. A
            // hash of 0.7315 is above 0.55, and 731 % 5 picks colour 1; at or below 0.55 the seat
            // stays empty.
            float hsh = Sdf.Hash((int)(x / 3), (int)(y / 3), 10);
            return hsh > 0.55f ? crowd[(int)(hsh * 1000) % crowd.Length] * 0.9f : seat;
        });
        c.Circle(cx, cy, 112, (x, y) => Noisy(Concrete, ConcreteDark, x, y, 0.25f, 11));
        c.Circle(cx, cy, 104, (x, y) => Noisy(Color.FromHex("#6b4a2e"), Color.FromHex("#4a321d"), x, y, 0.05f, 12));
        c.Ring(cx, cy, 104, 7, new Color(0, 0, 0, 0.3f));
        c.Ellipse(cx - 40, cy + 40, 26, 14, new Color(0.35f, 0.4f, 0.45f, 0.55f));
        c.Ellipse(cx + 52, cy - 30, 18, 10, new Color(0.35f, 0.4f, 0.45f, 0.5f));
        Skid(c, cx, cy, 70, 60);
        // ramp in the middle, striped like a kerb
        c.RotatedBox(cx + 3, cy + 4, 60, 30, -20, 3, new Color(0, 0, 0, 0.35f));
        float ra = -20 * MathF.PI / 180f, cs = MathF.Cos(ra), sn = MathF.Sin(ra);
        // Turns each point by the ramp's angle into its own axes, where the ramp is an upright box
        // of half size 30 by 15. Turned by 20 degrees it reaches about 33 across and 24 down,
        // within the filled 40.
        c.Fill(cx - 40, cy - 40, cx + 40, cy + 40, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Sdf.RoundedBox(dx * cs + dy * sn, -dx * sn + dy * cs, 0, 0, 30, 15, 3);
        }, (x, y) =>
        {
            float dx = x - cx, dy = y - cy, lx = dx * cs + dy * sn;
            // Measured along the ramp's length, 60 pixels in strips of 7.5 give 8 stripes,
            // starting with red at one end and finishing with white at the other.
            return ((int)MathF.Floor((lx + 30) / 7.5f) & 1) == 0 ? Color.FromHex("#e23b2e") : Color.FromHex("#f2f2f2");
        });
        // A floodlight in each corner. The number badge that PaintTrack adds later covers the lamp
        // at the upper left.
        foreach (var (x, y) in new[] { (24f, 24f), (w - 24f, 24f), (24f, h - 24f), (w - 24f, h - 24f) })
        {
            c.Circle(x, y, 16, new Color(1f, 0.95f, 0.7f, 0.18f));
            c.RoundedRect(x - 7, y - 5, 14, 10, 2, Color.FromHex("#dfe3e8"));
            c.RoundedRect(x - 5, y - 3, 10, 6, 1, Color.FromHex("#fff6c8"));
        }
        Car(c, cx - 60, cy - 20, 70, Color.FromHex("#f0c419"));
        Car(c, cx + 60, cy + 30, 230, Color.FromHex("#2e7bd6"));
        Car(c, cx + 10, cy - 70, 170, Color.FromHex("#d8342b"));
        Car(c, cx - 20, cy + 70, 10, Color.FromHex("#4caf50"));
    }
}
