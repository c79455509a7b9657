using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A truck trailer on its own wheels: its cargo adds to its mass, it brakes when the driver of the coupled
/// truck pushes against its direction of travel, its tyres grip by speed and sideways sliding, and its
/// support leg goes up when coupled and down when not.
/// </summary>
/// <remarks>
/// The grip figures (300, 2500, ...) are in the trailer's own scale, where <see cref="frictionUnit"/>
/// stands for a friction coefficient of 1 on the wheel colliders; the curves are divided by it (and
/// their slips scaled by <see cref="slipScale"/>) as they are handed to the wheels.
/// </remarks>
public class TrailerControl : Behaviour
{
    public bool isConnected;
    public bool isActive = true;
    public GameObject? support;
    public float supportUpY;
    public float supportLength;
    public WheelCollider?[] wColAll = Array.Empty<WheelCollider?>();
    public float carSpeedKPH;
    public float maxBrake = 5000f;
    public float minBrake = 50f;
    public float inputTorque;
    /// <summary>Set while nobody pulls it (uncoupled, or its truck parked): the brakes hold it still.</summary>
    public bool parkingBrake;
    public Transform? COM;
    public float frictionForwardExtremumValue = 300f;
    public float frictionForwardMinValue = 100f;
    public float frictionSidewaysExtremumValue = 300f;
    public float frictionSidewaysMinValue = 100f;
    WheelFrictionCurve wfcF;
    WheelFrictionCurve wfcS;
    public float testSQRVel;
    Vector3 supportStartPos;
    public AudioClip? connectSound;
    public float trailerMass = 8000f;
    public GameObject? destinationMarker;
    public Vector3 cargoDestinationPosition;
    public float cargoMass;
    public float cargoReward;
    public float cargoCost;
    public float cargoBreakable;
    public string cargoName = "";

    /// <summary>The curve value that means a friction coefficient of 1 on the wheel colliders.</summary>
    public float frictionUnit = 300f;
    /// <summary>Factor from the curves' slips to the wheel colliders' slips.</summary>
    public float slipScale = 0.25f;

    /// <summary>Grip of a standing trailer without input; also the most the wheels are ever given.</summary>
    public const float StandingGrip = 2500f;
    public const float SupportStep = 0.01f;

    // what the wheels and the body report; tests put measured values in their place
    [NonSerialized] internal Func<WheelCollider, float> wheelRpm = static w => w.Rpm;
    [NonSerialized] internal Func<Vector3>? bodyVelocity;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] ParkingBrake? brake;

    public WheelFrictionCurve ForwardCurve => wfcF;
    public WheelFrictionCurve SidewaysCurve => wfcS;
    public Vector3 SupportTarget => supportStartPos;

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            if (COM != null) body.CenterOfMass = COM.LocalPosition;
            body.Mass = cargoMass + trailerMass;
        }
        else Log.Warning($"TrailerControl on {Name}: no rigid body");
        Screen.SleepTimeout = 0;
        SetupWheelFrictionCurve();
        if (support != null) supportStartPos = support.Transform.LocalPosition;
    }

    public void SetupWheelFrictionCurve()
    {
        wfcF = new WheelFrictionCurve(1f, 300f, 2f, 150f, 1f);
        wfcS = new WheelFrictionCurve(1f, 300f, 2f, 150f, 1f);
    }

    public override void FixedUpdate()
    {
        if (isConnected) inputTorque = Input.GetAxis("Vertical");
        var hold = brake ??= GetComponent<ParkingBrake>();
        if (hold != null) hold.engaged = parkingBrake && inputTorque <= 0f;
        CalculateStiffness();
        setSupport();
        foreach (var w in wColAll)
        {
            if (w == null) continue;
            if (parkingBrake && inputTorque <= 0f) w.BrakeTorque = maxBrake;
            else if (inputTorque < 0f) w.BrakeTorque = carSpeedKPH > 0f ? maxBrake : minBrake;
            else if (inputTorque > 0f) w.BrakeTorque = carSpeedKPH < 0f ? maxBrake : minBrake;
            else w.BrakeTorque = minBrake;
        }
    }

    public void CalculateStiffness()
    {
        var v = Transform.InverseTransformDirection(bodyVelocity?.Invoke() ?? body?.Velocity ?? Vector3.Zero);
        float s = v.X * v.X;
        var first = wColAll.Length > 0 ? wColAll[0] : null;
        carSpeedKPH = first != null ? wheelRpm(first) * first.Radius * 2f * 3.14f * 60f / 1000f : 0f;
        float speed = MathF.Abs(carSpeedKPH);

        if (speed < 15f && s < 2f)
        {
            // at a crawl the tyres hold harder the slower they roll
            wfcS.ExtremumValue = speed == 0f ? StandingGrip : StandingGrip / speed;
            wfcS.AsymptoteValue = speed == 0f ? StandingGrip / 2f : StandingGrip / 2f / speed;
        }
        else
        {
            wfcS.ExtremumValue = Math.Clamp(frictionSidewaysExtremumValue - s, 0f, frictionSidewaysExtremumValue);
            wfcS.AsymptoteValue = Math.Clamp(frictionSidewaysExtremumValue / 2f - s / 2f, 0f, frictionSidewaysExtremumValue / 2f);
        }

        if (v.Z * v.Z < 1f && inputTorque == 0f)
        {
            wfcF.ExtremumValue = StandingGrip;
            wfcF.AsymptoteValue = StandingGrip / 2f;
        }
        else
        {
            // sliding sideways costs forward grip too
            wfcF.ExtremumValue = Math.Clamp(frictionForwardExtremumValue - s, 0f, frictionForwardExtremumValue);
            wfcF.AsymptoteValue = Math.Clamp(frictionForwardExtremumValue / 2f - s / 2f, 0f, frictionForwardExtremumValue / 2f);
        }

        wfcF.ExtremumValue = MathF.Max(wfcF.ExtremumValue, frictionForwardMinValue);
        wfcF.AsymptoteValue = MathF.Max(wfcF.AsymptoteValue, frictionForwardMinValue / 2f);
        wfcS.ExtremumValue = MathF.Max(wfcS.ExtremumValue, frictionSidewaysMinValue);
        wfcS.AsymptoteValue = MathF.Max(wfcS.AsymptoteValue, frictionSidewaysMinValue / 2f);

        var forward = ToWheelCurve(wfcF);
        var sideways = ToWheelCurve(wfcS);
        foreach (var w in wColAll)
        {
            if (w == null) continue;
            w.ForwardFriction = forward;
            w.SidewaysFriction = sideways;
        }
    }

    /// <summary>A curve of the trailer's scale as the wheel colliders take it.</summary>
    public WheelFrictionCurve ToWheelCurve(WheelFrictionCurve c)
    {
        float unit = frictionUnit > 0f ? frictionUnit : 300f;
        float most = StandingGrip / unit;
        return new WheelFrictionCurve(
            c.ExtremumSlip * slipScale, Math.Clamp(c.ExtremumValue / unit, 0f, most),
            c.AsymptoteSlip * slipScale, Math.Clamp(c.AsymptoteValue / unit, 0f, most),
            c.Stiffness);
    }

    public void setSupport()
    {
        if (support == null) return;
        float h = support.Transform.LocalPosition.Y;
        if (isConnected)
        {
            if (h < supportUpY) supportStartPos.Y += SupportStep;
        }
        else if (h > supportUpY - supportLength) supportStartPos.Y -= SupportStep;
        support.Transform.LocalPosition = supportStartPos;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // a truck's head reaching the kingpin is recognised; coupling is the hitch's business
        _ = other.Name == "head";
    }
}
