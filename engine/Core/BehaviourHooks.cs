using System.Collections.Concurrent;
using System.Reflection;

namespace Derby.Engine;

/// <summary>The hooks of <see cref="Behaviour"/> a component type overrides; the engine calls only those.</summary>
[Flags]
public enum BehaviourHooks
{
    None = 0,
    FixedUpdate = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    OnGUI = 1 << 3,
    OnCollisionEnter = 1 << 4,
    OnCollisionStay = 1 << 5,
    OnCollisionExit = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnTriggerStay = 1 << 8,
    OnTriggerExit = 1 << 9,
    OnJointBreak = 1 << 10,
    OnPreRender = 1 << 11,
    OnPostRender = 1 << 12,
    OnRenderImage = 1 << 13,
    All = ~0,
}

/// <summary>
/// Works out once per component type which hooks it overrides, so the frame loop, the physics events and
/// the renderer skip the empty base hooks without a call, a look-up by name or a lock.
/// </summary>
public static class BehaviourHookMask
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    // every hook with its flag, found on Behaviour itself
    static readonly (MethodInfo hook, BehaviourHooks flag)[] hooks = Enum.GetValues<BehaviourHooks>()
        .Where(f => f is not (BehaviourHooks.None or BehaviourHooks.All))
        .Select(f => (typeof(Behaviour).GetMethod(f.ToString(), BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"Behaviour has no hook {f}"), f))
        .ToArray();

    /// <summary>The hooks <paramref name="type"/> (a behaviour type) or one of its base types overrides.</summary>
    public static BehaviourHooks Of(Type type) => cache.GetOrAdd(type, Compute);

    /// <summary>Whether the behaviour's type overrides any of <paramref name="hook"/>.</summary>
    public static bool Has(this Behaviour behaviour, BehaviourHooks hook) => (behaviour.hooks & hook) != 0;

    static BehaviourHooks Compute(Type type)
    {
        var mask = BehaviourHooks.None;
        foreach (var (hook, flag) in hooks)
            if (Overrides(type, hook)) mask |= flag;
        return mask;
    }

    /// <summary>
    /// Whether a virtual call of the hook lands outside Behaviour: some type from <paramref name="type"/>
    /// up declares an override of it. A method that hides the hook with <c>new</c> is not one.
    /// </summary>
    static bool Overrides(Type type, MethodInfo hook)
    {
        var args = hook.GetParameters().Select(p => p.ParameterType).ToArray();
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(hook.Name, declared, null, args, null);
            if (m == null) continue;
            var root = m.GetBaseDefinition();
            if (root.DeclaringType == typeof(Behaviour) && root.MetadataToken == hook.MetadataToken) return true;
        }
        return false;
    }
}
