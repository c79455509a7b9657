using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A traffic bot on its own drivetrain: a rigid body on wheel colliders with an engine, a gearbox, steering
/// and brakes of its own. Every physics step it looks ahead for something to stop for, steers for its
/// waypoint, backs out when stuck, and writes torques and steering into the wheels.
/// </summary>
public class carBotScript : Behaviour
{
    public WheelCollider?[] wColDrive = Array.Empty<WheelCollider?>();
    public WheelCollider?[] wColSteer = Array.Empty<WheelCollider?>();
    public WheelCollider?[] wColAll = Array.Empty<WheelCollider?>();
    public float sqrvelz;
    public float[] gearRatio = Array.Empty<float>();
    public int currentGear;
    public float maxEngineTorque = 500f;
    public float minEngineTorque = 250f;
    public float engineTorque;
    public float maxEngineRPM = 5000f;
    public float minEngineRPM = 2850f;
    public float xxEngineRPM = 700f;
    public float engineRPM;
    public float carSpeedKPH;
    public float steer;
    public float maxSteer = 40f;
    public float minSteer = 10f;
    public float maxBrake = 5000f;
    public float minBrake = 50f;
    public float inputSteer;
    public float inputTorque;
    public Transform? COM;
    public GameObject?[] target = Array.Empty<GameObject?>();
    public int currentWaypoint;
    public GameObject? currentWaypointObject;
    public bool randomTargets;
    public Vector3 RelativeWaypointPosition;
    public float shiftDelay = 0.01f;
    public float deltaTimeShift = 1f;
    public bool isNeutral;
    public bool canShiftUp = true;
    public bool canShiftDown = true;
    public float startTimeShiftUp;
    public float startTimeShiftDown;
    public float startTimeShiftDelay;
    public bool isAlife = true;
    public bool isStop;
    public bool isRear;
    public float stopCount = 2f;
    public float rearCount = 1f;
    public float stopTime;
    public float rearTime;
    Vector3 relativeVelocity;
    public bool firstRotation = true;
    public GameObject? visibleTrigger;
    public bool isObstacle;
    /// <summary>
    /// How far the look-ahead reaches. Unlimited (the default), a ray that meets nothing keeps the last
    /// verdict; limited, nothing within reach means the way is clear, so a bot in an open town neither
    /// stops for a parked car far down the road nor waits for ever once the car ahead has pulled away.
    /// </summary>
    public float lookAheadDistance = float.PositiveInfinity;
    /// <summary>A speed within this many km/h of zero counts as standing: the wheels' creep either way is no reason to brake.</summary>
    public const float StandingKph = 0.5f;

    /// <summary>Tags the look-ahead stops for.</summary>
    public static readonly string[] ObstacleTags = { "botTrigger", "Player", "stopSign" };

