using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Derby.Engine;

/// <summary>
/// Compiles named methods of a type now, once per process and type, so their first call during play (the
/// first crash of a match) does not stall a frame in the compiler. Methods marked
/// <see cref="MethodImplOptions.AggressiveOptimization"/> are compiled fully optimised; others at the first tier.
/// </summary>
public static class CompileAhead
{
    static readonly ConcurrentDictionary<Type, bool> done = new();

    public static void Methods(Type type, params string[] names)
    {
        if (!done.TryAdd(type, true)) return;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (Array.IndexOf(names, m.Name) < 0 || m.ContainsGenericParameters || m.IsAbstract) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) { Log.Warning($"compiling {type.Name}.{m.Name} ahead failed: {e.Message}"); }
        }
    }
}
