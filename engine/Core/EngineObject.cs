namespace Derby.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can keep testing references with == null the way scene scripts do.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId = 1;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    internal bool destroyed;

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !destroyed;

    public abstract string Name { get; set; }

    /// <summary>Called when an asset (texture, material) is destroyed, to free what it holds.</summary>
    internal virtual void OnAssetDestroyed() { }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.keepAcrossLoads = true;
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Clone(original, null, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject
        => Cloner.Clone(original, position, rotation, null);

    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject
        => Cloner.Clone(original, null, null, parent);

    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();
}
