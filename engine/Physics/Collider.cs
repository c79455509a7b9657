using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// Base of every collider. A collider belongs to the nearest rigid body on its object or above it;
/// without one it is static scenery.
/// </summary>
public abstract partial class Collider : Component
{
    bool isTrigger;
    bool enabled = true;
    PhysicMaterial? material;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapeDirty(); }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; OnEnabledChanged(); }
    }

    /// <summary>Shared surface settings (null: friction 0.6, no bounce).</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => material;
        set { material = value; MarkShapeDirty(); }
    }

    /// <summary>This collider's own surface settings, created on first access.</summary>
    public PhysicMaterial Material
    {
        get => material ??= new PhysicMaterial(GameObject.Name);
        set { material = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider is part of; null for static colliders.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of this collider nearest to a world position (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    internal Rigidbody? FindBody()
    {
        if (!IsAttached) return null;
        for (var t = Transform; t != null; t = t.parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }
}
