using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Keeps the match camera clear, whichever driver moved it this frame (the kit's views, the fixed rig, the
/// death orbit): a sphere swept from the followed car to the camera pulls it in front of walls, props and
/// other cars (the free rides' chase camera too); it never ends below the ground nor inside the followed car (the driver's own view excepted).
/// Add it after the camera drivers, so it runs after them.
/// </summary>
public class CameraClearance : Behaviour
{
    /// <summary>Radius of the swept sphere: the near clip plane's corners stay clear too.</summary>
    public float radius = 0.35f;
    /// <summary>Height above the car's origin the sweep starts from.</summary>
    public float pivotHeight = 0.9f;
    /// <summary>Least height above the ground below the camera.</summary>
    public float groundClearance = 0.35f;
    /// <summary>Layers that block the view: everything that cars can hit.</summary>
    public int layers = ~(1 << 2);

    [NonSerialized] VehicleCamera? vcam;
    [NonSerialized] CarCameras? rig;
    [NonSerialized] followTargetCar? follow;

    public override void Awake()
    {
        vcam = GetComponent<VehicleCamera>();
        rig = GetComponent<CarCameras>();
        follow = GetComponent<followTargetCar>();
    }

    /// <summary>The car the active driver follows.</summary>
    Transform? Followed()
    {
        if (rig != null && rig.Enabled && rig.target != null) return rig.target;
        if (vcam != null && vcam.Enabled) return vcam.PlayerCar;
        if (follow != null && follow.Enabled) return follow.target;
        return null;
    }

    bool DriverView => (vcam != null && vcam.Enabled && vcam.CameraMode == CameraMode.Fpc)
        || (rig != null && rig.Enabled && rig.Locked && rig.FollowedPoint != null && rig.FollowedPoint.GameObject.Name == "Main_Camera_OnBoard");

    public override void LateUpdate()
    {
        var car = Followed();
        if (car == null || !car.IsAlive) return;
        var t = Transform;
        var pos = Clear(car, t.Position, DriverView);
        if (pos == t.Position) return;
        t.Position = pos;
        // the chase camera aims where it stood; pulled in, it looks at the car again
        if (follow != null && follow.Enabled && follow.target == car) t.LookAt(car);
    }

    /// <summary>Where a camera that wants to be at <paramref name="wanted"/> may be, watching <paramref name="car"/>.</summary>
    public Vector3 Clear(Transform car, Vector3 wanted, bool driverView = false)
    {
        if (!float.IsFinite(wanted.X + wanted.Y + wanted.Z)) return wanted;
        if (driverView) return wanted;
        var body = car.GameObject.GetComponentInParent<Rigidbody>();
        var pivot = car.Position + Vector3.UnitY * pivotHeight;
        var d = wanted - pivot;
        float len = d.Length();
        var pos = wanted;
        if (len > 1e-3f && Physics.SphereCast(pivot, radius, d / len, out var hit, len, layers, QueryTriggerInteraction.Ignore, body))
            pos = pivot + d / len * MathF.Max(0f, hit.Distance - 0.05f);
        // the ground (or whatever stands) below the camera, looked for from above the car so a camera
        // that sank under the ground comes back up too
        var above = new Vector3(pos.X, MathF.Max(pos.Y, pivot.Y) + 2f, pos.Z);
        foreach (var h in Physics.RaycastAll(above, -Vector3.UnitY, above.Y - pos.Y + groundClearance, layers, QueryTriggerInteraction.Ignore))
        {
            if (h.Collider == null || (body != null && h.Collider.AttachedRigidbody == body)) continue;
            if (h.Point.Y + groundClearance > pos.Y) pos.Y = h.Point.Y + groundClearance;
            break;
        }
        // never inside the followed car: lift it over the roof
        var local = car.InverseTransformPoint(pos);
        var top = CarTemplatesTop(car);
        if (MathF.Abs(local.X) < 1.2f && MathF.Abs(local.Z) < 2.5f && local.Y < top + 0.2f && local.Y > -1.2f)
            pos = car.TransformPoint(new Vector3(local.X, top + 0.3f, local.Z));
        return pos;
    }

    [NonSerialized] Transform? topOf;
    [NonSerialized] float top;

    float CarTemplatesTop(Transform car)
    {
        if (topOf != car) { topOf = car; top = Scenes.CarTemplates.RoofTop(car.GameObject); }
        return top;
    }
}
