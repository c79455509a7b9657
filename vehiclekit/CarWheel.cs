using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>
/// One wheel of a car: its wheel collider and the visible model that follows it. The wheel remembers
/// where its model sat so a repair can put a thrown wheel back.
/// </summary>
public sealed class CarWheel
{
    internal CarWheel(WheelCollider collider, Transform? model, bool front, bool left)
    {
        Collider = collider;
        Model = model!;
        IsFront = front;
        IsLeft = left;
        Remember();
    }

    public WheelCollider Collider { get; }
    /// <summary>The visible wheel (null for a wheel built without a model).</summary>
    public Transform Model { get; }
    /// <summary>Front wheels steer; rear wheels take the handbrake.</summary>
    public bool IsFront { get; }
    /// <summary>Left side of the car (negative local x).</summary>
    public bool IsLeft { get; }

    /// <summary>The wheel collider's object is active: the wheel carries the car.</summary>
    public bool IsOn => Collider.IsAlive && Collider.GameObject.ActiveInHierarchy;

    /// <summary>The model hangs where it was built (it was not thrown off).</summary>
    public bool ModelAttached => Model is null || (Model.IsAlive && ReferenceEquals(Model.Parent, modelParent));

    internal Transform? modelParent;
    internal Vector3 modelLocalPosition;
    internal Quaternion modelLocalRotation = Quaternion.Identity;
    internal Vector3 modelLocalScale = Vector3.One;
    internal Component[] modelComponents = Array.Empty<Component>();
    internal WheelFrictionCurve baseForward;
    internal WheelFrictionCurve baseSideways;
    internal SkidTrail? skid;
    internal float slip;

    /// <summary>Takes the current set-up as the one a repair goes back to.</summary>
    internal void Remember()
    {
        baseForward = Collider.ForwardFriction;
        baseSideways = Collider.SidewaysFriction;
        if (Model is null || !Model.IsAlive) return;
        modelParent = Model.Parent;
        modelLocalPosition = Model.LocalPosition;
        modelLocalRotation = Model.LocalRotation;
        modelLocalScale = Model.LocalScale;
        modelComponents = Model.GameObject.Components.ToArray();
    }
}
