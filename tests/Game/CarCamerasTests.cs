/*
 * Checks the camera rig on its own: the settings each view applies, how the camera is placed and
 * turned, and the limits of the orbit. A test builds a car with a few named mount points, gives it
 * to the rig as target, picks a view with SetCamera and steps the host so that the camera moves.
 * SetCamera takes effect at once on distance, height, angles and flags, whereas position and
 * rotation follow in the stepped frames. Views either chase the car, lock onto a mount, orbit, or
 * look down as a map.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class CarCamerasTests : IDisposable
{
    readonly HeadlessHost host;

    public CarCamerasTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 1 });
        host.FrameTime = 0.02f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Carries just the mounts used by views 1, 3 and 4. The name matters as well, since the chase
    /// view picks its distance and height by it.
    /// </summary>
    static GameObject Car(string name = "carJeep1", Vector3? at = null)
    {
        var car = new GameObject(name);
        car.Transform.Position = at ?? new Vector3(10, 0, 20);
        AddChild(car, "Main_Camera_OnBoard", new Vector3(0, 1.2f, 0.3f));
        AddChild(car, "Main_Camera_WheelRL", new Vector3(-1, 0.4f, -1.5f));
        AddChild(car, "Main_Camera_Bottom_Right", new Vector3(1, 0.2f, 0.5f));
        return car;
    }

    /// <summary>
    /// The position is local to the parent. The tag can be set because a mount is matched by tag as
    /// well as by name.
    /// </summary>
    static Transform AddChild(GameObject parent, string name, Vector3 local, string tag = "Untagged")
    {
        var c = new GameObject(name) { Tag = tag };
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = local;
        return c.Transform;
    }

    /// <summary>
    /// The target is set before the rig joins the camera object, so creation already finds a car to
    /// follow.
    /// </summary>
    static CarCameras Rig(Transform? target)
    {
        var cam = new GameObject("Camera");
        var rig = new CarCameras { target = target };
        World.Current.Build(() => cam.Add(rig));
        return rig;
    }

    /// <summary>
    /// Compares by distance instead of exactly, because positions and directions pass through
    /// rotations and accumulate rounding.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Creation_sets_distance_5_height_1_and_follows_the_target()
    {
        var car = Car();
        var rig = Rig(car.Transform);
        Assert.Equal(5f, rig.distance);
        Assert.Equal(1f, rig.height);
        Assert.Equal(-2.5f, rig.pitchAngle);
        Assert.Same(car.Transform, rig.FollowedPoint);
        Assert.Equal(7, rig.Cameras.Length);
        Assert.Equal("mouse orbit", rig.Cameras[6]);
    }

    // index, followed child (null = the car), locked, map, orbit, distance, height, yaw, pitch
    public static TheoryData<int, string?, bool, bool, bool, float, float, float, float> Views => new()
    {
        { 0, null, false, false, false, 5f, 1f, 0f, 0f },
        { 1, "Main_Camera_OnBoard", true, false, false, 0f, 0f, 0f, 0f },
        { 2, null, false, false, false, 7f, 1.8f, 0f, 0f },
        { 3, "Main_Camera_WheelRL", true, false, false, 0f, 0f, 0f, 0f },
        { 4, "Main_Camera_Bottom_Right", true, false, false, 0f, 0f, 0f, 0f },
        { 5, null, false, false, false, 5f, 2f, 90f, -2f },
        { 6, null, false, false, true, 10f, 2.5f, 33f, 4f },   // keeps offsets; distance 10 is within limits
        { 7, null, false, true, false, 0f, 0f, 0f, 0f },
        { 8, null, false, false, true, 5f, 2.5f, 33f, 4f },
    };

    /// <summary>
    /// Runs one row of the table per view; a null mount means that the car itself is followed.
    /// </summary>
    [Theory, MemberData(nameof(Views))]
    public void View_table(int index, string? mount, bool locked, bool map, bool orbit, float distance, float height, float yaw, float pitch)
    {
        var car = Car();
        var rig = Rig(car.Transform);
        // Unusual values are put in first, so that the row shows what a view overwrites and what
        // it leaves. View 6 keeps all four, view 8 replaces only the distance, and view 0 replaces
        // them all.
        rig.distance = 10f; rig.height = 2.5f; rig.yawAngle = 33f; rig.pitchAngle = 4f;
        rig.SetCamera(index);
        Assert.Same(mount == null ? car.Transform : car.Transform.Find(mount), rig.FollowedPoint);
        Assert.Equal(locked, rig.Locked);
        Assert.Equal(map, rig.MapView);
        Assert.Equal(orbit, rig.OrbitView);
        Assert.Equal(distance, rig.distance);
        Assert.Equal(height, rig.height);
        Assert.Equal(yaw, rig.yawAngle);
        Assert.Equal(pitch, rig.pitchAngle);
    }

    /// <summary>
    /// View 1 sets the lock, and the later orbit or map view must not clear it; the flag alone
    /// therefore does not tell which view is active.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Orbit_and_map_views_leave_locked_as_it_was(int index)
    {
        var rig = Rig(Car().Transform);
        rig.SetCamera(1);
        rig.SetCamera(index);
        Assert.True(rig.Locked);
    }

    /// <summary>
    /// Two names get their own chase values and other cars the usual 5 and 1. With the car at the
    /// origin facing +Z, the truck's camera must stand at (0, 10, -17).
    /// </summary>
    [Theory]
    [InlineData("Truck Cabin", 17f, 10f)]
    [InlineData("GMC Sierra Grande Fall Guy", 7f, 3f)]
    [InlineData("carJeep3", 5f, 1f)]
    public void Chase_view_distance_and_height_by_car_name(string name, float behind, float above)
    {
        var car = Car(name, Vector3.Zero);
        var rig = Rig(car.Transform);
        rig.SetCamera(0);
        Assert.Equal(behind, rig.distance);
        Assert.Equal(above, rig.height);
        host.Step();
        // car and camera both face +Z, so the camera sits straight behind and above
        AssertNear(new Vector3(0, above, -behind), rig.Transform.Position);
    }

    /// <summary>
    /// View 5 leaves distance 5 and yaw 90, and view 6 keeps them because 5 is within its limits.
    /// The invalid index then switches the orbit off but must not touch these values or the
    /// followed point.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void Out_of_range_index_only_clears_orbit_and_map(int index)
    {
        var car = Car();
        var rig = Rig(car.Transform);
        rig.SetCamera(5);
        rig.SetCamera(6);
        Assert.True(rig.OrbitView);
        rig.SetCamera(index);
        Assert.False(rig.OrbitView);
        Assert.False(rig.MapView);
        Assert.Equal(5f, rig.distance);
        Assert.Equal(90f, rig.yawAngle);
        Assert.Same(car.Transform, rig.FollowedPoint);
    }

    /// <summary>
    /// View 1 would normally lock; staying unlocked shows that SetCamera stops early when there is
    /// no target. The frames after it must not move the camera either.
    /// </summary>
    [Fact]
    public void Without_a_target_SetCamera_only_clears_the_flags_and_the_camera_stays()
    {
        var rig = Rig(null);
        rig.SetCamera(7);
        rig.SetCamera(1);
        Assert.False(rig.Locked);
        Assert.False(rig.MapView);
        rig.Transform.Position = new Vector3(1, 2, 3);
        host.Step(3);
        AssertNear(new Vector3(1, 2, 3), rig.Transform.Position);
    }

    /// <summary>
    /// At most one turn is added or removed, and only when the angle lies strictly beyond 360
    /// either way; then the limits apply. So 725 becomes 365, not 5, and -370 becomes -10, which
    /// fits between -20 and 80. An angle of 100 needs no turn and is cut to 80.
    /// </summary>
    [Theory]
    [InlineData(50f, -20f, 80f, 50f)]
    [InlineData(-400f, -1000f, 1000f, -40f)]
    [InlineData(400f, -1000f, 1000f, 40f)]
    [InlineData(725f, -1000f, 1000f, 365f)]   // one turn only
    [InlineData(-725f, -1000f, 1000f, -365f)]
    [InlineData(-360f, -1000f, 1000f, -360f)] // exactly -360 is not below it
    [InlineData(360f, -1000f, 1000f, 360f)]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(-370f, -20f, 80f, -10f)]
    public void ClampAngle_wraps_one_turn_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CarCameras.ClampAngle(angle, min, max), 4);

    [Theory]
    [InlineData(2000f, 80f)]   // mouse far down: pitch up to the top limit
    [InlineData(-2000f, -20f)]
    public void Orbit_pitch_stays_within_limits(float mouseDown, float expectedPitch)
    {
        var rig = Rig(Car().Transform);
        rig.SetCamera(6);
        // The first frame fixes the starting point of the mouse, so the second sees a movement of
        // exactly the given amount.
        host.MousePixels(100, 100);
        host.Step();
        host.MousePixels(100, 100 + mouseDown);
        host.Step();
        Assert.Equal(expectedPitch, rig.OrbitPitch, 3);
    }

    /// <summary>
    /// Scrolling up brings the camera closer, down to 4, and scrolling down moves it away, up to
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(100f, 4f)]
    [InlineData(-100f, 30f)]
    public void Orbit_scroll_stays_within_distance_limits(float scroll, float expectedDistance)
    {
        var rig = Rig(Car().Transform);
        rig.SetCamera(6);
        host.Input.AddScroll(scroll);
        host.Step();
        Assert.Equal(expectedDistance, rig.distance);
    }

    /// <summary>
    /// View 6 keeps a distance between 4 and 30, with 4 itself allowed, and falls back to 5
    /// otherwise: both 50 and 3 become 5. View 8 sets 5 whatever came before.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f)]
    [InlineData(10f, 10f)]
    [InlineData(3f, 5f)]
    [InlineData(4f, 4f)]
    public void Orbit_view_resets_distance_only_outside_the_limits(float before, float after)
    {
        var rig = Rig(Car().Transform);
        rig.distance = before;
        rig.SetCamera(6);
        Assert.Equal(after, rig.distance);
        rig.distance = before;
        rig.SetCamera(8);
        Assert.Equal(5f, rig.distance);
    }

    [Fact]
    public void Orbit_places_the_camera_at_distance_from_the_target()
    {
        var car = Car();
        var rig = Rig(car.Transform);
        rig.SetCamera(6);
        // Runs long enough for any smoothing to settle before the distance is measured.
        host.Step(200);
        Assert.Equal(rig.distance, Vector3.Distance(car.Transform.Position, rig.Transform.Position), 3);
    }

    /// <summary>
    /// The search does not stop at the first hit. A second child of the same name replaces the
    /// first, and a still later child with another name wins through its tag.
    /// </summary>
    [Fact]
    public void Last_matching_mount_wins_by_name_or_tag()
    {
        var car = Car();
        var second = AddChild(car, "Main_Camera_OnBoard", new Vector3(0, 2, 0));
        var rig = Rig(car.Transform);
        rig.SetCamera(1);
        Assert.Same(second, rig.FollowedPoint);

        var tagged = AddChild(car, "mount", new Vector3(0, 3, 0), tag: "Main_Camera_OnBoard");
        rig.SetCamera(1);
        Assert.Same(tagged, rig.FollowedPoint);
    }

    [Fact]
    public void Mount_view_without_the_mount_keeps_the_followed_point_locked_with_zero_offsets()
    {
        var car = new GameObject("bare");
        var rig = Rig(car.Transform);
        // View 5 first sets distance 5 and yaw 90, so the zeros below can come only from view 4,
        // which applies its offsets and lock even when its mount is missing.
        rig.SetCamera(5);
        rig.SetCamera(4);
        Assert.Same(car.Transform, rig.FollowedPoint);
        Assert.True(rig.Locked);
        Assert.Equal(0f, rig.distance);
        Assert.Equal(0f, rig.yawAngle);
    }

    [Fact]
    public void Locked_view_sits_on_the_mount_with_its_orientation()
    {
        var car = Car();
        // The car is turned so that the mount's world rotation differs from the default one and an
        // unrotated camera would fail.
        car.Transform.EulerAngles = new Vector3(0, 30, 0);
        var rig = Rig(car.Transform);
        rig.SetCamera(3);
        host.Step();
        var mount = car.Transform.Find("Main_Camera_WheelRL")!;
        AssertNear(mount.Position, rig.Transform.Position);
        Assert.True(Quat.Angle(mount.Rotation, rig.Transform.Rotation) < 0.1f);
    }

    /// <summary>
    /// With look rule 4 the camera stands on the mount but turns towards the car, instead of taking
    /// over the mount's own direction as the locked view does otherwise.
    /// </summary>
    [Fact]
    public void Look_rule_4_faces_the_car_and_skips_the_final_look_at()
    {
        var car = Car();
        var rig = Rig(car.Transform);
        rig.i = 4;
        rig.SetCamera(4);
        host.Step();
        var mount = car.Transform.Find("Main_Camera_Bottom_Right")!;
        AssertNear(mount.Position, rig.Transform.Position);
        var toCar = Vector3.Normalize(car.Transform.Position - mount.Position);
        AssertNear(toCar, rig.Transform.Forward);
    }

    /// <summary>
    /// The position still follows view 2, 7 behind and 1.8 above, but the rotation must stay as it
    /// was before the step.
    /// </summary>
    [Fact]
    public void Look_rule_4_in_a_chase_view_skips_the_look_at()
    {
        var car = Car(at: Vector3.Zero);
        var rig = Rig(car.Transform);
        rig.i = 4;
        rig.SetCamera(2);
        var before = rig.Transform.Rotation;
        host.Step();
        Assert.True(Quat.Angle(before, rig.Transform.Rotation) < 0.01f);
        AssertNear(new Vector3(0, 1.8f, -7f), rig.Transform.Position);
    }

    [Fact]
    public void Chase_view_looks_at_the_point_above_the_car()
    {
        var car = Car(at: Vector3.Zero);
        var rig = Rig(car.Transform);
        rig.SetCamera(5); // side view: yaw 90, height 2, pitch -2 -> looks at the car's own height
        // The heading is smoothed, so the camera needs many frames to swing round to the side.
        host.Step(300);
        var p = rig.Transform.Position;
        Assert.Equal(2f, p.Y, 3);
        // The look point is height 2 plus pitch -2 above the car, which is 0, so the camera aims
        // at the origin.
        var look = Vector3.Normalize(new Vector3(0, 0, 0) - p);
        AssertNear(look, rig.Transform.Forward, 1e-2f);
        // settled heading: the camera sits 5 behind along the heading 90 (on the car's left, -X)
        AssertNear(new Vector3(-5f, 2f, 0f), p, 1e-2f);
    }

    /// <summary>
    /// X and Z come from the car and Y stays at the camera's own 50. The camera starts pitched 90
    /// degrees, looking straight down, and only its heading follows the car's 45.
    /// </summary>
    [Fact]
    public void Map_view_keeps_own_height_and_takes_the_cars_heading()
    {
        var car = Car(at: new Vector3(3, 0, 4));
        car.Transform.EulerAngles = new Vector3(0, 45, 0);
        var rig = Rig(car.Transform);
        rig.Transform.Position = new Vector3(0, 50, 0);
        rig.Transform.EulerAngles = new Vector3(90, 0, 0);
        rig.SetCamera(7);
        host.Step();
        AssertNear(new Vector3(3, 50, 4), rig.Transform.Position);
        Assert.Equal(45f, rig.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Game_over_orbit_slows_time_and_circles_the_car()
    {
        var car = Car(at: Vector3.Zero);
        var rig = Rig(car.Transform);
        // One ordinary frame first, so that the orbit starts from a running chase view.
        host.Step();
        rig.isGameOver = true;
        host.Step();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(rig.OrbitView);
        var headings = new List<float>();
        for (int k = 0; k < 60; k++) { host.Step(); headings.Add(rig.Transform.EulerAngles.Y); }
        // the heading keeps turning the same way and the camera keeps its distance
        int turning = 0;
        // DeltaAngle gives the shortest signed turn, so passing from 359 to 1 counts as +2 and not
        // as a jump back. Sixty headings give 59 differences, of which 58 must be positive; one
        // exception is allowed.
        for (int k = 1; k < headings.Count; k++) if (Mathf.DeltaAngle(headings[k - 1], headings[k]) > 0.01f) turning++;
        Assert.True(turning >= headings.Count - 2, $"only {turning} turning frames");
        Assert.Equal(rig.distance, Vector3.Distance(Vector3.Zero, rig.Transform.Position), 3);
        // pitch heads for 30 degrees
        host.Step(600);
        Assert.Equal(30f, rig.Transform.EulerAngles.X, 0);
        rig.isGameOver = false;
        host.Step();
        Assert.Equal(0.5f, Time.TimeScale); // the rig never restores it
    }
}
