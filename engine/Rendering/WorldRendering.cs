namespace Derby.Engine;

/// <summary>The world's drawable things and lighting, kept in lists so the renderer need not search the scene.</summary>
public sealed class RenderingState
{
    public List<Renderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();
    public List<TextMesh> TextMeshes { get; } = new();
    public RenderSettingsData Settings { get; private set; } = new();

    /// <summary>The camera rendering right now.</summary>
    public Camera? CurrentCamera { get; set; }

    /// <summary>The target the next draws go to (null = the window).</summary>
    public RenderTexture? ActiveTarget { get; set; }

    /// <summary>The sun: the first enabled directional light on an active object.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in Lights)
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    internal void ResetForScene() => Settings = new RenderSettingsData();
}

public sealed partial class World
{
    /// <summary>Cameras, renderers, lights, particles, text and the scene's lighting settings.</summary>
    public RenderingState Rendering { get; } = new();
}
