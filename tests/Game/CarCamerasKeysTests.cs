/*
 * Checks how the camera key component steers the camera rig: finding the player's car, stepping
 * through the views, sharing the camera with another driver, and the orbit after the player dies.
 * A test builds the camera and the cars, presses keys or changes hit points, and steps a few
 * frames so that the change passes from the car through the keys component to the rig. Two setups
 * exist: a rig that owns the camera alone, and one that starts disabled beside another driver.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class CarCamerasKeysTests : IDisposable
{
    readonly HeadlessHost host;

    public CarCamerasKeysTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 5 });
        host.FrameTime = 0.02f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Rig and keys sit on the same object and are created in one Build call. No target is given,
    /// so the rig gets one only when a player's car is found.
    /// </summary>
    static (CarCameras rig, CarCamerasKeys keys) Camera()
    {
        var cam = new GameObject("Camera");
        CarCameras rig = null!;
        CarCamerasKeys keys = null!;
        World.Current.Build(() => { rig = cam.AddComponent<CarCameras>(); keys = cam.AddComponent<CarCamerasKeys>(); });
        return (rig, keys);
    }

    /// <summary>
    /// The body is kinematic, so gravity does not move the car during a test. The human flag is set
    /// in the initializer, before the component joins the object.
    /// </summary>
    static CarControl Car(string name, bool human)
    {
        var car = new GameObject(name);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        return car.Add(new CarControl { human = human });
    }

    /// <summary>
    /// The bot is created before the player, so taking the first car found would fail. The first
    /// step, with no car at all, shows that the search goes on until one appears.
    /// </summary>
    [Fact]
    public void The_rig_follows_the_players_car_once_it_exists()
    {
        var (rig, _) = Camera();
        host.Step();
        Assert.Null(rig.target);
        Car("bot", human: false);
        var player = Car("player", human: true);
        host.Step(2);
        Assert.Same(player.Transform, rig.target);
        Assert.Same(player.Transform, rig.FollowedPoint);
    }

    /// <summary>
    /// The rig starts at view 0, so the first press leads to 1 and the ninth wraps from 8 back to
    /// 0.
    /// </summary>
    [Fact]
    public void The_key_steps_through_the_nine_views_and_wraps()
    {
        var (rig, keys) = Camera();
        Car("player", human: true);
        host.Step();
        var seen = new List<int>();
        for (int k = 0; k < 9; k++)
        {
            host.Press(KeyCode.N);
            host.Step();
            seen.Add(keys.view);
            if (keys.view == 6) Assert.True(rig.OrbitView);
            if (keys.view == 7) Assert.True(rig.MapView);
            if (keys.view == 1) Assert.True(rig.Locked);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 0 }, seen);
    }

    /// <summary>
    /// An empty behaviour that plays the other owner of the camera; only its Enabled flag matters.
    /// </summary>
    sealed class OtherDriver : Behaviour { }

    /// <summary>
    /// The rig is disabled and the other driver linked within the Build call, so the keys component
    /// knows from the start that it shares the camera.
    /// </summary>
    static (CarCameras rig, CarCamerasKeys keys, OtherDriver other) SharedCamera()
    {
        var cam = new GameObject("Camera");
        CarCameras rig = null!;
        CarCamerasKeys keys = null!;
        OtherDriver other = null!;
        World.Current.Build(() =>
        {
            other = cam.AddComponent<OtherDriver>();
            rig = cam.AddComponent<CarCameras>();
            rig.Enabled = false;
            keys = cam.AddComponent<CarCamerasKeys>();
            keys.otherRig = other;
        });
        return (rig, keys, other);
    }

    /// <summary>
    /// The first press only takes the camera over and shows view 0; the next eight lead to views 1
    /// to 8, and the tenth hands it back. With the rig alone, the first press would already lead to
    /// view 1.
    /// </summary>
    [Fact]
    public void With_another_driver_the_key_takes_the_camera_and_gives_it_back_after_the_last_view()
    {
        var (rig, keys, other) = SharedCamera();
        Car("player", human: true);
        host.Step(2);
        Assert.False(rig.Enabled);
        host.Press(KeyCode.N);
        host.Step();
        Assert.True(rig.Enabled);
        Assert.False(other.Enabled);
        Assert.Equal(0, keys.view);
        for (int k = 1; k <= 8; k++) { host.Press(KeyCode.N); host.Step(); Assert.Equal(k, keys.view); }
        host.Press(KeyCode.N);
        host.Step();
        Assert.False(rig.Enabled);
        Assert.True(other.Enabled);
    }

    /// <summary>
    /// No key is pressed here: dropping the hit points below zero is enough to switch from the
    /// other driver to the rig's orbit.
    /// </summary>
    [Fact]
    public void With_another_driver_the_players_death_hands_the_camera_to_the_orbit()
    {
        var (rig, _, other) = SharedCamera();
        var player = Car("player", human: true);
        host.Step(2);
        player.hitPoints = -1f;
        host.Step(3);
        Assert.True(rig.Enabled);
        Assert.False(other.Enabled);
        Assert.True(rig.isGameOver);
        Assert.True(rig.OrbitView);
    }

    [Fact]
    public void The_game_over_orbit_starts_when_the_players_car_dies()
    {
        var (rig, _) = Camera();
        var player = Car("player", human: true);
        host.Step(3);
        Assert.False(rig.isGameOver);
        player.hitPoints = -5f;
        host.Step(3);
        Assert.False(player.isAlife);
        Assert.True(rig.isGameOver);
        Assert.True(rig.OrbitView);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    /// <summary>
    /// The shared case must return the camera to the other driver, while the other case must leave
    /// the orbit view. Both need the time scale back at 1, since the death orbit sets it to 0.5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_respawn_ends_the_death_orbit_in_normal_time_with_the_camera_back_on_the_car(bool shared)
    {
        CarCameras rig;
        Behaviour? other = null;
        if (shared) (rig, _, other) = SharedCamera();
        else (rig, _) = Camera();
        var player = Car("player", human: true);
        host.Step(2);
        player.hitPoints = -1f;
        host.Step(3);
        Assert.True(rig.isGameOver);
        Assert.Equal(0.5f, Time.TimeScale);

        // The hit points are restored before the revival; while they are below zero the car would
        // count as dead again.
        player.hitPoints = 1000f;
        OnlineMatch.Revive(player, mine: true);
        host.Step(3);
        Assert.False(rig.isGameOver);
        Assert.Equal(1f, Time.TimeScale);
        if (shared)
        {
            Assert.False(rig.Enabled);
            Assert.True(other!.Enabled);
        }
        else Assert.False(rig.OrbitView);

        // a second death orbits again
        player.hitPoints = -1f;
        // A second death has to be noticed, so the revival must also re-arm whatever detects it.
        host.Step(3);
        Assert.True(rig.isGameOver);
    }
}
