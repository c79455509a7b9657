using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>State of the turn indicators (sent over the network as its integer value).</summary>
public enum IndicatorsOn { Off = 0, Left = 1, Right = 2, All = 3 }

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType { FrontWheels, RearWheels, AllWheels }

/// <summary>
/// Drives a car body on four wheel colliders: engine with a torque curve and a rev limit, automatic
/// gearbox with reverse, speed-dependent steering, brakes and handbrake, anti-roll bars, downforce and
/// a top speed. Driver inputs come from the player's input, the AI, or (on network copies) from the
/// owner's stream; the car itself only reads its input fields.
/// </summary>
public sealed partial class CarController : Behaviour
{
    // ----- settings (scene values) -----

    /// <summary>Top speed in km/h; the engine stops pulling there.</summary>
    public float MaxSpeed { get; set; } = 130f;
    public float MaxReverseSpeed { get; set; } = 35f;
    public DriveType Drive { get; set; } = DriveType.AllWheels;

    public float IdleRpm { get; set; } = 900f;
    /// <summary>Rev limit: the engine cuts out at this speed.</summary>
    public float MaxRpm { get; set; } = 6500f;
    public float PeakTorque { get; set; } = 320f;
    public float PeakTorqueRpm { get; set; } = 4200f;
    /// <summary>Engine speed the clutch lets the engine reach while pulling away.</summary>
    public float LaunchRpm { get; set; } = 2800f;
    public float DrivetrainEfficiency { get; set; } = 0.9f;

    float[]? gearRatios;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios { get => gearRatios ??= new[] { 3.0f, 2.0f, 1.5f, 1.2f }; set => gearRatios = value; }
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 5.6f;
    public float ShiftUpRpm { get; set; } = 5600f;
    public float ShiftDownRpm { get; set; } = 2600f;
    public float ShiftTime { get; set; } = 0.25f;

    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;
    /// <summary>Steering lock at <see cref="HighSpeedSteerAngleAtSpeed"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;
    public float HighSpeedSteerAngleAtSpeed { get; set; } = 110f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 150f;
    /// <summary>0..1: how much of the body's turn the velocity follows each step (keeps the car from skating).</summary>
    public float SteerHelper { get; set; } = 0.15f;

    /// <summary>Brake torque per wheel at full pedal, N m.</summary>
    public float BrakeTorque { get; set; } = 2600f;
    public float HandbrakeTorque { get; set; } = 5000f;
    /// <summary>Sideways grip of the rear tyres with the handbrake pulled, as a share of their normal grip.</summary>
    public float HandbrakeGrip { get; set; } = 0.55f;
    /// <summary>Drag of the engine on the driven wheels with the throttle closed, N m per wheel.</summary>
    public float EngineBrakeTorque { get; set; } = 120f;
    public bool TractionControl { get; set; } = true;
    /// <summary>Eases the foot brake on a wheel that locks, so the car still steers under hard braking.</summary>
    public bool Abs { get; set; } = true;

    /// <summary>Anti-roll bar stiffness, newtons per unit of travel difference.</summary>
    public float AntiRoll { get; set; } = 12000f;
    /// <summary>Downforce in newtons per (m/s)².</summary>
    public float Downforce { get; set; } = 2.5f;
    /// <summary>Torque bonus at full boost (0.6 = 60 % more).</summary>
    public float BoostTorqueFactor { get; set; } = 0.6f;
    /// <summary>Centre of mass in the car's local space; null keeps the one the colliders give.</summary>
    public Vector3? CenterOfMass { get; set; } = new Vector3(0f, -0.45f, 0.05f);
    /// <summary>
    /// Share of the suspension travel the wheels are pushed in at rest with the tuned springs (the wheel
    /// centre sits this share of the travel above the bottom of its travel).
    /// </summary>
    public float RestCompression { get; set; } = 0.5f;
    /// <summary>Set tyre grip and springs tuned for a derby car from the body's mass at start.</summary>
    public bool AutoTuneWheels { get; set; } = true;

