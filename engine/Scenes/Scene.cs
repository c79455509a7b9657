namespace Derby.Engine;

/// <summary>A loaded scene: its name and index in the catalog.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, World world)
    {
        Name = name;
        BuildIndex = buildIndex;
        World = world;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public World World { get; }
    public bool IsLoaded { get; internal set; }

    public GameObject[] RootObjects => World.Objects.Where(o => o.Transform.parent == null && ReferenceEquals(o.scene, this)).ToArray();

    public override string ToString() => Name;
}

/// <summary>Builds the objects of one scene, the way a scene file would hold them.</summary>
public interface ISceneBuilder
{
    string Name { get; }

    /// <summary>Heavy, object-free preparation (generated meshes, textures) that may run on a worker thread.</summary>
    void Prepare() { }

    /// <summary>Creates the scene's objects on the main thread.</summary>
    void Build(Scene scene);
}

/// <summary>A scene builder made from two delegates.</summary>
public sealed class DelegateSceneBuilder : ISceneBuilder
{
    readonly Action<Scene> build;
    readonly Action? prepare;

    public DelegateSceneBuilder(string name, Action<Scene> build, Action? prepare = null)
    {
        Name = name;
        this.build = build;
        this.prepare = prepare;
    }

    public string Name { get; }
    public void Prepare() => prepare?.Invoke();
    public void Build(Scene scene) => build(scene);
}

/// <summary>The scene builders known by name; the index of a scene is its registration order.</summary>
public sealed class SceneCatalog
{
    public static SceneCatalog Default { get; } = new();

    readonly List<ISceneBuilder> builders = new();

    public void Register(ISceneBuilder builder)
    {
        lock (builders)
        {
            int i = builders.FindIndex(b => b.Name == builder.Name);
            if (i >= 0) builders[i] = builder; else builders.Add(builder);
        }
    }

    public void Register(string name, Action<Scene> build) => Register(new DelegateSceneBuilder(name, build));

    public ISceneBuilder? Find(string name)
    {
        lock (builders) return builders.FirstOrDefault(b => b.Name == name);
    }

    public int IndexOf(string name)
    {
        lock (builders) return builders.FindIndex(b => b.Name == name);
    }

    public ISceneBuilder? At(int index)
    {
        lock (builders) return index >= 0 && index < builders.Count ? builders[index] : null;
    }

    public IReadOnlyList<string> Names
    {
        get { lock (builders) return builders.Select(b => b.Name).ToArray(); }
    }
}

/// <summary>
/// A background operation the game can poll: progress from 0 to 1, done flag, and for scene loads the
/// activation switch (progress stops at 0.9 until activation is allowed).
/// </summary>
public class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the operation completes.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
