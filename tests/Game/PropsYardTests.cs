/*
 * Puts the player's car on a collision course with each kind of prop in a headless "propsyard"
 * world and checks what happens to both. xUnit makes a new instance per test, so the constructor
 * gives every test its own freshly built yard and Dispose ends it. A driving test usually parks
 * the AI cars, calls Launch, steps the host while it records peaks and flags, and asserts on those
 * records afterwards. Distances and speeds are chosen so that the coasting car reaches its prop
 * well inside the stepped time.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The "propsyard" scene in the headless host: every prop stands, is wired up and reacts to a car.</summary>
public class PropsYardTests : IDisposable
{
    readonly HeadlessHost host;

    public PropsYardTests()
    {
        Log.ToConsole = false;
        // The log is static and outlives a test. It is cleared before the world is built, so
        // warnings raised during the build still count in the warning test.
        Log.ClearRecent();
        host = GameWorlds.Headless(7, PropsYardBuilder.SceneName);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    List<T> All<T>() where T : class => host.World.FindObjectsOfType<T>();

    /// <summary>
    /// Single makes exactly one human car a precondition: none or two throws here. The car is
    /// looked up afresh at each use.
    /// </summary>
    GameObject Player => All<CarControl>().Single(c => c.human).GameObject;

    /// <summary>The AI cars park out of the way so a test sees only what its own car does.</summary>
    void ParkTheChasers()
    {
        // Switches off the whole car object and not just its AiController, so the car cannot trip
        // a trigger meant for the player.
        foreach (var ai in All<AiController>()) ai.GameObject.SetActive(false);
    }

    /// <summary>Puts the player's car at a point, heading along a direction, rolling at a speed.</summary>
    Rigidbody Launch(Vector3 at, Vector3 heading, float speed)
    {
        // The old velocity and spin are overwritten, so a test may launch the same car again
        // whatever it was doing. The heading must not be zero, because normalizing it would give
        // NaN; speed 0 simply parks the car facing that way.
        var car = Player;
        var rb = car.GetComponent<Rigidbody>()!;
        car.Transform.SetPositionAndRotation(at, Quat.LookRotation(heading, Vector3.UnitY));
        rb.Velocity = Vector3.Normalize(heading) * speed;
        rb.AngularVelocity = Vector3.Zero;
        return rb;
    }

    [Fact]
    public void Every_prop_stands_in_the_yard_wired_to_the_car_and_the_camera()
    {
        var camera = host.Find("Camera")!;
        Assert.NotNull(camera.GetComponent<CarPlayerInput>());
        Assert.Same(Player.Transform, camera.GetComponent<VehicleCamera>()!.PlayerCar);

        var chasers = All<AiController>();
        Assert.Equal(2, chasers.Count);
        Assert.All(chasers, ai => Assert.Same(Player.Transform, ai.ChaseTarget));

        Assert.Single(All<catapultScript>());
        Assert.NotNull(host.Find("zatvorEnd"));
        var spots = All<explosionScript>();
        // The expected count comes from the builder's own list, so adding a spot there needs no
        // change here.
        Assert.Equal(PropsYardBuilder.ExplosiveSpots.Length, spots.Count);
        Assert.All(spots, s => Assert.NotNull(s.explosionTemplate));
        var plates = All<gunScript>();
        Assert.Equal(2, plates.Count);
        // With the count fixed at two, this line and the next together mean one plate with a board
        // and one without.
        Assert.Contains(plates, p => p.animateObject != null);
        Assert.Contains(plates, p => p.animateObject == null); // a plate with no board still pushes
        Assert.All(plates, p => Assert.NotNull(p.sound));
        Assert.Equal(10, All<skittleScript>().Count);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("fallTrigger"));
        Assert.Single(All<rotateScript>());
        var arms = All<armScript>();
        Assert.Equal(2, arms.Count);
        Assert.All(arms, a => Assert.Same(Player, a.target));
        var sirens = All<sirenLightScript>();
        Assert.True(sirens.Count >= 4);
        Assert.All(sirens, s => Assert.Same(camera.Transform, s.camera));
    }

    [Fact]
    public void The_yard_runs_without_a_warning()
    {
        // The chasers are not parked here, so their driving has to stay free of warnings too.
        host.RunFor(4f);
        // Comparing the texts and not just a count makes a failure print the messages themselves.
        Assert.Empty(Log.Recent.Where(l => l.level != LogLevel.Info).Select(l => l.text));
    }

    [Fact]
    public void A_car_rolling_onto_the_catapult_is_thrown_and_the_arm_falls_back()
    {
        ParkTheChasers();
        var arm = host.Find("catapultArm")!;
        var hinge = arm.GetComponent<HingeJoint>()!;
        var cat = arm.GetComponent<catapultScript>()!;
        var pivot = PropsYardBuilder.CatapultPivot;
        // up the wedge and over the hinge, towards the lip at the free end
        var rb = Launch(pivot + new Vector3(-6f, 1.0f, 0), Vector3.UnitX, 6f);
        // The car starts 6 m short of the hinge at 6 m/s, so it needs about one second; the limit
        // of 2 s leaves room for losses on the wedge.
        Assert.True(host.RunUntil(() => cat.isShot, 2f), "the car's entry starts the swing");
        float highestArm = 0f, highestCar = 0f;
        bool stoppedAtTop = false;
        // 360 steps, six seconds at 60 steps a second: enough for the swing, the flight and the
        // arm's fall, whose end state is checked after the loop.
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            highestArm = MathF.Max(highestArm, hinge.Angle);
            highestCar = MathF.Max(highestCar, Player.Transform.Position.Y);
            // Has to be caught while stepping. A shot that has ended with the arm still above 50
            // degrees was stopped at the top; after the loop the arm lies flat and no longer shows
            // it.
            if (!cat.isShot && hinge.Angle > 50f) stoppedAtTop = true;
        }
        Assert.True(stoppedAtTop, "the zatvorEnd block ends the swing high up");
        Assert.InRange(highestArm, 60f, 88f); // a little past the 80 degree limit, never past upright
        Assert.True(highestCar > 4f, $"the car flew: {highestCar} m");
        // the arm lies down again, the car landed inside the yard
        Assert.InRange(hinge.Angle, -1f, 3f);
        Assert.False(cat.isShot);
        var p = Player.Transform.Position;
        Assert.InRange(p.X, -PropsYardBuilder.HalfWidth, PropsYardBuilder.HalfWidth);
        Assert.InRange(p.Z, -PropsYardBuilder.HalfDepth, PropsYardBuilder.HalfDepth);
        Assert.True(p.Y < 3f, "back on the ground");
        // The car drove in from this same side, 6 m from the hinge, so this check only means
        // something together with the height reached above.
        Assert.True(p.X < pivot.X - 3f, $"thrown over the hinge, landed at {p}");
        // The arm's transform is its middle, so when it lies flat it sits half an arm length from
        // the hinge along x.
        Assert.True(Vector3.Distance(arm.Transform.Position, pivot + new Vector3(Derby.Game.Content.PropModels.ArmSize.X / 2f, 0, 0)) < 0.1f, "the arm stayed on its hinge");
        _ = rb;
    }

    [Fact]
    public void The_jump_plate_throws_a_car_up_and_kicks_its_board()
    {
        ParkTheChasers();
        var plate = host.Find("jumpPlate")!;
        var gun = plate.GetComponent<gunScript>()!;
        var board = gun.animateObject!.GetComponent<Animation>()!;
        // 6 m at 8 m/s takes 0.75 s, about 45 steps at 60 a second, so half of the 90 steps below
        // remain for the push.
        var rb = Launch(PropsYardBuilder.JumpPlate + new Vector3(0, 1f, -6f), Vector3.UnitZ, 8f);
        float climb = 0f;
        bool kicked = false, heard = false;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // Gravity eats the upward speed at once, so the peak is kept instead of the final
            // value.
            climb = MathF.Max(climb, rb.Velocity.Y);
            // Or-ing latches the flag: the clip or the sound may be over before the last step.
            kicked |= board.IsPlayingClip(gunScript.PushClip);
            heard |= plate.GetComponent<AudioSource>()!.IsPlaying;
        }
        Assert.True(climb > 4f, $"thrown up at {climb} m/s");
        Assert.True(kicked);
        Assert.True(heard);
    }

    [Fact]
    public void The_kick_plate_shoves_a_car_sideways()
    {
        ParkTheChasers();
        var rb = Launch(PropsYardBuilder.KickPlate + new Vector3(0, 1f, -6f), Vector3.UnitZ, 8f);
        host.RunFor(1.5f);
        // The launch is straight along z, so the car begins with no x speed and what is measured
        // here was added by the push.
        Assert.True(rb.Velocity.X < -3f, $"shoved towards -x: {rb.Velocity}");
    }

    [Fact]
    public void Each_drive_over_an_explosive_spot_sets_off_a_new_explosion()
    {
        ParkTheChasers();
        var spot = PropsYardBuilder.ExplosiveSpots[0];
        // Leaves out blasts that have gone quiet, so the number can fall as well as rise between
        // two calls.
        int Blasts() => All<ExplosionBlast>().Count(b => !b.IsQuiet);
        var rb = Launch(spot + new Vector3(0, 1f, -6f), Vector3.UnitZ, 8f);
        float climb = 0f;
        for (int i = 0; i < 60; i++) { host.Step(); climb = MathF.Max(climb, rb.Velocity.Y); }
        int first = Blasts();
        Assert.True(first >= 1);
        Assert.True(climb > 2.5f, $"thrown up at {climb} m/s");
        var boom = All<ExplosionBlast>().First(b => !b.IsQuiet);
        // The blast belongs to the spot itself, not to the place where the car happened to touch
        // it.
        Assert.Equal(spot, boom.Transform.Position);
        Assert.True(boom.GetComponent<AudioSource>()!.IsPlaying);

        // away (the car may land on the spot once more: that is another entry) and back again
        host.RunFor(2f);
        // Parks the car 9 m away and lets 20 steps pass, so that the next launch enters the spot
        // anew.
        Launch(spot + new Vector3(0, 1f, -9f), Vector3.UnitZ, 0f);
        host.Step(20);
        // Counted again here, because earlier blasts may have gone quiet and a second landing may
        // have added one; comparing with the first count would prove nothing.
        int before = Blasts();
        Launch(spot + new Vector3(0, 1f, -6f), Vector3.UnitZ, 8f);
        host.RunFor(1f);
        Assert.True(Blasts() > before);
        // each explosion clears itself away
        Launch(spot + new Vector3(0, 1f, -15f), Vector3.UnitZ, 0f);
        host.RunFor(7f);
        // No IsQuiet filter this time: the blast objects must be gone, not merely silent. The car
        // waits 15 m off so it sets off no new one.
        Assert.Empty(All<ExplosionBlast>());
    }

    [Fact]
    public void A_car_driven_through_the_pins_knocks_some_into_the_gutter()
    {
        ParkTheChasers();
        Launch(PropsYardBuilder.PinDeck + new Vector3(0, 1f, -10f), Vector3.UnitZ, 10f);
        host.RunFor(3f);
        var pins = All<skittleScript>();
        // Ten is the whole deck. The car needs about one second to reach it, which leaves about
        // two for pins to topple.
        Assert.InRange(pins.Count(p => p.isFall), 3, 10);
    }

    [Fact]
    public void The_beam_spins_on_its_pillar_and_sweeps_a_parked_car_aside()
    {
        ParkTheChasers();
        var beam = host.Find("spinner")!;
        var hub = beam.Transform.Position;
        // park the player's car where the beam passes
        var rb = Launch(PropsYardBuilder.Spinner + new Vector3(5f, 1f, 0), Vector3.UnitZ, 0f);
        var start = Player.Transform.Position;
        float turned = 0f;
        var last = beam.Transform.Forward;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            var f = beam.Transform.Forward;
            // Sums the small turn of each step, since the angle between the first and last
            // direction can never exceed 180 degrees. Rounding can push the dot product of two
            // unit vectors just past 1, where Acos returns NaN, hence the clamp.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(f, last), -1f, 1f)) * Mathf.Rad2Deg;
            last = f;
        }
        Assert.True(turned > 180f, $"turned {turned} degrees");
        Assert.True(Vector3.Distance(hub, beam.Transform.Position) < 0.05f, "the hub stays on the pillar");
        Assert.True(Vector3.Distance(start, Player.Transform.Position) > 1.5f, "the car was swept along");
        // a car can ride the sweeping beam for a moment and tip it; once it drops off, the hinge levels it again
        Assert.True(host.RunUntil(() => Vector3.Dot(beam.Transform.Up, Vector3.UnitY) > 0.999f, 3f), "the beam comes back level");
        _ = rb;
    }

    [Fact]
    public void The_turrets_follow_the_car()
    {
        ParkTheChasers();
        // Two places far apart, so a turret that happens to face the first one still has to turn
        // for the second.
        foreach (var at in new[] { new Vector3(-10f, 1f, 10f), new Vector3(20f, 1f, -5f) })
        {
            Launch(at, Vector3.UnitZ, 0f);
            host.Step(2);
            foreach (var arm in All<armScript>())
            {
                var want = Vector3.Normalize(Player.Transform.Position - arm.Transform.Position);
                // Aim must be within about 2.6 degrees after just two steps, so a slowly turning
                // turret would fail.
                Assert.True(Vector3.Dot(arm.Transform.Forward, want) > 0.999f);
            }
        }
    }
}
