using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Top-down preview cards of the free-ride scenes, painted like the arenas' (pixels, top row first).</summary>
public static class FreeRidePreviews
{
    static readonly Color Shadow = new(0, 0, 0, 0.33f);

    /// <summary>The test lot: a dirt square inside concrete barriers, the player's car and two chasers.</summary>
    public static void TestDrive(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        c.BlendAll((x, y) => GarageArt.Noisy(Color.FromHex("#6d7d3c"), Color.FromHex("#55632c"), x, y, 0.06f, 31));
        c.RoundedRect(48, 28, w - 96, h - 56, 10, (x, y) => GarageArt.Noisy(Color.FromHex("#a27a4e"), Color.FromHex("#7a5633"), x, y, 0.05f, 32));
        c.RoundedFrame(48, 28, w - 96, h - 56, 10, 7, Color.FromHex("#c9c5bb"));
        c.RoundedFrame(55, 35, w - 110, h - 70, 6, 1.5f, Shadow);
        GarageArt.Car(c, w / 2f, h * 0.68f, 0, Color.FromHex("#d8342b"));
        GarageArt.Car(c, w * 0.35f, h * 0.38f, 140, Color.FromHex("#2e7bd6"));
        GarageArt.Car(c, w * 0.66f, h * 0.36f, 220, Color.FromHex("#f0c419"));
    }

    /// <summary>The props yard: a walled concrete yard with the catapult's ramp, the skittles and the spinning beam.</summary>
    public static void PropsYard(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        c.BlendAll((x, y) => GarageArt.Noisy(Color.FromHex("#b3b0a7"), Color.FromHex("#8d8a83"), x, y, 0.05f, 41));
        c.RoundedFrame(26, 20, w - 52, h - 40, 6, 9, Color.FromHex("#5b5f66"));
        c.RotatedBox(w * 0.28f + 3, h * 0.34f + 4, 70, 34, -20, 3, Shadow);
        c.RotatedBox(w * 0.28f, h * 0.34f, 70, 34, -20, 3, Color.FromHex("#c0762a"));
        for (int row = 0; row < 4; row++)
            for (int k = 0; k <= row; k++)
                c.Circle(w * 0.72f + (k - row / 2f) * 13, h * 0.26f + row * 12, 5, Color.White);
        c.Ring(w * 0.3f, h * 0.72f, 22, 4, Color.FromHex("#e53935"));
        c.RotatedBox(w * 0.66f, h * 0.7f, 84, 9, 30, 2, Color.FromHex("#ffc15a"));
        GarageArt.Car(c, w / 2f, h / 2f, 30, Color.FromHex("#4caf50"));
    }

    /// <summary>The town: two-lane roads on a three by three grid between blocks of shops, flats and a park.</summary>
    public static void Town(TexturePainter c)
    {
        int w = c.Width, h = c.Height;
        c.BlendAll((_, _) => Color.FromHex("#5d7f3a"));
        var road = Color.FromHex("#44474c");
        float[] xs = { w * 0.2f, w * 0.5f, w * 0.8f }, ys = { h * 0.2f, h * 0.5f, h * 0.8f };
        foreach (float x in xs) c.RoundedRect(x - 11, 0, 22, h, 0, road);
        foreach (float y in ys) c.RoundedRect(0, y - 11, w, 22, 0, road);
        foreach (float x in xs) c.RoundedRect(x - 0.8f, 0, 1.6f, h, 0, new Color(1, 1, 1, 0.55f));
        foreach (float y in ys) c.RoundedRect(0, y - 0.8f, w, 1.6f, 0, new Color(1, 1, 1, 0.55f));
        Color[] roofs = { Color.FromHex("#b5523b"), Color.FromHex("#8d8a83"), Color.FromHex("#c9a66b"), Color.FromHex("#6f7f96") };
        int n = 0;
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++, n++)
            {
                float x0 = xs[i] + 16, y0 = ys[j] + 16, bw = xs[i + 1] - xs[i] - 32, bh = ys[j + 1] - ys[j] - 32;
                if (n == 3) { c.RoundedRect(x0, y0, bw, bh, 8, Color.FromHex("#4f8a34")); continue; } // the park
                c.RoundedRect(x0 + 3, y0 + 4, bw, bh, 3, Shadow);
                c.RoundedRect(x0, y0, bw, bh, 3, roofs[n]);
            }
        GarageArt.Car(c, xs[1] + 5, h * 0.64f, 0, Color.FromHex("#d8342b"));
        GarageArt.Car(c, w * 0.36f, ys[1] - 5, 90, Color.FromHex("#e8e8e8"));
    }
}
