/*
 * Checks how frame time, time scale and the fixed physics step relate, using a behaviour that
 * counts its callbacks and keeps the delta time seen in them. A test takes a counter that has
 * already been through one frame, then sets the time scale, steps the host and compares the counts
 * with the static Time values. The scale is set after the counter is made, so the warm-up frame
 * does not run under it.
 */
namespace Derby.Engine.Tests;

public class TimeTests : EngineTestBase
{
    sealed class StepCounter : Behaviour
    {
        public int fixedSteps, updates;
        public float fixedDelta, frameDelta;
        public override void FixedUpdate() { fixedSteps++; fixedDelta = Time.DeltaTime; }
        public override void Update() { updates++; frameDelta = Time.DeltaTime; }
    }

    StepCounter NewCounter()
    {
        var c = new GameObject("counter").AddComponent<StepCounter>();
        Host.Step(); // Start, and an untimed first frame out of the way
        c.fixedSteps = 0; c.updates = 0;
        return c;
    }

    [Theory]
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(0.01f, 1f, 100, 50)]
    [InlineData(1f / 144f, 1f, 144, 50)]
    [InlineData(1f / 60f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 2f, 60, 100)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.5f, 1f, 3, 50)]   // a long frame counts as at most 1/3 s
    public void Physics_steps_follow_scaled_time(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        Host.FrameTime = frameTime;
        var c = NewCounter();
        Time.TimeScale = timeScale;
        int maxPerFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = c.fixedSteps;
            Host.Step();
            maxPerFrame = Math.Max(maxPerFrame, c.fixedSteps - before);
        }
        // One step fewer is accepted because summed float frame times can end just short of the
        // last 0.02 s.
        Assert.InRange(c.fixedSteps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, c.updates);
        // The frame is capped at 1/3 s, scaled and divided by the 0.02 s step, then rounded up for
        // time carried over: 0.5 s gives 16.67, so 17 steps; 1/60 s at scale 2 gives 1.67, so 2.
        int allowed = (int)MathF.Ceiling(MathF.Min(frameTime, 1f / 3f) * timeScale / 0.02f);
        Assert.True(maxPerFrame <= allowed, $"{maxPerFrame} steps in one frame");
        if (c.fixedSteps > 0) Assert.Equal(0.02f, c.fixedDelta);
    }

    [Fact]
    public void Time_scale_0_freezes_scaled_time_and_frame_time_but_not_unscaled_time()
    {
        var c = NewCounter();
        float t0 = Time.Now, u0 = Time.UnscaledTime;
        int frame0 = Time.FrameCount;
        Time.TimeScale = 0f;
        Host.Step(30);
        Assert.Equal(t0, Time.Now);
        Assert.Equal(0f, c.frameDelta);
        // Thirty default frames of 1/60 s make 0.5 s of unscaled time.
        Assert.Equal(0.5f, Time.UnscaledTime - u0, 3);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(frame0 + 30, Time.FrameCount);
        Time.TimeScale = -1f;
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Frame_time_is_scaled()
    {
        var c = NewCounter();
        Time.TimeScale = 0.5f;
        Host.Step();
        Assert.Equal(0.5f / 60f, c.frameDelta, 6);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }
}
