using Derby.Engine;

namespace Derby.Game;

/// <summary>The icon shown for a game whose own icon could not be had: a dim tile with a light ring.</summary>
public static class MG_Placeholder
{
    static Texture2D? icon;

    public static Texture2D Icon => LazyInitializer.EnsureInitialized(ref icon, () => Paint(96));

    static Texture2D Paint(int size)
    {
        var tex = new Texture2D(size, size, false) { Name = "moreGamesPlaceholder", WrapMode = TextureWrapMode.Clamp };
        var px = new Color[size * size];
        float half = size / 2f, radius = size * 0.16f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float fx = x + 0.5f - half, fy = y + 0.5f - half;
            // rounded tile
            float qx = MathF.Abs(fx) - (half - 2f - radius), qy = MathF.Abs(fy) - (half - 2f - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
                            + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
            float alpha = Math.Clamp(0.5f - outside, 0f, 1f);
            // rows count from the bottom: lighter at the top
            var c = Color.Lerp(new Color(0.16f, 0.19f, 0.25f), new Color(0.3f, 0.35f, 0.44f), (float)y / size);
            float ring = MathF.Abs(MathF.Sqrt(fx * fx + fy * fy) - size * 0.22f) - size * 0.045f;
            c = Color.Lerp(c, new Color(0.75f, 0.8f, 0.88f), Math.Clamp(0.5f - ring, 0f, 1f));
            px[y * size + x] = new Color(c.R, c.G, c.B, alpha);
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
