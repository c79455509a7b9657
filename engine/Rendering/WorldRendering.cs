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

    readonly List<Action> beforeDrawing = new();

    /// <summary>
    /// Runs <paramref name="prepare"/> in each render step before anything is drawn (reflection faces, cameras), after
    /// every update: the last moment to bring what is drawn in line with the frame's game state.
    /// </summary>
    public void AddBeforeDrawing(Action prepare) => beforeDrawing.Add(prepare);

    public void RemoveBeforeDrawing(Action prepare) => beforeDrawing.Remove(prepare);

    internal void RaiseBeforeDrawing()
    {
        // by index: a handler may take itself off
        for (int i = 0; i < beforeDrawing.Count; i++)
        {
            var d = beforeDrawing[i];
            try { d(); }
            catch (Exception e) { Log.Error($"preparing the drawing failed: {e.Message}"); }
            if (i < beforeDrawing.Count && beforeDrawing[i] != d) i--;
        }
    }

    internal void ResetForScene() => Settings = new RenderSettingsData();
}

public sealed partial class World
{
    /// <summary>Cameras, renderers, lights, particles, text and the scene's lighting settings.</summary>
    public RenderingState Rendering { get; } = new();
}
