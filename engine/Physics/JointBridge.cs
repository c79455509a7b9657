using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Derby.Engine;

public abstract partial class Joint
{
    [NonSerialized] internal WeldJoint? jj;
    [NonSerialized] internal PhysicsBody? jb1, jb2;

    PhysicsWorld? PW => IsAttached ? GameObject.World.PhysicsWorld : null;

    internal override void OnAttached() => PW?.AddJoint(this);
    internal override void OnDetached() => PW?.RemoveJoint(this);
    internal override void OnActiveChanged(bool active) => PW?.MarkJoints();

    void MarkJointDirty() => PW?.MarkJoints();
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
                if (otherBody == null || !otherBody.Alive) want = false;
            }
            if (own == null || !own.Alive) want = false;
            if (j.jj != null && (!want || j.jb1 != own || j.jb2 != otherBody)) RemoveJitterJoint(j);
            if (!want || j.jj != null) continue;
            var jw = J;
            var anchor = j.Transform.TransformPoint(j.Anchor);
            try
            {
                j.jj = new WeldJoint(jw, own!.Body, otherBody?.Body ?? jw.NullBody, JConv.J(anchor));
                j.jb1 = own; j.jb2 = otherBody;
                if (otherBody != null) jointedBodies.Add(BodyKey(own, otherBody));
            }
            catch (Exception e)
            {
                Log.Warning($"{j.GetType().Name} on {j.GameObject.Name}: cannot join the bodies ({e.Message})");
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
        float sub = dt / Math.Max(1, jw?.SubstepCount ?? 1);
        foreach (var j in joints.ToArray())
        {
            var w = j.jj;
            if (w == null) continue;
            var f = JConv.N(w.BallSocket.Impulse) / sub;
            var t = JConv.N(w.FixedAngle.Impulse) / sub;
            j.CurrentForce = f;
            j.CurrentTorque = t;
            float fl = f.Length(), tl = t.Length();
            if (fl > j.BreakForce || tl > j.BreakTorque)
            {
                RemoveJitterJoint(j);
                j.broken = true;
                QueueJointBreak(j, fl);
                EngineObject.Destroy(j);
            }
        }
    }
}
