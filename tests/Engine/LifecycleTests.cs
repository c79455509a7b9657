/*
 * Pins down when component hooks run, how objects are activated, destroyed and searched for, and
 * how queued drawing fits into a frame. The lifecycle tests attach recorders that write
 * "label:hook" lines into a shared journal, step the host, and compare the lines of one label with
 * the expected order. Creation and activation hooks show up at once, while start and update hooks
 * need a step. The second class uses a journal of its own, into which its component and the
 * world's render callbacks both write, so their relative order can be checked.
 */
namespace Derby.Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    readonly List<string> journal = new();

    /// <summary>
    /// Adds the recorder inside a build, which holds back its creation hooks until the callback
    /// returns, so label and journal are set before the first hook writes. Without a given object
    /// it makes one named after the label. On an inactive object the journal stays empty until
    /// activation.
    /// </summary>
    Recorder Make(string label, GameObject? on = null, bool enabled = true)
    {
        var go = on ?? new GameObject(label);
        return World.Build(() => go.Add(new Recorder { label = label, journal = journal, Enabled = enabled }));
    }

    /// <summary>
    /// Filters by the label plus its colon, so "a" does not pick up lines of a longer label
    /// starting with a, then cuts that prefix off. Tests running at the default frame time skip
    /// "FixedUpdate", since a frame shorter than the physics step may or may not contain one.
    /// </summary>
    List<string> Hooks(string label, params string[] skip)
        => journal.Where(j => j.StartsWith(label + ":")).Select(j => j[(label.Length + 1)..]).Where(h => !skip.Contains(h)).ToList();

    [Fact]
    public void Hooks_run_in_order_creation_enable_start_then_the_frame_phases()
    {
        Host.FrameTime = 0.02f; // one physics step a frame
        Make("a");
        Assert.Equal(["Awake", "OnEnable"], Hooks("a"));
        Host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start",
                      "FixedUpdate", "Update", "LateUpdate", "OnGUI",
                      "FixedUpdate", "Update", "LateUpdate", "OnGUI"], Hooks("a"));
    }

    [Fact]
    public void Creation_hooks_wait_for_the_build_so_they_see_the_configured_fields()
    {
        string? seen = null;
        World.Build(() =>
        {
            var go = new GameObject("x");
            var p = go.AddComponent<Probe>();
            // The callback is attached only after the component was added. If Awake ran inside the
            // add call, it would find no callback and seen would stay null.
            p.onAwake = () => seen = p.setting;
            p.setting = "configured";
        });
        Assert.Equal("configured", seen);
    }

    sealed class Probe : Behaviour
    {
        public string setting = "default";
        public Action? onAwake;
        public override void Awake() => onAwake?.Invoke();
    }

    [Fact]
    public void Nothing_runs_on_an_inactive_object_until_it_is_activated()
    {
        var go = new GameObject("sleeper");
        // Deactivation has to come before the recorder is added, otherwise Awake and OnEnable
        // would already be in the journal.
        go.SetActive(false);
        Make("s", go);
        Host.Step(3);
        Assert.Empty(Hooks("s"));

        go.SetActive(true);
        // Activation runs these two hooks at once, without a frame; Start waits for the next step.
        Assert.Equal(["Awake", "OnEnable"], Hooks("s"));
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], Hooks("s", "FixedUpdate"));
    }

    [Fact]
    public void A_child_of_an_inactive_parent_sleeps_and_wakes_with_it()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Make("c", child);
        Host.Step();
        // The child's own flag stays true while the inactive parent makes its effective state
        // false, so waking the parent is enough to wake the child.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(Hooks("c"));

        parent.SetActive(true);
        Host.Step();
        Assert.Contains("Update", Hooks("c"));
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_starts_nor_updates_until_enabled()
    {
        // Awake depends only on the object being active, while OnEnable, Start and the frame hooks
        // also need the component enabled.
        var r = Make("d", enabled: false);
        Host.Step(3);
        Assert.Equal(["Awake"], Hooks("d"));

        r.Enabled = true;
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], Hooks("d", "FixedUpdate"));

        journal.Clear();
        r.Enabled = false;
        Host.Step();
        r.Enabled = true;
        Assert.Equal(["OnDisable", "OnEnable"], Hooks("d"));   // Start runs only once
    }

    [Fact]
    public void Deactivating_disables_and_reactivating_enables_without_a_second_awake_or_start()
    {
        var r = Make("t");
        Host.Step();
        journal.Clear();
        r.GameObject.SetActive(false);
        Host.Step();
        r.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate", "OnGUI"], Hooks("t", "FixedUpdate"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var later = Make("later");
        var now = Make("now");
        Host.Step();
        journal.Clear();

        // Delayed destruction leaves the object alive and findable for the rest of the frame. That
        // is why its update hooks still appear in the next step, ahead of OnDisable and OnDestroy.
        EngineObject.Destroy(later.GameObject);
        Assert.True(later.GameObject.IsAlive);
        Assert.NotNull(GameObject.Find("later"));
        EngineObject.DestroyImmediate(now.GameObject);
        Assert.Equal(["OnDisable", "OnDestroy"], Hooks("now"));
        Assert.True(now.GameObject == null);   // a destroyed object compares equal to null

        Host.Step();
        Assert.Equal(["Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy"], Hooks("later", "FixedUpdate"));
        Assert.Null(GameObject.Find("later"));
        // Remembers the journal's length so that only lines from the following frame are checked;
        // a destroyed component must add none.
        int count = journal.Count;
        Host.Step();
        Assert.DoesNotContain(journal.Skip(count), j => j.StartsWith("later:"));
    }

    [Fact]
    public void Destroy_with_a_delay_counts_scaled_time()
    {
        var r = Make("fuse");
        EngineObject.Destroy(r.GameObject, 0.5f);
        Host.Step(20);   // 1/3 s
        Assert.True(r.GameObject.IsAlive);
        Time.TimeScale = 0f;
        Host.Step(60);
        Assert.True(r.GameObject.IsAlive);
        Time.TimeScale = 1f;
        // The 20 earlier frames plus these 12 make 32/60 s, about 0.53 s, just past the 0.5 s
        // delay. The 60 frames at time scale zero add nothing, or the object would have gone long
        // before.
        Host.Step(12);
        Assert.False(r.GameObject.IsAlive);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_component_alone_leaves_the_object()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var onChild = Make("c", child);
        var onParent = Make("p", parent);
        // Removing only the component must leave its object alive. Destroying the object
        // afterwards takes the child along, including the child's OnDestroy hook, and both leave
        // the world's object list.
        EngineObject.DestroyImmediate(onParent);
        Assert.True(parent.IsAlive);
        Assert.Null(parent.GetComponent<Recorder>());
        EngineObject.DestroyImmediate(parent);
        Assert.False(child.IsAlive);
        Assert.Contains("OnDestroy", Hooks("c"));
        Assert.DoesNotContain(World.Objects, o => o.Name is "p" or "c");
    }

    [Fact]
    public void Destroying_a_transform_is_refused_with_a_log_line_instead_of_breaking_the_frame()
    {
        var go = new GameObject("keep");
        Log.ClearRecent();
        // The request is refused with an error in the log, and the object survives the step at
        // whose end a destruction would take effect.
        EngineObject.Destroy(go.Transform);
        Host.Step();
        Assert.True(go.IsAlive);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("transform"));
    }

    [Fact]
    public void A_component_added_during_an_update_starts_in_the_next_frame()
    {
        var spawner = new GameObject("spawner");
        Recorder? spawned = null;
        // The recorder is added from inside a running Update. Its creation hooks run within that
        // frame, but it joins the start and update phases only from the next one.
        World.Build(() => spawner.Add(new Spawner
        {
            spawn = () => spawned = spawner.Add(new Recorder { label = "n", journal = journal }),
        }));
        Host.Step();
        Assert.NotNull(spawned);
        Assert.Equal(["Awake", "OnEnable"], Hooks("n"));   // not started: no late update this frame
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], Hooks("n", "FixedUpdate"));
    }

    sealed class Spawner : Behaviour
    {
        public Action? spawn;
        /// <summary>
        /// Clears the callback after its first call, so later frames do not add further recorders.
        /// </summary>
        public override void Update() { spawn?.Invoke(); spawn = null; }
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        // The throwing component is created before the good one, and the good one's Update must
        // still run in the same frame. The log line has to name the failing type.
        var go = new GameObject("bad");
        World.Build(() => go.Add(new Thrower()));
        Make("good");
        Log.ClearRecent();
        Host.Step();
        Assert.Contains("Update", Hooks("good"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("Thrower"));
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var top = Make("top", root);
        var low = Make("low", leaf);
        // This branch is inactive, so its recorder turns up only when the search asks for inactive
        // objects too.
        var hiddenBranch = new GameObject("hidden");
        hiddenBranch.Transform.SetParent(root.Transform);
        hiddenBranch.SetActive(false);
        var hidden = Make("hidden", hiddenBranch);

        Assert.Same(top, root.GetComponent<Recorder>());
        Assert.Null(mid.GetComponent<Recorder>());
        Assert.Same(low, mid.GetComponentInChildren<Recorder>());
        Assert.Same(top, mid.GetComponentInParent<Recorder>());
        Assert.Same(low, leaf.GetComponentInParent<Recorder>());   // the object itself comes first
        Assert.Equal([top, low], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([top, low, hidden], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // Find follows a path of names from child to child, while FindDeep gets to the same
        // grandchild from its bare name.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Same(leaf.Transform, root.Transform.FindDeep("leaf"));
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_component_among_active_ones()
    {
        var a = new GameObject("car") { Tag = "Player" };
        var b = new GameObject("car") { Tag = "Player" };
        var off = new GameObject("off") { Tag = "Player" };
        off.SetActive(false);
        var ra = Make("ra", a);
        var rb = Make("rb", b, enabled: false);
        Make("roff", off);

        // Two objects share this name and tag; the single-result searches return the one created
        // first, and the list searches keep creation order. The inactive third one is reached only
        // through the call that includes inactive objects.
        Assert.Same(a, GameObject.Find("car"));
        Assert.Null(GameObject.Find("off"));
        Assert.Same(off, World.FindByNameIncludingInactive("off"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(ra, EngineObject.FindObjectOfType<Recorder>());
        // a disabled component is still on its object; only inactive objects are hidden
        Assert.Equal([ra, rb], EngineObject.FindObjectsOfType<Recorder>());
        EngineObject.DestroyImmediate(a);
        Assert.Same(rb, EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_repeated_search_for_components_follows_every_change_of_the_scene()
    {
        var parent = new GameObject("parent");
        var a = Make("a");
        var b = Make("b");
        // Searches anew on each call, so results remembered from an earlier search must be dropped
        // whenever the scene changes. The steps below alter one thing at a time: activity, parent,
        // added or destroyed components, destroyed objects and copies.
        List<Recorder> Found() => EngineObject.FindObjectsOfType<Recorder>();
        Assert.Equal([a, b], Found());
        Found().Clear(); // the caller's list is its own
        Assert.Equal([a, b], Found());
        parent.SetActive(false);
        // The recorder's own object is untouched here; moving it under an inactive parent alone
        // must hide it from the search.
        b.Transform.SetParent(parent.Transform, false);
        Assert.Equal([a], Found());
        parent.SetActive(true);
        Assert.Equal([a, b], Found());
        a.GameObject.SetActive(false);
        Assert.Equal([b], Found());
        var c = Make("c");
        Assert.Equal([b, c], Found());
        EngineObject.DestroyImmediate(c);
        Assert.Equal([b], Found());
        var d = Make("d", b.GameObject);
        Assert.Equal([b, d], Found());
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Empty(Found());
        var copy = EngineObject.Instantiate(a.GameObject);
        Assert.Empty(Found()); // a copy of an inactive object is inactive too
        copy.SetActive(true);
        // Only the copy is found, since the object it was made from is still inactive.
        Assert.Single(Found());
    }

    abstract class BaseTicker : Behaviour
    {
        public int updates, guis;
        public override void Update() => updates++;
    }

    sealed class DerivedTicker : BaseTicker
    {
        public override void OnGUI() => guis++;
    }

    [Fact]
    public void Hooks_overridden_in_a_base_class_run_for_the_derived_type()
    {
        // Update is overridden only in the abstract base and OnGUI only in the derived class.
        // Looking for hooks solely among the members the concrete type declares would miss the
        // updates.
        var t = new GameObject("ticker").AddComponent<DerivedTicker>();
        Host.Step(3);
        Assert.Equal(3, t.updates);
        Assert.Equal(3, t.guis);
    }

    interface IMarker { }
    sealed class Marked : Behaviour, IMarker { }

    [Fact]
    public void Finding_by_interface_base_type_or_transform_and_after_the_last_one_went()
    {
        Assert.Null(EngineObject.FindObjectOfType<IMarker>());
        var go = new GameObject("m");
        var m = go.AddComponent<Marked>();
        Assert.Same(m, EngineObject.FindObjectOfType<IMarker>());
        Assert.Same(m, EngineObject.FindObjectOfType<Behaviour>());
        Assert.Same(go.Transform, EngineObject.FindObjectOfType<Transform>());
        Assert.Contains(go.Transform, EngineObject.FindObjectsOfType<Component>());
        // Empties the search for this type and then fills and empties it again, the second time by
        // destroying the whole object. A result kept from either earlier state would show up as a
        // wrong answer.
        EngineObject.DestroyImmediate(m);
        Assert.Null(EngineObject.FindObjectOfType<IMarker>());
        var again = go.AddComponent<Marked>();
        EngineObject.DestroyImmediate(go);
        Assert.Empty(EngineObject.FindObjectsOfType<Marked>());
        _ = again;
    }

    [Fact]
    public void Layers_stay_within_0_to_31()
    {
        // Values outside the range are clamped, not wrapped or rejected: 40 becomes 31 and -3
        // becomes 0.
        var go = new GameObject("l") { Layer = 40 };
        Assert.Equal(31, go.Layer);
        go.Layer = -3;
        Assert.Equal(0, go.Layer);
    }
}

/// <summary>Drawing a component hands to the render step: after every late update, before the cameras.</summary>
public class BeforeCamerasTests : EngineTestBase
{
    readonly List<string> journal = new();

    /// <summary>
    /// Queues its drawing anew in each Update, either the given action or one that writes "draw".
    /// It can switch itself off in LateUpdate, after the drawing was queued but before it is due.
    /// </summary>
    sealed class Drawer : Behaviour
    {
        public List<string> journal = null!;
        public Action? draw;
        public bool offInLateUpdate;
        public override void Update() => World.Current.BeforeCameras(this, draw ?? (() => journal.Add("draw")));
        public override void LateUpdate()
        {
            journal.Add("LateUpdate");
            if (offInLateUpdate) Enabled = false;
        }
    }

    /// <summary>
    /// Applies the settings after the build but before any frame runs. The camera callback is
    /// wrapped so that it notes its turn and still calls the one installed before; "begin" marks
    /// the start of the render step.
    /// </summary>
    Drawer Make(Action<Drawer>? set = null)
    {
        var go = new GameObject("drawer");
        var d = World.Build(() => go.Add(new Drawer { journal = journal }));
        set?.Invoke(d);
        var cameras = World.RenderCameras;
        World.BeginRendering = _ => journal.Add("begin");
        World.RenderCameras = w => { journal.Add("cameras"); cameras?.Invoke(w); };
        return d;
    }

    [Theory]
    [InlineData("on", new[] { "LateUpdate", "begin", "draw", "cameras" })]
    [InlineData("switched off in its late update", new[] { "LateUpdate", "begin", "cameras" })]
    [InlineData("suspended", new string[0])]
    public void Work_runs_between_the_start_of_the_render_step_and_the_cameras(string situation, string[] expected)
    {
        // Switching off in the late update drops drawing already queued in the same frame. In the
        // second frame that component is disabled, so even its LateUpdate line is missing.
        Make(d => d.offInLateUpdate = situation.StartsWith("switched"));
        // A suspended world runs neither updates nor rendering, hence the empty journal. Resuming
        // must give exactly one ordinary frame.
        World.Suspended = situation == "suspended";
        Host.Step();
        Assert.Equal(expected, journal);
        // nothing queued while suspended turns up later
        World.Suspended = false;
        journal.Clear();
        Host.Step();
        Assert.Equal(situation.StartsWith("switched") ? new[] { "begin", "cameras" } : new[] { "LateUpdate", "begin", "draw", "cameras" }, journal);
    }

    [Fact]
    public void A_failing_drawing_is_logged_and_the_frame_goes_on()
    {
        Make(d => d.draw = () => throw new InvalidOperationException("no target"));
        Host.Step(2);
        Assert.Equal(new[] { "LateUpdate", "begin", "cameras", "LateUpdate", "begin", "cameras" }, journal);
        // One error for each of the two frames shows that the failing action is tried again and
        // not dropped after its first failure.
        Assert.Equal(2, Log.Recent.Count(l => l.level == LogLevel.Error && l.text.Contains("no target")));
    }

    [Fact]
    public void Preparing_the_drawing_runs_after_the_late_updates_before_queued_drawing_and_survives_a_failure_and_a_removal()
    {
        Make();
        Action? once = null;
        // This action removes itself while the list of actions is being run, and the ones after it
        // must still get their turn in that frame. It therefore appears in the first frame only.
        once = () => { journal.Add("once"); World.Rendering.RemoveBeforeDrawing(once!); };
        World.Rendering.AddBeforeDrawing(once);
        // Fails in both frames, placed between two working actions to show that neither "prepare"
        // nor the queued drawing is lost.
        World.Rendering.AddBeforeDrawing(() => throw new InvalidOperationException("no mesh"));
        World.Rendering.AddBeforeDrawing(() => journal.Add("prepare"));
        Host.Step(2);
        Assert.Equal(new[] { "LateUpdate", "begin", "once", "prepare", "draw", "cameras", "LateUpdate", "begin", "prepare", "draw", "cameras" }, journal);
        Assert.Equal(2, Log.Recent.Count(l => l.level == LogLevel.Error && l.text.Contains("no mesh")));
    }

    [Fact]
    public void A_renderer_drawn_by_another_is_not_drawn_itself()
    {
        var go = new GameObject("part");
        go.AddComponent<MeshFilter>();
        var part = go.AddComponent<MeshRenderer>();
        var joined = new GameObject("joined").AddComponent<MeshRenderer>();
        Assert.True(part.IsVisibleToRenderer);
        // Handing the part over to another renderer hides it without touching its enabled flag, so
        // clearing the reference is enough to bring it back.
        part.DrawnBy = joined;
        Assert.False(part.IsVisibleToRenderer);
        Assert.True(part.Enabled);
        part.DrawnBy = null;
        Assert.True(part.IsVisibleToRenderer);
    }
}
