namespace Derby.Engine;

public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    Default,
    ARGB32,
    /// <summary>Four 16-bit floating-point channels (HDR).</summary>
    ARGBHalf,
}

/// <summary>The six faces of a cube target in the usual order +x, −x, +y, −y, +z, −z.</summary>
public enum CubeFace { PositiveX = 0, NegativeX = 1, PositiveY = 2, NegativeY = 3, PositiveZ = 4, NegativeZ = 5 }

/// <summary>
/// An image a camera can render into: a 2D target or, with <see cref="IsCubemap"/>, the six faces of a
/// cube. The GPU side is made on <see cref="Create"/> (or on first use) and freed by <see cref="Release"/>.
/// </summary>
public partial class RenderTexture : Texture
{
    int width, height;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        Depth = depthBits;
        Format = format;
        Name = "render target";
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Depth buffer bits (0 = none).</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>A cube target: six square faces of <see cref="Width"/> pixels.</summary>
    public bool IsCubemap { get; set; }
    public bool IsPowerOfTwo { get; set; }
    public bool UseMipMap { get; set; }
    public bool IsCreated { get; private set; }

    /// <summary>Bumped each time something is drawn into the target.</summary>
    public int RenderCount { get; internal set; }

    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU side; the next use creates it again.</summary>
    public void Release()
    {
        IsCreated = false;
        Version++;
        if (GpuSlot is IDisposable d) d.Dispose();
        GpuSlot = null;
    }

    internal void MarkRendered() { IsCreated = true; RenderCount++; }

    internal override void OnAssetDestroyed() => Release();

    /// <summary>The target the next draws go to (null = the window).</summary>
    public static RenderTexture? Active
    {
        get => World.HasCurrent ? World.Current.Rendering.ActiveTarget : null;
        set => World.Current.Rendering.ActiveTarget = value;
    }
}

/// <summary>A static cube texture (for example the blank environment shown while live reflections are off).</summary>
public sealed class Cubemap : Texture
{
    readonly int size;
    readonly Color[][] faces = new Color[6][];

    public Cubemap(int size)
    {
        this.size = Math.Max(1, size);
        for (int i = 0; i < 6; i++) faces[i] = new Color[this.size * this.size];
        Name = "cubemap";
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => size;
    public override int Height => size;

    public Color[] GetPixels(CubeFace face) => (Color[])faces[(int)face].Clone();

    public void SetPixels(Color[] colors, CubeFace face)
    {
        if (colors.Length != size * size) { Log.Warning($"Cubemap.SetPixels: {colors.Length} colours for a {size}-pixel face; ignored"); return; }
        faces[(int)face] = (Color[])colors.Clone();
    }

    internal ReadOnlySpan<Color> FaceSpan(int face) => faces[face];

    public void Apply() => Version++;

    /// <summary>A cube of one colour.</summary>
    public static Cubemap Solid(Color c, int size = 4)
    {
        var cube = new Cubemap(size);
        for (int f = 0; f < 6; f++) Array.Fill(cube.faces[f], c);
        cube.Apply();
        return cube;
    }
}
