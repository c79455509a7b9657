namespace Derby.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal void Attach(GameObject go) => gameObject = go;

    internal bool IsAttached => gameObject != null;

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called when the component is attached, before the object's build has finished (engine-internal use).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called on a copy made by Instantiate after its fields were copied from the source.</summary>
    internal virtual void AfterClone(Component source) { }

    /// <summary>Called when the component or its object goes away (engine-internal use).</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes (engine-internal use).</summary>
    internal virtual void OnActiveChanged(bool active) { }
}
