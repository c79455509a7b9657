using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Turns the garage's turntable at a steady rate by calling <see cref="changeCarScript.RotateCar"/>, one
/// degree a call, on unscaled time so the showroom keeps turning whatever the time scale.
/// </summary>
public class TurntableMotor : Behaviour
{
    public changeCarScript? garage;
    public float degreesPerSecond = 12f;

    float owed;

    public override void Update()
    {
        if (garage == null || degreesPerSecond <= 0f) return;
        owed += Time.UnscaledDeltaTime * degreesPerSecond;
        // a long stall (loading, a debugger) does not make the car spin round
        if (owed > 30f) owed = 30f;
        while (owed >= 1f)
        {
            garage.RotateCar();
            owed -= 1f;
        }
    }
}
