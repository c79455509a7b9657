/*
 * Checks followTargetCar, its two pickers and miniMapCameraControl against bare objects in a
 * headless world with no scene loaded. Each test gets a fresh host and store from the constructor,
 * places cars and a camera through the helpers, steps frames and compares poses with worked-out
 * values. The picker tests write carIndex to the store before building, since the choice is made
 * during the build. The map tests queue an M press and then step, and read the result from the
 * camera flag and Time.TimeScale.
 */
using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>The smooth follow camera, its two target pickers, and the map camera that pauses the game.</summary>
public class FollowCameraTests : IDisposable
{
    /// <summary>
    /// The host is given this same instance, so a value a test sets here is what the pickers read
    /// back.
    /// </summary>
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public FollowCameraTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 1, Store = store, Catalog = new SceneCatalog(), Templates = new TemplateCatalog() });
        // The damping figures below rest on this frame time: a heading share of 0.1 is 3 / 30 and
        // a height share is 2 / 30. Changing it breaks those expectations.
        host.FrameTime = 1f / 30f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A bare object without a body or wheels: it moves only when a test sets its transform, so
    /// every camera movement can be worked out by hand.
    /// </summary>
    static GameObject Car(string name, Vector3 at, float yaw = 0f)
    {
        var car = new GameObject(name);
        car.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return car;
    }

    /// <summary>
    /// The pose is set before the component is built, so damping starts from exactly the position
    /// and heading the test gives. Needs the host to exist, because it builds in World.Current.
    /// </summary>
    static followTargetCar Follow(Vector3 at, Transform? target, float yaw = 0f)
    {
        var cam = new GameObject("Camera");
        cam.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return World.Current.Build(() => cam.Add(new followTargetCar { target = target }));
    }

    // ----- following -----

    [Fact]
    public void Behind_a_still_car_the_camera_settles_at_distance_and_height_looking_at_it()
    {
        var car = Car("car", new Vector3(10, 0.8f, 20), yaw: 90f);
        var f = Follow(new Vector3(10, 0.8f, 16), car.Transform, yaw: 90f);
        host.Step();
        // Heading already matches, so one frame puts the camera 4 behind the car: facing +X at x
        // 10 gives x 6. Height is still easing, so the expected Y is the camera's own and only X
        // and Z are really checked.
        AssertNear(new Vector3(6f, f.Transform.Position.Y, 20f), f.Transform.Position, 1e-3f);
        host.RunFor(5f);
        // After five seconds the height has settled too: 0.8 for the car plus 1.5 gives 2.3.
        AssertNear(new Vector3(6f, 2.3f, 20f), f.Transform.Position, 1e-2f);
        AssertNear(Vector3.Normalize(car.Transform.Position - f.Transform.Position), f.Transform.Forward, 1e-3f);
        AssertNear(f.Transform.Position, f.LastPosition);
    }

    [Fact]
    public void A_car_turning_on_the_spot_is_caught_up_a_tenth_of_the_gap_a_frame_at_30_fps()
    {
        var car = Car("car", Vector3.Zero);
        var f = Follow(new Vector3(0, 1.5f, -4), car.Transform);
        // The camera already stands 4 behind, 1.5 up and at the car's heading, so this frame
        // leaves no gap and the turn below is the only thing to catch up.
        host.Step();
        car.Transform.Rotation = Quat.Euler(0, 100, 0);
        float before = Yaw(f.Transform);
        host.Step();
        float gap = Mathf.DeltaAngle(before, 100f);
        AssertNear(before + gap * 0.1f, Yaw(f.Transform), 0.05f);
        host.Step();
        // Each frame closes a tenth of what is left, so two frames close 1 - 0.9 * 0.9 = 0.19 of
        // the first gap: with a gap of 100 degrees the heading goes 0, 10, 19.
        AssertNear(before + gap * 0.19f, Yaw(f.Transform), 0.05f);
    }

    [Fact]
    public void The_camera_swings_the_short_way_across_north()
    {
        var car = Car("car", Vector3.Zero, yaw: 350f);
        // Starts in its resting place for heading 10. From 10 to 350 the short way is -20 degrees,
        // so the first frame must give 8; plain interpolation between the numbers would go up to
        // 44.
        var f = Follow(new Vector3(-4f * MathF.Sin(10f * Mathf.Deg2Rad), 1.5f, -4f * MathF.Cos(10f * Mathf.Deg2Rad)), car.Transform, yaw: 10f);
        host.Step();
        AssertNear(10f - 20f * 0.1f, Yaw(f.Transform), 0.05f);
        host.RunFor(3f);
        AssertNear(-10f, Yaw(f.Transform), 0.05f);
    }

    [Fact]
    public void Height_lags_the_car_by_its_own_damping()
    {
        var car = Car("car", Vector3.Zero);
        var f = Follow(new Vector3(0, 1.5f, -4), car.Transform);
        host.Step();
        car.Transform.Position = new Vector3(0, 3f, 0);
        host.Step();
        // The car rises by 3, so the wanted height is 4.5 against 1.5 now. One frame closes 2 / 30
        // of that gap and gives 1.7; the heading's rate of 3 would give 1.8.
        AssertNear(1.5f + 3f * (2f / 30f), f.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Without_a_target_it_stays_put_and_while_time_stands_still_neither_heading_nor_height_move()
    {
        var f = Follow(new Vector3(1, 2, 3), null, yaw: 33f);
        host.Step(5);
        AssertNear(new Vector3(1, 2, 3), f.Transform.Position);

        var car = Car("car", new Vector3(30, 0, 30), yaw: 180f);
        f.target = car.Transform;
        Time.TimeScale = 0f;
        // This frame already moves the camera to its distance behind the new target, so the pose
        // saved next is the one to compare with, not the starting point.
        host.Step();
        var paused = f.Transform.Position;
        float heading = Yaw(f.Transform);
        car.Transform.Position = new Vector3(60, 0, 60);
        host.Step(5);
        // nothing is interpolated: it keeps its heading and height, the distance behind the car
        var back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, heading, 0)) * 4f;
        // Distance is kept without damping, so X and Z follow the car even at time scale 0, while
        // the height stays as saved although the car moved.
        AssertNear(new Vector3(60f - back.X, paused.Y, 60f - back.Z), f.Transform.Position, 1e-3f);
        AssertNear(heading, Yaw(f.Transform), 1e-2f);
        Time.TimeScale = 1f;
    }

    // ----- pickers -----

    GameObject[] Cars() => Enumerable.Range(0, 3).Select(k => Car("car" + k, new Vector3(k * 5f, 0, 0))).ToArray();

    [Theory]
    [InlineData(null, "none")]
    [InlineData(0, "car0")]
    [InlineData(2, "car2")]
    [InlineData(3, "none")]
    [InlineData(-1, "none")]
    public void setTargetCar_follows_the_stored_car_index(int? stored, string expected)
    {
        // Null leaves the key missing, which must differ from a stored 0: no key picks nothing, 0
        // picks car0. With three cars, 3 and -1 fall just outside the array and leave the target
        // null.
        if (stored is int s) store.SetInt("carIndex", s);
        var cars = Cars();
        var cam = new GameObject("Camera");
        var follow = World.Current.Build(() =>
        {
            var f = cam.Add(new followTargetCar());
            cam.Add(new setTargetCar { cars = cars });
            return f;
        });
        // No frame is stepped before this check, so the picker has to set the target by the time
        // Build returns.
        Assert.Equal(expected, follow.target?.GameObject.Name ?? "none");
    }

    [Theory]
    [InlineData(null, 1, "none")]
    [InlineData(0, 1, "car1")] // its own index, not the stored one
    [InlineData(2, 0, "car0")]
    [InlineData(2, 7, "none")]
    public void selectCarScript_uses_its_own_index_once_a_car_was_chosen(int? stored, int ownIndex, string expected)
    {
        // The stored value only opens the gate here: stored 2 with own index 0 gives car0, while a
        // missing key gives no target even though own index 1 is valid.
        if (stored is int s) store.SetInt("carIndex", s);
        var cars = Cars();
        var follow = World.Current.Build(() =>
        {
            var camGo = new GameObject("followCam");
            var camera = camGo.AddComponent<Camera>();
            var f = camGo.Add(new followTargetCar());
            new GameObject("picker").Add(new selectCarScript { cars = cars, camera = camera, carIndex = ownIndex });
            return f;
        });
        Assert.Equal(expected, follow.target?.GameObject.Name ?? "none");
    }

    [Fact]
    public void A_picker_without_a_follow_camera_says_so()
    {
        // A valid index is stored so that the missing follow camera is the only thing left to
        // complain about. Each warning has to contain its object's name.
        store.SetInt("carIndex", 0);
        Log.ClearRecent();
        World.Current.Build(() => new GameObject("lonely").Add(new setTargetCar { cars = Cars() }));
        World.Current.Build(() => new GameObject("blind").Add(new selectCarScript { cars = Cars() }));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("lonely"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("blind"));
    }

    // ----- map camera -----

    [Theory]
    [InlineData(1920, 1080, 420f, 1060f)]
    [InlineData(1280, 800, 240f, 780f)]
    public void The_map_is_a_centred_square_ten_pixels_above_the_bottom(int width, int height, float left, float side)
    {
        // The size must be set before the map camera is built, as its rectangle is read without
        // stepping a frame. Side is height - 20 and left is (width - height) / 2: 1920 by 1080
        // gives 1060 and 420.
        host.SetScreenSize(width, height);
        var map = MapCamera(enabled: false);
        var r = map.GetComponent<Camera>()!.PixelRect;
        Assert.Equal((left, side, side), (r.X, r.Width, r.Height));
        Assert.Equal(height - 10f, r.Y + r.Height); // pixel rectangles run from the top: bottom edge 10 up
        Assert.Equal((float)width, map.screenWidth);
        Assert.Equal((float)height, map.screenHeight);
    }

    /// <summary>
    /// The camera's flag is set before the control is added, so the control meets it as a scene
    /// would have left it.
    /// </summary>
    static miniMapCameraControl MapCamera(bool enabled)
        => World.Current.Build(() =>
        {
            var go = new GameObject("mapCamera");
            var cam = go.AddComponent<Camera>();
            cam.Enabled = enabled;
            return go.AddComponent<miniMapCameraControl>();
        });

    [Fact]
    public void M_shows_the_map_and_pauses_and_a_second_M_hides_it_and_lets_time_run()
    {
        var map = MapCamera(enabled: false);
        var cam = map.GetComponent<Camera>()!;
        host.Step(2);
        Assert.False(cam.Enabled);
        host.Press(KeyCode.M);
        host.Step();
        Assert.True(map.IsMapDisplay);
        Assert.True(cam.Enabled);
        Assert.Equal(0f, Time.TimeScale);
        float frozen = Time.Now;
        // Ten frames pass with no new press: game time must stand still, and the one press must
        // not toggle the map again.
        host.Step(10);
        Assert.Equal(frozen, Time.Now);
        Assert.True(map.IsMapDisplay); // holding nothing changes nothing
        host.Press(KeyCode.M);
        host.Step();
        Assert.False(map.IsMapDisplay);
        Assert.False(cam.Enabled);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_map_leaves_the_cameras_flag_as_the_scene_set_it_until_the_first_press()
    {
        // The camera is on while IsMapDisplay is false: that flag follows the presses, not the
        // camera, which is why the first press pauses instead of hiding the map.
        var map = MapCamera(enabled: true);
        host.Step(3);
        Assert.True(map.GetComponent<Camera>()!.Enabled);
        Assert.False(map.IsMapDisplay);
        host.Press(KeyCode.M); // the first press shows the map (already visible) and pauses
        host.Step();
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 1f;
    }
}
