using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Derby.Engine;

/// <summary>
/// Copies a live object with its children and components. Fields that point into the copied tree are
/// pointed at the copies, everything else is shared, as an editor's instantiate does. Lists and arrays
/// are copied (their objects remapped), sets and dictionaries copied; a private reference field whose
/// fresh copy already holds an object (a cache made by its initializer) keeps that fresh object, and
/// [NonSerialized] fields are never copied.
/// </summary>
static class Cloner
{
    public static T Clone<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        var world = World.Current;
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only objects and components can be copied"),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = world.Build(() =>
        {
            var root = CopyTree(srcRoot, parent ?? srcRoot.Transform.parent, map, world);
            if (position.HasValue || rotation.HasValue)
                root.Transform.SetPositionAndRotation(position ?? srcRoot.Transform.Position, rotation ?? srcRoot.Transform.Rotation);
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);
            return root;
        });
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, World world)
    {
        var dst = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.activeSelf = src.activeSelf;
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = nc;
            // attach after fields are copied so creation hooks see them
        }
        foreach (var child in src.Transform.children.ToArray())
            CopyTree(child.GameObject, dst.Transform, map, world);
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = src.GetType(); t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue; // run-time state is never copied
                if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
                var value = f.GetValue(src);
                // private run-time state (caches, sets, buffers) is not a setting: the copy keeps its own fresh one
                if (!f.IsPublic && value is not (null or EngineObject or string or Delegate) && !f.FieldType.IsValueType && f.GetValue(dst) != null) continue;
                f.SetValue(dst, Remap(value, map));
            }
        }
        if (src is Behaviour sb && dst is Behaviour db) db.Enabled = sb.Enabled;
        var go = (GameObject)map[src.GameObject];
        go.World.AttachComponent(go, dst);
        dst.AfterClone(src);
    }

    // a set or dictionary setting gets its own copy (same comparer), so one instance's changes stay its own
    static object? CopyOfSet(object value)
    {
        var t = value.GetType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(HashSet<>) && def != typeof(Dictionary<,>)) return null;
        var comparer = t.GetProperty("Comparer")!.GetValue(value);
        return Activator.CreateInstance(t, value, comparer);
    }

    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr when arr.GetType().GetElementType() is { } et && (typeof(EngineObject).IsAssignableFrom(et) || et == typeof(object)):
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
                return na;
            case Array arr2: return arr2.Clone();
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list) nl.Add(Remap(item, map));
                return nl;
            case not null when CopyOfSet(value) is { } set: return set;
            default: return value;
        }
    }
}
