using System.Numerics;

namespace Derby.Engine;

/// <summary>Base of joints between this object's body and another (or the world when none is given).</summary>
public abstract partial class Joint : Component
{
    Rigidbody? connectedBody;

    /// <summary>The other body; null ties the body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; MarkJointDirty(); }
    }

    /// <summary>Force in newtons above which the joint breaks.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque in newton metres above which the joint breaks.</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Force the joint transmitted in the last step, newtons.</summary>
    public Vector3 CurrentForce { get; internal set; }

    public Vector3 CurrentTorque { get; internal set; }

    public bool Broken => broken;

    [NonSerialized] internal bool broken;
}

/// <summary>Holds two bodies (or a body and the world) rigidly together until it breaks.</summary>
public sealed class FixedJoint : Joint
{
}

/// <summary>
/// Lets the body turn about one axis through its anchor, against another body or the world, optionally
/// only between two angles (degrees from the pose the joint was made in; positive turns about +axis).
/// The joint is made at the first physics step after it is added: set the axis and limits before then.
/// </summary>
public sealed partial class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public bool UseLimits { get; set; }
    public float MinAngle { get; set; }
    public float MaxAngle { get; set; }

    /// <summary>The current angle about the axis in degrees, 0 where the joint was made.</summary>
    public float Angle => CurrentAngle();
}
