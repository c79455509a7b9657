/*
 * Carries a rigidbody's state between the component and the PhysicsBody that the PhysicsWorld
 * simulates. Velocity setters write a cached field and, for a live non-kinematic body, the body
 * too; the cache serves while there is no live body and is handed over in OnBodyCreated and
 * refreshed in OnBodyRemoving. Force and torque calls only queue changes, which BeforeStep turns
 * into motion and clears. Kinematic bodies ignore forces: BeforeStep gives them the velocity that
 * reaches the move target, and AfterStep puts them exactly on it. Changes to motion type or centre
 * of mass go through PW.MarkBody, and code that needs an up-to-date body calls PW.Sync first.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Derby.Engine;

public sealed partial class Rigidbody
{
    [NonSerialized] internal PhysicsBody? body;
    // kept while the body is not in the simulation (inactive object, before the first step)
    [NonSerialized] Vector3 velocity, angularVelocity;
    // velocity changes queued for the next step (forces act over one step, like a physics engine's)
    [NonSerialized] Vector3 pendingDv, pendingDw, pendingAngularImpulse;
    // the same for continuous forces, which act spread over the step
    [NonSerialized] Vector3 forceDv, forceDw, forceAngularImpulse;
    /// <summary>
    /// Separate flags mark a target as set, so the zero position and the identity rotation stay
    /// valid targets. A second call before the step overwrites the first.
    /// </summary>
    [NonSerialized] bool hasMoveTarget, hasMoveRotation;
    [NonSerialized] Vector3 moveTarget;
    [NonSerialized] Quaternion moveRotation = Quaternion.Identity;

    PhysicsWorld PW => GameObject.World.PhysicsWorld;

    /// <summary>
    /// Null both when no body exists and when the one held is no longer alive, so callers need one
    /// test before they fall back to cached values or the transform.
    /// </summary>
    PhysicsBody? Live
    {
        get
        {
            var b = body;
            return b != null && b.Alive ? b : null;
        }
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;
    internal Vector3 RawCenterOfMass => centerOfMass;
    /// <summary>
    /// A centre set by the user wins: the computed one is dropped until ResetCenterOfMass clears
    /// the flag.
    /// </summary>
    internal void CenterOfMassComputed(Vector3 geometric) { if (!customCenterOfMass) centerOfMass = geometric; }

    internal override void OnAttached() => PW.AddRigidbody(this);
    internal override void OnDetached() { if (IsAttached) PW.RemoveRigidbody(this); }
    internal override void OnActiveChanged(bool active) => PW.MarkBody(this);

    public Vector3 Velocity
    {
        // A kinematic body reports the last value assigned here, not the speed that BeforeStep
        // gives it to reach a move target.
        get => Live is { } b && !isKinematic ? b.Velocity : velocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on {SafeName}: ignored a velocity that is not finite"); return; }
            velocity = value;
            // A zero velocity is written without activating the body, so stopping a sleeping body
            // does not wake it.
            if (Live is { } b && !isKinematic) { b.Body.Velocity = JConv.J(value); if (value != Vector3.Zero) b.Body.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } b && !isKinematic ? b.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on {SafeName}: ignored an angular velocity that is not finite"); return; }
            angularVelocity = value;
            if (Live is { } b && !isKinematic) { b.Body.AngularVelocity = JConv.J(value); if (value != Vector3.Zero) b.Body.SetActivationState(true); }
        }
    }

    /// <summary>Physics position of the object's origin (the transform may show an interpolated pose).</summary>
    public Vector3 Position
    {
        // The body's pose counts only while the transform still has the version recorded in
        // WrittenVersion. After any other change to the transform the two differ, and the
        // transform's own value is returned.
        get => Live is { } b && b.Transform.Version == b.WrittenVersion ? b.CurPos : Transform.Position;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on {SafeName}: ignored a position that is not finite"); return; }
            Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get => Live is { } b && b.Transform.Version == b.WrittenVersion ? b.CurRot : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping => Live is { } b && !b.Body.IsActive;

    public void Sleep()
    {
        // Pending world changes are applied before the body is looked up, so the sleep state lands
        // on the current body. Forces already queued stay queued, and BeforeStep wakes a
        // non-kinematic body when it applies them.
        PW.Sync();
        if (Live is { } b) { b.Body.Velocity = JVector.Zero; b.Body.AngularVelocity = JVector.Zero; b.Body.SetActivationState(false); }
    }

    public void WakeUp()
    {
        if (Live is { } b) b.Body.SetActivationState(true);
    }

    /// <summary>
    /// Seconds covered by one fixed step, with 0.02 as the fallback when there is no current world.
    /// </summary>
    static float StepLength => World.HasCurrent ? World.Current.Time.fixedDeltaTime : 0.02f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Warning($"Rigidbody on {SafeName}: ignored a force that is not finite"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            // Force and Acceleration are turned into a velocity change over one step: 10 N on 2 kg
            // with a 0.02 s step adds 0.1 m/s. Mass is divided out here, so changing it later does
            // not rescale what is already queued.
            case ForceMode.Force: forceDv += force * (StepLength / mass); break;
            case ForceMode.Acceleration: forceDv += force * StepLength; break;
            case ForceMode.Impulse: pendingDv += force / mass; break;
            default: pendingDv += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>Torque in world axes (newton metres for Force).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.Warning($"Rigidbody on {SafeName}: ignored a torque that is not finite"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            // Force and Impulse stay angular impulses, because dividing by inertia depends on the
            // body's orientation; BeforeStep does that with the world inverse inertia. The other
            // two modes skip inertia and queue angular velocity directly.
            case ForceMode.Force: forceAngularImpulse += torque * StepLength; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: forceDw += torque * StepLength; break;
            default: pendingDw += torque; break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) { Log.Warning($"Rigidbody on {SafeName}: ignored a force that is not finite"); return; }
        if (isKinematic) return;
        AddForce(force, mode);
        // The lever arm runs from the centre of mass, so a force through that point gives no
        // torque. An arm of (1,0,0) with a force of (0,10,0) gives (0,0,10).
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        // mass-free modes turn the body as an impulse scaled by its mass would
        if (mode == ForceMode.VelocityChange) AddTorque(torque * mass, ForceMode.Impulse);
        else if (mode == ForceMode.Acceleration) AddTorque(torque * mass, ForceMode.Force);
        else AddTorque(torque, mode);
    }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies move there during the next step (pushing what is in the way); others are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Log.Warning($"Rigidbody on {SafeName}: ignored a position that is not finite"); return; }
        if (!isKinematic) { Position = position; return; }
        hasMoveTarget = true;
        moveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic) { Rotation = rotation; return; }
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    void OnMassChanged(float old)
    {
        if (!IsAttached) return;
        // This shortcut holds only while the shapes are current, since inertia is proportional to
        // mass for a fixed shape: going from 2 to 4 doubles it. With dirty shapes or an inverse
        // inertia that cannot be inverted, the body is marked instead.
        if (Live is { } b && !b.ShapesDirty && old > 0f)
        {
            // same shapes, new mass: scale the inertia with it
            var inv = b.Body.InverseInertia;
            if (JSymmetricMatrix.Inverse(inv, out var inertia))
            {
                b.Body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / old), mass, false);
                return;
            }
        }
        PW.MarkBody(this);
    }
    void OnMotionTypeChanged() { if (IsAttached) PW.MarkBody(this); }
    void OnGravityChanged() { if (Live is { } b) b.Body.AffectedByGravity = useGravity; }

    void EnsureCenterOfMass()
    {
        // A custom centre is already final. Otherwise the sync comes first, because the computed
        // value reaches centerOfMass through CenterOfMassComputed.
        if (customCenterOfMass || !IsAttached) return;
        PW.Sync();
    }

    void SetCenterOfMassInternal(Vector3 c)
    {
        centerOfMass = c;
        if (IsAttached) PW.MarkBody(this);
    }

    /// <summary>
    /// Gives zero when detached or when no live body exists after the sync.
    /// </summary>
    Vector3 ComputeShapeCenterOfMass()
    {
        if (!IsAttached) return Vector3.Zero;
        PW.Sync();
        return Live is { } b ? b.GeomComLocal : Vector3.Zero;
    }

    // ----- bridge hooks -----

    internal void OnBodyCreated()
    {
        var b = body!;
        if (!isKinematic)
        {
            b.Body.Velocity = JConv.J(velocity);
            b.Body.AngularVelocity = JConv.J(angularVelocity);
        }
    }

    internal void OnBodyRemoving()
    {
        var b = body;
        // Kinematic velocities come from move targets, so they are not saved; the cached fields
        // keep what the user last assigned.
        if (b == null || !b.Alive || isKinematic) return;
        velocity = b.Velocity;
        angularVelocity = b.AngularVelocity;
    }

    /// <summary>
    /// Must run before each step with that step's length in seconds, as the queues and move targets
    /// take effect only here.
    /// </summary>
    internal void BeforeStep(PhysicsBody b, float dt)
    {
        var body = b.Body;
        if (isKinematic)
        {
            // move to the target over this step so the body pushes what it meets
            if (hasMoveTarget)
            {
                // The target is for the object's origin but the body moves by its centre of mass,
                // so the scaled offset is added, turned by the rotation the body will end with.
                // Covering 0.1 m in a 0.02 s step gives 5 m/s.
                var com = moveTarget + Vector3.Transform(b.ComLocal * Transform.LossyScale, hasMoveRotation ? moveRotation : b.Rotation);
                body.Velocity = JConv.J((com - b.Com) / dt);
            }
            else body.Velocity = JVector.Zero;
            if (hasMoveRotation)
            {
                var dq = Quaternion.Normalize(moveRotation * Quaternion.Inverse(b.Rotation));
                // A quaternion and its negative are the same rotation; a non-negative W picks the
                // shorter way. W = -0.5 would mean 240 degrees, and flipped it means 120 the other
                // way.
                if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                // With almost no rotation the axis cannot be normalised, and any unit axis serves
                // because the angle is close to zero.
                var axis = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s : Vector3.UnitY;
                body.AngularVelocity = JConv.J(axis * (angle / dt));
            }
            else body.AngularVelocity = JVector.Zero;
            if (hasMoveTarget || hasMoveRotation) body.SetActivationState(true);
            // Anything queued before the body became kinematic is dropped, so it cannot kick the
            // body when it turns dynamic again.
            pendingDv = pendingDw = pendingAngularImpulse = Vector3.Zero;
            forceDv = forceDw = forceAngularImpulse = Vector3.Zero;
            return;
        }
        if (forceDv != Vector3.Zero || forceDw != Vector3.Zero || forceAngularImpulse != Vector3.Zero)
        {
            var dw = forceDw;
            if (forceAngularImpulse != Vector3.Zero)
                dw += JConv.N(JVector.Transform(JConv.J(forceAngularImpulse), b.InverseInertiaWorld()));
            body.SetActivationState(true);
            // Continuous changes are handed to the world rather than added to the velocity here,
            // unlike the queued impulses below, which take full effect before the step.
            b.World.Spread(b, forceDv, dw);
            forceDv = forceDw = forceAngularImpulse = Vector3.Zero;
        }
        if (pendingDv != Vector3.Zero || pendingDw != Vector3.Zero || pendingAngularImpulse != Vector3.Zero)
        {
            var v = b.Velocity + pendingDv;
            var w = b.AngularVelocity + pendingDw;
            if (pendingAngularImpulse != Vector3.Zero)
            {
                var inv = b.InverseInertiaWorld();
                w += JConv.N(JVector.Transform(JConv.J(pendingAngularImpulse), inv));
            }
            body.Velocity = JConv.J(v);
            body.AngularVelocity = JConv.J(w);
            body.SetActivationState(true);
            pendingDv = pendingDw = pendingAngularImpulse = Vector3.Zero;
        }
        if (!body.IsActive) return;
        // drag: setting a velocity would keep a resting body awake, so leave slow ones alone
        if (drag > 0f && body.Velocity.LengthSquared() > 1e-6f) body.Velocity = JConv.J(b.Velocity * (1f / (1f + drag * dt)));
        // Dividing by 1 + drag * dt slows the spin without ever reversing it, however large the
        // drag; 0.05 over 0.02 s divides by 1.001. The limit is on the squared length, so it means
        // 0.001 rad/s.
        if (angularDrag > 0f && body.AngularVelocity.LengthSquared() > 1e-6f) body.AngularVelocity = JConv.J(b.AngularVelocity * (1f / (1f + angularDrag * dt)));
    }

    internal void AfterStep(PhysicsBody b)
    {
        if (!isKinematic) return;
        if (hasMoveTarget || hasMoveRotation)
        {
            // land exactly on the target
            var rot = hasMoveRotation ? moveRotation : b.Rotation;
            // Without a move target the origin is read from the body before its orientation and
            // position are overwritten below.
            var origin = hasMoveTarget ? moveTarget : b.OriginFromBody();
            b.Body.Orientation = JConv.J(rot);
            b.Body.Position = JConv.J(origin + Vector3.Transform(b.ComLocal * Transform.LossyScale, rot));
            // The velocities were only a means to cover this step; left in place they would carry
            // the body past the target. Clearing the flags makes each target last a single step.
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
            hasMoveTarget = hasMoveRotation = false;
        }
    }
}
