using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// The wheel model. Each step a wheel casts a ray down its suspension, pushes the body with a spring and
/// damper, and then the tyre is solved as a friction constraint between the road, the body and the
/// wheel's own spin: grip up to the friction curve's extremum while it holds, the curve's sliding value
/// once the needed force is more than that. Brakes and motor act on the spin, so the wheel locks, spins
/// up or rolls with the road by itself.
/// </summary>
public sealed partial class WheelCollider
{
    const int Iterations = 6;
    const float MinSlipSpeed = 0.5f;

    [NonSerialized] PhysicsBody? wBody, wGround;
    [NonSerialized] Vector3 wPoint, wFwd, wSide, wNormal;
    [NonSerialized] float wLoad, wCapF, wCapS, wAccF, wAccS, wAccBrake, wInertia, wSoftS;
    [NonSerialized] bool wSolve;
    [NonSerialized] Vector3 wSpringPoint, wSpringImpulse, wForcePoint;

    /// <summary>Tyre forces of the last step along the wheel's forward and sideways directions (N).</summary>
    [NonSerialized] internal float LastForwardForce, LastSidewaysForce;

    float SpinInertia => MathF.Max(0.5f * MathF.Max(Mass, 0.01f) * Radius * Radius, 0.01f);

    internal void OnWheelRemoved()
    {
        grounded = false;
        groundHit = default;
        wSolve = false;
    }

    static float Grip(in WheelFrictionCurve c, float slip)
    {
        // full grip while the tyre holds (the rising branch); the curve decides once it slides
        slip = MathF.Abs(slip);
        if (slip <= c.ExtremumSlip) return MathF.Max(0f, c.ExtremumValue * c.Stiffness);
        return MathF.Max(0f, c.Evaluate(slip));
    }

    /// <summary>Slip the curve's rising branch gives for a grip fraction of the extremum (what a tyre that holds reports).</summary>
    static float HoldingSlip(in WheelFrictionCurve c, float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        return c.ExtremumSlip * (1f - MathF.Sqrt(1f - fraction));
    }

    internal static void StepWheels(PhysicsWorld pw, float dt)
    {
        var list = pw.wheels;
        if (list.Count == 0) return;
        bool anySolve = false;
        foreach (var w in list) anySolve |= w.Prepare(pw, dt);
        foreach (var w in list)
        {
            if (w.wSpringImpulse == Vector3.Zero || w.wBody == null) continue;
            w.wBody.ApplyImpulse(w.wSpringImpulse, w.wSpringPoint);
            if (w.wGround != null && w.wGround.IsDynamic) w.wGround.ApplyImpulse(-w.wSpringImpulse, w.wSpringPoint);
        }
        if (anySolve)
        {
            // alternate the order so no wheel is favoured (a car dropped level stays level)
            for (int it = 0; it < Iterations; it++)
            {
                bool forward = (it & 1) == 0;
                for (int k = 0; k < list.Count; k++)
                {
                    var w = list[forward ? k : list.Count - 1 - k];
                    if (w.wSolve) w.SolveIteration();
                }
            }
        }
        foreach (var w in list) w.Finish(dt);
    }

