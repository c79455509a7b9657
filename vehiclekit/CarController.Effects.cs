using Derby.Engine;

namespace Derby.VehicleKit;

// Engine sound, skid marks and tyre smoke.
public sealed partial class CarController
{
    void AwakeEffects() { }

    void FixedUpdateEffects(float dt) { }

    void UpdateEffects() { }

    void EndSkids() { }
}

/// <summary>The skid mark a wheel is laying down.</summary>
internal sealed class SkidTrail
{
}
