using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// One running game: its objects, time, input, store, scenes and physics, and the frame loop in the
/// architecture's order. Hosts (headless or windowed) own a world and call <see cref="Frame"/>.
/// </summary>
public sealed partial class World
{
    // the current world follows the flow of control (across awaits and into the tasks and threads it starts),
    // not the thread: a test runner or an await may carry on on another thread, which may have run another world
    static readonly AsyncLocal<World?> flowCurrent = new();
    static World? globalCurrent;

    /// <summary>The world that static facades (Time, Input, GameObject.Find, ...) talk to.</summary>
    public static World Current
    {
        get => flowCurrent.Value ?? globalCurrent ?? throw new InvalidOperationException("no world is running");
    }

    public static bool HasCurrent => (flowCurrent.Value ?? globalCurrent) != null;

    /// <summary>The current worlds (this flow's and the process's), for code that briefly runs a world of its own.</summary>
    internal static (World? flow, World? global) SaveCurrent() => (flowCurrent.Value, globalCurrent);

    internal static void RestoreCurrent((World? flow, World? global) saved) => (flowCurrent.Value, globalCurrent) = saved;

    /// <summary>Makes this world the current one for the calling flow of control and the process.</summary>
    public void MakeCurrent()
    {
        if (flowCurrent.Value != this) flowCurrent.Value = this;
        globalCurrent = this;
    }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        DataDir = options.DataDir ?? DataFolders.Default();
        Store = options.Store ?? new MemoryProgressStore();
        Platform = options.Platform ?? new HeadlessPlatform();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Catalog = options.Catalog ?? SceneCatalog.Default;
        Templates = options.Templates ?? TemplateCatalog.Default;
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        MakeCurrent();
        activeScene = new Scene("", -1, this);
        CreatePhysicsWorld();
    }

    public string DataDir { get; }
    public ProgressStore Store { get; set; }
    public IPlatform Platform { get; set; }
    public SceneCatalog Catalog { get; }
    public TemplateCatalog Templates { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool QuitRequested { get; set; }

    /// <summary>
    /// While set (a full-screen advert covers the game), no update, physics step or GUI pass of the
    /// game runs; only the overlay's own frame hooks do.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Runs every frame even while suspended, after the game's phases (advert overlays).</summary>
    public event Action<World>? OverlayFrame;

    /// <summary>Runs inside every GUI pass after the game's GUI, also while suspended (advert overlays draw here).</summary>
    public event Action<World>? OverlayGui;

    /// <summary>
    /// Raised at the start of every frame, after input and before the game's phases: services whose
    /// work arrives on other threads (the networking client) hand it to the game here.
    /// </summary>
    public event Action<World>? FrameStarting;

    /// <summary>Raised after the GUI passes with the frame's draw list ready; the renderer presents it.</summary>
    public event Action<World>? FramePresented;

    /// <summary>Render step: called once per frame between after-frame updates and GUI passes.</summary>
    public Action<World>? RenderCameras { get; set; }

    /// <summary>
    /// Called at the start of the render step, before <see cref="BeforeCameras"/> work and the cameras: a window
    /// shows the previous frame here (it is drawn while this frame's game logic runs).
    /// </summary>
    public Action<World>? BeginRendering { get; set; }

    List<(Behaviour owner, Action draw)> beforeCameras = new();

    /// <summary>
    /// Runs drawing into a component's own targets in this frame's render step, before the cameras (and not in its
    /// update, where the previous frame may still be reading those targets). Skipped if the component is off by then.
    /// </summary>
    public void BeforeCameras(Behaviour owner, Action draw) => beforeCameras.Add((owner, draw));

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingStart = new();
    internal readonly List<Routine> routines = new();
    readonly List<(EngineObject obj, double at)> pendingDestroy = new();
    readonly List<Component> pendingAwake = new();
    int buildDepth;

    public IReadOnlyList<GameObject> Objects => objects;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // ---------- objects and components ----------

    internal void RegisterObject(GameObject go)
    {
        structureVersion++;
        objects.Add(go);
        go.scene = activeScene;
    }

    /// <summary>
    /// Runs a build (a scene builder or a template) so that creation hooks of the components it adds run
    /// only after the build has set their fields, as a scene file would have stored them.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        buildDepth++;
        try { return build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushAwake();
        }
    }

    public void Build(Action build) => Build(() => { build(); return 0; });

    internal void AttachComponent(GameObject go, Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        structureVersion++;
        c.Attach(go);
        go.components.Add(c);
        CountType(c, +1);
        c.OnAttached();
        if (c is Behaviour b) behaviours.Add(b);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        Awaken(c);
    }

    void FlushAwake()
    {
        // components added by hooks during the flush are awoken in the same loop
        for (int i = 0; i < pendingAwake.Count; i++) Awaken(pendingAwake[i]);
        pendingAwake.Clear();
    }

    void Awaken(Component c)
    {
        if (c.destroyed || c is not Behaviour b) return;
        if (!b.GameObject.ActiveInHierarchy) return; // wakes when activated
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, "Awake", () => b.Awake());
        }
        if (b.destroyed) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Safe(b, "OnEnable", () => b.OnEnable());
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy || !b.awoken)
        {
            if (b.Enabled && b.GameObject.ActiveInHierarchy && buildDepth == 0) Awaken(b);
            return;
        }
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Safe(b, "OnEnable", () => b.OnEnable());
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
        else if (!b.Enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, "OnDisable", () => b.OnDisable());
        }
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        structureVersion++;
        // every object in the subtree whose own flag allows it changes state with it
        foreach (var c in go.components.ToArray())
        {
            c.OnActiveChanged(active);
            if (c is not Behaviour b || b.destroyed) continue;
            if (active)
            {
                if (buildDepth > 0) { if (!pendingAwake.Contains(b)) pendingAwake.Add(b); }
                else Awaken(b);
            }
            else
            {
                if (b.enabledCalled)
                {
                    b.enabledCalled = false;
                    Safe(b, "OnDisable", () => b.OnDisable());
                }
                foreach (var r in b.routines) r.Stop();
                b.routines.Clear();
            }
        }
        foreach (var child in go.Transform.children.ToArray())
            if (child.GameObject.activeSelf) OnActiveChanged(child.GameObject, active);
    }

    internal void OnParentChanged(GameObject go)
    {
        structureVersion++;
        PhysicsWorld?.MarkSubtree(go);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        pendingDestroy.Add((obj, Time.time + Math.Max(0f, delay)));
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform tr: Log.Error($"the transform of {tr.GameObject.Name} cannot be destroyed; destroy its object instead"); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; obj.OnAssetDestroyed(); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        structureVersion++;
        foreach (var child in go.Transform.children.ToArray()) DestroyObject(child.GameObject);
        bool active = go.ActiveInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b && b.enabledCalled && active)
            {
                b.enabledCalled = false;
                Safe(b, "OnDisable", () => b.OnDisable());
            }
        }
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b && b.awoken) Safe(b, "OnDestroy", () => b.OnDestroy());
            c.OnDetached();
            c.destroyed = true;
            if (c is not Transform) CountType(c, -1);
            if (c is Behaviour bb) { StopRoutines(bb); behaviours.Remove(bb); pendingStart.Remove(bb); }
        }
        go.Transform.parent?.children.Remove(go.Transform);
        go.Transform.parent = null;
        go.destroyed = true;
        objects.Remove(go);
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        structureVersion++;
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Safe(b, "OnDisable", () => b.OnDisable());
            }
            if (b.awoken) Safe(b, "OnDestroy", () => b.OnDestroy());
            StopRoutines(b);
            behaviours.Remove(b);
            pendingStart.Remove(b);
        }
        c.OnDetached();
        c.destroyed = true;
        CountType(c, -1);
        c.GameObject.components.Remove(c);
    }

    static void StopRoutines(Behaviour b)
    {
        foreach (var r in b.routines) r.Stop();
        b.routines.Clear();
    }

    // ---------- finding ----------

    // live components per exact type: a search for a type nobody has (canvases in a 3D scene) costs nothing
    readonly Dictionary<Type, int> componentTypeCounts = new();

    void CountType(Component c, int delta)
    {
        var t = c.GetType();
        componentTypeCounts[t] = componentTypeCounts.GetValueOrDefault(t) + delta;
    }

    bool MayHave(Type wanted)
    {
        if (wanted.IsAssignableFrom(typeof(Transform))) return true; // transforms are not counted
        foreach (var (t, n) in componentTypeCounts)
            if (n > 0 && wanted.IsAssignableFrom(t)) return true;
        return false;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Finds an object by name, active or not.</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
        => objects.Where(go => !go.destroyed && go.Tag == tag && go.ActiveInHierarchy).ToArray();

    /// <summary>The first component of that type on an active object; a disabled component still counts.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        if (!MayHave(typeof(T))) return null;
        foreach (var go in objects)
        {
            if (go.destroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        if (!MayHave(typeof(T))) return new List<T>();
        // searches made every frame (canvases, listeners) reuse the last answer while nothing was added,
        // removed, activated or moved
        if (findCache.TryGetValue(typeof(T), out var hit) && hit.version == structureVersion) return new List<T>((T[])hit.found);
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        findCache[typeof(T)] = (structureVersion, list.ToArray());
        return list;
    }

    // changes whenever objects or components come or go, or an object's place or active state changes
    int structureVersion;
    readonly Dictionary<Type, (int version, Array found)> findCache = new();

    // ---------- the frame ----------

    /// <summary>Runs one frame of the given unscaled length in seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        var t = Time;
        unscaledDelta = Math.Max(0f, unscaledDelta);
        t.unscaledDeltaTime = unscaledDelta;
        t.unscaledTime += unscaledDelta;
        Input.BeginFrame(unscaledDelta);
        UpdateBackground();
        FrameStarting?.Invoke(this);
        RunPosted();

        if (!Suspended)
        {
            float scaled = Math.Min(unscaledDelta, t.maximumDeltaTime) * t.timeScale;
            t.deltaTime = scaled;
            t.time += scaled;

            RunPendingStarts();
            t.physicsAccumulator += scaled;
            int steps = 0;
            while (t.physicsAccumulator >= t.fixedDeltaTime - 1e-7 && steps < 20)
            {
                t.physicsAccumulator -= t.fixedDeltaTime;
                steps++;
                t.inFixedStep = true;
                t.fixedTime += t.fixedDeltaTime;
                PhysicsWorld.BeginStep();
                ForEachActive(BehaviourHooks.FixedUpdate, b => b.FixedUpdate(), "FixedUpdate");
                PhysicsWorld.Step(t.fixedDeltaTime);
                PhysicsWorld.DispatchEvents();
                t.inFixedStep = false;
                RunPendingStarts();
            }
            if (steps == 20) t.physicsAccumulator = 0;
            PhysicsWorld.Interpolate((float)(t.physicsAccumulator / t.fixedDeltaTime));

            RunPendingStarts();
            ForEachActive(BehaviourHooks.Update, b => b.Update(), "Update");
            StepRoutines();
            ForEachActive(BehaviourHooks.LateUpdate, b => b.LateUpdate(), "LateUpdate");
            BeginRendering?.Invoke(this);
            Rendering.RaiseBeforeDrawing();
            RunBeforeCameras();
            RenderCameras?.Invoke(this);
            Gui.BeginPass(this);
            ForEachActive(BehaviourHooks.OnGUI, b => { Gui.BeginBehaviour(this, b); b.OnGUI(); }, "OnGUI");
            OverlayGui?.Invoke(this);
            Gui.EndPass(this);
        }
        else
        {
            t.deltaTime = 0f;
            beforeCameras.Clear();
            Gui.BeginPass(this);
            OverlayGui?.Invoke(this);
            Gui.EndPass(this);
        }
        OverlayFrame?.Invoke(this);
        FramePresented?.Invoke(this);
        EndOfFrame();
        t.frameCount++;
        Input.EndFrame();
    }

    List<(Behaviour owner, Action draw)> beforeCamerasRunning = new();

    void RunBeforeCameras()
    {
        if (beforeCameras.Count == 0) return;
        // swapped, not copied: work queued while this runs waits for the next frame
        (beforeCamerasRunning, beforeCameras) = (beforeCameras, beforeCamerasRunning);
        foreach (var (owner, draw) in beforeCamerasRunning)
            if (owner.IsActiveAndEnabled) Safe(owner, "drawing before the cameras", draw);
        beforeCamerasRunning.Clear();
    }

    void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.started || b.destroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // picked up again on the next enable
                b.started = true;
                Safe(b, "Start", () => b.Start());
            }
        }
    }

    Behaviour[] snapshot = Array.Empty<Behaviour>();

    void ForEachActive(BehaviourHooks only, Action<Behaviour> hook, string what)
    {
        int n = behaviours.Count;
        if (snapshot.Length < n) snapshot = new Behaviour[Math.Max(n, snapshot.Length * 2)];
        behaviours.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            snapshot[i] = null!;
            // a component that does not override the hook is skipped without a call
            if ((b.hooks & only) == 0 || !b.started || !b.Enabled || b.destroyed) continue;
            if (!b.GameObject.ActiveInHierarchy) continue;
            try { hook(b); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on {SafeName(b)} failed: {e}"); }
        }
    }

    /// <summary>Calls a hook on every started, enabled behaviour of an active object (render hooks use it).</summary>
    public void ForEachBehaviour(Action<Behaviour> hook, string what) => ForEachActive(BehaviourHooks.All, hook, what);

    void StepRoutines()
    {
        if (routines.Count == 0) return;
        var list = routines.ToArray();
        foreach (var r in list) r.Step(this);
        routines.RemoveAll(r => r.IsDone);
        foreach (var b in behaviours) if (b.routines.Count > 0) b.routines.RemoveAll(r => r.IsDone);
    }

    void EndOfFrame()
    {
        // while an advert covers the game, destroys and scene loads wait for it to close
        if (Suspended) return;
        if (pendingDestroy.Count > 0)
        {
            var due = pendingDestroy.Where(p => p.at <= Time.time + 1e-9).ToList();
            pendingDestroy.RemoveAll(p => p.at <= Time.time + 1e-9);
            foreach (var (obj, _) in due) DestroyNow(obj);
        }
        ProcessSceneLoads();
    }

    static string SafeName(Component c)
    {
        try { return c.Name; } catch (InvalidOperationException) { return "?"; }
    }

    internal static void Safe(Behaviour b, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on {SafeName(b)} failed: {e}"); }
    }

    /// <summary>As above for a hook with an argument, without a closure per call (contact events run every step).</summary>
    internal static void Safe<T>(Behaviour b, string what, Action<Behaviour, T> hook, T arg)
    {
        try { hook(b, arg); }
        catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on {SafeName(b)} failed: {e}"); }
    }

    /// <summary>Raised when the world is disposed, before its store and physics go (services close their sockets).</summary>
    public event Action<World>? Disposing;

    /// <summary>Releases the world's resources (store, physics).</summary>
    public void Dispose()
    {
        var disposing = Disposing;
        Disposing = null;
        disposing?.Invoke(this);
        PhysicsWorld?.Dispose();
        Store.Dispose();
        // facades must not reach a world that has ended
        if (flowCurrent.Value == this) flowCurrent.Value = null;
        Interlocked.CompareExchange(ref globalCurrent, null, this);
    }
}

public sealed class WorldOptions
{
    public string? DataDir { get; set; }
    public ProgressStore? Store { get; set; }
    public IPlatform? Platform { get; set; }
    public int ScreenWidth { get; set; } = 1200;
    public int ScreenHeight { get; set; } = 800;
    public int? Seed { get; set; }
    public SceneCatalog? Catalog { get; set; }
    public TemplateCatalog? Templates { get; set; }
}