    // what the wheels and the body report; tests put measured values in their place
    [NonSerialized] internal Func<WheelCollider, float> wheelRpm = static w => w.Rpm;
    [NonSerialized] internal Func<Vector3>? bodyVelocity;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] AudioSource? engineSound;
    // the ratio engineRPM was last worked out with (before any shift of that step)
    [NonSerialized] float rpmRatio;
    [NonSerialized] bool badSetupReported;

    public Vector3 RelativeVelocity => relativeVelocity;

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        engineSound = GetComponent<AudioSource>();
        if (body != null && COM != null) body.CenterOfMass = COM.LocalPosition;
        Screen.SleepTimeout = 0;
    }

    /// <summary>Drivetrain settings the step cannot run without; says once what is missing.</summary>
    bool SetupValid()
    {
        string? problem = null;
        if (wColDrive == null || wColDrive.Length == 0 || wColDrive[0] == null) problem = "no driven wheel in wColDrive";
        else if (gearRatio == null || gearRatio.Length == 0) problem = "no gear in gearRatio";
        if (problem == null)
        {
            currentGear = Math.Clamp(currentGear, 0, gearRatio!.Length - 1);
            return true;
        }
        if (!badSetupReported) Log.Error($"carBotScript on {Name}: {problem}; the bot stands still");
        badSetupReported = true;
        return false;
    }

    public override void FixedUpdate()
    {
        if (!SetupValid()) return;
        CheckWay();
        if (randomTargets) GraphNavigation();
        else RouteNavigation();
        if (visibleTrigger != null) visibleTrigger.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        ShiftGears();
        CalculateStiffness();
        SetValuesToColliders();
    }

    /// <summary>One ray straight ahead, triggers included: does it end on something to stop for?</summary>
    public void CheckWay()
    {
        var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
        bool limited = lookAheadDistance > 0f && float.IsFinite(lookAheadDistance);
        float reach = limited ? lookAheadDistance : float.PositiveInfinity;
        if (!Physics.Raycast(origin, Transform.Forward, out var hit, reach, TrafficLayers.LookAheadLayers, QueryTriggerInteraction.Collide))
        {
            // unlimited, nothing seen keeps the last verdict; within a limited reach it means a clear road
            if (limited) isObstacle = false;
            return;
        }
        var tag = hit.Collider.Tag;
        isObstacle = Array.IndexOf(ObstacleTags, tag) >= 0;
    }

    /// <summary>A waypoint's position at the bot's own height, in the bot's frame.</summary>
    Vector3 LocalWaypoint(GameObject waypoint)
    {
        var p = waypoint.Transform.Position;
        p.Y = Transform.Position.Y;
        return Transform.InverseTransformPoint(p);
    }

    static float Length(Vector3 r) => MathF.Max(r.Length(), 1e-3f);

    void SteerFor(Vector3 r)
    {
        RelativeWaypointPosition = r;
        inputSteer = r.X / Length(r);
        inputTorque = MathF.Abs(inputSteer) < 1f ? 0.5f : 0f;
    }

    internal void GraphNavigation()
    {
        if (currentWaypointObject == null)
        {
            inputSteer = 0f;
            inputTorque = 0.5f;
            return;
        }
        if (!isRear)
        {
            var r = LocalWaypoint(currentWaypointObject);
            SteerFor(r);
            float d = Length(r);
            // a brake that grows as the waypoint comes closer
            if (d < 25f && carSpeedKPH > wayPointScript.SpeedOf(currentWaypointObject)) inputTorque = -1f / d;
        }
        StuckDetection();
    }

    internal void RouteNavigation()
    {
        if (target == null || target.Length == 0) return;
        currentWaypoint = ((currentWaypoint % target.Length) + target.Length) % target.Length;
        var wp = target[currentWaypoint];
        if (wp == null)
        {
            Log.Warning($"carBotScript on {Name}: target {currentWaypoint} is empty, skipped");
            currentWaypoint = (currentWaypoint + 1) % target.Length;
            return;
        }
        if (!isRear) SteerFor(LocalWaypoint(wp));
        float d = RelativeWaypointPosition.Length();
        if (d < 5f) currentWaypoint = (currentWaypoint + 1) % target.Length;
        if (d < 15f && sqrvelz > wayPointScript.SpeedOf(target[currentWaypoint])) inputTorque = 0f;
        StuckDetection();
    }

    internal void StuckDetection()
    {
        float now = Time.Now;
        var r = RelativeWaypointPosition;
        if (sqrvelz >= 1f)
        {
            stopTime = now;
            isStop = false;
        }
        else if (!isStop)
        {
            isStop = true;
            stopTime = now;
        }
        else if (now - stopTime > stopCount && !isRear)
        {
            // back out with opposite lock
            inputTorque = -1f;
            inputSteer = -r.X / Length(r);
            isRear = true;
            rearTime = now;
        }
        if (isRear && now - rearTime > rearCount)
        {
            isRear = false;
            isStop = false;
        }
    }

    /// <summary>Engine speed from the driven wheels, the gear to be in, and the torque of this step.</summary>
    public void ShiftGears()
    {
        if (!SetupValid()) return;
        float sum = 0f;
        int n = 0;
        foreach (var w in wColDrive)
        {
            if (w == null) continue;
            sum += wheelRpm(w);
            n++;
        }
        rpmRatio = gearRatio[currentGear];
        float rpm = (n > 0 ? sum / n : 0f) * rpmRatio;
        engineRPM = rpm;

        if (engineSound != null)
        {
            float pitch = MathF.Abs(rpm) < xxEngineRPM ? 0.3f : MathF.Abs(rpm / maxEngineRPM);
            engineSound.Pitch = MathF.Min(pitch, 1f);
        }

        float now = Time.Now;
        if (rpm > maxEngineRPM)
        {
            if (currentGear >= gearRatio.Length - 1)
            {
                // at the rev limit in top gear: no drive, and the timers wait
                engineTorque = 0.01f;
                return;
            }
            if (canShiftUp)
            {
                currentGear++;
                isNeutral = true;
                canShiftDown = false;
                startTimeShiftDown = now;
                startTimeShiftDelay = now;
            }
        }
        else if (rpm < minEngineRPM && currentGear > 0 && canShiftDown)
        {
            currentGear--;
            isNeutral = true;
            canShiftUp = false;
            startTimeShiftUp = now;
            startTimeShiftDelay = now;
        }

        if (rpm > xxEngineRPM && MathF.Abs(rpm) < maxEngineRPM)
            engineTorque = isNeutral ? 0.01f : minEngineTorque + (maxEngineTorque - minEngineTorque) * (rpm - xxEngineRPM) / (maxEngineRPM - xxEngineRPM);
        else
            engineTorque = minEngineTorque;

        if (carSpeedKPH < -40f) engineTorque = 0f;

        if (now > startTimeShiftUp + deltaTimeShift) canShiftUp = true;
        if (now > startTimeShiftDown + deltaTimeShift) canShiftDown = true;
        if (now > startTimeShiftDelay + shiftDelay) isNeutral = false;

        if (MathF.Abs(rpm) > maxEngineRPM) engineTorque = 0.01f;
    }

    /// <summary>The body's speed in its own frame, the speed figure, and the steering limit that goes with it.</summary>
    public void CalculateStiffness()
    {
        var v = bodyVelocity?.Invoke() ?? body?.Velocity ?? Vector3.Zero;
        relativeVelocity = Transform.InverseTransformDirection(v);
        sqrvelz = relativeVelocity.Z * relativeVelocity.Z;
        float r = wColDrive.Length > 0 && wColDrive[0] != null ? wColDrive[0]!.Radius : 0f;
        // half the rim speed of the driven wheels in km/h (3.14 for pi); divided by the ratio the engine
        // speed was worked out with, so a gear change in this step does not make the figure jump
        float ratio = rpmRatio > 0f ? rpmRatio : gearRatio.Length > 0 ? gearRatio[Math.Clamp(currentGear, 0, gearRatio.Length - 1)] : 1f;
        carSpeedKPH = (engineRPM / ratio) * 0.5f * r * 2f * 3.14f * 60f / 1000f;
        steer = maxSteer;
        if (MathF.Abs(carSpeedKPH) > 10f) steer = maxSteer - MathF.Abs(carSpeedKPH) / 3f;
        if (steer < minSteer) steer = minSteer;
    }

    /// <summary>Steering, motor and brake torques into the wheels.</summary>
    public void SetValuesToColliders()
    {
        if (!isAlife || !SetupValid()) return;
        foreach (var w in wColSteer)
            if (w != null) w.SteerAngle = inputSteer * steer;

        float ratio = gearRatio[currentGear];
        int driven = wColDrive.Length;
        foreach (var w in wColDrive)
        {
            if (w == null) continue;
            w.MotorTorque = engineTorque * ratio * inputTorque / driven;
            // over-speed brake (only holds on driven wheels missing from wColAll)
            w.BrakeTorque = wheelRpm(w) > maxEngineRPM / ratio + 500f ? 1000f : minBrake;
        }

        foreach (var w in wColAll)
        {
            if (w == null) continue;
            if (isObstacle)
            {
                w.BrakeTorque = maxBrake;
                continue;
            }
            if (inputTorque < 0f)
            {
                if (carSpeedKPH > StandingKph)
                {
                    w.MotorTorque = 0f;
                    w.BrakeTorque = maxBrake * MathF.Abs(inputTorque);
                }
                else w.BrakeTorque = 0f; // reversing: the negative motor torque drives
            }
            else if (inputTorque > 0f)
            {
                if (carSpeedKPH < -StandingKph)
                {
                    w.MotorTorque = 0f;
                    w.BrakeTorque = maxBrake * MathF.Abs(inputTorque);
                }
                else w.BrakeTorque = 0f;
            }
            else w.BrakeTorque = minBrake;
        }
    }

    [NonSerialized] float sleptAt = float.NaN;

    // asleep, the stuck timers stand still: a bot must not wake up and back away from nothing
    public override void OnDisable() => sleptAt = Time.Now;

    public override void OnEnable()
    {
        if (float.IsNaN(sleptAt)) return;
        float slept = Time.Now - sleptAt;
        stopTime += slept;
        rearTime += slept;
        sleptAt = float.NaN;
    }

    public override void OnTriggerEnter(Collider other)
        => wayPointScript.OnBotEntered(other, Transform, ref firstRotation, ref currentWaypointObject);
}
