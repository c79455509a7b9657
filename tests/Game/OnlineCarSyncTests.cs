/*
 * Checks the networked car in a headless world, with byte arrays passed by hand instead of a real
 * connection. Car builds either the owner's car or a copy, Written takes the state an owner sends,
 * Update builds such a state with chosen values, and Feed hands one to a copy. Received values
 * land in the sync component at once, and host.Step then carries them over to the car. The network
 * service and the isMultiplayer key must be set before a car is built, because the component
 * decides by them how to set itself up. Update has to keep the same value order as the component.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.Rooms;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The networked car component on its own: the stream's values and order, the copy's pose and hit points, the name tag.</summary>
public class OnlineCarSyncTests : IDisposable
{
    readonly SceneCatalog catalog = new();
    readonly TemplateCatalog templates = new();
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;
    /// <summary>
    /// The test starts inside a room; the name tag depends on Room, and one test switches it off.
    /// </summary>
    readonly FakeNetworkService net = new() { Room = true, Lobby = false, State = "Joined" };

    public OnlineCarSyncTests()
    {
        Log.ToConsole = false;
        CarTemplates.Register(templates);
        catalog.Register("flat", s =>
        {
            var ground = new GameObject("ground");
            // With a height of 1 and its centre at -0.5, the ground has its top at y = 0. The cars
            // are placed at y = 1 and may settle a little, which is why position checks allow some
            // tolerance.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 3, -15);
            cam.AddComponent<Camera>();
        });
        host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Store = store, Seed = 3 });
        // one physics step per frame
        host.FrameTime = 0.02f;
        NetworkServices.Set(host.World, net);
        // Stored before a car exists. The single-player test deletes the key again before it
        // builds its car.
        store.SetInt("isMultiplayer", 1);
        host.LoadScene("flat");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so each
    /// test gets its own world and store.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ids and ownership are set inside Build, and the car already carries its view id in its name
    /// when this returns. Setting them after the call would be too late for that. Owner cars have
    /// view 1001 and actor 1, copies view 2001 and actor 2.
    /// </summary>
    GameObject Car(bool mine, Vector3 position, int number = 1)
    {
        host.World.MakeCurrent();
        return host.World.Build(() =>
        {
            var go = Resources.Instantiate(OnlineSettings.NetworkedCarTemplate(number), position, Quaternion.Identity)!;
            var v = go.GetComponent<NetworkView>()!;
            v.ViewId = mine ? 1001 : 2001;
            v.OwnerActor = mine ? 1 : 2;
            v.IsMine = mine;
            return go;
        });
    }

    static byte[] Written(GameObject owner)
    {
        var s = StateStream.ForWriting();
        owner.GetComponent<networkCarSync>()!.OnStreamSerialize(s);
        return s.ToArray();
    }

    /// <summary>
    /// Calls the component directly, so a format error surfaces as an exception in the test.
    /// </summary>
    static void Feed(GameObject copy, byte[] state) => copy.GetComponent<networkCarSync>()!.OnStreamSerialize(StateStream.ForReading(state));

    /// <summary>An owner's update with chosen pose and hit points.</summary>
    static byte[] Update(Vector3 pos, Quaternion rot, float hitPoints = 1000f, string name = "Bob", float throttle = 0.5f, Vector3 velocity = default)
    {
        // Writes 21 values in the component's order: seven inputs with the throttle first, nine
        // for gears, fuel, engine and lights, then position, rotation, velocity, name and hit
        // points. The reader goes by position and type, so a value added to the component must be
        // added here at the same place.
        var s = StateStream.ForWriting();
        s.Write(throttle); s.Write(0f); s.Write(0f); s.Write(0f); s.Write(0f); s.Write(0f); s.Write(0f);
        s.Write(1); s.Write(1); s.Write(false); s.Write(false); s.Write(1f); s.Write(true); s.Write(false); s.Write(false); s.Write(0);
        s.Write(pos); s.Write(rot); s.Write(velocity); s.Write(name); s.Write(hitPoints);
        return s.ToArray();
    }

    [Fact]
    public void The_owner_streams_the_twenty_one_values_in_order()
    {
        store.SetString("playerName", "Ace");
        var car = Car(mine: true, new Vector3(2, 1, 3));
        // The step comes before the values are set, and none follows before the state is written,
        // so the simulation cannot change them in between.
        host.Step();
        var kit = car.GetComponent<CarController>()!;
        kit.ThrottleInput = 0.1f; kit.BrakeInput = 0.2f; kit.SteerInput = -0.3f; kit.HandbrakeInput = 0.4f;
        kit.BoostInput = 0.5f; kit.ClutchInput = 0.6f; kit.IdleInput = 0.7f; kit.CurrentGear = 3; kit.Direction = -1;
        kit.ChangingGear = true; kit.SemiAutomaticGear = true; kit.FuelInput = 0.8f; kit.EngineRunning = false;
        kit.LowBeamHeadlightsOn = true; kit.HighBeamHeadlightsOn = false; kit.IndicatorsOn = IndicatorsOn.Right;
        car.GetComponent<CarControl>()!.hitPoints = 640f;
        var r = StateStream.ForReading(Written(car));
        // The seven inputs all differ, so two of them swapped in the stream would be noticed.
        Assert.Equal(new[] { 0.1f, 0.2f, -0.3f, 0.4f, 0.5f, 0.6f, 0.7f }, Enumerable.Range(0, 7).Select(_ => r.ReadFloat()));
        Assert.Equal(3, r.ReadInt());
        Assert.Equal(-1, r.ReadInt());
        Assert.True(r.ReadBool());
        Assert.True(r.ReadBool());
        Assert.Equal(0.8f, r.ReadFloat());
        Assert.False(r.ReadBool());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal((int)IndicatorsOn.Right, r.ReadInt());
        Assert.Equal(car.Transform.Position, r.ReadVector3());
        Assert.Equal(car.Transform.Rotation, r.ReadQuaternion());
        Assert.Equal(car.GetComponent<Rigidbody>()!.Velocity, r.ReadVector3());
        Assert.Equal("Ace", r.ReadString());
        Assert.Equal(640f, r.ReadFloat());
        Assert.Equal(21, r.Count);
        // Reading past the twenty-first value throws instead of returning a default.
        Assert.Throws<StreamFormatException>(() => r.ReadFloat());
    }

    [Fact]
    public void A_copy_is_driven_from_outside_takes_the_owners_inputs_and_hit_points_and_is_renamed()
    {
        var owner = Car(mine: true, new Vector3(-6, 1, 0));
        var copy = Car(mine: false, new Vector3(6, 1, 0), number: 2);
        Assert.EndsWith("2001", copy.Name);
        Assert.EndsWith("1001", owner.Name);
        Assert.True(owner.GetComponent<CarController>()!.CanControl);
        var kit = copy.GetComponent<CarController>()!;
        Assert.False(kit.CanControl);
        // The update repeats the copy's own position, so only the inputs, the name and the hit
        // points are new.
        Feed(copy, Update(copy.Transform.Position, Quaternion.Identity, hitPoints: 420f, throttle: 0.75f));
        // The step is what moves the received inputs and hit points from the sync component into
        // the car.
        host.Step();
        Assert.True(kit.ExternalController);
        Assert.Equal(0.75f, kit.ThrottleInput);
        Assert.Equal(420f, copy.GetComponent<CarControl>()!.hitPoints);
        Assert.Equal("Bob", copy.GetComponent<networkCarSync>()!.playerName);
    }

    /// <summary>
    /// Errors up to 12 units are blended and one of 60 is a teleport, so the limit lies somewhere
    /// between. For 12 units the first step may cover 0.6 to 6 units, and after 15 more steps at
    /// most 0.62 may be left (5 percent plus 0.02).
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, false)]
    [InlineData(12f, false)]
    [InlineData(60f, true)]
    public void A_copy_blends_a_correction_over_a_few_frames_and_jumps_only_for_a_teleport(float distance, bool jumps)
    {
        var copy = Car(mine: false, new Vector3(0, 1, 0));
        var sync = copy.GetComponent<networkCarSync>()!;
        host.Step(10);
        var start = copy.Transform.Position;
        // A first update at the copy's present place, so that the next one is a correction to a
        // copy already being synchronised and not its first pose.
        Feed(copy, Update(start, Quaternion.Identity));
        host.Step(3);
        // Read again, because the steps above may have moved the car slightly.
        start = copy.Transform.Position;
        var target = start + new Vector3(distance, 0, 0);
        var turned = Quat.Euler(0, 90, 0);
        Feed(copy, Update(target, turned));
        host.Step();
        var p = copy.Transform.Position;
        if (jumps)
        {
            Assert.InRange(MathF.Abs(p.X - target.X), 0f, 0.05f);
            Assert.Equal(1, sync.motion.Teleports);
        }
        else
        {
            // not there after one step, and not left behind either: a few frames bring it over
            Assert.InRange(p.X - start.X, 0.05f * distance, 0.5f * distance);
            var path = new List<float>();
            for (int i = 0; i < 15; i++) { host.Step(); path.Add(copy.Transform.Position.X); }
            Assert.InRange(MathF.Abs(copy.Transform.Position.X - target.X), 0f, 0.05f * distance + 0.02f);
            Assert.InRange(Quat.Angle(copy.Transform.Rotation, turned), 0f, 5f);
            // always onwards, never back
            for (int i = 1; i < path.Count; i++) Assert.True(path[i] >= path[i - 1] - 1e-3f, $"step {i} went back");
        }
    }

    /// <summary>
    /// Without an update there is no received pose to move to. The copy must not be drawn to a
    /// default position such as the origin, more than 14 units away, and it keeps its full 1000 hit
    /// points.
    /// </summary>
    [Fact]
    public void Before_its_first_update_a_copy_stays_where_it_was_made()
    {
        var copy = Car(mine: false, new Vector3(10, 1, 10));
        host.Step(5);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, new Vector3(10, 1, 10)), 0f, 0.5f);
        Assert.Equal(1000f, copy.GetComponent<CarControl>()!.hitPoints);
    }

    /// <summary>
    /// The hit points in the stream alone decide this: -5 kills the copy, lights its fire and
    /// switches its wheels off, and a later 1000 undoes all three. No separate message for death or
    /// respawn is involved.
    /// </summary>
    [Fact]
    public void A_copy_dies_with_its_owner_and_comes_back_when_the_owner_respawns()
    {
        var copy = Car(mine: false, new Vector3(0, 1, 0));
        host.Step(5);
        var cc = copy.GetComponent<CarControl>()!;
        Feed(copy, Update(copy.Transform.Position, Quaternion.Identity, hitPoints: -5f));
        host.Step(2);
        Assert.False(cc.isAlife);
        Assert.True(cc.fire!.ActiveSelf);
        Assert.All(copy.GetComponent<CarController>()!.Wheels, w => Assert.False(w.IsOn));

        Feed(copy, Update(copy.Transform.Position, Quaternion.Identity, hitPoints: 1000f));
        host.Step(2);
        Assert.True(cc.isAlife);
        Assert.Equal(1000f, cc.hitPoints);
        Assert.False(cc.fire.ActiveSelf);
        Assert.All(copy.GetComponent<CarController>()!.Wheels, w => Assert.True(w.IsOn));
    }

    [Fact]
    public void A_broken_or_senseless_update_changes_nothing()
    {
        var copy = Car(mine: false, new Vector3(0, 1, 0));
        var sync = copy.GetComponent<networkCarSync>()!;
        Feed(copy, Update(new Vector3(1, 1, 1), Quaternion.Identity, hitPoints: 700f, throttle: 0.25f));
        // a value of the wrong type half-way through
        var s = StateStream.ForWriting();
        // Four floats are valid and the fifth value has the wrong type. The throttle must stay at
        // 0.25 and not become the 1 read first, so values may be taken over only after the whole
        // update has been read.
        for (int i = 0; i < 4; i++) s.Write(1f);
        s.Write("not a float");
        Assert.Throws<StreamFormatException>(() => sync.OnStreamSerialize(StateStream.ForReading(s.ToArray())));
        Assert.Equal(0.25f, sync.throttleInput);
        Assert.Equal(700f, sync.hitPoints);
        // numbers that are not numbers keep the last good ones
        Feed(copy, Update(new Vector3(float.NaN, 0, 0), Quaternion.Identity, hitPoints: float.PositiveInfinity, throttle: float.NaN));
        // No step has run, so these are the component's own fields. Each bad number leaves the
        // earlier value of its field in place.
        Assert.Equal(new Vector3(1, 1, 1), sync.correctPlayerPos);
        Assert.Equal(700f, sync.hitPoints);
        Assert.Equal(0.25f, sync.throttleInput);
    }

    /// <summary>
    /// Apart from the NaN row these are finite numbers, so a test for finite values alone would let
    /// them through. A zero rotation has no length to divide by; four parts of 1e19 have squares
    /// that add up to 4e38, above the largest float of about 3.4e38, so the length overflows to
    /// infinity.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3> HostileUpdates() => new()
    {
        { "zero rotation", new Vector3(1, 1, 1), new Quaternion(0, 0, 0, 0), Vector3.Zero },
        { "tiny rotation", new Vector3(1, 1, 1), new Quaternion(1e-20f, 0, 0, 0), Vector3.Zero },
        { "huge rotation", new Vector3(1, 1, 1), new Quaternion(1e19f, 1e19f, 1e19f, 1e19f), Vector3.Zero },
        { "NaN rotation", new Vector3(1, 1, 1), new Quaternion(0, float.NaN, 0, 1), Vector3.Zero },
        { "far position", new Vector3(0, 0, 1e6f), Quaternion.Identity, Vector3.Zero },
        { "huge velocity", new Vector3(1, 1, 1), Quaternion.Identity, new Vector3(1e19f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(HostileUpdates))]
    public void A_hostile_pose_is_refused_and_the_copy_stays_in_the_simulation(string what, Vector3 pos, Quaternion rot, Vector3 velocity)
    {
        var lines = new List<string>();
        // The list is locked here and where it is read, so a message logged from another thread
        // cannot disturb it.
        void OnLog(LogLevel level, string text) { lock (lines) lines.Add(text); }
        Log.Message += OnLog;
        try
        {
            var copy = Car(mine: false, new Vector3(0, 1, 0));
            var sync = copy.GetComponent<networkCarSync>()!;
            host.Step(5);
            // Repeats the refused update so that an error building up over many frames would show.
            // Each one must be counted, and received must stay false throughout, since no usable
            // pose ever came.
            for (int i = 0; i < 100; i++)
            {
                Feed(copy, Update(pos, rot, throttle: 0f, velocity: velocity));
                host.Step();
            }
            Assert.Equal(100, sync.RefusedPoses);
            Assert.False(sync.received, what);
            var p = copy.Transform.Position;
            Assert.True(Vector3.Distance(p, new Vector3(0, 1, 0)) < 2f, $"{what}: the copy went to {p}");
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains(copy.Name, StringComparison.Ordinal) && l.Contains("simulation", StringComparison.Ordinal));
        }
        finally { Log.Message -= OnLog; }
    }

    /// <summary>
    /// The car is built as not mine, yet without multiplayer it is neither renamed nor taken out of
    /// the player's control, and it adds nothing to a stream.
    /// </summary>
    [Fact]
    public void In_single_player_the_component_is_inert_and_writes_its_defaults()
    {
        store.DeleteKey("isMultiplayer");
        var car = Car(mine: false, new Vector3(0, 1, 0));
        var sync = car.GetComponent<networkCarSync>()!;
        Assert.Equal(0, store.GetInt("isMultiplayer"));
        // GetInt also gives 0 for a missing key in many stores, so only this line proves that the
        // default was really written.
        Assert.True(store.HasKey("isMultiplayer"));
        Assert.Equal("Player1", store.GetString("playerName"));
        Assert.Equal("Player1", sync.playerName);
        Assert.DoesNotContain("2001", car.Name);
        Assert.True(car.GetComponent<CarController>()!.CanControl);
        var w = StateStream.ForWriting();
        sync.OnStreamSerialize(w);
        Assert.Equal(0, w.Count);
    }

    [Fact]
    public void The_name_tag_is_drawn_in_screen_pixels_above_a_copy_in_front_of_the_camera_only()
    {
        var copy = Car(mine: false, new Vector3(0, 1, 0));
        Feed(copy, Update(copy.Transform.Position, Quaternion.Identity, name: "Bob"));
        host.Step(2);
        var cam = host.Find("Camera")!.GetComponent<Camera>()!;
        // The tag hangs on a point one unit above the car. Screen y grows downwards here, so
        // "above" means a smaller y: the box starts at p.Y - 20.
        var p = cam.WorldToScreenPoint(copy.Transform.Position + Vector3.UnitY);
        var tag = host.World.GuiDrawList.Commands.Where(c => c.Kind == GuiCommandKind.Text && c.Text == "Bob").ToArray();
        Assert.NotEmpty(tag);
        // the tag's box: 200 by 20 screen pixels, its left edge 100 left of the point and its top 20 above it
        Assert.Contains(tag, c => MathF.Abs(c.Rect.X - (p.X - 100)) < 1.5f && MathF.Abs(c.Rect.Y - (p.Y - 20)) < 1.5f && MathF.Abs(c.Rect.Width - 200) < 0.5f);

        // behind the camera: no mirrored tag
        cam.Transform.Position = new Vector3(0, 3, 15);
        host.Step(2);
        Assert.DoesNotContain("Bob", host.World.GuiDrawList.Texts);

        // out of the room: none either
        cam.Transform.Position = new Vector3(0, 3, -15);
        net.Room = false;
        host.Step(2);
        Assert.DoesNotContain("Bob", host.World.GuiDrawList.Texts);
    }
}
