namespace Derby.VehicleKit;

/// <summary>The engine's torque curve: full torque around the peak, softer at idle and near the rev limit.</summary>
public sealed class EngineModel
{
    public float IdleRpm { get; set; } = 900f;
    public float PeakTorqueRpm { get; set; } = 4200f;
    /// <summary>The rev limit: no torque at or above it.</summary>
    public float MaxRpm { get; set; } = 6500f;
    /// <summary>Newton metres at the crank at the peak.</summary>
    public float PeakTorque { get; set; } = 320f;

    /// <summary>Torque at full throttle at an engine speed (0 at and above the rev limit).</summary>
    public float TorqueAt(float rpm)
    {
        if (!float.IsFinite(rpm) || rpm >= MaxRpm) return 0f;
        rpm = MathF.Max(rpm, IdleRpm);
        float shape;
        if (rpm <= PeakTorqueRpm)
        {
            float x = rpm / MathF.Max(1f, PeakTorqueRpm);
            shape = 0.6f + 0.4f * (2f * x - x * x);
        }
        else
        {
            float x = (rpm - PeakTorqueRpm) / MathF.Max(1f, MaxRpm - PeakTorqueRpm);
            shape = 1f - 0.28f * x * x;
        }
        return PeakTorque * shape;
    }
}
