using Derby.Engine;

namespace Derby.Game;

/// <summary>Removes a skid mark a fixed time after it was laid.</summary>
public class destroySkidmark : Behaviour
{
    [NonSerialized] float startTime;
    public float lifeTime = 1f;

    // inside a physics step the engine's clock is the step's own time
    static float EngineTime => World.Current.Time.inFixedStep ? Time.FixedTime : Time.Now;

    public override void Awake() => startTime = EngineTime;

    public override void FixedUpdate()
    {
        if (EngineTime > startTime + lifeTime) Destroy(GameObject);
    }
}
