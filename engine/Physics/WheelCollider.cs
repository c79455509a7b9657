using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// A car wheel: a ray-cast suspension with spring and damper, and a tyre whose grip follows the forward
/// and sideways friction curves. It pushes its body, spins under motor and brake torque and the road,
/// and reports the pose for its visible model. The wheel hangs down the object's -Y axis and rolls
/// towards +Z; it belongs to the rigid body above it and never collides as a shape.
/// </summary>
public sealed partial class WheelCollider : Collider
{
    public WheelCollider()
    {
        Radius = 0.5f;
        Mass = 20f;
        SuspensionDistance = 0.3f;
        ForceAppPointDistance = 0f;
        SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
        ForwardFriction = WheelFrictionCurve.DefaultForward;
        SidewaysFriction = WheelFrictionCurve.DefaultSideways;
        WheelDampingRate = 0.25f;
    }

    public Vector3 Center { get; set; }
    public float Radius { get; set; }
    /// <summary>Mass of the wheel, kg: sets how fast it spins up.</summary>
    public float Mass { get; set; }
    /// <summary>Travel of the suspension, metres.</summary>
    public float SuspensionDistance { get; set; }
    /// <summary>How far above the lowest point of the wheel's travel its forces act (lower rolls less).</summary>
    public float ForceAppPointDistance { get; set; }
    public JointSpring SuspensionSpring { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; }
    public WheelFrictionCurve SidewaysFriction { get; set; }
    /// <summary>Rolling resistance of the hub, N m per rad/s.</summary>
    public float WheelDampingRate { get; set; }
    /// <summary>Rolling resistance of the tyre as a fraction of its load (holds a parked car still).</summary>
    public float RollingResistance { get; set; } = 0.015f;
    /// <summary>Newton metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Newton metres, always slowing the spin.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the object's up axis; positive steers right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin in revolutions per minute (positive rolling forward).</summary>
    public float Rpm => angularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = groundHit;
        return grounded;
    }

    /// <summary>World pose of the visible wheel: on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var t = Transform;
        var up = t.Up;
        pos = t.TransformPoint(Center) - up * currentCompressionTravel;
        rot = t.Rotation * Quat.AngleAxis(SteerAngle, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    public override Bounds Bounds
    {
        get
        {
            GetWorldPose(out var p, out _);
            return new Bounds(p, new Vector3(2f * Radius));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldPose(out var c, out _);
        var d = position - c;
        float l = d.Length();
        return l <= Radius ? position : c + d / l * Radius;
    }

    [NonSerialized] internal float angularVelocity;
    [NonSerialized] internal float spinAngle;
    [NonSerialized] internal bool grounded;
    [NonSerialized] internal WheelHit groundHit;
    // distance the wheel centre sits below its rest point at the top of travel
    [NonSerialized] internal float currentCompressionTravel;
}
