using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Holds a prop's body on a hinge to the world: it may only turn about <see cref="axis"/> through
/// <see cref="pivot"/>, optionally between two angles. Every physics step the body's momentum about the
/// axis is kept (so pushes, torques and gravity still swing it) and the rest of its motion is taken away;
/// drift off the hinge is pulled back by velocity, never by teleporting, so the body stays smooth.
/// </summary>
public class PropHinge : Behaviour
{
    /// <summary>A point of the hinge axis, world space.</summary>
    public Vector3 pivot;
    /// <summary>The hinge axis, world space.</summary>
    public Vector3 axis = Vector3.UnitY;
    public bool useLimits;
    /// <summary>Limits in degrees from the pose at start, about <see cref="axis"/>.</summary>
    public float minAngle;
    public float maxAngle;
    /// <summary>Share of the speed kept, reversed, when the body reaches a limit.</summary>
    public float bounce;
    /// <summary>Moment of inertia about the axis through the centre of mass (kg m²); 0 estimates it from the box colliders.</summary>
    public float inertia;

    // share of the drift off the hinge corrected per step
    const float Correction = 0.5f;

    Rigidbody? body;
    // the drift corrections added last step: not part of the body's motion, so taken out before it is read
    Vector3 pullW, pullV;
    Quaternion rest = Quaternion.Identity;
    Vector3 restArm;
    bool ready;

    /// <summary>The angle about the axis from the pose at start, degrees in (−180, 180].</summary>
    public float Angle { get; private set; }

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Warning($"PropHinge on {Name}: no rigid body to hold");
            return;
        }
        if (axis.LengthSquared() < 1e-8f)
        {
            Log.Warning($"PropHinge on {Name}: the hinge has no axis");
            return;
        }
        axis = Vector3.Normalize(axis);
        rest = body.Rotation;
        restArm = body.WorldCenterOfMass - pivot;
        if (!(inertia > 0f)) inertia = EstimateInertia(body, axis);
        ready = true;
    }

    public override void FixedUpdate()
    {
        if (!ready || body == null || body.IsKinematic) return;
        var a = axis;
        var rot = body.Rotation;
        var com = body.WorldCenterOfMass;
        float angle = TwistAngle(rot * Quaternion.Inverse(rest), a);
        Angle = angle * Mathf.Rad2Deg;

        // momentum about the axis, taken about the pivot: what contacts, torques and gravity gave the body
        var r = com - pivot;
        var rPerp = r - a * Vector3.Dot(a, r);
        float m = body.Mass;
        float momentum = inertia * Vector3.Dot(a, body.AngularVelocity - pullW) + m * Vector3.Dot(a, Vector3.Cross(r, body.Velocity - pullV));
        float spin = momentum / (inertia + m * rPerp.LengthSquared());
        // the body's own speed limit, kept about the hinge too
        if (body.MaxAngularVelocity > 0f) spin = Math.Clamp(spin, -body.MaxAngularVelocity, body.MaxAngularVelocity);

        float held = angle;
        if (useLimits)
        {
            float lo = minAngle * Mathf.Deg2Rad, hi = maxAngle * Mathf.Deg2Rad;
            if (angle <= lo) { held = lo; if (spin < 0f) spin = -spin * bounce; }
            else if (angle >= hi) { held = hi; if (spin > 0f) spin = -spin * bounce; }
        }

        var turn = Quaternion.CreateFromAxisAngle(a, held);
        var wantRot = turn * rest;
        var wantCom = pivot + Vector3.Transform(restArm, turn);
        var err = wantRot * Quaternion.Inverse(rot);
        if (err.W < 0f) err = new Quaternion(-err.X, -err.Y, -err.Z, -err.W);
        var rotErr = new Vector3(err.X, err.Y, err.Z) * 2f;

        float k = Correction / Math.Max(1e-4f, Time.FixedDeltaTime);
        var w = a * spin;
        pullW = rotErr * k;
        pullV = (wantCom - com) * k;
        body.AngularVelocity = w + pullW;
        body.Velocity = Vector3.Cross(w, r) + pullV;
    }

    /// <summary>The angle in radians of the part of a rotation about an axis (swing-twist split).</summary>
    public static float TwistAngle(Quaternion q, Vector3 axis)
    {
        float p = q.X * axis.X + q.Y * axis.Y + q.Z * axis.Z;
        float angle = 2f * MathF.Atan2(p, q.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        else if (angle <= -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    /// <summary>A solid box's inertia about an axis through its middle, from the body's solid box colliders.</summary>
    static float EstimateInertia(Rigidbody body, Vector3 worldAxis)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var t = body.Transform;
        foreach (var box in body.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var bt = box.Transform;
            var h = box.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var local = t.InverseTransformPoint(bt.TransformPoint(corner));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        var s = max.X >= min.X ? max - min : Vector3.One;
        var la = Vector3.Normalize(t.InverseTransformDirection(worldAxis));
        float m = body.Mass / 12f;
        float ix = m * (s.Y * s.Y + s.Z * s.Z), iy = m * (s.X * s.X + s.Z * s.Z), iz = m * (s.X * s.X + s.Y * s.Y);
        return Math.Max(1e-3f, la.X * la.X * ix + la.Y * la.Y * iy + la.Z * la.Z * iz);
    }
}
