using System.Numerics;

namespace Derby.Engine;

/// <summary>What the engine asks of the GPU side; the window backend implements it, headless runs use a recorder.</summary>
public interface IRenderBackend
{
    /// <summary>Renders a camera into a target (null: the window); a cube target gets the faces of the mask.</summary>
    void RenderCamera(Camera camera, RenderTexture? target, int cubeFaceMask);

    /// <summary>Draws a full-screen pass of the material (a plain copy without one) from source into dest (null: the window).</summary>
    void Blit(Texture? source, RenderTexture? dest, Material? material, int pass);

    /// <summary>Draws a quad over the whole current target with the texture coordinates of uvMin..uvMax (v up).</summary>
    void DrawQuad(Material material, int pass, Vector2 uvMin, Vector2 uvMax);
}

/// <summary>The backend of runs without a window: counts the work so tests can check it.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int CameraRenders { get; private set; }
    public int Blits { get; private set; }
    public int Quads { get; private set; }
    public List<(Material? material, int pass)> BlitLog { get; } = new();

    public void RenderCamera(Camera camera, RenderTexture? target, int cubeFaceMask)
    {
        CameraRenders++;
        target?.MarkRendered();
        var prev = Camera.Current;
        Camera.Current = camera;
        foreach (var b in camera.GameObject.GetComponents<Behaviour>())
            if (b.Has(BehaviourHooks.OnPreRender) && b.IsActiveAndEnabled) World.Safe(b, "OnPreRender", b.OnPreRender);
        foreach (var b in camera.GameObject.GetComponents<Behaviour>())
            if (b.Has(BehaviourHooks.OnPostRender) && b.IsActiveAndEnabled) World.Safe(b, "OnPostRender", b.OnPostRender);
        Camera.Current = prev;
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        Blits++;
        if (BlitLog.Count < 10000) BlitLog.Add((material, pass));
        dest?.MarkRendered();
    }

    public void DrawQuad(Material material, int pass, Vector2 uvMin, Vector2 uvMax) => Quads++;
}

/// <summary>Immediate drawing: full-screen passes and quads.</summary>
public static class Graphics
{
    static IRenderBackend backend => World.Current.GraphicsDevice.Backend;

    /// <summary>The current world's GPU side (the window backend installs itself; headless runs record).</summary>
    public static IRenderBackend Backend { get => backend; set => World.Current.GraphicsDevice.Backend = value; }

    /// <summary>Copies source into dest through a material pass (all passes in order when pass is −1; a plain copy without a material).</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        if (material != null && pass >= material.PassCount)
        {
            Log.Warning($"Graphics.Blit: material {material.Name} has no pass {pass}");
            return;
        }
        backend.Blit(source, dest, material, pass);
    }

    /// <summary>Draws a quad over the current target in a 0..1 orthographic frame, showing uvMin..uvMax of the material's texture.</summary>
    public static void DrawQuad(Material material, int pass, Vector2 uvMin, Vector2 uvMax)
    {
        if (material == null) return;
        backend.DrawQuad(material, Math.Max(0, pass), uvMin, uvMax);
    }
}

/// <summary>A world's GPU side: the backend that draws and what the device can do (the window backend fills it in).</summary>
public sealed class GraphicsDevice
{
    IRenderBackend backend = new RecordingRenderBackend();

    public IRenderBackend Backend { get => backend; set => backend = value ?? new RecordingRenderBackend(); }

    /// <summary>Shader model times ten (30 = shader model 3.0).</summary>
    public int GraphicsShaderLevel { get; set; } = 30;
    public bool SupportsRenderTextures { get; set; } = true;
    public bool SupportsHalfFloatTargets { get; set; } = true;
    public string GraphicsDeviceName { get; set; } = "none (headless)";
    public int MaxTextureSize { get; set; } = 4096;
}

public sealed partial class World
{
    /// <summary>The render backend and device capabilities this world draws with.</summary>
    public GraphicsDevice GraphicsDevice { get; } = new();
}

/// <summary>What the current world's graphics device can do.</summary>
public static class SystemInfo
{
    static GraphicsDevice D => World.Current.GraphicsDevice;

    /// <summary>Shader model times ten (30 = shader model 3.0).</summary>
    public static int GraphicsShaderLevel { get => D.GraphicsShaderLevel; set => D.GraphicsShaderLevel = value; }
    public static bool SupportsRenderTextures { get => D.SupportsRenderTextures; set => D.SupportsRenderTextures = value; }
    public static bool SupportsHalfFloatTargets { get => D.SupportsHalfFloatTargets; set => D.SupportsHalfFloatTargets = value; }
    public static string GraphicsDeviceName { get => D.GraphicsDeviceName; set => D.GraphicsDeviceName = value; }
    public static int MaxTextureSize { get => D.MaxTextureSize; set => D.MaxTextureSize = value; }

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
        => format != RenderTextureFormat.ARGBHalf || SupportsHalfFloatTargets;
}