    // ----- driving state (16 values the network stream carries) -----

    [field: NonSerialized] public float ThrottleInput { get; set; }
    [field: NonSerialized] public float BrakeInput { get; set; }
    [field: NonSerialized] public float SteerInput { get; set; }
    [field: NonSerialized] public float HandbrakeInput { get; set; }
    [field: NonSerialized] public float BoostInput { get; set; }
    [field: NonSerialized] public float ClutchInput { get; set; }
    [field: NonSerialized] public float IdleInput { get; set; }
    /// <summary>-1 reverse, 0 neutral, 1..N forward.</summary>
    [field: NonSerialized] public int CurrentGear { get; set; } = 1;
    /// <summary>1 forwards, -1 in reverse.</summary>
    [field: NonSerialized] public int Direction { get; set; } = 1;
    [field: NonSerialized] public bool ChangingGear { get; set; }
    public bool SemiAutomaticGear { get; set; }
    [field: NonSerialized] public float FuelInput { get; set; } = 1f;
    [field: NonSerialized] public bool EngineRunning { get; set; } = true;
    [field: NonSerialized] public bool LowBeamHeadlightsOn { get; set; }
    [field: NonSerialized] public bool HighBeamHeadlightsOn { get; set; }
    [field: NonSerialized] public IndicatorsOn IndicatorsOn { get; set; }

    /// <summary>The player's or the AI's inputs are accepted; off, the car coasts and keeps only its handbrake.</summary>
    public bool CanControl { get; set; } = true;
    /// <summary>Inputs and gear are written from outside every step (a network copy); the gearbox does not decide.</summary>
    public bool ExternalController { get; set; }

    // ----- read-outs -----

    /// <summary>Road speed in km/h (always positive).</summary>
    public float Speed => speedKmh;
    /// <summary>Speed along the car's heading in km/h (negative backwards).</summary>
    public float ForwardSpeed => forwardKmh;
    public float EngineRpm => engineRpm;
    public Rigidbody Rigid => rigid ??= GetComponent<Rigidbody>()!;
    public Gearbox Gearbox => gearbox ??= new Gearbox();
    public EngineModel Engine => engine ??= new EngineModel();
    /// <summary>Current angle of the front wheels, degrees (positive right).</summary>
    public float SteerAngle => steerAngle;
    /// <summary>Number of wheels touching the ground.</summary>
    public int GroundedWheels => groundedWheels;

    // ----- wheels -----

    // null until the first wheel so a copy made by Instantiate takes the source's wheels
    WheelCollider[]? wheelColliders;
    Transform?[]? wheelModels;
    int[]? wheelPlacement; // -1 infer from position, 0 rear, 1 front

    [NonSerialized] List<CarWheel>? wheels;

    /// <summary>The car's wheels in the order they were added.</summary>
    public IReadOnlyList<CarWheel> Wheels => WheelList;
    // the list itself, so loops over it run without boxing an enumerator every step
    List<CarWheel> WheelList => wheels ??= BuildWheels();

    /// <summary>
    /// Adds a wheel. Front wheels steer and rear wheels take the handbrake; without <paramref name="front"/>
    /// a wheel ahead of the car's origin counts as a front wheel.
    /// </summary>
    public CarWheel? AddWheel(WheelCollider collider, Transform? model, bool? front = null)
    {
        if (collider is null) { Log.Warning($"CarController on {Name}: AddWheel without a wheel collider"); return null; }
        wheelColliders = [.. wheelColliders ?? [], collider];
        wheelModels = [.. wheelModels ?? [], model];
        wheelPlacement = [.. wheelPlacement ?? [], front is null ? -1 : front.Value ? 1 : 0];
        wheels = null;
        return Wheels[^1];
    }

