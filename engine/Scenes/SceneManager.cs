namespace Derby.Engine;

public sealed partial class World
{
    Scene activeScene;

    sealed class SceneLoad
    {
        public required ISceneBuilder Builder;
        public required AsyncOperation Op;
        public Task? Preparation;
        public int FramesWaited;
        public bool Sync;
    }

    readonly List<SceneLoad> loads = new();

    /// <summary>Frames a background load takes at least; keeps the bar visible on fast machines.</summary>
    public int MinBackgroundLoadFrames { get; set; } = 6;

    /// <summary>Runs scene preparation on a worker thread; the headless host turns it off so runs are repeatable.</summary>
    public bool PrepareScenesInBackground { get; set; } = true;

    public Scene ActiveScene => activeScene;

    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    internal AsyncOperation? RequestLoad(string name, bool async)
    {
        var builder = Catalog.Find(name);
        if (builder == null)
        {
            Log.Error($"scene '{name}' is not in the scene catalog");
            return null;
        }
        var op = new AsyncOperation();
        var load = new SceneLoad { Builder = builder, Op = op, Sync = !async };
        if (async)
        {
            void Prepare()
            {
                try { builder.Prepare(); }
                catch (Exception e) { Log.Error($"preparing scene '{name}' failed: {e}"); }
            }
            if (PrepareScenesInBackground) load.Preparation = Task.Run(Prepare);
            else Prepare();
        }
        loads.Add(load);
        return op;
    }

    /// <summary>Loads a scene now (between frames: the caller's frame finishes first when called from a hook).</summary>
    public void LoadSceneImmediate(string name)
    {
        var builder = Catalog.Find(name) ?? throw new ArgumentException($"scene '{name}' is not in the scene catalog");
        try { builder.Prepare(); }
        catch (Exception e) { Log.Error($"preparing scene '{name}' failed: {e}"); }
        Activate(builder);
    }

    void ProcessSceneLoads()
    {
        if (loads.Count == 0) return;
        foreach (var load in loads.ToArray())
        {
            if (!loads.Contains(load)) continue;
            if (load.Sync)
            {
                loads.Remove(load);
                try { load.Builder.Prepare(); }
                catch (Exception e) { Log.Error($"preparing scene '{load.Builder.Name}' failed: {e}"); }
                Activate(load.Builder);
                load.Op.Complete();
                continue;
            }
            load.FramesWaited++;
            bool prepared = load.Preparation == null || load.Preparation.IsCompleted;
            float target = prepared ? 0.9f : Math.Min(0.85f, 0.9f * load.FramesWaited / (MinBackgroundLoadFrames + 1f));
            float p = Math.Min(target, 0.9f * load.FramesWaited / Math.Max(1, MinBackgroundLoadFrames));
            load.Op.Progress = Math.Max(load.Op.Progress, p);
            if (load.Op.Progress >= 0.9f - 1e-6f && load.Op.AllowSceneActivation)
            {
                loads.Remove(load);
                Activate(load.Builder);
                load.Op.Complete();
            }
        }
    }

    void Activate(ISceneBuilder builder)
    {
        // everything but the objects kept across loads goes
        foreach (var go in objects.ToArray())
        {
            if (go.destroyed || go.Transform.parent != null) continue;
            if (go.keepAcrossLoads) continue;
            DestroyObject(go);
        }
        pendingDestroy.RemoveAll(p => p.obj.destroyed);
        // a load replaces any other pending load of a different scene
        int index = Catalog.IndexOf(builder.Name);
        activeScene.IsLoaded = false;
        activeScene = new Scene(builder.Name, index, this);
        CreatePhysicsWorld();
        foreach (var go in objects) if (go.keepAcrossLoads) PhysicsWorld.Adopt(go);
        Rendering.ResetForScene();
        // the after-load hook goes to what lived before the load (objects kept across loads)
        var survivors = behaviours.ToArray();
        Build(() =>
        {
            try { builder.Build(activeScene); }
            catch (Exception e) { Log.Error($"building scene '{builder.Name}' failed: {e}"); }
        });
        activeScene.IsLoaded = true;
        Log.Info($"scene '{builder.Name}' loaded");
        var scene = activeScene;
        foreach (var b in survivors)
        {
            if (b.destroyed || !b.awoken || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            Safe(b, "OnSceneLoaded", () => b.OnSceneLoaded(scene));
        }
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Scene loading by name, synchronously (at the end of the frame) or in the background.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => World.Current.RequestLoad(name, false);

    public static void LoadScene(int index)
    {
        var b = World.Current.Catalog.At(index);
        if (b == null) { Log.Error($"no scene with index {index}"); return; }
        LoadScene(b.Name);
    }

    /// <summary>Starts a background load; null when the scene is unknown.</summary>
    public static AsyncOperation? LoadSceneAsync(string name) => World.Current.RequestLoad(name, true);

    public static Scene GetActiveScene() => World.Current.ActiveScene;

    public static int SceneCount => World.Current.Catalog.Names.Count;
}
