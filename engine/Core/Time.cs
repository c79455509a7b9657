namespace Derby.Engine;

/// <summary>The clock of one world: scaled game time, unscaled time, frame time and the fixed physics step.</summary>
public sealed class TimeState
{
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedStep;
    internal double physicsAccumulator;
}

/// <summary>Time of the current world.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Now => (float)S.time;
    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step); 0 while the time scale is 0.</summary>
    public static float DeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float FixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float FixedTime => (float)S.fixedTime;
    public static float UnscaledTime => (float)S.unscaledTime;
    public static float UnscaledDeltaTime => S.unscaledDeltaTime;
    public static int FrameCount => S.frameCount;

    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0f, value);
    }

    /// <summary>Seconds since start as a double, for long runs.</summary>
    public static double TimeAsDouble => S.time;
}
