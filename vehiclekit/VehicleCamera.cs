using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>The views of the vehicle camera, in the order the next-view switch steps through them.</summary>
public enum CameraMode { Tpc, Fpc, Wheel, Fixed, Cinematic, TopDown }

/// <summary>
/// The camera that watches the player's car: a chase view behind it, a driver's view, a low wheel view,
/// a roadside camera that jumps ahead of the car, a slow cinematic orbit (the garage uses it) and a view
/// from above. It sits on the camera's object and moves it after the frame's updates.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    Transform? playerCar;

    /// <summary>The car the camera watches; setting it snaps the view to the new car.</summary>
    public Transform? PlayerCar
    {
        get => playerCar is not null && playerCar.IsAlive ? playerCar : null;
        set
        {
            playerCar = value;
            carController = value?.GameObject.GetComponentInParent<CarController>();
            snap = true;
        }
    }

    /// <summary>Hands the camera a car (the same as setting <see cref="PlayerCar"/>).</summary>
    public void SetTarget(GameObject? car) => PlayerCar = car?.Transform;

    public CameraMode CameraMode
    {
        get => mode;
        set { if (mode != value) { mode = value; snap = true; } }
    }
    CameraMode mode = CameraMode.Tpc;

    /// <summary>Steps to the next view, wrapping after the last.</summary>
    public void ChangeCamera()
    {
        int n = Enum.GetValues<CameraMode>().Length;
        CameraMode = (CameraMode)(((int)mode + 1) % n);
    }

    /// <summary>Switches straight to the cinematic orbit.</summary>
    public void SetCinematic() => CameraMode = CameraMode.Cinematic;

    float farClip = 1000f;

    /// <summary>Far clip distance of the camera (the garage's "cameraFar", 100 to 1000).</summary>
    public float FarClip
    {
        get => farClip;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"VehicleCamera: ignored far clip {value}"); return; }
            farClip = Math.Clamp(value, 10f, 10000f);
            ApplyClip();
        }
    }

    /// <summary>Read "cameraFar" from the progress store at start when it is there.</summary>
    public bool ReadFarClipFromStore { get; set; } = true;

    // chase view
    public float TpcDistance { get; set; } = 7.2f;
    public float TpcHeight { get; set; } = 2.6f;
    public float TpcLookHeight { get; set; } = 0.9f;
    /// <summary>How quickly the chase view swings round behind the car (per second).</summary>
    public float TpcRotationDamping { get; set; } = 3.5f;
    public float TpcPositionDamping { get; set; } = 10f;
    /// <summary>Field of view at rest and at top speed.</summary>
    public float BaseFieldOfView { get; set; } = 60f;
    public float SpeedFieldOfView { get; set; } = 72f;

    // cinematic orbit
    public float OrbitDistance { get; set; } = 7f;
    public float OrbitHeight { get; set; } = 1.9f;
    /// <summary>Degrees per second.</summary>
    public float OrbitSpeed { get; set; } = 14f;

    public float TopDownHeight { get; set; } = 28f;
    /// <summary>The roadside camera moves on once the car is this far away.</summary>
    public float FixedRange { get; set; } = 38f;
    /// <summary>Layers the chase view pulls in for so a wall never hides the car.</summary>
    public int OcclusionLayers { get; set; } = 1;

    [NonSerialized] CarController? carController;
    [NonSerialized] Camera? cam;
    [NonSerialized] bool snap = true;
    [NonSerialized] float yaw;
    [NonSerialized] float orbitAngle;
    [NonSerialized] Vector3 fixedPoint;
    [NonSerialized] bool hasFixedPoint;
    [NonSerialized] float fov;

    public Camera? Camera => cam is not null && cam.IsAlive ? cam : cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>();

    public override void Awake()
    {
        if (ReadFarClipFromStore && World.Current.Store.HasKey("cameraFar"))
        {
            float v = World.Current.Store.GetFloat("cameraFar", 1000f);
            if (float.IsFinite(v) && v > 0f) farClip = Math.Clamp(v, 10f, 10000f);
        }
        fov = BaseFieldOfView;
        ApplyClip();
    }

    void ApplyClip()
    {
        var c = Camera;
        if (c is not null) c.FarClipPlane = farClip;
    }

    public override void LateUpdate()
    {
        var car = PlayerCar;
        if (car is null) return;
        float dt = Time.DeltaTime;
        if (snap) dt = 0f;
        var t = Transform;
        var carPos = car.Position;
        var carFwd = car.Forward;
        float carYaw = YawOf(carFwd, yaw);
        float speed = carController?.Speed ?? 0f;
        float maxSpeed = MathF.Max(1f, carController?.MaxSpeed ?? 130f);
        Vector3 pos;
        Quaternion rot;

        switch (mode)
        {
            case CameraMode.Fpc:
                pos = car.TransformPoint(new Vector3(0f, 0.55f, 0.15f));
                rot = car.Rotation;
                break;
            case CameraMode.Wheel:
                pos = car.TransformPoint(new Vector3(-1.4f, -0.3f, 0.1f));
                rot = car.Rotation;
                break;
            case CameraMode.Fixed:
                if (!hasFixedPoint || snap || Vector3.Distance(fixedPoint, carPos) > FixedRange) PlaceRoadsideCamera(car, carPos);
                pos = fixedPoint;
                rot = Quat.LookRotation(carPos + Vector3.UnitY * 0.5f - pos, Vector3.UnitY);
                break;
            case CameraMode.Cinematic:
                orbitAngle = (orbitAngle + OrbitSpeed * Time.DeltaTime) % 360f;
                var around = Vector3.Transform(new Vector3(0f, 0f, -OrbitDistance), Quat.Euler(0f, carYaw + 35f + orbitAngle, 0f));
                pos = carPos + around + Vector3.UnitY * OrbitHeight;
                rot = Quat.LookRotation(carPos + Vector3.UnitY * 0.4f - pos, Vector3.UnitY);
                break;
            case CameraMode.TopDown:
                yaw = snap ? carYaw : Mathf.LerpAngle(yaw, carYaw, dt * 2f);
                pos = carPos + Vector3.UnitY * TopDownHeight + Vector3.Transform(new Vector3(0f, 0f, -6f), Quat.Euler(0f, yaw, 0f));
                rot = Quat.LookRotation(carPos - pos, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)));
                break;
            default:
                // swing round behind the car; reversing keeps the view behind the body rather than the motion
                yaw = snap ? carYaw : Mathf.LerpAngle(yaw, carYaw, dt * TpcRotationDamping);
                var back = Vector3.Transform(new Vector3(0f, 0f, -TpcDistance), Quat.Euler(0f, yaw, 0f));
                var target = carPos + Vector3.UnitY * TpcLookHeight;
                var want = carPos + back + Vector3.UnitY * TpcHeight;
                want = Unblocked(target, want, car);
                pos = snap ? want : Vector3.Lerp(t.Position, want, MathF.Min(1f, dt * TpcPositionDamping));
                rot = Quat.LookRotation(target - pos, Vector3.UnitY);
                break;
        }

        float wantFov = mode is CameraMode.Tpc or CameraMode.Fpc or CameraMode.Wheel
            ? Mathf.Lerp(BaseFieldOfView, SpeedFieldOfView, speed / maxSpeed)
            : BaseFieldOfView;
        fov = snap ? wantFov : Mathf.Lerp(fov, wantFov, dt * 2f);
        var c = Camera;
        if (c is not null) c.FieldOfView = fov;
        if (mode is CameraMode.Fpc or CameraMode.Wheel && !snap)
            rot = Quat.Slerp(t.Rotation, rot, MathF.Min(1f, dt * 12f));
        t.SetPositionAndRotation(pos, rot);
        snap = false;
    }

    static float YawOf(Vector3 forward, float fallback)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-4f) return fallback; // nose straight up or down
        return MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Pulls the chase view in front of a wall between the car and the camera.</summary>
    Vector3 Unblocked(Vector3 from, Vector3 to, Transform car)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f || !World.HasCurrent) return to;
        var hits = Physics.RaycastAll(from, d / len, len, OcclusionLayers, QueryTriggerInteraction.Ignore);
        float best = len;
        foreach (var h in hits)
        {
            if (h.Collider is null || h.Collider.Transform.IsChildOf(car.Root)) continue;
            if (h.Collider.AttachedRigidbody is { IsKinematic: false }) continue; // other cars pass through the view
            best = MathF.Min(best, h.Distance);
        }
        if (best >= len) return to;
        return from + d / len * MathF.Max(1.5f, best - 0.3f);
    }

    void PlaceRoadsideCamera(Transform car, Vector3 carPos)
    {
        var v = carController?.Rigid?.Velocity ?? Vector3.Zero;
        var ahead = new Vector3(v.X, 0f, v.Z);
        ahead = ahead.LengthSquared() > 4f ? Vector3.Normalize(ahead) : new Vector3(car.Forward.X, 0f, car.Forward.Z);
        if (ahead.LengthSquared() < 1e-4f) ahead = Vector3.UnitZ;
        ahead = Vector3.Normalize(ahead);
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        fixedPoint = carPos + ahead * (FixedRange * 0.6f) + side * 6f + Vector3.UnitY * 3.5f;
        hasFixedPoint = true;
    }
}
