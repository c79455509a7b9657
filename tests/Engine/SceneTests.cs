/*
 * Checks scene loading, immediate and in the background, and the building and copying of object
 * trees. The constructor registers two scenes whose Recorder components write to one shared
 * journal, so a test can see which callbacks ran on objects that are already gone. A load asked
 * for through SceneManager takes effect only during a later Host.Step, while Host.LoadScene is
 * used where a test needs the scene in place at once. The Part component carries the different
 * kinds of field that templates and Instantiate have to treat correctly.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class SceneTests : EngineTestBase
{
    readonly List<string> journal = new();

    public SceneTests()
    {
        // The order of registration sets the build index: "first" is 0 and "second" is 1. Tests
        // that load by number depend on it.
        Catalog.Register("first", _ =>
        {
            new GameObject("first-a");
            var b = new GameObject("first-b");
            var child = new GameObject("first-b-child");
            child.Transform.SetParent(b.Transform);
            b.Add(new Recorder { label = "first", journal = journal });
        });
        Catalog.Register("second", _ => new GameObject("second-a").Add(new Recorder { label = "second", journal = journal }));
    }

    /// <summary>
    /// Sorted by ordinal comparison, so the asserts do not depend on the order in which objects
    /// were created.
    /// </summary>
    string[] Names() => World.Objects.Select(o => o.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_load_replaces_every_object_but_those_kept_across_loads()
    {
        Host.LoadScene("first");
        var keeper = new GameObject("keeper");
        var keptChild = new GameObject("kept-child");
        keptChild.Transform.SetParent(keeper.Transform);
        var kept = keptChild.Add(new Recorder { label = "kept", journal = journal });
        EngineObject.DontDestroyOnLoad(keptChild);   // keeps the whole root
        var loose = new GameObject("loose");
        // Leaves a delayed destroy pending when the load removes the object, so its time runs out
        // later on something already dead.
        EngineObject.Destroy(loose, 5f);
        Host.Step();

        SceneManager.LoadScene("second");
        Assert.Equal("first", SceneManager.GetActiveScene().Name);   // a load happens at the end of the frame
        Host.Step();

        // The keeper survives although only its child was passed to DontDestroyOnLoad; everything
        // else from before the load is gone.
        Assert.Equal(["keeper", "kept-child", "second-a"], Names());
        Assert.Equal("second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Contains("first:OnDestroy", journal);
        Assert.Contains("kept:OnSceneLoaded", journal);
        Assert.True(kept.IsActiveAndEnabled);
        Assert.True(keptChild.KeptAcrossLoads);
        Assert.False(loose.IsAlive);
        Host.Step(400);   // the pending destroy of a removed object does no harm
        // Kept objects are still alive in the world but do not count among the roots of the loaded
        // scene.
        Assert.Equal(["second-a"], SceneManager.GetActiveScene().RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_load_by_index_and_a_reload_of_the_current_scene()
    {
        SceneManager.LoadScene(0);
        Host.Step();
        Assert.Equal("first", World.ActiveScene.Name);
        var firstA = GameObject.Find("first-a");
        SceneManager.LoadScene(World.ActiveScene.Name);
        Host.Step();
        // The reload builds new objects under the same names. The old reference is dead, while a
        // search by name finds the replacement.
        Assert.False(firstA!.IsAlive);
        Assert.NotNull(GameObject.Find("first-a"));
        Assert.Equal(["first", "second"], Catalog.Names);
    }

    [Fact]
    public void An_unknown_scene_is_a_logged_error_and_nothing_changes()
    {
        Host.LoadScene("first");
        Log.ClearRecent();
        // Three bad requests follow: an unknown name in the background, an unknown name directly,
        // and an index past the two registered scenes. Each logs one error, which makes the count
        // of 3 below.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        SceneManager.LoadScene("nowhere");
        SceneManager.LoadScene(9);
        Host.Step();
        Assert.Equal("first", World.ActiveScene.Name);
        Assert.Equal(3, Log.Recent.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Background_load_reports_progress_up_to_0_9_and_waits_for_the_activation_switch()
    {
        Host.LoadScene("first");
        var op = SceneManager.LoadSceneAsync("second")!;
        // Set before the first step, so the load cannot activate before the switch is tested.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);

        var seen = new List<float>();
        for (int i = 0; i < 20; i++) { Host.Step(); seen.Add(op.Progress); }
        // Pairs each reading with the next one to show that progress never falls.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.True(seen[0] > 0f && seen[0] < 0.9f);
        // Progress parks at 0.9 while activation is held back. The last tenth belongs to the
        // switch itself, which one step completes once it is allowed.
        Assert.Equal(0.9f, seen[^1], 5);
        Assert.False(op.IsDone);
        Assert.Equal("first", World.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("first-a"));

        op.AllowSceneActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("second", World.ActiveScene.Name);
        Assert.Null(GameObject.Find("first-a"));
    }

    [Fact]
    public void Background_preparation_holds_the_progress_below_0_9_until_it_finishes()
    {
        using var gate = new ManualResetEventSlim(false);
        // The preparation blocks until the gate opens, with a limit of ten seconds so that a
        // failing test cannot hang its thread for good.
        Catalog.Register(new DelegateSceneBuilder("heavy", _ => new GameObject("heavy-a"), prepare: () => gate.Wait(10_000)));
        // Preparation has to run on another thread here; on this one it would block before the
        // gate could be set.
        World.PrepareScenesInBackground = true;
        var op = SceneManager.LoadSceneAsync("heavy")!;
        Host.Step(30);
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        Assert.False(op.IsDone);
        gate.Set();
        // If RunUntil gives up first, SpinUntil steps on with short real pauses, which gives the
        // background thread actual time to finish.
        Assert.True(Host.RunUntil(() => op.IsDone, 10f) || SpinUntil(() => { Host.Step(); return op.IsDone; }));
        Assert.NotNull(GameObject.Find("heavy-a"));
    }

    /// <summary>
    /// Polls against the real clock for up to ten seconds and returns false on a timeout. The
    /// callback passed in steps the host itself, as nothing here does.
    /// </summary>
    static bool SpinUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end) { if (done()) return true; Thread.Sleep(5); }
        return false;
    }

    /// <summary>
    /// Holds one example of each case a copy must handle: a plain value, a list of references into
    /// the tree, a reference outside it, one to itself, collections with and without public access,
    /// and a dictionary with its own comparer.
    /// </summary>
    sealed class Part : Behaviour
    {
        public float hitPoints = 100;
        public List<Transform> wheels = new();
        public Transform? outside;
        public Part? self;
        public readonly HashSet<string> touched = new();
        public Dictionary<string, int> limits = new(StringComparer.OrdinalIgnoreCase);
        readonly Dictionary<string, int> counts = new();
        /// <summary>
        /// Starts at -1 so that three cases stay apart: Awake has not run, Awake ran before the
        /// wheels were filled in (0), or after (the real count).
        /// </summary>
        public int awakeWheels = -1;
        public override void Awake() => awakeWheels = wheels.Count;
        public Dictionary<string, int> Counts => counts;
    }

    [Fact]
    public void Templates_are_built_by_resource_name_at_a_position_and_rotation()
    {
        Templates.Register("carJeep1", root =>
        {
            var wheel = new GameObject("wheel");
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(1, 0, 1);
            var part = root.AddComponent<Part>();
            part.wheels.Add(wheel.Transform);
            part.hitPoints = 250;
        });
        var car = Resources.Instantiate("carJeep1", new Vector3(5, 0, 0), Quat.Euler(0, 90, 0))!;
        Assert.Equal("carJeep1", car.Name);
        var p = car.GetComponent<Part>()!;
        Assert.Equal(1, p.awakeWheels);   // creation ran after the template set its fields
        Assert.Equal(250, p.hitPoints);
        // The turn of 90 degrees about Y takes the local offset (1, 0, 1) to (1, 0, -1); adding
        // the position (5, 0, 0) gives (6, 0, -1).
        Assert.True(Vector3.Distance(new Vector3(6, 0, -1), car.Transform.Find("wheel")!.Position) < 1e-4f);
        Assert.True(Resources.Exists("carJeep1"));
        Assert.NotNull(Resources.Load("carJeep1")!.Instantiate(Vector3.Zero, Quaternion.Identity));

        Log.ClearRecent();
        // An unregistered name gives null and a warning that contains the name, not an exception.
        Assert.Null(Resources.Instantiate("carJeep9", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("carJeep9"));
    }

    [Fact]
    public void Instantiate_copies_the_tree_points_inner_references_at_the_copy_and_shares_no_private_state()
    {
        var outside = new GameObject("outside");
        var src = new GameObject("src");
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(src.Transform, false);
        var part = World.Build(() =>
        {
            var p = src.AddComponent<Part>();
            p.wheels.Add(wheel.Transform);
            p.outside = outside.Transform;
            p.hitPoints = 42;
            return p;
        });
        part.self = part;
        part.touched.Add("a");
        part.limits["Speed"] = 90;
        part.Counts["a"] = 1;
        part.Enabled = false;

        // Given a component, Instantiate copies its whole object tree and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(part, new Vector3(0, 3, 0), Quaternion.Identity);
        Assert.NotSame(part, copy);
        Assert.Equal(42, copy.hitPoints);
        Assert.False(copy.Enabled);
        // References into the copied tree are redirected to the copy's own parts, as with the
        // wheel here and self below. The outside transform is not part of the tree, so the copy
        // keeps pointing at the same one.
        Assert.Same(copy.GameObject.Transform.Find("wheel"), copy.wheels[0]);
        Assert.NotSame(part.wheels, copy.wheels);
        Assert.Same(copy, copy.self);
        Assert.Same(outside.Transform, copy.outside);
        Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
        Assert.Equal(1, copy.awakeWheels);
        // the copy's own run-time collections start fresh instead of being shared with the source
        Assert.NotSame(part.Counts, copy.Counts);
        Assert.Empty(copy.Counts);
        copy.touched.Add("b");
        Assert.DoesNotContain("b", part.touched);
        // The public set is copied with its contents into a separate instance, unlike the private
        // dictionary above, which starts empty.
        Assert.Contains("a", copy.touched);
        copy.limits["speed"] = 10;   // same comparer, own instance
        Assert.Equal(90, part.limits["SPEED"]);
        // Still one entry: "speed" replaced "Speed" because the ignore-case comparer was carried
        // over. With a default comparer there would be two.
        Assert.Single(copy.limits);
    }
}
