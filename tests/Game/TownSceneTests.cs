/*
 * Runs the town headless and checks its traffic, the truck with its trailer, and the cameras. Each
 * test calls Load itself instead of leaving it to the constructor, so it can first put values into
 * the store that the scene reads. Every bot car has a proxy trigger; the zone near the player
 * wakes and sleeps cars through these proxies and keeps a count that the tests compare with their
 * own. Keys are pressed on the host and take effect in the step that follows.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The town, headless: traffic spawned by waypoints and woken near the player, the truck and its trailer, the cameras.</summary>
public class TownSceneTests : IDisposable
{
    /// <summary>
    /// The same store the host uses, kept here so that a test can change saved values before Load.
    /// </summary>
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public TownSceneTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(8, store));
        host.FrameTime = 0.02f;
    }

    public void Dispose() => host.Dispose();

    void Load()
    {
        // Cleared right before loading, so the log check covers the scene and its first three
        // steps and nothing earlier.
        Log.ClearRecent();
        host.LoadScene(TownSceneBuilder.SceneName);
        host.Step(3);
    }

    static List<visibleTriggerScript> Proxies() => World.Current.FindObjectsOfType<visibleTriggerScript>();
    /// <summary>
    /// Being active is not enough: a car whose body is still kinematic is not driven by physics and
    /// does not count as awake.
    /// </summary>
    static bool Awake(visibleTriggerScript p) => p.car!.ActiveSelf && !p.car.GetComponent<Rigidbody>()!.IsKinematic;
    static cameraTriggerScript Zone => World.Current.FindObjectOfType<cameraTriggerScript>()!;
    static TownKeys Keys => World.Current.FindObjectOfType<TownKeys>()!;

    [Fact]
    public void Every_spawn_waypoint_puts_out_one_bot_and_only_those_near_the_player_stay_out()
    {
        Load();
        Assert.DoesNotContain(Log.Recent, l => l.level != LogLevel.Info);
        // Waypoints without bot templates spawn nothing and are left out.
        var spawners = World.Current.FindObjectsOfType<wayPointScript>().Where(w => w.botTemplates.Length > 0).ToList();
        Assert.Equal(TownSceneBuilder.Spawns.Length, spawners.Count);
        Assert.All(spawners, w => Assert.NotNull(w.waypointVhicle));
        var proxies = Proxies();
        Assert.Equal(spawners.Count, proxies.Count);
        Assert.Contains(proxies, p => p.car!.GetComponent<carBotScript>() != null);
        Assert.Contains(proxies, p => p.car!.GetComponent<botWOPhysScript>() != null);

        var camera = GameObject.Find("Camera")!.Transform.Position;
        foreach (var p in proxies)
        {
            // Distance is taken to the camera, and one metre of slack spares bots right at the
            // edge. Nearer bots are not judged one by one, as they may be out or asleep.
            float d = Vector3.Distance(p.Transform.Position, camera);
            // far ones went to sleep when the start-up sweep shrank the deactivation volume
            if (d > TownSceneBuilder.DeactivationRadius + 1f) Assert.False(p.car!.ActiveSelf, $"{p.car.Name} {d:0} m away is out");
        }
        Assert.InRange(proxies.Count(Awake), 1, Zone.maxAwake);
        // The zone counts up and down as proxies come and go; a recount shows whether that number
        // has drifted.
        Assert.Equal(proxies.Count(p => p.isActive), Zone.visibleBots);
    }

    [Fact]
    public void Traffic_drives_its_lanes_and_never_more_cars_are_awake_than_the_volume_allows()
    {
        Load();
        // Follows only the cars awake now that carry a carBotScript; the other kind of bot gives
        // null and is filtered out.
        var bots = Proxies().Where(Awake).Select(p => p.car!.GetComponent<carBotScript>()).Where(b => b != null).ToList();
        Assert.NotEmpty(bots);
        var travelled = bots.ToDictionary(b => b!, _ => 0f);
        var last = bots.ToDictionary(b => b!, b => b!.Transform.Position);
        // 60 rounds of half a second make 30 s, so the 60 m asked for below is an average of just
        // 2 m/s and leaves room for queues.
        for (int k = 0; k < 60; k++)
        {
            host.RunFor(0.5f);
            Assert.InRange(Zone.visibleBots, 0, Zone.maxAwake);
            Assert.True(Proxies().Count(Awake) <= Zone.maxAwake);
            foreach (var b in bots)
            {
                // A car put to sleep is inactive and stands still; its distance is kept but its
                // height is not checked.
                if (!b!.GameObject.ActiveSelf) continue;
                var p = b.Transform.Position;
                // Adds up short stretches, so a car that drives round a block and returns still
                // gets credit for the whole way.
                travelled[b] += Vector3.Distance(p, last[b]);
                last[b] = p;
                Assert.InRange(p.Y, 0.5f, 1.4f); // on its wheels on the road
            }
        }
        // each car woken at the start drove on (some of it behind slower traffic)
        Assert.All(travelled, t => Assert.True(t.Value > 60f, $"{t.Key.Name} drove only {t.Value:0} m"));
        Assert.Contains(bots, b => b!.currentGear > 0 || b.engineRPM > 0f);
    }

    [Fact]
    public void Moving_the_player_across_town_puts_the_traffic_behind_to_sleep_and_wakes_the_traffic_ahead()
    {
        Load();
        var before = Proxies().Where(Awake).ToList();
        Assert.NotEmpty(before);
        var car = Keys.car!;
        var body = car.GetComponent<Rigidbody>()!;
        // Without this the car would carry its old speed into the new place.
        body.Velocity = Vector3.Zero;
        // across the town, beyond the reach of the volumes round the car park
        car.Transform.SetPositionAndRotation(new Vector3(100f, 1.1f, 60f), Quaternion.Identity);
        // A few steps, so the volumes travelling with the player can leave the old proxies and
        // meet the new ones.
        host.Step(5);
        Assert.All(before, p => Assert.False(p.car!.ActiveSelf, $"{p.car.Name} is still out"));
        Assert.All(before, p => Assert.False(p.isActive));
        var after = Proxies().Where(Awake).ToList();
        Assert.NotEmpty(after);
        Assert.InRange(after.Count, 1, Zone.maxAwake);
        // Many proxies left and entered at once, which is when the zone's running count could most
        // easily go wrong.
        Assert.Equal(Proxies().Count(p => p.isActive), Zone.visibleBots);
        // a sleeping car's proxy stays where the car stopped
        var asleep = before[0];
        Assert.True(Vector3.Distance(asleep.Transform.Position, asleep.car!.Transform.Position) < 1f);
    }

    [Fact]
    public void In_the_truck_the_player_pulls_the_trailer_with_its_leg_up_and_the_trailer_brakes_with_the_driver()
    {
        Load();
        var keys = Keys;
        var truck = keys.truck!;
        var hitch = keys.hitch!;
        var trailer = hitch.coupled!;
        Assert.True(trailer.isConnected);
        Assert.Equal(trailer.supportUpY, trailer.support!.Transform.LocalPosition.Y, 2);
        // The body's mass must include the load, not just the trailer's own mass.
        Assert.Equal(TruckTemplates.ContainerCargo + trailer.trailerMass, trailer.GetComponent<Rigidbody>()!.Mass);
        host.Press(KeyCode.T);
        host.Step();
        Assert.True(keys.InTruck);
        // Taking the truck also moves the camera's target over to it.
        Assert.Same(truck.Transform, GameObject.Find("Camera")!.GetComponent<followTargetCar>()!.target);

        var start = trailer.Transform.Position;
        host.KeyDown(KeyCode.UpArrow);
        host.RunFor(3f);
        Assert.True(truck.Speed > 15f, $"truck at {truck.Speed:0} km/h");
        // Signed distance along z, the way the truck drives off; a trailer pushed backwards would
        // give a negative value.
        float pulled = trailer.Transform.Position.Z - start.Z;
        Assert.True(pulled > 8f, $"trailer moved {pulled:0.0} m");
        var pin = trailer.Transform.FindDeep(TrailerHitch.KingpinName)!.Position;
        // The kingpin may stray 15 cm from the fifth wheel, so the joint has to hold under
        // acceleration.
        Assert.True(Vector3.Distance(pin, hitch.FifthWheelWorld) < 0.15f);
        Assert.InRange(trailer.carSpeedKPH, 10f, 80f);

        host.KeyUp(KeyCode.UpArrow);
        host.KeyDown(KeyCode.DownArrow);
        // The throttle key is released first, so the input is pure braking; 0.3 s lets it reach
        // the trailer's wheels.
        host.RunFor(0.3f);
        Assert.True(trailer.inputTorque < 0f);
        Assert.All(trailer.wColAll, w => Assert.Equal(trailer.maxBrake, w!.BrakeTorque));
        host.KeyUp(KeyCode.DownArrow);
    }

    [Fact]
    public void U_uncouples_the_trailer_which_puts_its_leg_down_and_couples_it_again_within_reach()
    {
        Load();
        var keys = Keys;
        var hitch = keys.hitch!;
        var trailer = hitch.coupled!;
        host.Press(KeyCode.U); // not in the truck: nothing happens
        host.Step();
        Assert.Same(trailer, hitch.coupled);

        host.Press(KeyCode.T);
        host.Step();
        host.Press(KeyCode.U);
        host.Step();
        Assert.Null(hitch.coupled);
        Assert.False(trailer.isConnected);
        // The leg is lowered over time and not at once, so it needs a moment before its height is
        // checked, and then only to one decimal.
        host.RunFor(1.5f);
        Assert.Equal(trailer.supportUpY - trailer.supportLength, trailer.support!.Transform.LocalPosition.Y, 1);

        host.Press(KeyCode.U);
        host.Step();
        // The truck has not moved since uncoupling, so the trailer is still within reach.
        Assert.Same(trailer, hitch.coupled);
        Assert.True(trailer.isConnected);
        // Single requires exactly one other trailer on the hitch's list; coupling must not have
        // picked that one.
        var spare = hitch.trailers.Single(t => t != trailer)!;
        Assert.False(spare.isConnected);
    }

    [Fact]
    public void The_follow_camera_trails_the_stored_car_and_M_pauses_the_town_under_the_map()
    {
        // Must be stored before Load. The saved index counts from zero while car names count from
        // one, so 3 means car 4.
        store.SetInt("carIndex", 3);
        Load();
        var cam = GameObject.Find("Camera")!;
        var follow = cam.GetComponent<followTargetCar>()!;
        Assert.Equal(Cars.NameOf(4), follow.target!.GameObject.Name);
        Assert.Same(follow.target.GetComponent<CarController>(), cam.GetComponent<CarPlayerInput>()!.Car);
        host.RunFor(3f);
        var flat = follow.target.Position - cam.Transform.Position;
        // The camera also sits above the car; dropping the height leaves the ground distance that
        // follow.distance describes.
        flat.Y = 0;
        Assert.Equal(follow.distance, flat.Length(), 1);

        var map = GameObject.Find("mapCamera")!;
        Assert.False(map.GetComponent<Camera>()!.Enabled);
        host.Press(KeyCode.M);
        host.Step();
        // The pause works through the static time scale, and the second press of M must bring it
        // back to 1.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(map.GetComponent<Camera>()!.Enabled);
        host.Press(KeyCode.T); // keys are idle while paused
        host.Step();
        Assert.False(Keys.InTruck);
        host.Press(KeyCode.M);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(map.GetComponent<Camera>()!.Enabled);
    }
}
