namespace Derby.VehicleKit;

/// <summary>
/// Automatic gearbox with reverse: picks the gear from the engine speed the wheels would give in each
/// gear, engages reverse when the car stands and the driver holds the brake, and opens the clutch for
/// a short time on every change.
/// </summary>
public sealed class Gearbox
{
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] Ratios { get; set; } = { 3.0f, 2.0f, 1.5f, 1.2f };
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 5.6f;
    public float ShiftUpRpm { get; set; } = 5600f;
    public float ShiftDownRpm { get; set; } = 2600f;
    /// <summary>Seconds the clutch stays open during a change.</summary>
    public float ShiftTime { get; set; } = 0.25f;
    /// <summary>Seconds after a change before the next automatic decision (stops gear hunting).</summary>
    public float ShiftHold { get; set; } = 0.4f;
    /// <summary>Reverse engages (and leaves) only below this road speed, km/h.</summary>
    public float ReverseEngageSpeed { get; set; } = 3f;
    /// <summary>The driver picks forward gears himself (ShiftUp/ShiftDown); reverse still engages on the brake.</summary>
    public bool SemiAutomatic { get; set; }

    int gear = 1;
    int targetGear = 1;
    float changeTimer;
    float holdTimer;

    /// <summary>-1 reverse, 0 neutral, 1..N forward.</summary>
    public int Gear => gear;
    /// <summary>The gear a change in progress is going to.</summary>
    public int TargetGear => targetGear;
    public int GearCount => Ratios.Length;
    /// <summary>1 driving forwards (forward gears and neutral), -1 in reverse.</summary>
    public int Direction => (Changing ? targetGear : gear) < 0 ? -1 : 1;
    public bool Changing => changeTimer > 0f;

    /// <summary>Signed ratio of a gear (reverse negative, neutral 0), final drive included.</summary>
    public float OverallRatio(int g)
    {
        if (g < 0) return -ReverseRatio * FinalDrive;
        if (g == 0 || Ratios.Length == 0) return 0f;
        return Ratios[Math.Clamp(g, 1, Ratios.Length) - 1] * FinalDrive;
    }

    /// <summary>Engine speed the wheels' spin gives in a gear with the clutch closed.</summary>
    public float EngineRpmAt(int g, float wheelRpm) => MathF.Abs(wheelRpm * OverallRatio(g));

    /// <summary>Puts the gearbox in a gear at once (repair, network copies, tests).</summary>
    public void Set(int g, bool changing = false)
    {
        g = ClampGear(g);
        gear = g;
        targetGear = g;
        changeTimer = changing ? ShiftTime : 0f;
        holdTimer = 0f;
    }

    public void ShiftUp()
    {
        if (Changing) return;
        if (gear < 0) Begin(1);
        else if (gear < Ratios.Length) Begin(gear + 1);
    }

    public void ShiftDown()
    {
        if (Changing) return;
        if (gear > 1) Begin(gear - 1);
    }

    /// <summary>
    /// One step. wheelRpm: spin of the driven wheels (positive rolling forward); forwardKmh: road speed
    /// along the car's heading (negative backwards); throttle and brake: pedals 0..1.
    /// </summary>
    public void Update(float dt, float wheelRpm, float forwardKmh, float throttle, float brake)
    {
        if (Changing)
        {
            changeTimer -= dt;
            if (changeTimer <= 1e-4f)
            {
                changeTimer = 0f;
                gear = targetGear;
                holdTimer = ShiftHold;
            }
            return;
        }
        if (holdTimer > 0f) holdTimer = MathF.Max(0f, holdTimer - dt);

        if (gear >= 0)
        {
            // the driver holds the brake on a standing car: back up
            if (forwardKmh < ReverseEngageSpeed && brake > 0.1f && throttle < 0.1f) { Begin(-1); return; }
            if (gear == 0) { if (throttle > 0.1f) Begin(1); return; }
            if (SemiAutomatic || holdTimer > 0f) return;
            float rpm = EngineRpmAt(gear, wheelRpm);
            if (gear > 1 && forwardKmh < 5f) { Begin(1); return; }
            if (rpm > ShiftUpRpm && gear < Ratios.Length && throttle > 0.05f) { Begin(gear + 1); return; }
            if (rpm < ShiftDownRpm && gear > 1 && EngineRpmAt(gear - 1, wheelRpm) < ShiftUpRpm * 0.9f) Begin(gear - 1);
        }
        else
        {
            if (forwardKmh > -ReverseEngageSpeed && throttle > 0.1f && brake < 0.1f) Begin(1);
        }
    }

    void Begin(int g)
    {
        g = ClampGear(g);
        if (g == gear && !Changing) return;
        targetGear = g;
        changeTimer = MathF.Max(1e-4f, ShiftTime);
    }

    int ClampGear(int g) => g < 0 ? -1 : Math.Min(g, Ratios.Length);
}
