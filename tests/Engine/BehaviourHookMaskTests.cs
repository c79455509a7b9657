/*
 * Checks which engine hooks BehaviourHookMask reports for a component type, and that camera
 * rendering reaches the render hooks. The small nested classes each override, inherit or hide
 * hooks in a different way, and Types pairs them with the mask expected from BehaviourHookMask.Of.
 * What counts is whether a virtual call through Behaviour lands in an override, not whether the
 * type has a method of that name.
 */
namespace Derby.Engine.Tests;

public class BehaviourHookMaskTests : EngineTestBase
{
    /// <summary>
    /// Awake is overridden, yet the expected mask is None: this hook has no part in the mask.
    /// </summary>
    sealed class Plain : Behaviour
    {
        public override void Awake() { }
    }

    class Bumper : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) { }
        public override void OnTriggerExit(Collider other) { }
    }

    // inherits its base's hooks and adds one of its own
    sealed class LoudBumper : Bumper
    {
        public override void OnJointBreak(float breakForce) { }
    }

    // hides Update instead of overriding it: a call through Behaviour still reaches the empty hook
    sealed class Hider : Behaviour
    {
        public new void Update() { }
    }

    /// <summary>
    /// Left unsealed so that HidingTicker can derive from it; its Update override must still show
    /// in that type's mask.
    /// </summary>
    class Ticker : Behaviour
    {
        public override void Update() { }
    }

    // hiding an inherited override leaves that override in place for the engine's calls
    sealed class HidingTicker : Ticker
    {
        public new void Update() { }
    }

    sealed class Effect : Behaviour
    {
        public override bool OnRenderImage(RenderTexture source, RenderTexture destination) => true;
        public override void OnPreRender() { }
    }

    public static TheoryData<Type, BehaviourHooks> Types => new()
    {
        { typeof(Plain), BehaviourHooks.None },
        { typeof(Recorder), BehaviourHooks.FixedUpdate | BehaviourHooks.Update | BehaviourHooks.LateUpdate | BehaviourHooks.OnGUI },
        { typeof(Bumper), BehaviourHooks.OnCollisionEnter | BehaviourHooks.OnTriggerExit },
        { typeof(LoudBumper), BehaviourHooks.OnCollisionEnter | BehaviourHooks.OnTriggerExit | BehaviourHooks.OnJointBreak },
        { typeof(Hider), BehaviourHooks.None },
        { typeof(HidingTicker), BehaviourHooks.Update },
        { typeof(Effect), BehaviourHooks.OnRenderImage | BehaviourHooks.OnPreRender },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_type_s_mask_holds_exactly_the_hooks_a_call_through_Behaviour_would_reach(Type type, BehaviourHooks expected)
        => Assert.Equal(expected, BehaviourHookMask.Of(type));

    /// <summary>
    /// Counts its calls, so the test sees a hook that ran twice in a render as well as one that
    /// never ran.
    /// </summary>
    sealed class RenderProbe : Behaviour
    {
        public int before, after;
        public override void OnPreRender() => before++;
        public override void OnPostRender() => after++;
    }

    [Fact]
    public void A_camera_render_runs_the_render_hooks_of_its_object_s_enabled_components()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var probe = go.AddComponent<RenderProbe>();
        // A second probe on the same object, disabled before the first render: its counts must
        // stay at zero while its neighbour reaches one call of each hook per render.
        var off = go.AddComponent<RenderProbe>();
        off.Enabled = false;
        cam.Render();
        cam.Render();
        Assert.Equal((2, 2), (probe.before, probe.after));
        Assert.Equal((0, 0), (off.before, off.after));
    }
}
