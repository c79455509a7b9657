using StbImageSharp;
using StbImageWriteSharp;

namespace Derby.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// Base of every image a material or the GUI can show. The renderer keeps the GPU copy and re-uploads
/// it when <see cref="Version"/> changes.
/// </summary>
public abstract class Texture : EngineObject
{
    string name = "texture";

    public override string Name { get => name; set => name = value ?? ""; }
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Anisotropic filtering level (1 = off).</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Bumped when the pixels change (Apply); the renderer uploads again.</summary>
    public int Version { get; protected set; }

    /// <summary>The renderer's GPU copy (owned by the window backend).</summary>
    internal object? GpuSlot;

    internal override void OnAssetDestroyed() => GpuSlot = null;
}

/// <summary>
/// A CPU image of 8-bit RGBA pixels. Row 0 is the bottom of the picture (texture coordinate v = 0),
/// as texture coordinates count; image files are flipped on load and save.
/// </summary>
public sealed class Texture2D : Texture
{
    readonly int width, height;
    byte[] rgba;

    public Texture2D(int width, int height, bool mipmaps = true)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        rgba = new byte[this.width * this.height * 4];
        MipMaps = mipmaps;
    }

    public override int Width => width;
    public override int Height => height;
    public bool MipMaps { get; }

    /// <summary>The pixels as bytes, RGBA, rows from the bottom up (the renderer uploads this).</summary>
    public ReadOnlySpan<byte> RawData => rgba;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        rgba[i] = c.R8; rgba[i + 1] = c.G8; rgba[i + 2] = c.B8; rgba[i + 3] = c.A8;
    }

    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces every pixel; the array holds width × height colours, rows from the bottom up.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height)
        {
            Log.Warning($"SetPixels on {Name}: {colors.Length} colours for a {width}x{height} texture; ignored");
            return;
        }
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            rgba[i * 4] = c.R8; rgba[i * 4 + 1] = c.G8; rgba[i * 4 + 2] = c.B8; rgba[i * 4 + 3] = c.A8;
        }
    }

    /// <summary>Replaces every pixel from RGBA bytes, rows from the bottom up.</summary>
    public void SetRawData(ReadOnlySpan<byte> data)
    {
        if (data.Length != rgba.Length)
        {
            Log.Warning($"SetRawData on {Name}: {data.Length} bytes for a {width}x{height} texture; ignored");
            return;
        }
        data.CopyTo(rgba);
    }

    /// <summary>Makes the changed pixels visible: the renderer uploads them on its next frame.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes a PNG, JPG, BMP or TGA file; null (with a logged warning) when the bytes are not an image.</summary>
    public static Texture2D? LoadImage(byte[]? data, string name = "image")
    {
        if (data == null || data.Length == 0)
        {
            Log.Warning($"cannot decode image {name}: no data");
            return null;
        }
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            Log.Warning($"cannot decode image {name}: {e.Message}");
            return null;
        }
        if (img == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"cannot decode image {name}");
            return null;
        }
        var tex = new Texture2D(img.Width, img.Height) { Name = name };
        int stride = img.Width * 4;
        // files store the top row first
        for (int y = 0; y < img.Height; y++)
            Array.Copy(img.Data, (img.Height - 1 - y) * stride, tex.rgba, y * stride, stride);
        tex.Apply();
        return tex;
    }

    /// <summary>The image as a PNG file.</summary>
    public byte[] EncodeToPng()
    {
        int stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < height; y++)
            Array.Copy(rgba, (height - 1 - y) * stride, flipped, y * stride, stride);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(flipped, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A small texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "solid")
    {
        var t = new Texture2D(4, 4, false) { Name = name };
        var px = new Color[16];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static Texture2D? white;
    /// <summary>A shared plain white texture (one for the process, whichever thread asks first).</summary>
    public static Texture2D WhiteTexture => LazyInitializer.EnsureInitialized(ref white, () => Solid(Color.White, "white"));
}
