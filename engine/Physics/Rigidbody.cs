using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// A simulated body. Colliders on its object and on child objects (down to the next body) make up its
/// shape. Velocities are world metres per second and radians per second.
/// </summary>
public sealed partial class Rigidbody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool isKinematic;
    bool useGravity = true;
    float maxAngularVelocity = 7f;
    Vector3 centerOfMass;
    bool customCenterOfMass;
    RigidbodyInterpolation interpolation;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on {SafeName}: mass {value} is not a positive number; keeping {mass}");
                return;
            }
            if (value == mass) return;
            float old = mass;
            mass = value;
            OnMassChanged(old);
        }
    }

    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; OnMotionTypeChanged(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; OnGravityChanged(); }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set => interpolation = value;
    }

    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { EnsureCenterOfMass(); return centerOfMass; }
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on {SafeName}: ignored a centre of mass that is not finite"); return; }
            if (customCenterOfMass && value == centerOfMass) return;
            customCenterOfMass = true;
            SetCenterOfMassInternal(value);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        SetCenterOfMassInternal(ComputeShapeCenterOfMass());
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    string SafeName => IsAttached ? GameObject.Name : "?";
}
