/*
 * Checks how routines are started, resumed, nested and ended. A test calls NewRunner, starts an
 * iterator on the resulting component, moves time on with Host.Step or Host.RunFor, and reads the
 * shared log or the routine's IsDone. StartCoroutine runs the body up to its first yield before it
 * returns; later parts run inside the steps. Many log entries carry the frame number, which starts
 * at 0, so the asserts pin down the exact frame of a resume.
 */
using System.Collections;

namespace Derby.Engine.Tests;

public class RoutineTests : EngineTestBase
{
    /// <summary>
    /// Adds nothing of its own; routines need a component to own them, and this is the smallest
    /// one.
    /// </summary>
    sealed class Runner : Behaviour { }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// every time.
    /// </summary>
    readonly List<string> log = new();
    /// <summary>
    /// Null until NewRunner has run, so each test calls that before it starts a routine.
    /// </summary>
    Runner runner = null!;

    Runner NewRunner()
    {
        runner = new GameObject("runner").AddComponent<Runner>();
        return runner;
    }

    int Frame => Time.FrameCount;

    /// <summary>
    /// As an iterator it does nothing until it is started; "begin" is then logged at once and
    /// "end@" after the wait.
    /// </summary>
    IEnumerator WaitScaled(float seconds)
    {
        log.Add("begin");
        yield return new WaitForSeconds(seconds);
        log.Add("end@" + Frame);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_in_the_next_frame()
    {
        NewRunner();
        IEnumerator Body()
        {
            log.Add("a@" + Frame);
            yield return null;
            log.Add("b@" + Frame);
            yield return null;
            log.Add("c@" + Frame);
        }
        runner.StartCoroutine(Body());
        Assert.Equal(["a@0"], log);
        // This step is frame 0, the frame the routine was started in. The three steps below are
        // frames 1, 2 and 3, so b and c land on 1 and 2.
        Host.Step();
        Assert.Equal(["a@0"], log);   // started this frame: resumes in the next one
        Host.Step(3);
        Assert.Equal(["a@0", "b@1", "c@2"], log);
    }

    [Fact]
    public void A_scaled_wait_ends_after_its_seconds()
    {
        NewRunner();
        var r = runner.StartCoroutine(WaitScaled(0.5f));
        // Half a second is about 30 frames at the test host's step: 29 are too few, and 31 are
        // enough with one to spare for rounding.
        Host.Step(29);
        Assert.False(r.IsDone);
        Host.Step(2);
        Assert.True(r.IsDone);
        Assert.Equal("begin", log[0]);
    }

    [Fact]
    public void A_scaled_wait_stops_under_time_scale_0_and_a_realtime_wait_does_not()
    {
        NewRunner();
        IEnumerator Realtime() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        var scaled = runner.StartCoroutine(WaitScaled(0.5f));
        var real = runner.StartCoroutine(Realtime());
        Time.TimeScale = 0f;
        // Far more frames than half a second needs, so only the stopped time scale can explain why
        // the scaled routine is still waiting.
        Host.Step(600);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1f;
        // Slightly more than the 0.5 seconds asked for, which leaves room for rounding to whole
        // frames.
        Host.RunFor(0.55f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_when_the_condition_turns()
    {
        NewRunner();
        bool ready = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => ready);
            log.Add("ready@" + Frame);
            yield return new WaitWhile(() => ready);
            log.Add("unready@" + Frame);
        }
        runner.StartCoroutine(Body());
        // Runs frames 0 to 4 with the condition false. It turns true before frame 5, which is the
        // frame logged below; frames 6 to 8 then pass before it turns false for frame 9.
        Host.Step(5);
        Assert.Empty(log);
        ready = true;
        Host.Step();
        Assert.Equal(["ready@5"], log);
        Host.Step(3);
        ready = false;
        Host.Step();
        Assert.Equal(["ready@5", "unready@9"], log);
    }

    [Fact]
    public void Nested_routines_run_inside_their_caller()
    {
        NewRunner();
        IEnumerator Inner(string name)
        {
            log.Add(name + "-in@" + Frame);
            yield return null;
            log.Add(name + "-out@" + Frame);
        }
        IEnumerator Outer()
        {
            // Two ways to nest: yielding a bare iterator and yielding a routine that was started
            // separately. The caller has to wait for the inner one in both cases.
            yield return Inner("plain");
            yield return runner.StartCoroutine(Inner("started"));
            log.Add("outer@" + Frame);
        }
        var r = runner.StartCoroutine(Outer());
        Host.Step(6);
        Assert.True(r.IsDone);
        Assert.Equal("plain-in@0", log[0]);
        Assert.Equal("plain-out@1", log[1]);
        // Still frame 1: once the plain inner routine ends, the outer one goes on in the same
        // frame and starts the second.
        Assert.Equal("started-in@1", log[2]);
        Assert.StartsWith("started-out@2", log[3]);
        // The frame is left open on purpose, as only the order after the inner routine is fixed
        // here.
        Assert.StartsWith("outer@", log[4]);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void A_routine_waits_for_an_asynchronous_scene_load()
    {
        Catalog.Register("next", _ => new GameObject("built"));
        var keeper = NewRunner();
        // Without this the load would destroy the runner, and its routine would end before it
        // could log.
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        AsyncOperation? op = null;
        IEnumerator Body()
        {
            op = SceneManager.LoadSceneAsync("next");
            yield return op;
            log.Add("loaded " + SceneManager.GetActiveScene().Name + " " + op!.Progress);
        }
        runner.StartCoroutine(Body());
        // Already set without a single step, because the body ran up to its yield inside
        // StartCoroutine.
        Assert.NotNull(op);
        Assert.True(Host.RunUntil(() => log.Count > 0, 2f));
        Assert.Equal("loaded next 1", log[0]);
        Assert.True(op!.IsDone);
    }

    [Fact]
    public void A_reused_wait_instance_waits_every_time()
    {
        NewRunner();
        int ticks = 0;
        IEnumerator Body()
        {
            // One wait object serves every turn of the loop, so each yield must begin a new count.
            // If the elapsed time stayed in the object, later waits would end at once and ticks
            // would leave the range. One second holds about ten waits plus the tick at the start.
            var wait = new WaitForSeconds(0.1f);
            while (true) { ticks++; yield return wait; }
        }
        runner.StartCoroutine(Body());
        Host.RunFor(1f);
        Assert.InRange(ticks, 9, 12);
    }

    [Theory]
    [InlineData("end-of-frame")]
    [InlineData("zero-seconds")]
    [InlineData("zero-realtime")]
    public void Zero_length_waits_still_resume_once_a_frame(string kind)
    {
        NewRunner();
        int ticks = 0;
        IEnumerator Body()
        {
            // The loop has no exit, so a wait of zero length that resumed in the same frame would
            // tick without end. Each kind must hand control back until the next frame.
            while (true)
            {
                ticks++;
                yield return kind switch
                {
                    "end-of-frame" => new WaitForEndOfFrame(),
                    "zero-seconds" => new WaitForSeconds(0f),
                    _ => new WaitForSecondsRealtime(0f),
                };
            }
        }
        runner.StartCoroutine(Body());
        Host.Step(10);
        Assert.Equal(10, ticks);   // once at the start, then frames 1 to 9
    }

    [Fact]
    public void A_routine_that_never_yields_a_wait_is_stopped_with_an_error()
    {
        NewRunner();
        // The condition is true from the start, so this wait does not hold the routine until
        // another frame. The engine has to break the loop itself, or the step would never return.
        IEnumerator Spin() { while (true) yield return new WaitUntil(() => true); }
        Log.ClearRecent();
        var r = runner.StartCoroutine(Spin());
        Host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("routine"));
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed_and_can_be_stopped()
    {
        NewRunner();
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
        var a = runner.StartCoroutine(Forever());
        runner.GameObject.SetActive(false);
        // Done at once, with no step needed. Reactivating the object does not revive the routine,
        // so the next part starts a new one.
        Assert.True(a.IsDone);

        runner.GameObject.SetActive(true);
        var b = runner.StartCoroutine(Forever());
        runner.StopCoroutine(b);
        Assert.True(b.IsDone);

        var c = runner.StartCoroutine(Forever());
        runner.Enabled = false;   // disabling the component alone keeps its routines
        Host.Step();
        Assert.False(c.IsDone);
        EngineObject.DestroyImmediate(runner.GameObject);
        // A step is taken before the check, so the test requires only that the routine has ended
        // by the end of the next frame.
        Host.Step();
        Assert.True(c.IsDone);
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_does_not_run_and_says_why()
    {
        NewRunner();
        runner.GameObject.SetActive(false);
        IEnumerator Body() { log.Add("ran"); yield break; }
        Log.ClearRecent();
        var r = runner.StartCoroutine(Body());
        // The caller still gets a routine object, already finished, so code that waits on it or
        // reads IsDone needs no null check.
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("inactive"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        NewRunner();
        // The yield comes first so that the exception is raised while the host is stepping and not
        // inside StartCoroutine. Frame 0 does not resume the routine and frame 1 does, hence two
        // steps below. The exception must not escape from Step.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        Log.ClearRecent();
        var r = runner.StartCoroutine(Bad());
        Host.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("bad step"));
    }

    [Fact]
    public void Invoke_calls_after_scaled_seconds()
    {
        NewRunner();
        int calls = 0;
        runner.Invoke(() => calls++, 0.25f);
        // 0.25 seconds is about 15 frames, so 14 steps are too few and 16 enough. The count of
        // exactly 1 also shows that the call does not repeat.
        Host.Step(14);
        Assert.Equal(0, calls);
        Host.Step(2);
        Assert.Equal(1, calls);
    }
}
