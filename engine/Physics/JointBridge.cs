/*
 * Turns joint components into Jitter constraints and keeps the two in step. Attaching, toggling or
 * re-targeting a joint is only passed on to the physics world; SyncJoints later compares what each
 * joint wants with what exists, and removes or builds its Jitter joint. CheckJoints turns the
 * solver's impulses into force and torque and breaks joints that exceed their limits. While jj is
 * set, jb1 and jb2 name the bodies it was built between.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Derby.Engine;

public abstract partial class Joint
{
    [NonSerialized] internal Jitter2.Dynamics.Constraints.Joint? jj;
    [NonSerialized] internal PhysicsBody? jb1, jb2;

    PhysicsWorld? PW => IsAttached ? GameObject.World.PhysicsWorld : null;

    internal override void OnAttached() => PW?.AddJoint(this);
    internal override void OnDetached() => PW?.RemoveJoint(this);
    internal override void OnActiveChanged(bool active) => PW?.MarkJoints();

    /// <summary>
    /// Called when ConnectedBody changes. A detached joint has no world to tell, so the new body is
    /// simply read when the joint is next built.
    /// </summary>
    void MarkJointDirty() => PW?.MarkJoints();
}

public sealed partial class HingeJoint
{
    // Jitter measures the hinge angle the other way round from the engine's turn about the axis
    const float AngleSign = -1f;

    /// <summary>
    /// Reads 0 while no Jitter hinge exists. The sign turns Jitter's angle back into the engine's,
    /// so -30 there reads as 30 here.
    /// </summary>
    internal float CurrentAngle() => jj is Jitter2.Dynamics.Constraints.HingeJoint h ? AngleSign * h.HingeAngle.Angle.Degree : 0f;

    internal Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World jw, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 anchor)
    {
        // An axis of length 1e-6 or less cannot be normalized reliably, so it falls back to world
        // up, whatever the object's rotation.
        var a = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Axis)) : Vector3.UnitY;
        float lo = Math.Min(MinAngle, MaxAngle), hi = Math.Max(MinAngle, MaxAngle);
        // Negating a range also swaps its ends: limits of -30 to 90 reach Jitter as -90 to 30.
        var limit = UseLimits ? AngularLimit.FromDegree(AngleSign < 0 ? -hi : lo, AngleSign < 0 ? -lo : hi) : AngularLimit.Full;
        var h = new Jitter2.Dynamics.Constraints.HingeJoint(jw, own, other, JConv.J(anchor), JConv.J(a), limit, JointDrive.None);
        // Jitter's default softness is one compliance for every body: against a heavy body's inertia it turns the
        // hinge to rubber, so it shrinks with the lighter body's mass
        float mass = other == jw.NullBody || other.MotionType != Jitter2.Dynamics.MotionType.Dynamic ? own.Mass : Math.Min(own.Mass, other.Mass);
        // With a lighter body of 1000 kg this is a thousandth of the default; the floor of 1 stops
        // bodies under 1 kg from getting more than the default.
        float soft = Constraint.DefaultAngularSoftness / Math.Max(1f, mass);
        h.HingeAngle.Softness = soft;
        h.HingeAngle.LimitSoftness = Math.Min(h.HingeAngle.LimitSoftness, soft);
        // a body resting on a limit (a lowered arm) sinks into it by the error its bias leaves; correct it firmly
        h.HingeAngle.LimitBias = 0.5f;
        h.BallSocket.Softness = Constraint.DefaultLinearSoftness / Math.Max(1f, mass);
        return h;
    }
}

public sealed partial class PhysicsWorld
{
    void SyncJoints()
    {
        foreach (var j in joints.ToArray())
        {
            if (j.destroyed || !j.IsAttached) { RemoveJoint(j); continue; }
            bool want = !j.broken && j.GameObject.ActiveInHierarchy;
            var own = j.GetComponent<Rigidbody>()?.body;
            var other = j.ConnectedBody;
            PhysicsBody? otherBody = null;
            if (other is not null)
            {
                if (other.destroyed) want = false;
                else otherBody = other.body;
                // A connected body that is not built yet holds the joint back. Without this, the
                // null would pass for "no other body" and tie the joint to the world.
                if (otherBody == null || !otherBody.Alive) want = false;
            }
            if (own == null || !own.Alive) want = false;
            // Only a change of bodies forces a rebuild. Anchor, axis and limits are not compared,
            // so a joint already built keeps the values it was made with.
            if (j.jj != null && (!want || j.jb1 != own || j.jb2 != otherBody)) RemoveJitterJoint(j);
            if (!want || j.jj != null) continue;
            var jw = J;
            var anchor = j.Transform.TransformPoint(j.Anchor);
            try
            {
                var otherJ = otherBody?.Body ?? jw.NullBody;
                j.jj = j is HingeJoint hinge ? hinge.Create(jw, own!.Body, otherJ, anchor) : new WeldJoint(jw, own!.Body, otherJ, JConv.J(anchor));
                j.jb1 = own; j.jb2 = otherBody;
                if (otherBody != null) jointedBodies.Add(BodyKey(own, otherBody));
            }
            catch (Exception e)
            {
                Log.Warning($"{j.GetType().Name} on {j.GameObject.Name}: cannot join the bodies ({e.Message})");
                // With jj left null, a later sync tries again.
                j.jj = null;
            }
        }
    }

    void RemoveJitterJoint(Joint j)
    {
        if (j.jj != null)
        {
            try { if (jw != null && !jw.IsDisposed) j.jj.Remove(); }
            catch (Exception) { /* already gone with its body */ }
            if (j.jb1 != null && j.jb2 != null) jointedBodies.Remove(BodyKey(j.jb1, j.jb2));
        }
        j.jj = null; j.jb1 = j.jb2 = null;
    }

    void CheckJoints(float dt)
    {
        if (joints.Count == 0) return;
        // Force is impulse over the substep's length: a 0.02 s step in 4 substeps gives 0.005 s,
        // so an impulse of 10 N·s reads as 2000 N.
        float sub = dt / Math.Max(1, jw?.SubstepCount ?? 1);
        foreach (var j in joints.ToArray())
        {
            Vector3 f, t;
            switch (j.jj)
            {
                case WeldJoint w:
                    f = JConv.N(w.BallSocket.Impulse) / sub;
                    t = JConv.N(w.FixedAngle.Impulse) / sub;
                    break;
                case Jitter2.Dynamics.Constraints.HingeJoint h:
                    f = JConv.N(h.BallSocket.Impulse) / sub;
                    t = JConv.N(h.HingeAngle.Impulse) / sub;
                    break;
                default: continue;
            }
            j.CurrentForce = f;
            j.CurrentTorque = t;
            float fl = f.Length(), tl = t.Length();
            if (fl > j.BreakForce || tl > j.BreakTorque)
            {
                // The pair's entry is cleared while jb1 and jb2 are still known, and the broken
                // flag keeps SyncJoints from building the joint again.
                RemoveJitterJoint(j);
                j.broken = true;
                QueueJointBreak(j, fl);
                EngineObject.Destroy(j);
            }
        }
    }
}
