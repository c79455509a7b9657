using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>
/// A render backend that writes down every camera render, full-screen pass and quad in order, with what
/// the tests need to judge them, and runs the cameras' render hooks as the window backend does.
/// </summary>
public sealed class EventBackend : IRenderBackend
{
    public sealed record Event(string Kind, string? Camera, Texture? Source, RenderTexture? Target, int FaceMask, Material? Material, int Pass,
        Vector2 UvMin = default, Vector2 UvMax = default, Texture? QuadSource = null, bool CubeShown = false, Texture? SecondTex = null);

    public List<Event> Events { get; } = new();

    /// <summary>Material whose "_MainTex" is noted with each camera render (the cubemap controller's quad).</summary>
    public Material? WatchQuad { get; set; }

    public void RenderCamera(Camera camera, RenderTexture? target, int cubeFaceMask)
    {
        foreach (var b in camera.GameObject.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) b.OnPreRender();
        bool cubeShown = camera.GameObject.GetComponentsInChildren<MeshRenderer>().Any(r => r.Enabled);
        Events.Add(new Event("render", camera.GameObject.Name, null, target, cubeFaceMask, null, -1, QuadSource: WatchQuad?.MainTexture, CubeShown: cubeShown));
        foreach (var b in camera.GameObject.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) b.OnPostRender();
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
        => Events.Add(new Event("blit", null, source, dest, 0, material, pass, SecondTex: material?.GetTexture("_SecondTex")));

    public void DrawQuad(Material material, int pass, Vector2 uvMin, Vector2 uvMax)
        => Events.Add(new Event("quad", null, material.MainTexture, null, 0, material, pass, uvMin, uvMax, material.MainTexture));

    public IEnumerable<Event> Blits => Events.Where(e => e.Kind == "blit");
    public IEnumerable<Event> Renders => Events.Where(e => e.Kind == "render");
}

/// <summary>A headless world with the event backend installed and the device reporting everything the extras need.</summary>
public abstract class RenderTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly EventBackend backend = new();

    protected RenderTestBase()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 1, Store = new MemoryProgressStore(), Catalog = new SceneCatalog(), Templates = new TemplateCatalog() });
        host.World.GraphicsDevice.Backend = backend;
        Log.ClearRecent();
    }

    public virtual void Dispose() => host.Dispose();

    protected static bool Logged(LogLevel level, string text) => Log.Recent.Any(l => l.level == level && l.text == text);
}
