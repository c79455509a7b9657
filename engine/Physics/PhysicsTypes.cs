using System.Numerics;

namespace Derby.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public enum RigidbodyInterpolation { None, Interpolate }

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A half-line from an origin along a direction (kept normalised).</summary>
public struct Ray
{
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = Normalise(direction);
    }

    public Vector3 Origin;

    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = Normalise(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    static Vector3 Normalise(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitZ;
    }

    public override readonly string ToString() => $"Ray({Origin}, {direction})";
}

/// <summary>The first thing a ray cast met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider into this one.</summary>
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation;
}

/// <summary>Spring of a suspension or joint drive.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Rest point along the suspension travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>
/// A tyre's grip as a function of slip: rising to the extremum, falling to the asymptote, flat beyond.
/// Values are friction coefficients scaled by <see cref="Stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip at a slip of this size (sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 0f) v = slip <= 0f ? 0f : AsymptoteSlip <= 0f ? ExtremumValue : slip >= AsymptoteSlip ? AsymptoteValue : ExtremumValue;
        else if (slip <= ExtremumSlip)
        {
            // smooth start, like a tyre whose grip builds up with slip
            float t = slip / ExtremumSlip;
            v = ExtremumValue * t * (2f - t);
        }
        else if (slip < AsymptoteSlip)
        {
            float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force along the normal, newtons.</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider Collider;
}

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "material") => Name = name;

    public string Name { get; set; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;
}

/// <summary>What a component learns about a contact between two colliders.</summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = Array.Empty<ContactPoint>();

    internal Collision() { }

    /// <summary>A contact record made by hand (tests, scripted impacts).</summary>
    public Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[]? contacts, Rigidbody? rigidbody = null)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        this.contacts = contacts ?? Array.Empty<ContactPoint>();
        Rigidbody = rigidbody;
    }

    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>Other body's velocity minus this body's at the contact, taken before the solver ran.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this body in the step, N s.</summary>
    public Vector3 Impulse { get; internal set; }
    public ContactPoint[] Contacts => contacts;
    public int ContactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, contacts.Length);
        Array.Copy(contacts, buffer, n);
        return n;
    }
}
