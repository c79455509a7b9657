/*
 * Exercises the prop components on small fixtures and checks what they do to bodies, renderers,
 * sounds and the warning log. xUnit makes a new instance for each test case, so the constructor
 * gives each one a fresh headless world and Dispose ends it. The helpers create objects in
 * whichever world is current, which is why a test that opens a second host makes its own world
 * current again afterwards. A typical test builds its fixture, moves things or calls
 * OnTriggerEnter directly, advances time with Step or RunFor, and then reads the component's
 * state.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>
/// The interactive props on small fixtures in a headless world: the rules of each component, driven
/// through real trigger volumes where the engine's events matter and by direct calls for tag tables.
/// </summary>
public class PropsTests : IDisposable
{
    readonly HeadlessHost host;

    /// <summary>
    /// The log is static and not owned by the host, while the seed and time step belong to this
    /// world, so a test may change the frame time for itself alone.
    /// </summary>
    public PropsTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 2 });
        host.FrameTime = 0.02f; // one physics step a frame unless a test says otherwise
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes in everything above Info, errors included. The query is lazy and reads the log again
    /// at each use, so an assertion sees what was logged up to that moment.
    /// </summary>
    static IEnumerable<string> Warnings => Log.Recent.Where(l => l.level != LogLevel.Info).Select(l => l.text);

    /// <summary>
    /// Builds a box collider centred on the given point: the floor at y = -0.5 with height 1 has
    /// its top face at y = 0. Without a call to Body it has no rigid body.
    /// </summary>
    static GameObject Solid(string name, Vector3 at, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Gravity is off unless asked for, so a body's velocity comes only from what the test or the
    /// prop applies to it.
    /// </summary>
    static Rigidbody Body(GameObject go, float mass = 10f, bool gravity = false, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A catapult arm floating in the air (no gravity) with its volume over the plate.</summary>
    (GameObject arm, catapultScript script, Rigidbody body) Catapult(Vector3 at)
    {
        var arm = Solid("arm", at, new Vector3(8f, 0.2f, 4f));
        var body = Body(arm, 15000f);
        // A high speed limit and zero drag keep anything but the script's torque from shaping the
        // spin; the coasting check and the frame-rate comparison both depend on that.
        body.MaxAngularVelocity = 50f;
        body.AngularDrag = 0f;
        var volume = Solid("volume", at, new Vector3(8f, 1.6f, 4f), trigger: true);
        // Parenting without keeping the world pose makes the old position a local one, so the
        // local position has to be set after this. With the plate 0.2 thick and the volume 1.6
        // high, a centre at 0.9 makes the volume span 0.1 to 1.7, starting right at the plate's
        // top face.
        volume.Transform.SetParent(arm.Transform, false);
        volume.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var script = arm.AddComponent<catapultScript>();
        return (arm, script, body);
    }

    // ----- catapultScript -----

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    [InlineData("bullet", false)]
    [InlineData("fallTrigger", false)]
    public void A_catapult_swings_only_for_an_entry_tagged_Player(string tag, bool shot)
    {
        var (_, script, _) = Catapult(new Vector3(0, 20, 0));
        var other = Solid("other", new Vector3(50, 0, 0), Vector3.One, tag);
        // The other box stands 50 m away and no step is run, so the tag alone decides the result.
        script.OnTriggerEnter(other.GetComponent<Collider>()!);
        Assert.Equal(shot, script.isShot);
    }

    /// <summary>
    /// Takes the catapult through its whole cycle with real trigger events: idle, entry, swing,
    /// stop, rest with the car still inside, and a second entry.
    /// </summary>
    [Fact]
    public void The_swing_stops_in_the_first_step_with_zatvorEnd_inside_and_starts_again_only_on_a_new_entry()
    {
        var (arm, script, body) = Catapult(new Vector3(0, 20, 0));
        var car = Solid("car", new Vector3(30, 20, 0), new Vector3(2, 1, 4), "Player");
        // Kinematic, so the car stays where the test puts it and is not thrown by the turning arm.
        Body(car, kinematic: true);
        var stop = Solid("zatvorEnd", new Vector3(-30, 20, 0), new Vector3(1, 1, 1), "zatvorEnd", trigger: true);
        host.Step(2);
        Assert.False(script.isShot);

        // The car is 1 high, so at 1.2 above the arm it spans 0.7 to 1.7: inside the volume but
        // clear of the plate, whose top is at 0.1.
        car.Transform.Position = arm.Transform.Position + new Vector3(2, 1.2f, 0);
        host.Step();
        Assert.True(script.isShot);
        host.Step(5);
        Assert.True(body.AngularVelocity.Z > 0.1f, $"the arm turns about +z: {body.AngularVelocity}");
        Assert.True(MathF.Abs(body.AngularVelocity.X) < 1e-3f && MathF.Abs(body.AngularVelocity.Y) < 1e-3f);

        // The arm has turned by now, so the spot is given in the arm's own space; a plain world
        // offset could miss the tilted volume.
        stop.Transform.Position = arm.Transform.TransformPoint(new Vector3(-2, 1.2f, 0));
        host.Step();
        Assert.False(script.isShot);

        // the stop leaves, the car stays inside: still resting, and no more torque
        stop.Transform.Position = new Vector3(-30, 20, 0);
        // These steps let the stop's departure take effect before the speed is sampled, so the
        // next five measure coasting only.
        host.Step(3);
        var w = body.AngularVelocity.Z;
        host.Step(5);
        Assert.False(script.isShot);
        Assert.InRange(body.AngularVelocity.Z, w * 0.97f, w + 1e-4f); // coasting, no longer driven

        // The car must be seen to leave first, because staying inside raises no new entry and the
        // arm would remain at rest.
        car.Transform.Position = new Vector3(30, 20, 0);
        host.Step(2);
        car.Transform.Position = arm.Transform.Position + new Vector3(0, 1.2f, 0);
        host.Step();
        Assert.True(script.isShot);
    }

    /// <summary>
    /// Records that the push follows frames, not physics steps. Over 0.2 s both runs have about 10
    /// steps of 0.02 s, but 10 frames in one and 20 in the other, so the faster frame rate should
    /// give about twice the spin.
    /// </summary>
    [Fact]
    public void The_catapult_pushes_once_a_frame_so_more_frames_a_step_swing_it_harder()
    {
        float Spin(float frameTime)
        {
            using var h = new HeadlessHost(new WorldOptions { Seed = 2 });
            h.FrameTime = frameTime;
            var (_, script, body) = Catapult(new Vector3(0, 20, 0));
            // Set by hand, so the swing needs no car and runs from the first frame.
            script.isShot = true;
            h.RunFor(0.2f);
            return body.AngularVelocity.Z;
        }
        float slow = Spin(0.02f), fast = Spin(0.01f);
        // Each Spin call built its fixture in its own host's world and then disposed it, so the
        // test's own world is made current again.
        host.World.MakeCurrent();
        Assert.True(slow > 0f);
        Assert.InRange(fast / slow, 1.8f, 2.2f);
    }

    [Fact]
    public void A_catapult_without_a_body_warns_once_and_does_nothing()
    {
        var go = Solid("arm", Vector3.Zero, Vector3.One);
        var script = go.AddComponent<catapultScript>();
        // With the swing already on, every one of the five frames has a reason to push, which
        // shows that the warning is not repeated.
        script.isShot = true;
        host.Step(5);
        Assert.Single(Warnings, w => w.Contains("catapultScript") && w.Contains("no rigid body"));
    }

    // ----- skittleScript -----

    [Theory]
    [InlineData("fallTrigger", true)]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void A_skittle_falls_only_into_a_volume_tagged_fallTrigger(string tag, bool fall)
    {
        // The pin's foot starts at 4.2 m and needs a little under a second to reach the floor,
        // well within the 2 s run. Standing there its centre is at 0.8, so the height check below
        // proves that it reached the zone even in the cases where it must not count as fallen.
        var pin = Solid("pin", new Vector3(0, 5, 0), new Vector3(0.4f, 1.6f, 0.4f));
        Body(pin, 35f, gravity: true);
        var skittle = pin.AddComponent<skittleScript>();
        Solid("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), tag, trigger: true);
        Solid("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        host.RunFor(2f);
        Assert.True(pin.Transform.Position.Y < 1.5f, "the pin came down into the zone");
        Assert.Equal(fall, skittle.isFall);
    }

    // ----- explosionScript -----

    static int made;

    /// <summary>
    /// The builder counts its runs in a static field, which outlives a test case, so a test has to
    /// zero it before use. The tag lets the copies be found again in the world.
    /// </summary>
    static Prefab CountingTemplate() => new("testBoom", root =>
    {
        made++;
        root.Tag = "boom";
    });

    [Theory]
    [InlineData("Player", 1, 1)]
    [InlineData("Player", 2, 2)]
    [InlineData("Player", 3, 3)]
    [InlineData("Untagged", 2, 0)]
    public void Every_entry_of_a_Player_collider_creates_an_explosion_at_the_spot(string tag, int entries, int explosions)
    {
        made = 0;
        var spot = Solid("spot", new Vector3(3, 0.5f, 4), new Vector3(3, 1, 3), trigger: true);
        // Turned, so that a copy made with no rotation would fail the comparison at the end.
        spot.Transform.Rotation = Quat.Euler(0, 30, 0);
        spot.AddComponent<explosionScript>().explosionTemplate = CountingTemplate();
        var car = Solid("car", new Vector3(40, 0.5f, 0), new Vector3(2, 1, 4), tag);
        Body(car, kinematic: true);
        // Three steps inside and three outside make one entry per round. Staying inside for
        // several steps must add nothing, so two rounds give exactly two explosions.
        for (int i = 0; i < entries; i++)
        {
            car.Transform.Position = new Vector3(3, 0.6f, 4);
            host.Step(3);
            car.Transform.Position = new Vector3(40, 0.5f, 0);
            host.Step(3);
        }
        Assert.Equal(explosions, made);
        var copies = GameObject.FindGameObjectsWithTag("boom");
        Assert.Equal(explosions, copies.Length);
        foreach (var c in copies)
        {
            Assert.Equal(spot.Transform.Position, c.Transform.Position);
            Assert.True(Quat.Angle(spot.Transform.Rotation, c.Transform.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void An_explosive_spot_without_a_template_warns_once()
    {
        var spot = Solid("spot", Vector3.Zero, Vector3.One, trigger: true);
        var script = spot.AddComponent<explosionScript>();
        var player = Solid("car", new Vector3(30, 0, 0), Vector3.One, "Player").GetComponent<Collider>()!;
        // Two entries by direct call, yet only one warning may appear.
        script.OnTriggerEnter(player);
        script.OnTriggerEnter(player);
        Assert.Single(Warnings, w => w.Contains("explosionScript") && w.Contains("no explosion template"));
    }

    // ----- gunScript -----

    public enum Entering { OwnBody, ChildOfBody, NoBody }

    /// <summary>
    /// Covers where the body is found: on the entering object, on its parent, or nowhere. Having no
    /// animated board must not stop the push or the sound.
    /// </summary>
    [Theory]
    [InlineData(Entering.OwnBody, true)]
    [InlineData(Entering.ChildOfBody, true)]
    [InlineData(Entering.ChildOfBody, false)]
    [InlineData(Entering.NoBody, true)]
    public void A_push_plate_pushes_the_entering_body_then_plays_push_and_its_sound(Entering who, bool withAnimation)
    {
        var plate = Solid("plate", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var gun = plate.AddComponent<gunScript>();
        gun.pushVector = new Vector3(0, 0, 5000f);
        // 4410 samples at 44100 Hz last 0.1 s, so the sound is still playing when it is checked
        // one 0.02 s step later.
        gun.sound = AudioClip.FromSamples("kick", new float[4410], 44100);
        var audio = plate.AddComponent<AudioSource>();
        // Automatic play is off here and on the animation below, so anything found playing was
        // started by the plate.
        audio.PlayOnAwake = false;
        Animation? anim = null;
        if (withAnimation)
        {
            var board = new GameObject("board");
            anim = board.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            anim.AddClip(gunScript.PushClip, new AnimationClip().AddKey(0, Vector3.Zero, Quaternion.Identity).AddKey(0.5f, Vector3.UnitY, Quaternion.Identity));
            gun.animateObject = board;
        }

        var car = new GameObject("car");
        car.Transform.Position = new Vector3(30, 5, 0);
        Rigidbody? body = who == Entering.NoBody ? null : Body(car, 100f);
        var hitter = who == Entering.ChildOfBody ? new GameObject("bumper") : car;
        if (hitter != car) hitter.Transform.SetParent(car.Transform, false);
        var col = hitter.AddComponent<BoxCollider>();
        host.Step();

        // The car is 30 m away, so this call is the only entry. The force shows up in the velocity
        // after the following step: 5000 * 0.02 / 100 = 1 m/s.
        gun.OnTriggerEnter(col);
        host.Step();
        if (body == null)
        {
            Assert.False(audio.IsPlaying);
            return;
        }
        // one physics step of the force: dv = F dt / m
        Assert.Equal(5000f * 0.02f / 100f, body.Velocity.Z, 3);
        Assert.True(audio.IsPlaying);
        Assert.Same(gun.sound, audio.Clip);
        if (anim != null) Assert.True(anim.IsPlayingClip(gunScript.PushClip));
    }

    [Fact]
    public void A_push_plate_ignores_a_collider_with_no_body_anywhere_above_it()
    {
        var plate = Solid("plate", Vector3.Zero, new Vector3(3, 1, 3), trigger: true);
        var gun = plate.AddComponent<gunScript>();
        gun.pushVector = new Vector3(0, 1000, 0);
        gun.sound = AudioClip.FromSamples("kick", new float[4410], 44100);
        var audio = plate.AddComponent<AudioSource>();
        var board = new GameObject("board");
        var anim = board.AddComponent<Animation>();
        anim.AddClip(gunScript.PushClip, new AnimationClip().AddKey(0, Vector3.Zero, Quaternion.Identity).AddKey(1, Vector3.One, Quaternion.Identity));
        anim.PlayAutomatically = false;
        gun.animateObject = board;
        // A parent without a body makes the search go up the hierarchy and still find nothing.
        var parent = new GameObject("static parent");
        var wall = Solid("wall", new Vector3(20, 0, 0), Vector3.One);
        wall.Transform.SetParent(parent.Transform, true);
        host.Step();
        gun.OnTriggerEnter(wall.GetComponent<Collider>()!);
        host.Step();
        Assert.False(anim.IsPlaying);
        Assert.False(audio.IsPlaying);
    }

    /// <summary>
    /// The ball starts at z = -5 and moves at 5 m/s. With radius 0.4 it touches the volume at z =
    /// -1.9 after about 0.62 s and leaves at z = 1.9 after about 1.38 s. The first check falls
    /// inside, the second outside, and both expect the gain of a single step: 10000 * 0.02 / 200 =
    /// 1 m/s.
    /// </summary>
    [Fact]
    public void A_body_rolling_onto_a_push_plate_is_pushed_on_entry_only()
    {
        Physics.Gravity = Vector3.Zero;
        var plate = Solid("plate", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        plate.AddComponent<gunScript>().pushVector = new Vector3(10000f, 0, 0);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 0.5f, -5f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var rb = Body(ball, 200f);
        rb.Velocity = new Vector3(0, 0, 5f);
        host.RunFor(0.8f); // in and inside
        Assert.Equal(10000f * 0.02f / 200f, rb.Velocity.X, 3);
        host.RunFor(1f); // out again
        Assert.Equal(10000f * 0.02f / 200f, rb.Velocity.X, 3);
    }

    // ----- armScript -----

    [Fact]
    public void An_arm_keeps_facing_its_target()
    {
        var arm = new GameObject("arm");
        arm.Transform.Position = new Vector3(0, 5, 0);
        var target = new GameObject("car");
        arm.AddComponent<armScript>().target = target;
        // The targets lie on different sides and below the arm, so both turning and tilting are
        // tested. A dot product above 0.9999 allows an error of about 0.8 degrees, after only one
        // step.
        foreach (var at in new[] { new Vector3(10, 0, 10), new Vector3(-20, 1, 3), new Vector3(0, 0, -15) })
        {
            target.Transform.Position = at;
            host.Step();
            var want = Vector3.Normalize(at - arm.Transform.Position);
            Assert.True(Vector3.Dot(arm.Transform.Forward, want) > 0.9999f, $"facing {arm.Transform.Forward}, want {want}");
        }
    }

    [Fact]
    public void An_arm_without_a_target_warns_once()
    {
        new GameObject("arm").AddComponent<armScript>();
        host.Step(4);
        Assert.Single(Warnings, w => w.Contains("armScript") && w.Contains("no target"));
    }

    // ----- rotateScript -----

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_spinning_obstacle_gets_its_torque_once_a_physics_step_whatever_the_frame_rate(float frameTime)
    {
        host.FrameTime = frameTime;
        var ball = new GameObject("spinner");
        ball.Transform.Position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>().Radius = 1f;
        var rb = Body(ball, 100f);
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = 100f;
        ball.AddComponent<rotateScript>().Axis = new Vector3(0, 20f, 0);
        // Frames and physics steps do not line up at these rates, so the steps are counted, not
        // assumed.
        int steps0 = StepCount();
        host.RunFor(0.5f);
        int steps = StepCount() - steps0;
        // a solid ball: I = 2/5 m r², so each step adds Axis dt / I
        float perStep = 20f * 0.02f / (0.4f * 100f * 1f);
        // Each step adds 20 * 0.02 / 40 = 0.01 rad/s, so 25 steps give 0.25. Two decimals are just
        // fine enough to show one push too many or too few.
        Assert.Equal(perStep * steps, rb.AngularVelocity.Y, 2);
        Assert.True(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Z) < 1e-4f);
    }

    /// <summary>
    /// Derives the count from the physics clock and the 0.02 s step, for example 0.5 / 0.02 = 25;
    /// rounding absorbs floating-point error.
    /// </summary>
    int StepCount() => (int)MathF.Round((float)(host.World.Time.fixedTime / 0.02));

    [Fact]
    public void A_spinning_obstacle_without_a_body_warns_once()
    {
        new GameObject("spinner").AddComponent<rotateScript>().Axis = Vector3.UnitY;
        host.Step(4);
        Assert.Single(Warnings, w => w.Contains("rotateScript") && w.Contains("no rigid body"));
    }

    // ----- sirenLightScript -----

    [Theory]
    [InlineData(0.1f, 0.1f, 4, 8)]
    [InlineData(0.25f, 0.1f, 4, 13)]
    [InlineData(0.05f, 0.2f, 7, 9)]
    public void A_siren_starts_dark_and_switches_at_the_first_frame_past_each_time(float lightTime, float stopTime, int onFrame, int offFrame)
    {
        host.FrameTime = 0.03f; // no frame lands on a switching time
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        var glow = new GameObject("siren");
        glow.AddComponent<MeshFilter>();
        var r = glow.AddComponent<MeshRenderer>();
        var siren = glow.AddComponent<sirenLightScript>();
        siren.lightTime = lightTime;
        siren.stopTime = stopTime;
        siren.camera = cam.Transform;
        // Checked before any step: adding the component is enough to turn the renderer off.
        Assert.False(r.Enabled);
        Assert.Equal(0f, siren.startTime);

        var on = new List<bool>();
        for (int i = 1; i <= offFrame + 1; i++)
        {
            host.Step();
            on.Add(r.Enabled);
            Assert.Equal(r.Enabled, siren.isLight);
        }
        // frame k runs at time 0.03 k
        Assert.Equal(onFrame, on.IndexOf(true) + 1);
        // Frame numbers start at 1 and list indexes at 0, so index onFrame is the frame after the
        // light came on, and the search skips the dark start.
        Assert.Equal(offFrame, on.FindIndex(onFrame, x => !x) + 1);
        Assert.Equal(offFrame * 0.03f, siren.startTime, 4);
        Assert.True(Vector3.Dot(glow.Transform.Forward, Vector3.Normalize(cam.Transform.Position - glow.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void A_siren_created_later_waits_its_stop_time_from_then()
    {
        host.FrameTime = 0.05f;
        host.Step(10); // t = 0.5
        var glow = new GameObject("siren");
        var r = glow.AddComponent<MeshRenderer>();
        var siren = glow.AddComponent<sirenLightScript>();
        siren.camera = new GameObject("cam").Transform;
        Assert.Equal(0.5f, siren.startTime, 4);
        host.Step(); // 0.55: not past 0.5 + 0.1 yet
        Assert.False(r.Enabled);
        // Two steps go past 0.6, where rounding would decide whether the wait is over, and land
        // clearly beyond it at 0.65.
        host.Step(2); // 0.65
        Assert.True(r.Enabled);
    }

    [Fact]
    public void A_siren_without_a_camera_or_renderer_still_keeps_time_and_warns_once_each()
    {
        var siren = new GameObject("siren").AddComponent<sirenLightScript>();
        host.FrameTime = 1f / 60f;
        // Ten frames reach about 0.167 s, past the first switch, so isLight must flip even with no
        // renderer to show it.
        host.Step(10);
        Assert.True(siren.isLight);
        Assert.Single(Warnings, w => w.Contains("no camera"));
        Assert.Single(Warnings, w => w.Contains("no mesh renderer"));
    }

    // ----- the explosion a spot creates -----

    static Prefab Blast() => new("blast", root => root.AddComponent<ExplosionBlast>().lifeTime = 1f);

    [Fact]
    public void An_explosion_throws_the_bodies_near_it_up_and_away_and_then_goes()
    {
        Physics.Gravity = Vector3.Zero;
        var near = Solid("near", new Vector3(2, 0.5f, 0), Vector3.One);
        var nearBody = Body(near, 1000f);
        var far = Solid("far", new Vector3(30, 0.5f, 0), Vector3.One);
        var farBody = Body(far, 1000f);
        // The boxes settle into the world for one step before the blast, which then acts within
        // the next one.
        host.Step();
        Blast().Instantiate(Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.True(nearBody.Velocity.Y > 3f, $"thrown up: {nearBody.Velocity}");
        Assert.True(nearBody.Velocity.X > 1f, $"thrown away: {nearBody.Velocity}");
        Assert.Equal(Vector3.Zero, farBody.Velocity);
        // Slightly longer than the template's life of 1 s, so the blast object must have removed
        // itself.
        host.RunFor(1.1f);
        Assert.Empty(FindObjects<ExplosionBlast>());
    }

    static List<T> FindObjects<T>() where T : class => World.Current.FindObjectsOfType<T>();

    /// <summary>
    /// The later copies start 0.2 m apart, ever closer to the box, so a throw from any of them
    /// would change its velocity. Equal results for one and four copies show that only the first,
    /// at the origin, acts.
    /// </summary>
    [Fact]
    public void Copies_started_together_are_one_blast_the_first_shows_and_throws()
    {
        Physics.Gravity = Vector3.Zero;
        Vector3 Thrown(int copies)
        {
            using var h = new HeadlessHost(new WorldOptions { Seed = 2 });
            h.FrameTime = 0.02f;
            var box = Solid("car", new Vector3(1.5f, 0.5f, 0), Vector3.One);
            var rb = Body(box, 1400f);
            h.Step();
            for (int i = 0; i < copies; i++) Blast().Instantiate(new Vector3(0.2f * i, 0, 0), Quaternion.Identity);
            var blasts = h.World.FindObjectsOfType<ExplosionBlast>();
            Assert.Equal(copies, blasts.Count);
            // Read before the step, so which copy is the loud one is already settled when they are
            // created.
            Assert.Equal(copies - 1, blasts.Count(b => b.IsQuiet));
            h.Step();
            return rb.Velocity;
        }
        var one = Thrown(1);
        var four = Thrown(4);
        host.World.MakeCurrent();
        Assert.True(one.Y > 1f);
        Assert.True(Vector3.Distance(one, four) < 1e-3f, $"one {one}, four {four}");
    }

    // ----- the placeholders -----

    [Fact]
    public void The_placeholders_carry_their_fields_and_nothing_else()
    {
        var go = new GameObject("props");
        var lights = go.AddComponent<trafficLightScript>();
        Assert.Equal(0, lights.lightStatus);
        Assert.Empty(go.AddComponent<targetsScript>().targets);
        go.AddComponent<waterScript>();
        go.AddComponent<explosionSound>();
        host.Step(3);
        Assert.Empty(Warnings);
        // Looks only at public methods declared by the type itself; finding no virtual one means
        // that it overrides no public engine callback.
        foreach (var t in new[] { typeof(targetsScript), typeof(trafficLightScript), typeof(waterScript), typeof(explosionSound) })
            Assert.DoesNotContain(t.GetMethods(), m => m.DeclaringType == t && m.IsVirtual);
    }
}
