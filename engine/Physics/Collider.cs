namespace Derby.Engine;

/// <summary>Base of every collider.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a component learns about a contact that began.</summary>
public sealed partial class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
