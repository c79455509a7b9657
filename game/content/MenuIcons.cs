/*
 * Paints three round menu buttons, each as a normal, a hover and a pressed image. Variants draws
 * the tile they have in common and calls the given symbol painter on top, so a new button needs
 * only two colours and a method that draws on a TexturePainter. The results sit in Lazy fields: a
 * getter paints its button on first read, or PaintAll does them together beforehand.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// Generated images of the bonus and social buttons: round tiles in the garage's look, each in a normal,
/// a hover and a pressed variant.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The factories run on a read, after the static fields are set. Calling Variants directly in
    /// these initialisers would paint with Ink and Shade still unset, as they are declared further
    /// down.
    /// </summary>
    static readonly Lazy<GarageArt.ButtonImages> bonus = new(() => Variants("bonusButton", Color.FromHex("#ffcf4a"), Color.FromHex("#d9700f"), PaintGift));
    static readonly Lazy<GarageArt.ButtonImages> community = new(() => Variants("communityButton", Color.FromHex("#5b8fe6"), Color.FromHex("#1f3f8f"), PaintChat));
    static readonly Lazy<GarageArt.ButtonImages> share = new(() => Variants("shareButton", Color.FromHex("#4fc38a"), Color.FromHex("#1b6b47"), PaintShare));

    /// <summary>A gift box: the one-time bonus.</summary>
    public static GarageArt.ButtonImages Bonus => bonus.Value;
    /// <summary>Two speech bubbles: the players' community page.</summary>
    public static GarageArt.ButtonImages Community => community.Value;
    /// <summary>Three linked dots: sharing the game.</summary>
    public static GarageArt.ButtonImages Share => share.Value;

    /// <summary>
    /// Reading a getter is what triggers the painting. The call returns once all three are done,
    /// and each job draws on its own painters, so the symbol methods must not write shared state.
    /// </summary>
    public static void PaintAll() => Parallel.Invoke(() => _ = Bonus, () => _ = Community, () => _ = Share);

    /// <summary>
    /// The symbol painters use fixed pixel positions around the centre (48, 48), so a change here
    /// resizes the tile but not the symbols.
    /// </summary>
    const int Size = 96;

    static GarageArt.ButtonImages Variants(string name, Color top, Color bottom, Action<TexturePainter> symbol)
    {
        // Layers go from back to front: shadow, dark disc, coloured face, gloss, symbol, glow.
        TexturePainter Paint(Color t, Color b, float glow)
        {
            var c = new TexturePainter(Size, Size);
            float m = Size / 2f;
            c.Circle(m, m + 3, m - 2, new Color(0, 0, 0, 0.35f)); // drop shadow
            c.Circle(m, m, m - 2, Color.FromHex("#0a0d12"));
            // The face has radius 43 inside a disc of 46, leaving a 3-pixel dark rim. It spans y =
            // 5 to 91, so (y - 5) / 86 runs exactly from 0 to 1.
            c.Circle(m, m, m - 5, (_, y) => Color.Lerp(t, b, (y - 5) / (Size - 10f)));
            c.Ellipse(m, m * 0.6f, m * 0.62f, m * 0.3f, new Color(1, 1, 1, 0.2f));
            symbol(c);
            if (glow > 0) c.Ring(m, m, m - 2, 3, new Color(1f, 0.85f, 0.45f, glow));
            return c;
        }
        // The pressed image swaps top and bottom, which reverses the gradient and makes the tile
        // look pushed in.
        return new GarageArt.ButtonImages(
            Paint(top, bottom, 0f).ToImageTexture(name),
            Paint(Lighter(top), Lighter(bottom), 0.9f).ToImageTexture(name + "Hover"),
            Paint(bottom, top, 0.9f).ToImageTexture(name + "Active"));
    }

    /// <summary>
    /// The added 0.04 lifts a channel of 0, which the factor alone would leave black. 0.5 becomes
    /// 0.615, and 1 is held at 1; alpha is kept.
    /// </summary>
    static Color Lighter(Color c) => new(MathF.Min(1f, c.R * 1.15f + 0.04f), MathF.Min(1f, c.G * 1.15f + 0.04f), MathF.Min(1f, c.B * 1.15f + 0.04f), c.A);

    static readonly Color Ink = new(1f, 1f, 1f, 0.97f);
    static readonly Color Shade = new(0f, 0f, 0f, 0.3f);

    static void PaintGift(TexturePainter c)
    {
        // a box with a lid, a ribbon both ways and a bow on top
        var box = Color.FromHex("#d8261c");
        var lid = Color.FromHex("#f0453a");
        var ribbon = Color.FromHex("#fff1b0");
        c.RoundedRect(26, 46, 44, 32, 4, Shade);
        c.RoundedRect(27, 44, 42, 32, 3, box);
        c.RoundedRect(23, 36, 50, 12, 3, lid);
        // Runs from the lid's top at 36 to the box's bottom at 76, so it must come after both.
        c.RoundedRect(44, 36, 8, 40, 1, ribbon);
        c.RoundedRect(23, 40, 50, 4, 1, new Color(1, 1, 1, 0.25f));
        c.Ellipse(40, 29, 9, 6, ribbon);
        c.Ellipse(56, 29, 9, 6, ribbon);
        // The holes in the bow are painted in the box's red, not cut out, so they have to follow
        // the loops.
        c.Ellipse(40, 29, 4.5f, 2.6f, box);
        c.Ellipse(56, 29, 4.5f, 2.6f, box);
        c.Circle(48, 32, 4.5f, ribbon);
        // a spark at the corner says "extra"
        Star(c, 72, 24, 9, 3.5f, Ink);
    }

    static void Star(TexturePainter c, float cx, float cy, float outer, float inner, Color color)
    {
        var pts = new List<Vector2>();
        // Even points lie on the outer radius and odd ones on the inner, 45 degrees apart, which
        // gives four spikes. The first angle is -90 degrees, up in the image: for the gift's
        // spark, (72, 15).
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f - MathF.PI / 2f;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        c.Polygon(pts, color);
    }

    static void PaintChat(TexturePainter c)
    {
        // a large bubble with its tail, and a smaller one behind it
        var back = new Color(1f, 1f, 1f, 0.55f);
        c.RoundedRect(44, 24, 34, 26, 10, back);
        c.Polygon(new[] { new Vector2(66, 48), new Vector2(74, 58), new Vector2(58, 49) }, back);
        // Drawn after the translucent bubble, so it covers the overlap. Its tail starts inside the
        // bubble, leaving no gap at the rounded corner.
        c.RoundedRect(18, 34, 44, 32, 12, Ink);
        c.Polygon(new[] { new Vector2(26, 62), new Vector2(20, 76), new Vector2(38, 64) }, Ink);
        var dots = Color.FromHex("#2a56b0");
        foreach (float x in new[] { 30f, 40f, 50f }) c.Circle(x, 50, 3.6f, dots);
    }

    static void PaintShare(TexturePainter c)
    {
        var a = new Vector2(32, 48);
        var b = new Vector2(64, 30);
        var d = new Vector2(64, 66);
        // The links go first so that the discs cover their ends.
        c.Line(a.X, a.Y, b.X, b.Y, 5, Ink);
        c.Line(a.X, a.Y, d.X, d.Y, 5, Ink);
        foreach (var p in new[] { a, b, d })
        {
            // Each shadow is drawn just before its own disc. The dots are over 36 pixels apart, so
            // no shadow falls on a disc already drawn.
            c.Circle(p.X, p.Y + 1.5f, 10, Shade);
            c.Circle(p.X, p.Y, 10, Ink);
        }
    }
}
