/*
 * Checks that state reached through static classes such as Physics, Web or Log belongs to the
 * current world and not to the process. A table pairs a change with a way of reading it back; the
 * theory applies the change in one world and reads it in both, switching with MakeCurrent in
 * between. The remaining tests cover the random sequence, how the current world travels with the
 * execution context to other threads, and disposal. The tests build and dispose their own hosts,
 * as no base class provides one.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

/// <summary>Two worlds side by side never share a service, and the current world follows the flow of control.</summary>
public class WorldServicesTests
{
    sealed class Counter { public int n; }

    sealed class WideFont : IFontMetrics
    {
        public float MeasureWidth(string text, float fontSize, FontStyle style) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    // what a case changes through the static facade, and how it reads back through the facade
    static readonly Dictionary<string, (Action set, Func<object> read)> Cases = new()
    {
        ["quality"] = (() => QualitySettings.SetQualityLevel(0), () => QualitySettings.GetQualityLevel()),
        ["shader global"] = (() => Shader.SetGlobalFloat("_Wet", 0.5f), () => Shader.GetGlobalFloat("_Wet")),
        ["gravity"] = (() => Physics.Gravity = new Vector3(0, -1.6f, 0), () => Physics.Gravity),
        ["layer matrix"] = (() => Physics.IgnoreLayerCollision(8, 9), () => Physics.GetIgnoreLayerCollision(8, 9)),
        ["trigger queries"] = (() => Physics.QueriesHitTriggers = false, () => Physics.QueriesHitTriggers),
        ["font metrics"] = (() => Gui.FontMetrics = new WideFont(), () => Gui.FontMetrics),
        ["render backend"] = (() => Graphics.Backend = new RecordingRenderBackend(), () => Graphics.Backend),
        ["device"] = (() => SystemInfo.GraphicsShaderLevel = 20, () => SystemInfo.GraphicsShaderLevel),
        ["mute"] = (() => AudioSettings.Muted = true, () => AudioSettings.Muted),
        ["volume"] = (() => AudioSettings.MasterVolume = 0.25f, () => AudioSettings.MasterVolume),
        ["listener pause"] = (() => AudioListener.Pause = true, () => AudioListener.Pause),
        ["web time-out"] = (() => Web.Timeout = TimeSpan.FromSeconds(1), () => Web.Timeout),
        ["sleep time-out"] = (() => Screen.SleepTimeout = 30, () => Screen.SleepTimeout),
        ["frame rate"] = (() => Application.TargetFrameRate = 30, () => Application.TargetFrameRate),
        ["log lines"] = (() => Log.Warning("only here"), () => Log.Recent.Count(l => l.text == "only here")),
        ["service"] = (() => World.Current.Service<Counter>().n = 5, () => World.Current.Service<Counter>().n),
    };

    /// <summary>
    /// The theory gets the keys and looks up the delegates itself. A new case must set a value that
    /// differs from the default, or the inequality check in the test fails.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_setting_made_in_one_world_stays_in_it(string name)
    {
        Log.ToConsole = false;
        var (set, read) = Cases[name];
        using var a = new HeadlessHost(new WorldOptions { Seed = 1 });
        using var b = new HeadlessHost(new WorldOptions { Seed = 1 });
        // The untouched value is read in b before the change. In the log case, for example, the
        // count goes from 0 to 1 in a while b must still give 0.
        b.World.MakeCurrent();
        var untouched = read();
        a.World.MakeCurrent();
        set();
        var changed = read();
        // Guards against a setter that does nothing, which would make the later equalities pass
        // without proof.
        Assert.NotEqual(untouched, changed);
        b.World.MakeCurrent();
        Assert.Equal(untouched, read());
        a.World.MakeCurrent();
        Assert.Equal(changed, read());
    }

    [Fact]
    public void Draws_in_one_world_do_not_move_the_random_sequence_of_another()
    {
        using var a = new HeadlessHost(new WorldOptions { Seed = 5 });
        using var b = new HeadlessHost(new WorldOptions { Seed = 5 });
        a.World.MakeCurrent();
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1_000_000)).ToArray();
        b.World.MakeCurrent();
        // Both worlds have seed 5. A shared generator would hand b its sixth to tenth draws here
        // instead of the first five again.
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1_000_000)).ToArray());
    }

    [Fact]
    public async Task The_current_world_follows_an_await_onto_another_thread_while_another_flow_runs_its_own()
    {
        using var mine = new HeadlessHost(new WorldOptions { Seed = 1 });
        World? theirs = null;
        var other = new Thread(() =>
        {
            var h = new HeadlessHost(new WorldOptions { Seed = 2 }); // the process's world from now on
            theirs = h.World;
        });
        // A new thread normally inherits the execution context and with it the current world.
        // Suppressing the flow around Start lets it begin without this flow's world.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        try
        {
            // a pool thread has no world of its own: it is this flow's world it must see, not the process's
            var seen = await Task.Run(() => World.Current);
            // Task.Run captures the execution context, which is how the pool thread gets to see
            // this world.
            Assert.Same(mine.World, seen);
            Assert.Same(mine.World, World.Current);
        }
        finally { theirs?.Dispose(); }
    }

    [Fact]
    public void A_line_logged_where_no_world_runs_does_not_land_in_a_worlds_lines()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        Log.Warning("mine");
        var worldless = new Thread(() => Log.Warning("nobody's"));
        using (ExecutionContext.SuppressFlow()) worldless.Start();
        worldless.Join();
        var texts = Log.Recent.Select(l => l.text).ToList();
        Assert.Contains("mine", texts);
        Assert.DoesNotContain("nobody's", texts);
    }

    [Fact]
    public void A_disposed_world_is_no_longer_current()
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        host.Dispose();
        // After disposal there may be no current world or a different one; both satisfy the check.
        Assert.NotSame(host.World, World.HasCurrent ? World.Current : null);
    }
}
