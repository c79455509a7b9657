namespace Derby.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks the host calls:
/// Awake (at creation), OnEnable, Start, FixedUpdate (every physics step), Update (every frame),
/// LateUpdate (after the frame's updates), OnGUI (each GUI pass), OnDisable, OnDestroy and
/// OnSceneLoaded (after a scene load), plus the physics and render events.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly List<Routine> routines = new();
    internal readonly BehaviourHooks hooks;

    protected Behaviour() => hooks = BehaviourHookMask.Of(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && !destroyed) World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object: its hooks run.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && IsAttached && GameObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnSceneLoaded(Scene scene) { }

    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnJointBreak(float breakForce) { }

    /// <summary>Before a camera on this object renders.</summary>
    public virtual void OnPreRender() { }
    /// <summary>After a camera on this object rendered.</summary>
    public virtual void OnPostRender() { }
    /// <summary>Image effect of a camera on this object; return false to pass the image through unchanged.</summary>
    public virtual bool OnRenderImage(RenderTexture source, RenderTexture destination) => false;
    /// <summary>
    /// The image effect writes a display picture (tone-mapped, 0 to 1): its target and those of the effects after it
    /// need no HDR format, which a software GL writes and reads several times slower.
    /// </summary>
    public virtual bool ImageEffectOutputsLdr => false;
    /// <summary>
    /// As the camera's last image effect: draws the finished picture straight into what the camera shows (target null:
    /// the window), smoothing edges itself when asked, so the renderer adds no full-screen pass of its own. Return false
    /// to leave the step to <see cref="OnRenderImage"/> and the renderer's own last pass.
    /// </summary>
    public virtual bool OnRenderImageFinal(RenderTexture source, RenderTexture? target, bool smoothEdges) => false;

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine)
    {
        // it would end at once without running: say so rather than fail silently
        if (IsAttached && !GameObject.ActiveInHierarchy)
            Log.Warning($"routine of {GetType().Name} not started: {GameObject.Name} is inactive");
        var r = new Routine(this, routine);
        routines.Add(r);
        World.Current.routines.Add(r);
        r.Step(World.Current);
        return r;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls an action after a delay of scaled time.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    static System.Collections.IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
