/*
 * Holds one scene object's own state and answers component and hierarchy queries about it.
 * Construction creates the transform and registers the object with a World, and components are
 * then attached through that World. Parent and child links live in the transforms, so searches and
 * the active test walk the transform tree, while scene membership and the keep flag are read from
 * the root object. A destroyed component may still sit in the list, so the lookup methods skip it.
 */
namespace Derby.Engine;

/// <summary>A scene object: a name, a tag, a layer, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    string name;
    internal bool activeSelf = true;
    internal bool keepAcrossLoads;
    internal readonly List<Component> components = new();
    internal Scene? scene;

    /// <summary>
    /// Joins the world current at the call; CreateChild passes its own world instead.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    /// <summary>
    /// Registration comes last, so the world receives an object that already has its transform as
    /// first component.
    /// </summary>
    internal GameObject(string name, World world)
    {
        this.name = name;
        World = world;
        Transform = new Transform(this);
        components.Add(Transform);
        world.RegisterObject(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal World World { get; }

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    int layer;
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public Transform Transform { get; }

    /// <summary>
    /// Read from the root, so a child's own scene field has no say here.
    /// </summary>
    public Scene? Scene => Transform.Root.GameObject.scene;

    public bool KeptAcrossLoads => Transform.Root.GameObject.keepAcrossLoads;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// True only if this object and its ancestors all have their own flag set. A destroyed parent
    /// compares equal to null and ends the walk.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// The world is told only when the effective state flips. Under an inactive parent,
    /// SetActive(false) just stores the flag, since the state is inactive before and after.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnActiveChanged(this, nowActive);
    }

    /// <summary>
    /// A new object in this one's world, under this one at a local position and rotation (identity
    /// unless given), with a tag when one is given.
    /// </summary>
    public GameObject CreateChild(string name, System.Numerics.Vector3 localPosition = default, System.Numerics.Quaternion? localRotation = null, string? tag = null)
    {
        var go = new GameObject(name, World);
        if (tag != null) go.Tag = tag;
        go.Transform.SetParent(Transform, false);
        // Written after parenting, so these values hold relative to the new parent. The rotation
        // is nullable because a default Quaternion is all zeros, not the identity.
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = localRotation ?? System.Numerics.Quaternion.Identity;
        return go;
    }

    /// <summary>
    /// The constructor runs before attachment, so a component that reads its GameObject there gets
    /// an exception.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.AttachComponent(this, c);
        return c;
    }

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component; otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        World.AttachComponent(this, c);
        return c;
    }

    /// <summary>Attaches a component that the caller already configured (used by builders).</summary>
    public T Add<T>(T component) where T : Component
    {
        World.AttachComponent(this, component);
        return component;
    }

    /// <summary>
    /// Returns the first live match in list order. T may also be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// This is the list itself, not a copy: destroyed entries are not filtered out, and changing it
    /// during a foreach makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and climbs to the nearest match, ignoring whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.parent)
            list.AddRange(t.GameObject.GetComponents<T>());
        return list.ToArray();
    }

    /// <summary>The first active object with this name in the world.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
}
