namespace Derby.Engine;

/// <summary>The rigid-body world of one scene, stepped by the host at the fixed step.</summary>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    /// <summary>One fixed step of the simulation.</summary>
    internal void Step(float dt) { }

    /// <summary>Delivers the step's contact, trigger and joint events to components.</summary>
    internal void DispatchEvents() { }

    /// <summary>Moves rendered poses of interpolated bodies between the last two steps (alpha 0..1).</summary>
    internal void Interpolate(float alpha) { }

    /// <summary>Takes over the bodies of an object kept across a scene load.</summary>
    internal void Adopt(GameObject go) { }
}

public sealed partial class World
{
    public PhysicsWorld PhysicsWorld { get; private set; } = null!;

    void CreatePhysicsWorld() => PhysicsWorld = new PhysicsWorld(this);
}
