/*
 * Puts the player's car in an arena without bots and checks where the match camera ends up. The
 * main theory hems the car in with a wall and a parked car, selects one view from its name and
 * tests the camera's position frame by frame, with Inside and SegmentHits doing the geometry on
 * axis-aligned boxes. The other tests cover the folding of the orbit's pitch and the clearance
 * from the ground.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>Every view of the match camera keeps the player's car in sight: never inside a wall, another car, the ground or the car itself.</summary>
public class MatchCameraTests : IDisposable
{
    readonly HeadlessHost host;

    public MatchCameraTests()
    {
        Log.ToConsole = false;
        var options = GameWorlds.Options(6);
        // Registered before the host is built from these options, so the tests can load the arena
        // by name.
        options.Catalog!.Register(new DerbyArenaBuilder("camlot", ArenaKind.Stadium, botsCount: 0));
        host = new HeadlessHost(options);
    }

    public void Dispose() => host.Dispose();

    // the kit's six views by name, the fixed rig's nine by number, and the orbit after the player's death
    public static TheoryData<string> Views()
    {
        // The test splits these strings again at the space. Views added to the enum or counted in
        // ViewCount join the theory by themselves.
        var d = new TheoryData<string>();
        foreach (var m in Enum.GetNames<CameraMode>()) d.Add("kit " + m);
        for (int i = 0; i < CarCameras.ViewCount; i++) d.Add("rig " + i);
        d.Add("death orbit");
        return d;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_wall_behind_the_car_never_hides_it(string view)
    {
        host.LoadScene("camlot");
        host.Step(2);
        var ms = host.Find<mainSceneScript>()!;
        var car = ms.currentVhicle!;
        car.Transform.SetPositionAndRotation(new Vector3(0, 1.0f, -8f), Quaternion.Identity);
        // a wall just behind the car, as tall as a container stack
        var wallCentre = new Vector3(0, 2.5f, -8f - 3.6f);
        // With its centre at z -11.6 and a depth of 1.6 the wall spans z -12.4 to -10.8, so its
        // near face is 2.8 behind the car's centre.
        var wallSize = new Vector3(14f, 5f, 1.6f);
        var wall = new GameObject("testWall");
        wall.Transform.Position = wallCentre;
        wall.AddComponent<BoxCollider>().Size = wallSize;
        // and another car parked beside it, where the side view wants to be
        var other = Resources.Instantiate(Cars.NameOf(2), new Vector3(4.2f, 1f, -8f), Quaternion.Identity)!;
        host.Step(30);

        var cam = ms.camera!;
        var vcam = cam.GetComponent<VehicleCamera>()!;
        var keys = cam.GetComponent<CarCamerasKeys>()!;
        var parts = view.Split(' ');
        // Set for the views from the driver's place, the kit's Fpc and the rig's view 1, which are
        // let off the check that the camera stays outside the car.
        bool driver = false;
        if (parts[0] == "kit")
        {
            vcam.CameraMode = Enum.Parse<CameraMode>(parts[1]);
            driver = vcam.CameraMode == CameraMode.Fpc;
        }
        else if (parts[0] == "rig")
        {
            int n = int.Parse(parts[1]);
            // The first call only hands the camera over to the rig at view 0, so view n takes n +
            // 1 calls: "rig 3" makes four.
            for (int i = 0; i <= n; i++) keys.NextView();
            driver = n == 1;
        }
        else car.GetComponent<CarControl>()!.hitPoints = -0.5f;

        var wallBox = new Bounds(wallCentre, wallSize);
        // The box is not turned with the car, so it fits only while the parked car keeps its
        // heading.
        var otherBox = new Bounds(other.Transform.Position, new Vector3(2.0f, 2.2f, 4.6f));
        for (int f = 0; f < 90; f++)
        {
            host.Step();
            // The camera gets 20 frames to reach the new view; the other 70 must all pass.
            if (f < 20) continue;
            var p = cam.Transform.Position;
            var pivot = car.Transform.Position + Vector3.UnitY * 0.9f;
            Assert.False(Inside(wallBox, p, 0.2f), $"{view}, frame {f}: the camera is in the wall at {p}");
            Assert.False(SegmentHits(wallBox, pivot, p), $"{view}, frame {f}: the wall stands between the car and the camera at {p}");
            Assert.False(Inside(otherBox, p, 0f), $"{view}, frame {f}: the camera is in the other car at {p}");
            Assert.True(p.Y > 0.25f, $"{view}, frame {f}: the camera is under the ground at {p}");
            if (!driver)
            {
                // Measured in the car's own space, so the check still holds when the car has
                // turned.
                var local = car.Transform.InverseTransformPoint(p);
                bool inCar = MathF.Abs(local.X) < 1f && MathF.Abs(local.Z) < 2.2f && local.Y < CarTemplates.RoofTop(car) && local.Y > -0.9f;
                Assert.False(inCar, $"{view}, frame {f}: the camera is inside the player's car at {local}");
            }
        }
    }

    /// <summary>
    /// The margin widens the box on every side. For the wall, half-depth 0.8 plus 0.2 means a
    /// camera less than 1 from its centre in z is inside, if x and y are within too.
    /// </summary>
    static bool Inside(Bounds b, Vector3 p, float margin)
    {
        var d = Vector3.Abs(p - b.Center);
        return d.X < b.Extents.X + margin && d.Y < b.Extents.Y + margin && d.Z < b.Extents.Z + margin;
    }

    // slab test of the segment a..b against the box
    static bool SegmentHits(Bounds box, Vector3 a, Vector3 b)
    {
        // t0 and t1 bound the stretch of the segment that lies between all face pairs tested so
        // far, 0 being the car and 1 the camera. For the wall, a camera at z -13 gives 0.56 to
        // 0.88 on z, a hit if x and y overlap; one at z -10 gives an entry of 1.4, past the end,
        // so no hit.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = (i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z), hi = (i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z);
            // Parallel to these faces the division below would blow up. The segment misses if it
            // runs outside them; otherwise this axis sets no limit.
            if (MathF.Abs(v) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// A pitch of 358 means -2; clamped unfolded, it would be taken for a steep angle and pulled to
    /// the upper limit. The fold leaves 180 as it is and turns 181 into -179.
    /// </summary>
    [Theory]
    [InlineData(358f, -2f)]
    [InlineData(2f, 2f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-190f, 170f)]
    [InlineData(720f, 0f)]
    public void Orbit_pitch_is_folded_before_it_is_clamped(float read, float folded)
        => Assert.Equal(folded, CarCameras.FoldAngle(read), 3);

    [Fact]
    public void An_orbit_started_from_a_camera_pitched_slightly_up_keeps_its_pitch()
    {
        host.LoadScene("camlot");
        host.Step(5);
        var ms = host.Find<mainSceneScript>()!;
        var cam = ms.camera!;
        var rig = cam.GetComponent<CarCameras>()!;
        var keys = cam.GetComponent<CarCamerasKeys>()!;
        keys.NextView(); // the rig takes the camera
        rig.Transform.EulerAngles = new Vector3(358f, 20f, 0f);
        // The orbit starts from the pose the camera has now, so the angles must be set first. The
        // 358 has to come out near -2, inside the range checked below.
        rig.SetCamera(6);
        host.Step();
        Assert.InRange(rig.OrbitPitch, -3f, 0f);
    }

    [Fact]
    public void A_camera_placed_under_the_ground_comes_back_above_it()
    {
        host.LoadScene("camlot");
        host.Step(10);
        var ms = host.Find<mainSceneScript>()!;
        var clearance = ms.camera!.GetComponent<CameraClearance>()!;
        var car = ms.currentVhicle!.Transform;
        var p = clearance.Clear(car, car.Position + new Vector3(0, -6f, -5f));
        Assert.True(p.Y > 0.3f, $"still under the ground at {p}");
    }
}
