/*
 * Checks how the vehicle camera picks its view, places itself around a car and sets its far clip
 * plane. A test opens a host, adds a camera and, where the view matters, a car; it then steps the
 * host so the camera can move, and compares positions and directions. The clip tests take no
 * steps, since those values must apply at once.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class VehicleCameraTests
{
    static VehicleCamera NewCamera()
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        return go.AddComponent<VehicleCamera>();
    }

    [Fact]
    public void The_next_view_switch_steps_through_every_view_and_wraps()
    {
        using var host = TestCars.NewHost();
        var cam = NewCamera();
        // The starting view is recorded too, so six switches give seven entries and the last shows
        // the wrap back to the first.
        var seen = new List<CameraMode> { cam.CameraMode };
        for (int i = 0; i < 6; i++) { cam.ChangeCamera(); seen.Add(cam.CameraMode); }
        Assert.Equal(new[] { CameraMode.Tpc, CameraMode.Fpc, CameraMode.Wheel, CameraMode.Fixed, CameraMode.Cinematic, CameraMode.TopDown, CameraMode.Tpc }, seen);
        cam.SetCinematic();
        Assert.Equal(CameraMode.Cinematic, cam.CameraMode);
    }

    [Fact]
    public void Every_view_keeps_the_car_in_front_of_the_camera()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        // Off the origin and turned, so a camera fixed on world axes fails: looking along +Z it
        // would score only cos 30° = 0.87 against the car's nose.
        var car = TestCars.Car(new Vector3(5, 0.9f, 5), yaw: 30f);
        var cam = NewCamera();
        cam.SetTarget(car.GameObject);
        // SetTarget takes the game object, while PlayerCar holds its transform; other tests set
        // PlayerCar directly.
        Assert.Same(car.Transform, cam.PlayerCar);
        foreach (var mode in Enum.GetValues<CameraMode>())
        {
            cam.CameraMode = mode;
            host.Step(20);
            var toCar = car.Transform.Position - cam.Transform.Position;
            // These two views look along the car's nose, so the camera's heading is compared with
            // the car's instead of the line to its origin. A dot product above 0.9 allows about 26
            // degrees of error.
            if (mode is CameraMode.Fpc or CameraMode.Wheel)
                Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.9f, $"{mode} looks ahead");
            else
                Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.9f, $"{mode} looks at the car");
        }
    }

    [Fact]
    public void The_chase_view_sits_behind_and_above_the_car()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0), yaw: 90f);
        var cam = NewCamera();
        cam.PlayerCar = car.Transform;
        host.Step(5);
        // At yaw 90 the nose points along world +X, so "behind" is checked in the car's own frame,
        // where it is negative Z.
        var local = car.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(local.Z < -5f, $"behind: {local}");
        Assert.True(local.Y > 1f, $"above: {local}");
        Assert.InRange(local.X, -0.5f, 0.5f);
    }

    [Fact]
    public void The_cinematic_view_orbits_the_car_at_a_steady_distance()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        var cam = NewCamera();
        cam.PlayerCar = car.Transform;
        cam.SetCinematic();
        host.Step(2);
        var a = cam.Transform.Position;
        host.Step(100);
        var b = cam.Transform.Position;
        // Without this a camera that stood still would pass the equal-distance check below.
        Assert.True(Vector3.Distance(a, b) > 1f);
        // Height is left out, so the car settling on its wheels between the two samples does not
        // count as a change of orbit.
        float da = Vector2.Distance(new(a.X, a.Z), new(car.Transform.Position.X, car.Transform.Position.Z));
        float db = Vector2.Distance(new(b.X, b.Z), new(car.Transform.Position.X, car.Transform.Position.Z));
        Assert.Equal(da, db, 1);
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(1000f, 1000f)]
    [InlineData(450f, 450f)]
    public void The_far_clip_follows_the_garage_camera_distance(float value, float expected)
    {
        using var host = TestCars.NewHost();
        var cam = NewCamera();
        cam.FarClip = value;
        Assert.Equal(expected, cam.Camera!.FarClipPlane);
    }

    [Fact]
    public void A_bad_far_clip_is_ignored_and_a_stored_one_is_taken_at_start()
    {
        using var host = TestCars.NewHost();
        var cam = NewCamera();
        // Gives the camera a good value first, so the check can tell that NaN and -5 left it alone
        // instead of falling back to some default.
        cam.FarClip = 300f;
        cam.FarClip = float.NaN;
        cam.FarClip = -5f;
        Assert.Equal(300f, cam.Camera!.FarClipPlane);

        // The value has to be in the store before the second camera is created, as nothing steps
        // the host between its creation and the check.
        host.World.Store.SetFloat("cameraFar", 640f);
        var second = NewCamera();
        Assert.Equal(640f, second.Camera!.FarClipPlane);
    }

    [Fact]
    public void Without_a_car_or_after_the_car_is_gone_the_camera_stays_put()
    {
        using var host = TestCars.NewHost();
        var cam = NewCamera();
        cam.Transform.Position = new Vector3(1, 2, 3);
        host.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
        var car = TestCars.Car(Vector3.Zero);
        cam.PlayerCar = car.Transform;
        host.Step(2);
        // Takes effect immediately, so the steps that follow already run without the car.
        EngineObject.DestroyImmediate(car.GameObject);
        // Sampled after the car is gone but before stepping, so any later movement shows up.
        var p = cam.Transform.Position;
        host.Step(3);
        // PlayerCar reads as null once its car is destroyed, though nobody cleared it.
        Assert.Null(cam.PlayerCar);
        Assert.Equal(p, cam.Transform.Position);
    }
}