    List<CarWheel> BuildWheels()
    {
        var cols = wheelColliders ?? [];
        var list = new List<CarWheel>(cols.Length);
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (c is null || !c.IsAlive) continue;
            var car = c.AttachedRigidbody?.Transform ?? c.Transform.Root;
            var local = car.InverseTransformPoint(c.Transform.TransformPoint(c.Center));
            bool front = wheelPlacement![i] switch { 1 => true, 0 => false, _ => local.Z > 0f };
            list.Add(new CarWheel(c, wheelModels![i], front, local.X < 0f));
        }
        return list;
    }

    // ----- run-time state -----

    [NonSerialized] Rigidbody? rigid;
    [NonSerialized] Gearbox? gearbox;
    [NonSerialized] EngineModel? engine;
    [NonSerialized] float speedKmh;
    [NonSerialized] float forwardKmh;
    [NonSerialized] float engineRpm;
    [NonSerialized] float steerAngle;
    [NonSerialized] bool limiterCut;
    [NonSerialized] int groundedWheels;
    [NonSerialized] float lastYaw = float.NaN;
    [NonSerialized] bool warnedNoBody;

    public override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid is null) { Log.Warning($"CarController on {Name} has no Rigidbody; the car will not drive"); warnedNoBody = true; }
        wheels ??= BuildWheels();
        if (wheels.Count == 0) Log.Warning($"CarController on {Name} has no wheels");
        foreach (var w in wheels) w.Remember();
        if (rigid is not null)
        {
            if (CenterOfMass is Vector3 com) rigid.CenterOfMass = com;
            if (AutoTuneWheels) TuneWheels();
        }
        engineRpm = IdleRpm;
        ConfigureDrivetrain();
        Gearbox.Set(1);
        AwakeEffects();
        StartSound();
    }

    /// <summary>Springs and tyres for a car of this body's mass: the wheels sit <see cref="RestCompression"/> into their travel at rest.</summary>
    void TuneWheels()
    {
        var list = WheelList;
        if (list.Count == 0) return;
        float perWheel = Rigid.Mass * 9.81f / list.Count;
        float rest = Math.Clamp(RestCompression, 0.1f, 0.9f);
        foreach (var w in list)
        {
            var c = w.Collider;
            float travel = MathF.Max(0.05f, c.SuspensionDistance);
            float spring = perWheel / (travel * rest);
            float damper = 2f * MathF.Sqrt(spring * perWheel / 9.81f) * 0.42f;
            c.SuspensionSpring = new JointSpring(spring, damper, 0f);
            c.ForwardFriction = new WheelFrictionCurve(0.4f, 1.15f, 0.9f, 0.75f, 1f);
            c.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.1f, 0.6f, 0.8f, 1f);
            w.Remember();
        }
    }

    void ConfigureDrivetrain()
    {
        var g = Gearbox;
        g.Ratios = GearRatios is { Length: > 0 } ? GearRatios : new[] { 3.0f };
        g.ReverseRatio = ReverseRatio;
        g.FinalDrive = FinalDrive;
        g.ShiftUpRpm = ShiftUpRpm;
        g.ShiftDownRpm = ShiftDownRpm;
        g.ShiftTime = ShiftTime;
        g.SemiAutomatic = SemiAutomaticGear;
        var e = Engine;
        e.IdleRpm = IdleRpm;
        e.MaxRpm = MaxRpm;
        e.PeakTorque = PeakTorque;
        e.PeakTorqueRpm = PeakTorqueRpm;
    }

    /// <summary>Steering lock at a road speed: full at a standstill, narrowing linearly to the high-speed lock.</summary>
    public float SteerLimitAt(float speedKmh)
    {
        if (!float.IsFinite(speedKmh)) speedKmh = 0f;
        float t = HighSpeedSteerAngleAtSpeed <= 0f ? 1f : Mathf.Clamp01(MathF.Abs(speedKmh) / HighSpeedSteerAngleAtSpeed);
        return Mathf.LerpUnclamped(MaxSteerAngle, HighSpeedSteerAngle, t);
    }

    /// <summary>Starts or stops the engine.</summary>
    public void SetEngine(bool running)
    {
        EngineRunning = running;
        if (!running) engineRpm = 0f;
    }

    static float Clean(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;

    void SanitizeInputs()
    {
        ThrottleInput = Clean(ThrottleInput, 0f, 1f);
        BrakeInput = Clean(BrakeInput, 0f, 1f);
        SteerInput = Clean(SteerInput, -1f, 1f);
        HandbrakeInput = Clean(HandbrakeInput, 0f, 1f);
        BoostInput = Clean(BoostInput, 0f, 1f);
        ClutchInput = Clean(ClutchInput, 0f, 1f);
        IdleInput = Clean(IdleInput, 0f, 1f);
        FuelInput = Clean(FuelInput, 0f, 1f);
    }

    public override void FixedUpdate()
    {
        var body = rigid ??= GetComponent<Rigidbody>();
        if (body is null)
        {
            if (!warnedNoBody) { Log.Warning($"CarController on {Name} has no Rigidbody; the car will not drive"); warnedNoBody = true; }
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        SanitizeInputs();
        ConfigureDrivetrain();
        bool local = !ExternalController;
        if (local && !CanControl)
        {
            // a switched-off car keeps only the handbrake it was given
            ThrottleInput = 0f; BrakeInput = 0f; SteerInput = 0f; BoostInput = 0f;
        }

        var t = Transform;
        var fwd = t.Forward;
        var vel = body.Velocity;
        if (!float.IsFinite(vel.X + vel.Y + vel.Z)) vel = Vector3.Zero;
        speedKmh = vel.Length() * 3.6f;
        forwardKmh = Vector3.Dot(vel, fwd) * 3.6f;

        var list = WheelList;
        int driven = 0, on = 0;
        float driveRpm = 0f, radius = 0f;
        int radiusCount = 0;
        groundedWheels = 0;
        foreach (var w in list)
        {
            if (!w.IsOn) continue;
            on++;
            if (w.Collider.IsGrounded) groundedWheels++;
            radius += w.Collider.Radius; radiusCount++;
            if (IsDriven(w)) { driven++; driveRpm += w.Collider.Rpm; }
        }
        radius = radiusCount > 0 ? radius / radiusCount : 0.4f;
        // without driven wheels (all thrown) the engine follows the road speed
        float wheelRpm = driven > 0 ? driveRpm / driven : forwardKmh / 3.6f / (2f * MathF.PI * radius) * 60f;

        // gearbox
        var gb = Gearbox;
        if (local)
        {
            gb.Update(dt, wheelRpm, forwardKmh, ThrottleInput, BrakeInput);
            CurrentGear = gb.Gear;
            Direction = gb.Direction;
            ChangingGear = gb.Changing;
        }
        else
        {
            gb.Set(CurrentGear, ChangingGear);
            Direction = Direction < 0 ? -1 : 1;
        }

        bool reverse = CurrentGear < 0;
        float drive = reverse ? BrakeInput : ThrottleInput;
        float brakePedal = reverse ? ThrottleInput : BrakeInput;

        // engine speed: locked to the wheels with the clutch in, slipping while pulling away
        bool engaged = CurrentGear != 0 && !ChangingGear;
        float clutchRpm = gb.EngineRpmAt(CurrentGear, wheelRpm);
        float targetRpm;
        float clutch;
        if (!EngineRunning) { targetRpm = 0f; clutch = 1f; }
        else if (!engaged) { targetRpm = IdleRpm + drive * (MaxRpm - IdleRpm) * 0.85f; clutch = 1f; }
        else
        {
            float slipRpm = Math.Abs(CurrentGear) == 1 ? IdleRpm + drive * (LaunchRpm - IdleRpm) : IdleRpm;
            targetRpm = MathF.Max(clutchRpm, slipRpm);
            clutch = clutchRpm >= slipRpm ? 0f : 1f - clutchRpm / MathF.Max(1f, slipRpm);
        }
        targetRpm = MathF.Min(targetRpm, MaxRpm + 100f);
        float response = targetRpm > engineRpm ? 10f : 7f;
        engineRpm += (targetRpm - engineRpm) * MathF.Min(1f, dt * response);
        if (!float.IsFinite(engineRpm)) engineRpm = IdleRpm;
        if (engineRpm >= MaxRpm) limiterCut = true;
        else if (engineRpm < MaxRpm - 250f) limiterCut = false;

        if (local)
        {
            ClutchInput = clutch;
            IdleInput = EngineRunning ? Mathf.Clamp01(1f - (engineRpm - IdleRpm) / (IdleRpm * 0.5f)) * (1f - drive) : 0f;
            FuelInput = EngineRunning && !limiterCut ? MathF.Max(drive, IdleInput * 0.1f) : 0f;
        }

        // engine torque to the wheels
        float limit = reverse ? MaxReverseSpeed : MaxSpeed;
        float topSpeedFactor = Mathf.Clamp01((limit - speedKmh) / 4f);
        if ((reverse ? -forwardKmh : forwardKmh) < 0f) topSpeedFactor = 1f; // moving against the gear: let it pull
        float crank = EngineRunning && engaged && !limiterCut ? Engine.TorqueAt(engineRpm) * drive : 0f;
        crank *= 1f + BoostTorqueFactor * BoostInput;
        float axleTorque = crank * gb.OverallRatio(CurrentGear) * DrivetrainEfficiency * topSpeedFactor;
        float perWheel = driven > 0 ? axleTorque / driven : 0f;

        bool holding = drive < 0.05f && MathF.Abs(forwardKmh) < 1.5f;
        float brakeAll = brakePedal * BrakeTorque;
        float steerLimit = SteerLimitAt(speedKmh);
        steerAngle = Mathf.MoveTowards(steerAngle, SteerInput * steerLimit, SteerSpeed * dt);

        foreach (var w in list)
        {
            if (!w.IsOn) continue;
            var c = w.Collider;
            float motor = 0f;
            if (IsDriven(w))
            {
                motor = perWheel;
                // wheelspin reports a slip against the drive (the rim outruns the road)
                if (TractionControl && motor != 0f && c.GetGroundHit(out var gh) && MathF.Abs(gh.ForwardSlip) > c.ForwardFriction.ExtremumSlip * 1.2f
                    && MathF.Sign(gh.ForwardSlip) == -MathF.Sign(motor))
                    motor *= 0.45f;
            }
            c.MotorTorque = motor;

            float b = brakeAll * (w.IsFront ? 1.1f : 0.9f);
            // a locking wheel reports a slip with the road outrunning the rim
            if (Abs && b > 0f && c.GetGroundHit(out var bh) && bh.ForwardSlip > c.ForwardFriction.ExtremumSlip * 1.3f) b *= 0.35f;
            if (drive < 0.05f && engaged && IsDriven(w)) b += EngineBrakeTorque;
            if (holding) b = MathF.Max(b, 800f);
            var side = w.baseSideways;
            if (!w.IsFront)
            {
                b += HandbrakeInput * HandbrakeTorque;
                side.Stiffness *= Mathf.Lerp(1f, HandbrakeGrip, HandbrakeInput);
            }
            c.BrakeTorque = b;
            c.SidewaysFriction = side;
            c.SteerAngle = w.IsFront ? steerAngle : 0f;
        }

        ApplyAntiRoll(body, list);
        if (Downforce > 0f && groundedWheels > 0)
            body.AddForce(-t.Up * (Downforce * vel.LengthSquared()), ForceMode.Force);
        ApplySteerHelper(body, on);
        FixedUpdateEffects(dt);
    }

    bool IsDriven(CarWheel w) => Drive switch
    {
        DriveType.FrontWheels => w.IsFront,
        DriveType.RearWheels => !w.IsFront,
        _ => true,
    };

    void ApplyAntiRoll(Rigidbody body, List<CarWheel> list)
    {
        if (AntiRoll <= 0f) return;
        for (int axle = 0; axle < 2; axle++)
        {
            CarWheel? left = null, right = null;
            foreach (var w in list)
            {
                if (!w.IsOn || w.IsFront != (axle == 0)) continue;
                if (w.IsLeft) left ??= w; else right ??= w;
            }
            if (left is null || right is null) continue;
            bool gl = Travel(left.Collider, out float tl);
            bool gr = Travel(right.Collider, out float tr);
            float force = (tl - tr) * AntiRoll;
            if (gl) body.AddForceAtPosition(left.Collider.Transform.Up * -force, WheelCentre(left.Collider), ForceMode.Force);
            if (gr) body.AddForceAtPosition(right.Collider.Transform.Up * force, WheelCentre(right.Collider), ForceMode.Force);
        }
    }

    static Vector3 WheelCentre(WheelCollider c) => c.Transform.TransformPoint(c.Center);

    /// <summary>Suspension extension 0 (compressed) .. 1 (hanging free).</summary>
    static bool Travel(WheelCollider c, out float travel)
    {
        travel = 1f;
        if (!c.GetGroundHit(out var hit)) return false;
        var local = c.Transform.InverseTransformPoint(hit.Point) - c.Center;
        float dist = MathF.Max(0.01f, c.SuspensionDistance);
        travel = Mathf.Clamp01((-local.Y - c.Radius) / dist);
        return true;
    }

    void ApplySteerHelper(Rigidbody body, int wheelsOn)
    {
        float yaw = Transform.EulerAngles.Y;
        if (SteerHelper > 0f && wheelsOn > 0 && groundedWheels == wheelsOn && float.IsFinite(lastYaw))
        {
            float turn = Mathf.DeltaAngle(lastYaw, yaw);
            if (MathF.Abs(turn) < 10f)
            {
                var q = Quat.AngleAxis(turn * SteerHelper, Vector3.UnitY);
                body.Velocity = Vector3.Transform(body.Velocity, q);
            }
        }
        lastYaw = yaw;
    }

    public override void Update()
    {
        foreach (var w in WheelList)
        {
            if (w.Model is null || !w.IsOn || !w.ModelAttached) continue;
            w.Collider.GetWorldPose(out var pos, out var rot);
            w.Model.SetPositionAndRotation(pos, rot);
        }
        UpdateEffects();
    }

    /// <summary>
    /// Puts thrown wheels back on and restores the handling: wheel colliders on, models back in place,
    /// tyre grip and steering reset, engine running in first gear. Cheap when nothing is missing.
    /// </summary>
    public void Repair()
    {
        foreach (var w in WheelList)
        {
            var c = w.Collider;
            if (!c.IsAlive) continue;
            if (!c.GameObject.ActiveSelf) c.GameObject.SetActive(true);
            c.Enabled = true;
            c.ForwardFriction = w.baseForward;
            c.SidewaysFriction = w.baseSideways;
            c.MotorTorque = 0f;
            c.BrakeTorque = 0f;
            c.SteerAngle = 0f;
            var m = w.Model;
            if (m is null || !m.IsAlive) continue;
            bool placed = ReferenceEquals(m.Parent, w.modelParent);
            foreach (var comp in m.GameObject.Components.ToArray())
            {
                // bodies and colliders added when the wheel was thrown off
                if (comp is not (Rigidbody or Collider) || Array.IndexOf(w.modelComponents, comp) >= 0) continue;
                DestroyImmediate(comp);
                placed = false;
            }
            if (!placed)
            {
                m.SetParent(w.modelParent is { } p && p.IsAlive ? p : null, false);
                m.LocalPosition = w.modelLocalPosition;
                m.LocalRotation = w.modelLocalRotation;
                m.LocalScale = w.modelLocalScale;
            }
            if (!m.GameObject.ActiveSelf) m.GameObject.SetActive(true);
        }
        steerAngle = 0f;
        limiterCut = false;
        HandbrakeInput = 0f;
        if (!EngineRunning) EngineRunning = true;
        if (engineRpm < IdleRpm) engineRpm = IdleRpm;
        if (CurrentGear == 0 || ChangingGear)
        {
            Gearbox.Set(1);
            CurrentGear = 1; Direction = 1; ChangingGear = false;
        }
        EndSkids();
    }
}