    bool Prepare(PhysicsWorld pw, float dt)
    {
        wSolve = false;
        wSpringImpulse = Vector3.Zero;
        wAccF = wAccS = wAccBrake = 0f;
        wInertia = SpinInertia;
        var rb = AttachedRigidbody;
        var body = rb?.body;
        if (body != null && (!body.Alive || body.World != pw)) body = null;
        wBody = body;
        bool simulate = body != null && body.IsDynamic;
        if (simulate && !body!.Body.IsActive)
        {
            if (MotorTorque == 0f)
            {
                // asleep: the car stays put; only a brake still stops a wheel's own spin
                wBody = null;
                float brake = MathF.Max(0f, BrakeTorque) * dt / wInertia;
                angularVelocity = MathF.Abs(angularVelocity) <= brake ? 0f : angularVelocity - MathF.Sign(angularVelocity) * brake;
                return false;
            }
            body.Body.SetActivationState(true);
        }

        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(Center);
        float travel = MathF.Max(0f, SuspensionDistance);
        float reach = travel + MathF.Max(Radius, 0.01f);
        int mask = MaskFor(pw.World.PhysicsSettings, GameObject.Layer);
        if (!pw.RaycastInternal(top, -up, out var hit, reach, mask, QueryTriggerInteraction.Ignore, body))
        {
            grounded = false;
            groundHit = default;
            currentCompressionTravel = travel;
            return false;
        }
        grounded = true;
        wGround = hit.Collider.owner is { Alive: true } g ? g : null;
        var rayPoint = top - up * hit.Distance;
        float x = travel - (hit.Distance - Radius); // compression from full extension
        float xc = Math.Clamp(x, 0f, travel);
        currentCompressionTravel = travel - xc;

        var n = hit.Normal;
        var steer = t.Rotation * Quat.AngleAxis(SteerAngle, Vector3.UnitY);
        var fwd0 = Vector3.Transform(Vector3.UnitZ, steer);
        var fwd = fwd0 - n * Vector3.Dot(fwd0, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        wPoint = rayPoint; wFwd = fwd; wSide = side; wNormal = n;
        wForcePoint = rayPoint + up * ForceAppPointDistance;

        var vRel = RelativeVelocity(rayPoint);
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);

        float load = 0f;
        if (simulate)
        {
            var spring = SuspensionSpring;
            float compRate = -Vector3.Dot(vRel, up);
            float f = spring.Spring * (xc - Math.Clamp(spring.TargetPosition, 0f, 1f) * travel) + spring.Damper * compRate;
            // bump stop when the travel is used up
            if (x > travel) f += spring.Spring * 10f * (x - travel) + spring.Damper * MathF.Max(0f, compRate);
            load = MathF.Max(0f, f);
            if (!float.IsFinite(load)) load = 0f;
            // applied once every wheel has read the same body state
            wSpringPoint = wForcePoint;
            wSpringImpulse = up * (load * dt);
        }
        else
        {
            // a kinematic or missing body: the wheel only rolls along for the picture
            angularVelocity = vLong / MathF.Max(Radius, 0.01f);
        }
        wLoad = load;

        // slip of the state before this step's torques decides how much the tyre can hold
        float rim = angularVelocity * Radius;
        float fSlip = (rim - vLong) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(rim)), MinSlipSpeed);
        float sSlip = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        wCapF = Grip(ForwardFriction, fSlip) * load * dt;
        wCapS = Grip(SidewaysFriction, sSlip) * load * dt;
        // sideways the tyre is a stiff spring in slip angle (its cornering stiffness, the curve's slope at
        // the start), solved implicitly; near standstill it simply holds
        var sf = SidewaysFriction;
        float cornering = 2f * MathF.Max(0f, sf.ExtremumValue * sf.Stiffness) * load / MathF.Max(sf.ExtremumSlip, 0.01f);
        float speed = MathF.Abs(vLong);
        float blend = Math.Clamp((speed - 1f) * 0.5f, 0f, 1f);
        wSoftS = cornering > 0f && blend > 0f ? blend * MathF.Max(speed, 0.1f) / (cornering * dt) : 0f;

        groundHit = new WheelHit
        {
            Point = rayPoint, Normal = n, ForwardDir = fwd, SidewaysDir = side, Force = load, Collider = hit.Collider,
        };
        if (!simulate) return false;

        // motor and hub drag on the spin
        angularVelocity += MotorTorque * dt / wInertia;
        angularVelocity /= 1f + MathF.Max(0f, WheelDampingRate) * dt / wInertia;
        wSolve = load > 0f || BrakeTorque > 0f;
        return wSolve;
    }

    Vector3 RelativeVelocity(Vector3 p)
    {
        var v = wBody != null ? wBody.PointVelocity(p) : Vector3.Zero;
        if (wGround != null && !wGround.IsStatic) v -= wGround.PointVelocity(p);
        return v;
    }

    void SolveIteration()
    {
        var body = wBody!;
        float r = MathF.Max(Radius, 0.01f);
        // brake: holds the spin against the hub up to the brake torque
        float dt = Time.FixedDeltaTime;
        float brakeMax = (MathF.Max(0f, BrakeTorque) + MathF.Max(0f, RollingResistance) * wLoad * r) * dt;
        if (brakeMax > 0f)
        {
            float want = -angularVelocity * wInertia;
            float acc = Math.Clamp(wAccBrake + want, -brakeMax, brakeMax);
            angularVelocity += (acc - wAccBrake) / wInertia;
            wAccBrake = acc;
        }
        if (wLoad <= 0f) return;

        var inv = body.InverseInertiaWorld();
        var p = wPoint;
        // the tyre's forces act at the force application point, like the spring's (less body roll when raised)
        var a = wForcePoint;
        var vRel = RelativeVelocity(p);
        float kf = MathF.Max(body.InverseEffectiveMass(p, a, wFwd, inv), 1e-6f) + r * r / wInertia;
        float ks = MathF.Max(body.InverseEffectiveMass(p, a, wSide, inv), 1e-6f);
        if (wGround != null && wGround.IsDynamic)
        {
            var ginv = wGround.InverseInertiaWorld();
            kf += wGround.InverseEffectiveMass(p, wFwd, ginv);
            ks += wGround.InverseEffectiveMass(p, wSide, ginv);
        }
        float slipVel = Vector3.Dot(vRel, wFwd) - angularVelocity * r;
        float jf = wAccF - slipVel / kf;
        float js = wAccS - (Vector3.Dot(vRel, wSide) + wSoftS * wAccS) / (ks + wSoftS);
        // the tyre holds what lies inside its friction ellipse
        float ef = wCapF > 0f ? jf / wCapF : (jf != 0f ? float.PositiveInfinity : 0f);
        float es = wCapS > 0f ? js / wCapS : (js != 0f ? float.PositiveInfinity : 0f);
        float e = ef * ef + es * es;
        if (e > 1f)
        {
            if (float.IsPositiveInfinity(e))
            {
                if (wCapF <= 0f) jf = 0f;
                if (wCapS <= 0f) js = 0f;
                ef = wCapF > 0f ? jf / wCapF : 0f; es = wCapS > 0f ? js / wCapS : 0f;
                e = ef * ef + es * es;
            }
            if (e > 1f) { float k = 1f / MathF.Sqrt(e); jf *= k; js *= k; }
        }
        float df = jf - wAccF, ds = js - wAccS;
        wAccF = jf; wAccS = js;
        var impulse = wFwd * df + wSide * ds;
        body.ApplyImpulse(impulse, a);
        if (wGround != null && wGround.IsDynamic) wGround.ApplyImpulse(-impulse, p);
        angularVelocity -= df * r / wInertia;
    }

    void Finish(float dt)
    {
        if (!wSolve && wBody != null && !grounded)
        {
            // in the air: motor, hub drag and brake act on the spin alone
            float I = SpinInertia;
            angularVelocity += MotorTorque * dt / I;
            angularVelocity /= 1f + MathF.Max(0f, WheelDampingRate) * dt / I;
            float brake = MathF.Max(0f, BrakeTorque) * dt / I;
            angularVelocity = MathF.Abs(angularVelocity) <= brake ? 0f : angularVelocity - MathF.Sign(angularVelocity) * brake;
        }
        if (!float.IsFinite(angularVelocity)) angularVelocity = 0f;
        spinAngle = (spinAngle + angularVelocity * dt) % (2f * MathF.PI);
        if (!grounded) return;

        // slips after the solve; a tyre that holds reports the slip its grip needs
        float r = MathF.Max(Radius, 0.01f);
        var vRel = wBody != null ? RelativeVelocity(wPoint) : Vector3.Zero;
        float vLong = Vector3.Dot(vRel, wFwd), vLat = Vector3.Dot(vRel, wSide);
        float rim = angularVelocity * r;
        float fSlip = (vLong - rim) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(rim)), MinSlipSpeed);
        float sSlip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), MinSlipSpeed));
        float loadDt = wLoad * dt;
        var ff = ForwardFriction; var sf = SidewaysFriction;
        if (loadDt > 0f)
        {
            float peakF = ff.ExtremumValue * ff.Stiffness * loadDt, peakS = sf.ExtremumValue * sf.Stiffness * loadDt;
            if (MathF.Abs(fSlip) < ff.ExtremumSlip && peakF > 0f)
                fSlip = -MathF.Sign(wAccF) * HoldingSlip(ff, MathF.Abs(wAccF) / peakF);
            if (MathF.Abs(sSlip) < sf.ExtremumSlip && peakS > 0f)
                sSlip = -MathF.Sign(wAccS) * HoldingSlip(sf, MathF.Abs(wAccS) / peakS);
        }
        LastForwardForce = wAccF / dt;
        LastSidewaysForce = wAccS / dt;
        var h = groundHit;
        h.ForwardSlip = fSlip;
        h.SidewaysSlip = sSlip;
        groundHit = h;
    }

    static int MaskFor(PhysicsSettings settings, int layer)
    {
        int m = 0;
        for (int l = 0; l < 32; l++) if (settings.LayersCollide(layer, l)) m |= 1 << l;
        return m;
    }
}
