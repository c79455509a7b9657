namespace Derby.Engine;

public sealed partial class World
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// This world's one instance of a subsystem's state, made on first use: what a subsystem would keep in
    /// statics lives here instead, so two worlds (tests side by side) never share it.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        lock (services)
        {
            if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
            return (T)s;
        }
    }
}
