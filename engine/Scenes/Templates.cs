using System.Numerics;

namespace Derby.Engine;

/// <summary>Builds one template (a car, an explosion, ...) into a fresh root object.</summary>
public delegate void TemplateBuilder(GameObject root);

/// <summary>Templates registered by resource name and created at a position and rotation.</summary>
public sealed class TemplateCatalog
{
    public static TemplateCatalog Default { get; } = new();

    readonly Dictionary<string, TemplateBuilder> builders = new();

    public void Register(string resourceName, TemplateBuilder build)
    {
        lock (builders) builders[resourceName] = build;
    }

    public bool Contains(string resourceName)
    {
        lock (builders) return builders.ContainsKey(resourceName);
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (builders) return builders.Keys.ToArray(); }
    }

    internal TemplateBuilder? Find(string name)
    {
        lock (builders) return builders.TryGetValue(name, out var b) ? b : null;
    }
}

/// <summary>A template that can be kept in a field and created many times (explosions, skid marks).</summary>
public sealed class Prefab
{
    readonly TemplateBuilder build;

    public Prefab(string name, TemplateBuilder build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Resources.Create(Name, build, position, rotation, parent);

    public override string ToString() => Name;
}

/// <summary>Creates templates by resource name.</summary>
public static class Resources
{
    /// <summary>True when a template of that name exists.</summary>
    public static bool Exists(string resourceName) => World.Current.Templates.Contains(resourceName);

    /// <summary>Creates the named template at a position and rotation; null (with a warning) when it does not exist.</summary>
    public static GameObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation)
    {
        var b = World.Current.Templates.Find(resourceName);
        if (b == null)
        {
            Log.Warning($"template '{resourceName}' not found");
            return null;
        }
        return Create(resourceName, b, position, rotation, null);
    }

    /// <summary>The named template as a <see cref="Prefab"/>, or null.</summary>
    public static Prefab? Load(string resourceName)
    {
        var b = World.Current.Templates.Find(resourceName);
        return b == null ? null : new Prefab(resourceName, b);
    }

    internal static GameObject Create(string name, TemplateBuilder build, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var world = World.Current;
        return world.Build(() =>
        {
            var root = new GameObject(name);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
            build(root);
            return root;
        });
    }
}
