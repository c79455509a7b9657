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
    static IRenderBackend backend = new RecordingRenderBackend();

    /// <summary>The GPU side (the window backend installs itself; headless runs record).</summary>
    public static IRenderBackend Backend { get => backend; set => backend = value ?? new RecordingRenderBackend(); }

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

/// <summary>What the graphics device can do (the window backend fills it in).</summary>
public static class SystemInfo
{
    /// <summary>Shader model times ten (30 = shader model 3.0).</summary>
    public static int GraphicsShaderLevel { get; set; } = 30;
    public static bool SupportsRenderTextures { get; set; } = true;
    public static bool SupportsHalfFloatTargets { get; set; } = true;
    public static string GraphicsDeviceName { get; set; } = "none (headless)";
    public static int MaxTextureSize { get; set; } = 4096;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
        => format != RenderTextureFormat.ARGBHalf || SupportsHalfFloatTargets;
}
