using System.Numerics;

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

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        return false;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
        => Array.Empty<RaycastHit>();

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        return false;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q) => Array.Empty<Collider>();

    internal void IgnoreCollision(Collider a, Collider b, bool ignore) { }

    internal bool GetIgnoreCollision(Collider a, Collider b) => false;
}

public sealed partial class World
{
    public PhysicsWorld PhysicsWorld { get; private set; } = null!;

    void CreatePhysicsWorld() => PhysicsWorld = new PhysicsWorld(this);
}

public abstract partial class Collider
{
    internal void MarkShapeDirty() { }
    void OnEnabledChanged() { }
}

public abstract partial class Joint
{
    void MarkJointDirty() { }
}

public sealed partial class Rigidbody
{
    Vector3 velocity, angularVelocity;

    public Vector3 Velocity { get => velocity; set => velocity = value; }
    public Vector3 AngularVelocity { get => angularVelocity; set => angularVelocity = value; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public bool IsSleeping => false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
    public void Sleep() { }
    public void WakeUp() { }

    void OnMassChanged() { }
    void OnMotionTypeChanged() { }
    void OnGravityChanged() { }
    void EnsureCenterOfMass() { if (!customCenterOfMass) centerOfMass = ComputeShapeCenterOfMass(); }
    void SetCenterOfMassInternal(Vector3 c) => centerOfMass = c;
    Vector3 ComputeShapeCenterOfMass() => Vector3.Zero;
}
