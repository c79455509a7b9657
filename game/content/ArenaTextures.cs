/*
 * Paints the arenas' surfaces pixel by pixel from arithmetic, so no image files are read here.
 * Each property passes a name, a side length and a colour function to Cached, which runs the
 * function on the first request and afterwards returns the stored texture. The colour functions
 * mix two ingredients: Fbm for soft patches that continue across the tile edge, and Grain for
 * per-pixel speckle. Both depend only on coordinates and constants, so a rebuilt texture looks the
 * same.
 */
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Generated surface textures of the arenas, built once per process.</summary>
public static class ArenaTextures
{
    static readonly Dictionary<string, Texture2D> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// The name alone is the key: two surfaces sharing a name would share whichever picture was
    /// built first, whatever their size. Callers get the same texture object, so changing it
    /// changes it for all of them.
    /// </summary>
    static Texture2D Cached(string name, int size, Func<int, int, Color> pixel)
    {
        // Held while painting too, so a second thread asking meanwhile waits and then finds the
        // finished entry.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            var px = new Color[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    px[y * size + x] = pixel(x, y);
            t = new Texture2D(size, size) { Name = name };
            t.SetPixels(px);
            t.Apply();
            // Stored only once complete; if the colour function throws, nothing is cached and the
            // next request tries again.
            cache[name] = t;
            return t;
        }
    }

    /// <summary>Tileable fractal noise in 0..1 (period = size in noise cells).</summary>
    static float Fbm(float x, float y, int octaves, float period)
    {
        float sum = 0, amp = 0.5f, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            // The period grows with the frequency, so every octave repeats over the same stretch
            // of x and y and the sum still tiles.
            sum += amp * TileNoise(x * f, y * f, period * f);
            norm += amp;
            amp *= 0.5f;
            f *= 2;
        }
        // Dividing by the summed weights keeps the noise's own range for any octave count; five
        // octaves weigh 0.96875 in total. Zero octaves would give 0/0.
        return sum / norm;
    }

    static float TileNoise(float x, float y, float period)
    {
        // blend four samples so the pattern repeats every period
        float u = x / period, v = y / period;
        u -= MathF.Floor(u); v -= MathF.Floor(v);
        float a = Mathf.PerlinNoise(u * period, v * period);
        float b = Mathf.PerlinNoise((u - 1) * period, v * period);
        float c = Mathf.PerlinNoise(u * period, (v - 1) * period);
        float d = Mathf.PerlinNoise((u - 1) * period, (v - 1) * period);
        // At u = 0 only a counts; as u nears 1, b takes over, sampled near (u - 1) * period = 0,
        // which is where a started. The two edges therefore meet, and v works likewise.
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, u), Mathf.LerpUnclamped(c, d, u), v);
    }

    static uint Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping round: x = 6 already exceeds the int range, so a
        // checked context would throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Grain(int x, int y, int seed) => (Hash(x, y, seed) & 0xffff) / 65535f;

    /// <summary>Dusty packed dirt with tyre-darkened patches.</summary>
    public static Texture2D Dirt => Cached("dirt", 256, (x, y) =>
    {
        // Eight cells across the tile match the period of 8; change both together or a seam
        // appears.
        float n = Fbm(x / 256f * 8, y / 256f * 8, 5, 8);
        float g = Grain(x, y, 1) * 0.12f;
        var light = new Color(0.74f, 0.60f, 0.43f);
        var dark = new Color(0.47f, 0.36f, 0.25f);
        var c = Color.Lerp(dark, light, n * 1.2f - 0.1f);
        return c * (0.94f + g);
    });

    /// <summary>Sandier ground for the bowl.</summary>
    public static Texture2D Sand => Cached("sand", 256, (x, y) =>
    {
        float n = Fbm(x / 256f * 6, y / 256f * 6, 5, 6);
        float g = Grain(x, y, 2) * 0.1f;
        return Color.Lerp(new Color(0.70f, 0.58f, 0.40f), new Color(0.88f, 0.77f, 0.56f), n) * (0.95f + g);
    });

    /// <summary>Cracked asphalt for the stadium and the crossing.</summary>
    public static Texture2D Asphalt => Cached("asphalt", 256, (x, y) =>
    {
        float n = Fbm(x / 256f * 10, y / 256f * 10, 4, 10);
        float g = Grain(x, y, 3);
        // Roughly 3 pixels in 100 become bright chips; the others vary by less than 0.05.
        float v = 0.22f + n * 0.12f + (g > 0.97f ? 0.12f : g * 0.05f);
        return new Color(v, v * 0.98f, v * 0.95f);
    });

    /// <summary>Weathered concrete for walls and blocks.</summary>
    public static Texture2D Concrete => Cached("concrete", 128, (x, y) =>
    {
        float n = Fbm(x / 128f * 6, y / 128f * 6, 4, 6);
        float g = Grain(x, y, 4) * 0.08f;
        // Only noise above 0.55 stains: 0.7 gives 0.225, darkening v by about 0.07.
        float stain = MathF.Max(0, Fbm(x / 128f * 3 + 5, y / 128f * 3, 3, 3) - 0.55f) * 1.5f;
        float v = 0.62f + n * 0.22f - stain * 0.3f + g;
        bool joint = x % 64 < 2; // form-work seams
        if (joint) v *= 0.75f;
        return new Color(v, v * 0.97f, v * 0.92f);
    });

    /// <summary>Red and white safety stripes on barriers.</summary>
    public static Texture2D Stripes => Cached("stripes", 128, (x, y) =>
    {
        // Diagonal bands repeat every 64 pixels, which divides 128, so the stripes continue across
        // tile edges.
        bool red = ((x + y) / 32) % 2 == 0;
        float g = Grain(x, y, 5) * 0.08f;
        var c = red ? new Color(0.78f, 0.12f, 0.10f) : new Color(0.92f, 0.90f, 0.86f);
        return c * (0.92f + g);
    });

    /// <summary>Rubber of stacked tyres with tread grooves.</summary>
    public static Texture2D Rubber => Cached("rubber", 64, (x, y) =>
    {
        float tread = (x / 4) % 2 == 0 ? 0.09f : 0.14f;
        float g = Grain(x, y, 6) * 0.03f;
        return new Color(tread + g, tread + g, tread + g * 1.1f);
    });

    /// <summary>Rusty corrugated metal for containers and junk.</summary>
    public static Texture2D RustyMetal => Cached("rust", 128, (x, y) =>
    {
        float ridge = 0.8f + 0.2f * MathF.Sin(x / 128f * MathF.PI * 2 * 16);
        float rust = Fbm(x / 128f * 5, y / 128f * 5, 4, 5);
        var paint = new Color(0.20f, 0.38f, 0.55f);
        var rustC = new Color(0.55f, 0.28f, 0.12f);
        // Noise up to about 0.39 leaves bare paint; about 0.94 is full rust.
        var c = Color.Lerp(paint, rustC, MathF.Max(0, rust * 1.8f - 0.7f));
        return c * ridge;
    });

    /// <summary>Grass for the banks outside the walls.</summary>
    public static Texture2D Grass => Cached("grass", 128, (x, y) =>
    {
        float n = Fbm(x / 128f * 8, y / 128f * 8, 4, 8);
        float g = Grain(x, y, 7) * 0.15f;
        return Color.Lerp(new Color(0.30f, 0.42f, 0.16f), new Color(0.48f, 0.58f, 0.24f), n) * (0.9f + g);
    });

    /// <summary>Painted wood for ramps.</summary>
    public static Texture2D Planks => Cached("planks", 128, (x, y) =>
    {
        int plank = y / 16;
        // Two cells along x against sixteen along y stretch the noise into streaks along the
        // plank, and the plank offset breaks them at each board.
        float grain = Fbm(x / 128f * 2, y / 128f * 16 + plank * 3, 3, 2);
        // Grain takes the plank number, not the pixel, so each board gets one tone, up to 0.05
        // lighter or darker.
        float v = 0.55f + grain * 0.25f + (Grain(plank, 0, 8) - 0.5f) * 0.1f;
        if (y % 16 < 1) v *= 0.6f;
        return new Color(v * 0.85f, v * 0.62f, v * 0.38f);
    });
}
