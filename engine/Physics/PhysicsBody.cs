using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Derby.Engine;

/// <summary>
/// One Jitter body and what it stands for: a rigid body component with the colliders below it, or a
/// single static collider. Jitter's body position is the centre of mass; the transform keeps its origin.
/// </summary>
sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, Rigidbody? rb, Collider? staticCollider)
    {
        World = world;
        Rb = rb;
        Static = staticCollider;
        Body = world.J.CreateRigidBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        if (rb == null) Body.MotionType = MotionType.Static;
    }

    public readonly PhysicsWorld World;
    public readonly JRigidBody Body;
    public readonly Rigidbody? Rb;
    public readonly Collider? Static;
    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public bool Alive = true;
    public bool ShapesDirty = true;

    // Transform.Version right after our last write; anything else means code moved the object
    public int WrittenVersion = int.MinValue;
    public bool ShowingInterpolated;

    // physics pose of the transform origin at the last two steps (for interpolation)
    public Vector3 PrevPos, CurPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;

    // state at the start of the current step, before the solver
    public Vector3 PreCom, PreVel, PreAng;
    public Quaternion PreRot = Quaternion.Identity;

    // centre of mass in the rigid body's local space, and the one the colliders give
    public Vector3 ComLocal, GeomComLocal;

    // velocity changes of continuous forces, handed out over the solver's substeps so they act
    // together with gravity and contacts (a parked car then reads zero velocity, not a step's sawtooth)
    public Vector3 SpreadDv, SpreadDw;
    public bool Spreading;

    // the last pose the solver could use, to come back to when the body leaves the simulation
    public Vector3 GoodCom;
    public Quaternion GoodRot = Quaternion.Identity;
    public bool HasGood;
    // a body that keeps breaking is reset every time but reported once
    public bool WarnedOutOfBounds;
    public Vector3 BuiltScale;

    public Transform Transform => Rb is not null ? Rb.Transform : Static!.Transform; // a destroyed body still has its transform until the next sync
    public bool IsStatic => Rb == null;
    public bool IsDynamic => Rb != null && !Rb.IsKinematic;

    // a sleeping body keeps its last velocities inside Jitter; it is still
    public Vector3 Velocity => IsStatic || !Body.IsActive ? Vector3.Zero : JConv.N(Body.Velocity);
    public Vector3 AngularVelocity => IsStatic || !Body.IsActive ? Vector3.Zero : JConv.N(Body.AngularVelocity);
    public Vector3 Com => JConv.N(Body.Position);
    public Quaternion Rotation => JConv.N(Body.Orientation);

    /// <summary>Transform origin of the current physics pose.</summary>
    public Vector3 OriginFromBody()
    {
        var t = Transform;
        return Com - Vector3.Transform(ComLocal * t.LossyScale, Rotation);
    }

    /// <summary>The pose to build from: our physics pose unless code moved the transform since we wrote it.</summary>
    public void AuthoritativePose(out Vector3 origin, out Quaternion rotation)
    {
        var t = Transform;
        if (Shapes.Count > 0 && t.Version == WrittenVersion && !IsStatic)
        {
            origin = CurPos; rotation = CurRot;
        }
        else
        {
            origin = t.Position; rotation = t.Rotation;
        }
    }

    public void WriteTransform(Vector3 origin, Quaternion rotation)
    {
        var t = Transform;
        World.writingTransforms = true;
        try { t.SetPositionAndRotation(origin, rotation); }
        finally { World.writingTransforms = false; }
        WrittenVersion = t.Version;
        foreach (var c in Colliders) c.writtenVersion = c.Transform.Version;
    }

    /// <summary>Inverse inertia in world axes.</summary>
    public JSymmetricMatrix InverseInertiaWorld()
    {
        var r = JMatrix.CreateFromQuaternion(Body.Orientation);
        var local = Body.InverseInertia.ToMatrix();
        var w = JMatrix.Multiply(JMatrix.Multiply(r, local), JMatrix.Transpose(r));
        return new JSymmetricMatrix(w.M11, w.M12, w.M13, w.M22, w.M23, w.M33);
    }

    public float InverseMass => IsDynamic ? 1f / Body.Mass : 0f;

    /// <summary>Inverse effective mass of the body for an impulse along a direction at a world point.</summary>
    public float InverseEffectiveMass(Vector3 point, Vector3 dir, in JSymmetricMatrix invInertia)
    {
        if (!IsDynamic) return 0f;
        var r = point - Com;
        var rn = JConv.J(Vector3.Cross(r, dir));
        var t = JVector.Transform(rn, invInertia);
        return 1f / Body.Mass + JVector.Dot(rn, t);
    }

    /// <summary>Velocity change at one point per unit impulse along a direction applied at another.</summary>
    public float InverseEffectiveMass(Vector3 velocityPoint, Vector3 applyPoint, Vector3 dir, in JSymmetricMatrix invInertia)
    {
        if (!IsDynamic) return 0f;
        var com = Com;
        var ra = JConv.J(Vector3.Cross(applyPoint - com, dir));
        var rv = JConv.J(Vector3.Cross(velocityPoint - com, dir));
        return 1f / Body.Mass + JVector.Dot(rv, JVector.Transform(ra, invInertia));
    }

    public Vector3 PointVelocity(Vector3 point)
    {
        if (IsStatic) return Vector3.Zero;
        return Velocity + Vector3.Cross(AngularVelocity, point - Com);
    }

    /// <summary>
    /// An impulse at a world point, written straight into the body data: Jitter's own call would also
    /// restart the body's sleep timer, so a parked car on its springs would never sleep.
    /// </summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        if (!IsDynamic || !Body.IsActive) return;
        ref var d = ref Body.Data;
        var com = JConv.N(d.Position);
        var dw = JVector.Transform(JConv.J(Vector3.Cross(point - com, impulse)), InverseInertiaWorld());
        d.Velocity = JVector.Add(d.Velocity, JConv.J(impulse / Body.Mass));
        d.AngularVelocity = JVector.Add(d.AngularVelocity, dw);
    }
}
