/*
 * Checks the script language that drives the game: the frames each command runs, the input and
 * stored values it produces, and the result code and output line that a failure gives. The
 * constructor registers two scenes and loads garage, whose factory fills gauge and probe, so each
 * test starts with both components alive. Run feeds script lines to a new ScriptRunner on the
 * inherited Host, writing into the shared output that OutputLines splits. Gauge supplies members
 * for expect and wait-until to read, while InputProbe records one string per frame for the input
 * tests to compare.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class ScriptRunnerTests : EngineTestBase
{
    public sealed class Gauge : Behaviour
    {
        public int hitPoints = 100;
        public float speed = 2.5f;
        public bool isAlife = true;
        public string label = "two words";
        public int drainPerSecond;
        public int Doubled => hitPoints * 2;
        public int Broken => throw new InvalidOperationException("sensor off");
        float drained;
        public override void Update()
        {
            // Whole points are taken off and the fraction is carried over, so slow rates still add
            // up. At 20 a second and 1/60 s a frame, each frame adds about 0.33 and a point goes
            // roughly every third frame.
            drained += drainPerSecond * Time.UnscaledDeltaTime;
            while (drained >= 1) { hitPoints--; drained -= 1; }
        }
    }

    /// <summary>Writes what the input looked like in each frame.</summary>
    public sealed class InputProbe : Behaviour
    {
        public readonly List<string> frames = new();
        public override void Update()
        {
            var parts = new List<string>();
            if (Input.GetKeyDown(KeyCode.Space)) parts.Add("space-down");
            if (Input.GetKey(KeyCode.Space)) parts.Add("space-held");
            if (Input.GetKey(KeyCode.A)) parts.Add("a-held");
            if (Input.GetMouseButtonDown(0)) parts.Add("click-down@" + Input.MousePosition);
            if (Input.GetMouseButtonUp(0)) parts.Add("click-up@" + Input.MousePosition);
            if (Input.InputString.Length > 0) parts.Add("typed:" + Input.InputString);
            frames.Add(string.Join(",", parts));
        }
    }

    readonly StringWriter output = new();
    Gauge gauge = null!;
    InputProbe probe = null!;

    public ScriptRunnerTests()
    {
        // The lambda runs when the scene is built, not here, so gauge and probe stay null until
        // LoadScene below, and garage has to be registered before that call.
        Catalog.Register("garage", _ =>
        {
            gauge = new GameObject("car").AddComponent<Gauge>();
            probe = new GameObject("probe").AddComponent<InputProbe>();
        });
        Catalog.Register("derbytrack2", _ => new GameObject("track"));
        Host.LoadScene("garage");
    }

    int Run(params string[] lines)
    {
        var runner = new ScriptRunner(Host) { Output = output };
        return runner.Run(lines);
    }

    string[] OutputLines => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Wait_runs_frames_for_unscaled_seconds_even_when_the_game_is_paused()
    {
        Time.TimeScale = 0f;
        double before = World.Time.unscaledTime;
        Assert.Equal(0, Run("wait 1.5"));
        // The wait can end only on a frame boundary, so the upper bound allows one extra frame;
        // 1e-6 absorbs rounding in the summed times.
        Assert.InRange(World.Time.unscaledTime - before, 1.5 - 1e-6, 1.5 + 1.0 / 60 + 1e-6);
        Assert.Equal(0f, Time.Now);
    }

    [Fact]
    public void Frames_and_the_one_frame_between_commands()
    {
        int start = Time.FrameCount;
        Assert.Equal(0, Run("frames 5", "log one", "# a comment", "", "log \"two words\""));
        // 5 frames from the first command plus one for each log makes 7; the comment and the blank
        // line cost no frame.
        Assert.Equal(start + 7, Time.FrameCount);
    }

    [Fact]
    public void Click_presses_in_one_frame_and_releases_in_the_next_at_a_canvas_point()
    {
        Assert.Equal(0, Run("click 240 160", "mouse 480 320"));
        // Script points are scaled by 2.5 here, so 240 160 becomes 600, 400. The last three frames
        // are the press, the release and the mouse command's own frame, which holds no button
        // event.
        Assert.Equal(["click-down@<600, 400>", "click-up@<600, 400>", ""], probe.frames.Skip(probe.frames.Count - 3));
        Assert.Equal(new Vector2(1200, 800), Input.MousePosition);
    }

    [Fact]
    public void Press_taps_a_key_down_and_up_hold_it()
    {
        Assert.Equal(0, Run("press space", "down A", "frames 2", "up a"));
        // Five frames: one for press, one for down, two for frames and one for up. The key is
        // given as A and then as a, so key names must match in either case.
        var f = probe.frames.Skip(probe.frames.Count - 5).ToArray();
        Assert.Equal(["space-down,space-held", "a-held", "a-held", "a-held", ""], f);
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Type_sends_text_to_the_frame()
    {
        Assert.Equal(0, Run("type \"Ann Lee\"", "type two words"));
        Assert.Equal(["typed:Ann Lee", "typed:two words"], probe.frames.Skip(probe.frames.Count - 2));
    }

    [Fact]
    public void Set_key_writes_the_store_and_expect_key_checks_it()
    {
        Assert.Equal(0, Run(
            "set-key playerMoney int 1500",
            "set-key cameraFar float 250.5",
            "set-key playerName string \"Ann Lee\"",
            "expect-key playerMoney 1500",
            "expect-key cameraFar 250.5",
            "expect-key playerName \"Ann Lee\""));
        Assert.Equal(1500, World.Store.GetInt("playerMoney"));
        Assert.Equal(250.5f, World.Store.GetFloat("cameraFar"));
        Assert.Equal("Ann Lee", World.Store.GetString("playerName"));
    }

    [Theory]
    [InlineData("expect-key playerMoney 5", "(absent)")]
    [InlineData("expect-scene derbytrack2", "garage")]
    [InlineData("expect Gauge.hitPoints < 100", "100")]
    [InlineData("expect car/Gauge.isAlife == false", "true")]
    public void A_failed_expectation_prints_one_line_naming_it_and_gives_3(string line, string actual)
    {
        Assert.Equal(ScriptRunner.ExpectationFailed, Run("log before", line, "log never"));
        // A single line also shows that "log before" put nothing in Output; the log command writes
        // to Log instead.
        var l = Assert.Single(OutputLines);
        Assert.Contains("line 2", l);
        Assert.Contains(line.Split(' ')[0], l);
        Assert.Contains(actual, l);
    }

    /// <summary>
    /// A target is a type with an optional object name before the slash, and the member follows the
    /// last dot, so the full name of a nested type works too. Numbers compare across types:
    /// hitPoints is an int yet is tested against 99.5.
    /// </summary>
    [Theory]
    [InlineData("expect Gauge.hitPoints == 100")]
    [InlineData("expect Gauge.hitPoints != 99")]
    [InlineData("expect Gauge.hitPoints < 101")]
    [InlineData("expect Gauge.hitPoints <= 100")]
    [InlineData("expect Gauge.hitPoints > 99.5")]
    [InlineData("expect Gauge.hitPoints >= 100")]
    [InlineData("expect Gauge.speed == 2.5")]
    [InlineData("expect Gauge.isAlife == true")]
    [InlineData("expect Gauge.label == \"two words\"")]
    [InlineData("expect car/Gauge.Doubled == 200")]
    [InlineData("expect car/Derby.Engine.Tests.ScriptRunnerTests+Gauge.hitPoints == 100")]
    [InlineData("expect-scene garage")]
    public void Expectations_that_hold_pass(string line) => Assert.Equal(0, Run(line));

    /// <summary>
    /// Some of these get past a simple parse: double.Parse accepts Infinity, 99999999999 is a
    /// number but exceeds the int maximum of 2147483647, and Broken exists but its getter throws.
    /// Each must end as a reported error, not as an exception leaving Run.
    /// </summary>
    [Theory]
    [InlineData("fly 1 2")]
    [InlineData("wait")]
    [InlineData("wait soon")]
    [InlineData("wait Infinity")]
    [InlineData("frames 2.5")]
    [InlineData("click 10")]
    [InlineData("press nokey")]
    [InlineData("set-key a bool 1")]
    [InlineData("set-key a int 99999999999")]
    [InlineData("expect Gauge.hitPoints ~ 1")]
    [InlineData("expect Missing.hitPoints == 1")]
    [InlineData("expect Gauge.nothing == 1")]
    [InlineData("expect Gauge == 1")]
    [InlineData("expect Gauge.Broken == 1")]
    [InlineData("type")]
    [InlineData("screenshot shot.png")]
    [InlineData("log \"unclosed")]
    public void A_script_error_gives_2_with_one_line(string line)
    {
        Assert.Equal(ScriptRunner.ScriptError, Run(line));
        Assert.StartsWith("script error (line 1)", Assert.Single(OutputLines));
    }

    [Fact]
    public void Wait_until_runs_frames_until_the_comparison_holds()
    {
        // 10 points at 20 a second take 0.5 s, inside the range below. The value is exactly 90
        // because a frame takes off at most one point and the comparison is tested between frames.
        gauge.drainPerSecond = 20;
        double before = World.Time.unscaledTime;
        Assert.Equal(0, Run("wait-until car/Gauge.hitPoints <= 90 5"));
        Assert.Equal(90, gauge.hitPoints);
        Assert.InRange(World.Time.unscaledTime - before, 0.45, 0.6);
    }

    [Fact]
    public void Wait_until_fails_after_its_seconds_of_unscaled_time()
    {
        Time.TimeScale = 0f;
        double before = World.Time.unscaledTime;
        // Nothing drains, so the trailing 2, the limit in seconds, decides. It has to count
        // unscaled time, or a paused game would wait forever.
        Assert.Equal(ScriptRunner.ExpectationFailed, Run("wait-until Gauge.hitPoints < 0 2"));
        Assert.InRange(World.Time.unscaledTime - before, 2 - 1e-6, 2 + 1.0 / 60 + 1e-6);
        Assert.Contains("still 100 after 2 s", Assert.Single(OutputLines));
    }

    [Fact]
    public void Wait_until_also_waits_for_a_target_that_arrives_with_a_scene()
    {
        // Registering the name again replaces the plain track from the constructor. The target
        // does not exist when the script starts, so wait-until has to treat a missing target as
        // not yet true, where expect reports a script error.
        Catalog.Register("derbytrack2", _ => new GameObject("track").AddComponent<Gauge>().hitPoints = 3);
        SceneManager.LoadSceneAsync("derbytrack2");
        Assert.Equal(0, Run("wait-until track/Gauge.hitPoints == 3 2", "expect-scene derbytrack2"));
    }

    [Fact]
    public void Quit_ends_the_run_with_success_and_skips_the_rest()
    {
        // The last line would fail on the scene name if it ran, so a result of 0 proves that it
        // was skipped.
        Assert.Equal(0, Run("log a", "quit", "expect-scene nowhere"));
        Assert.Empty(OutputLines);
    }

    [Fact]
    public void Log_writes_a_line()
    {
        Log.ClearRecent();
        Assert.Equal(0, Run("log \"hello there\" friend"));
        Assert.Contains(Log.Recent, l => l.text == "script: hello there friend");
    }

    [Fact]
    public void An_application_quit_ends_the_script()
    {
        gauge.drainPerSecond = 0;
        // The quit is requested before the script starts, so Run has to notice it and return 0
        // without reaching the scene check.
        Application.Quit();
        Assert.Equal(0, Run("wait 100", "expect-scene nowhere"));
    }

    [Fact]
    public void A_missing_script_file_is_a_script_error()
        => Assert.Equal(ScriptRunner.ScriptError, ScriptRunner.RunFile(Host, "/nonexistent/derby/script.txt"));

    /// <summary>
    /// Quotes group text without ending a word, so a"b c"d is the single word ab cd. Inside them a
    /// backslash makes the next quote or backslash literal.
    /// </summary>
    [Theory]
    [InlineData("set-key playerName string \"Ann Lee\"", new[] { "set-key", "playerName", "string", "Ann Lee" })]
    [InlineData("type \"\"", new[] { "type", "" })]
    [InlineData("log   spaced    out  ", new[] { "log", "spaced", "out" })]
    [InlineData("log \"say \\\"hi\\\"\"", new[] { "log", "say \"hi\"" })]
    [InlineData("log a\"b c\"d", new[] { "log", "ab cd" })]
    [InlineData("log \"C:\\\\temp\"", new[] { "log", "C:\\temp" })]
    public void Quoted_arguments_may_hold_spaces(string line, string[] words)
        => Assert.Equal(words, ScriptRunner.Tokenize(line));
}
