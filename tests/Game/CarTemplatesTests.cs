/*
 * Checks the derby car templates and the way a spawned car settles, breaks, dies and drives.
 * CarTemplatesTests looks at the parts and proportions of the cars, then lets the world run for
 * the physical cases; CarControlDrivingTests calls FixedUpdate by hand and reads the steering and
 * throttle that reach CarController. Both classes own a headless host that is disposed after each
 * test. The physical tests need a ground: the first class adds one where a test calls Ground, the
 * second in its constructor.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Content;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

public class CarTemplatesTests : IDisposable
{
    readonly HeadlessHost host;

    public CarTemplatesTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(11);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The default height is a little above where a car rests, about 0.85, so it drops only
    /// slightly onto the ground. Tests that never step the world can leave the ground out.
    /// </summary>
    GameObject Spawn(int number, Vector3? at = null)
    {
        var car = Resources.Instantiate(Cars.NameOf(number), at ?? new Vector3(0, 0.9f, 0), Quaternion.Identity);
        Assert.NotNull(car);
        return car!;
    }

    static GameObject Ground()
    {
        var g = new GameObject("ground");
        var box = g.AddComponent<BoxCollider>();
        // A box one unit high centred at -0.5 has its top at height 0, which the heights in the
        // tests are measured from.
        box.Size = new Vector3(400, 1, 400);
        box.Center = new Vector3(0, -0.5f, 0);
        return g;
    }

    public static IEnumerable<object[]> Numbers() => Enumerable.Range(1, Cars.Count).Select(n => new object[] { n });

    [Fact]
    public void Every_car_number_has_a_local_template()
    {
        Assert.Equal("carJeep3Local", Cars.NameOf(3));
        for (int n = 1; n <= Cars.Count; n++) Assert.True(host.World.Templates.Contains(Cars.NameOf(n)));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_template_is_a_complete_derby_car(int number)
    {
        var car = Spawn(number);
        var control = car.GetComponent<CarControl>()!;
        Assert.Equal(1000f, control.hitPoints);
        // Car numbers start at 1 and indices at 0: car 3 has carIndex 2.
        Assert.Equal(number - 1, control.carIndex);
        Assert.True(control.isAlife);
        Assert.False(control.fire!.ActiveSelf);
        Assert.False(control.smoke!.ActiveSelf);
        Assert.NotNull(control.fire.GetComponent<ParticleSystem>());
        Assert.NotNull(control.smoke.GetComponent<ParticleSystem>());

        var body = car.GetComponent<Rigidbody>()!;
        Assert.InRange(body.Mass, 1300f, 1500f);

        var kit = car.GetComponent<CarController>()!;
        Assert.Same(CarSounds.Engine(CarModels.Get(number).Design.Engine).Clip, kit.EngineAudioSource!.Clip);
        Assert.Single(car.GetComponentsInChildren<AudioSource>(true), a => a.GameObject.Name == "engineSound");
        Assert.Equal(4, kit.Wheels.Count);
        Assert.Equal(2, kit.Wheels.Count(w => w.IsFront));
        Assert.All(kit.Wheels, w => { Assert.NotNull(w.Collider); Assert.NotNull(w.Model); Assert.Same(body, w.Collider.AttachedRigidbody); });

        foreach (var c in car.GetComponentsInChildren<Collider>(true)) Assert.Equal("Player", c.Tag);

        // breakable lamps, glass and mirrors, each with a renderer
        var names = control.shatteredParts.Select(p => p.Name).ToList();
        foreach (var n in new[] { "headLightL", "headLightR", "tailLightL", "tailLightR", "windscreen", "rearWindow", "mirrorL", "mirrorR" })
            Assert.Contains(n, names);
        Assert.Contains(names, n => n.StartsWith("sideWindow"));
        Assert.All(control.shatteredParts, p => Assert.NotNull(p.GetComponent<ShatterPart>()!.rend));

        // a bumper on a breakable joint that falls away on its own
        var joint = car.GetComponentsInChildren<FixedJoint>().Single();
        Assert.True(float.IsFinite(joint.BreakForce));
        Assert.Same(body, joint.ConnectedBody);
        Assert.NotNull(joint.GetComponent<detachPartScript>());
        Assert.NotNull(joint.GetComponent<Rigidbody>());

        // the body and cabin dent, with their collision shells and the lamps and mirrors as loose pieces
        var dents = car.GetComponent<CarDamageCharp>()!;
        Assert.Equal(new[] { "body", "cabin" }, dents.DeformMeshes.Select(m => m.Name));
        Assert.Equal(new[] { "body", "body", "body", "body", "cabin" }, dents.DeformColliders.Select(m => m.Name));
        Assert.Contains(dents.DeformNodes, n => n.Name == "headLightL");
        Assert.DoesNotContain(dents.DeformNodes, n => n.Name == "frontBumper"); // on its joint, left to physics

        var crash = car.Transform.Find("crashSounds")!;
        Assert.True(crash.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotEmpty(crash.GameObject.GetComponent<crashSounds>()!.sounds);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Car_models_have_the_derby_proportions_and_dense_panels(int number)
    {
        var m = CarModels.Get(number);
        int dentable = m.Hull.VertexCount + m.Cabin.VertexCount;
        Assert.InRange(dentable, 2000, 8000);
        // a dent (a metre in radius) bends the panels smoothly: nine in ten body triangles span under a third of it
        foreach (var body in new[] { m.Hull, m.Cabin })
        {
            var v = body.Vertices;
            var t = body.Triangles;
            var longest = new List<float>();
            for (int i = 0; i < t.Length; i += 3)
                longest.Add(MathF.Max(Vector3.Distance(v[t[i]], v[t[i + 1]]), MathF.Max(Vector3.Distance(v[t[i + 1]], v[t[i + 2]]), Vector3.Distance(v[t[i + 2]], v[t[i]]))));
            longest.Sort();
            // Sorted upwards, the entry nine tenths along is the limit that nine in ten stay
            // under: with 200 triangles it is entry 180, and the 20 from there on may be longer.
            float p90 = longest[longest.Count * 9 / 10];
            Assert.True(p90 < 0.33f, $"{body.Name}: nine in ten edges up to {p90:0.00}");
        }
        Assert.InRange(m.HullCollision.Sum(c => c.VertexCount) + m.CabinCollision.VertexCount, 300, 900);
        // thrown wheels fall free: no body shell comes within a thrown wheel's radius of a wheel centre
        foreach (var shell in m.HullCollision.Append(m.CabinCollision))
            foreach (var w in m.WheelCentres)
                Assert.True(ShellDistance(shell, w) > CarModels.ThrownWheelRadius, $"{shell.Name} reaches into the wheel at {w}");
        var hull = m.Hull.Bounds;
        Assert.InRange(hull.Size.Z, 3.9f, 4.5f);
        Assert.InRange(hull.Max.Z, 1.9f, 2.25f); // the nose about 2 units ahead of the origin
        Assert.InRange(hull.Size.X, 1.7f, 2.0f);
        // GroundY is the ground's height relative to the car's origin and is negative, so
        // subtracting it adds: a cabin top at 0.7 over a ground at -0.85 gives a height of 1.55.
        float top = m.Cabin.Bounds.Max.Y, bottom = CarDesign.GroundY;
        Assert.InRange(top - bottom, 1.45f, 1.95f);
        Assert.Equal(2, m.Cabin.SubMeshCount);
        Assert.NotEmpty(m.Cabin.GetTriangles(1)); // the dark interior behind the glass
    }

    /// <summary>Distance from a point to the convex hull of a mesh's vertices (0 inside), by its bounding planes.</summary>
    static float ShellDistance(Mesh shell, Vector3 p)
    {
        var verts = shell.Vertices;
        var tris = shell.Triangles;
        // The result is the largest signed distance to a face plane. Beside an edge or corner that
        // is less than the true distance: for a box reaching 1 each way, the point (2, 2, 0) gives
        // 1, not 1.41. The caller asks for more than a radius, so a pass still proves the gap.
        float worst = float.NegativeInfinity;
        var centre = shell.Bounds.Center;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]];
            var n = Vector3.Cross(verts[tris[i + 1]] - a, verts[tris[i + 2]] - a);
            // A sliver triangle has a cross product near zero, and normalizing it would give a
            // meaningless or NaN normal.
            if (n.LengthSquared() < 1e-10f) continue;
            n = Vector3.Normalize(n);
            // Turned away from the centre, the normal points outwards whatever the winding. This
            // relies on the centre of the bounds lying inside the shell.
            if (Vector3.Dot(centre - a, n) > 0) n = -n;
            worst = MathF.Max(worst, Vector3.Dot(p - a, n));
        }
        // Inside, the plane distances are negative and the result is 0; a shell without a usable
        // triangle gives 0 too and so fails the clearance check.
        return MathF.Max(0f, worst);
    }

    [Fact]
    public void The_six_cars_differ_in_paint_and_shape()
    {
        var designs = CarDesign.All;
        Assert.Equal(designs.Count, designs.Select(d => d.Paint).Distinct().Count());
        Assert.Equal(designs.Count, designs.Select(d => (d.Length, d.CabinLength, d.CabinZ, d.Features)).Distinct().Count());
    }

    [Fact]
    public void Death_throws_every_wheel_once()
    {
        Ground();
        var car = Spawn(2);
        var control = car.GetComponent<CarControl>()!;
        var kit = car.GetComponent<CarController>()!;
        host.Step(30);
        // Just below zero is enough to kill; the points are then expected to read exactly -1, as
        // checked below.
        control.hitPoints = -0.1f;
        host.Step(2);
        Assert.False(control.isAlife);
        Assert.Equal(-1f, control.hitPoints);
        Assert.True(control.fire!.ActiveSelf);
        Assert.True(control.smoke!.ActiveSelf);
        foreach (var w in kit.Wheels)
        {
            Assert.False(w.Collider.GameObject.ActiveSelf);
            // A null parent means the wheel model has left the car, with one body and one sphere
            // of its own; Single fails if they were added twice.
            Assert.Null(w.Model.Parent);
            var rb = w.Model.GameObject.GetComponents<Rigidbody>().Single();
            Assert.Equal(20f, rb.Mass);
            Assert.Equal(RigidbodyInterpolation.Interpolate, rb.Interpolation);
            Assert.Equal(0.3f, w.Model.GameObject.GetComponents<SphereCollider>().Single().Radius);
        }
        Assert.Equal(1f, kit.HandbrakeInput);
        Assert.False(kit.CanControl);
        // Setting off the explosion again on a dead car must not add a second body to a wheel.
        control.DeathExplosion();
        Assert.All(kit.Wheels, w => Assert.Single(w.Model.GameObject.GetComponents<Rigidbody>()));
    }

    [Fact]
    public void A_hard_blow_breaks_the_bumper_joint_and_the_bumper_falls_away_where_it_was()
    {
        Ground();
        var car = Spawn(3);
        host.RunFor(1f);
        var bumper = car.Transform.Find("frontBumper")!;
        var body = bumper.GameObject.GetComponent<Rigidbody>()!;
        var joint = bumper.GameObject.GetComponent<FixedJoint>()!;
        Assert.False(joint.Broken);
        Assert.Equal(CarTemplates.BumperBreakForce, joint.BreakForce);
        // a blow well beyond what this joint holds, straight back into the car
        joint.BreakForce = 5000f;
        Vector3 before = bumper.Position;
        // An impulse acts within one step: 3000 spread over, say, 0.02 s is a force of 150,000,
        // against the 5000 set above.
        body.AddForce(new Vector3(0, 0, -3000f), ForceMode.Impulse);
        // RunUntil also ends when the second is up, so the check after it is what proves that the
        // bumper came off.
        host.RunUntil(() => bumper.Parent == null, 1f);
        Assert.Null(bumper.Parent);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.True(Vector3.Distance(before, bumper.Position) < 0.5f, $"the bumper jumped from {before} to {bumper.Position}");
        host.RunFor(2f);
        Assert.Null(bumper.Parent);
        Assert.True(bumper.Position.Y < 0.6f); // it lies on the ground
    }

    [Fact]
    public void A_spawned_car_settles_on_its_wheels()
    {
        Ground();
        var car = Spawn(1, new Vector3(0, 1.2f, 0));
        host.RunFor(3f);
        var kit = car.GetComponent<CarController>()!;
        Assert.Equal(4, kit.GroundedWheels);
        // origin at the middle of the body: about 0.85 above the ground at rest
        Assert.InRange(car.Transform.Position.Y, -CarDesign.GroundY - 0.05f, -CarDesign.GroundY + 0.05f);
        // A dot product over 0.98 allows a tilt of up to about 11 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f);
    }
}

/// <summary>
/// The waypoint tests call FixedUpdate without stepping the world, so the car stays where it was
/// spawned and one call is one decision. The chasing and dashboard tests do run the world, as they
/// need time to pass.
/// </summary>
public class CarControlDrivingTests : IDisposable
{
    readonly HeadlessHost host;

    public CarControlDrivingTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(5);
        var g = new GameObject("ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(400, 1, 400);
        box.Center = new Vector3(0, -0.5f, 0);
    }

    public void Dispose() => host.Dispose();

    (GameObject car, CarControl control, CarController kit) Spawn()
    {
        var car = Resources.Instantiate(Cars.NameOf(1), new Vector3(0, 0.9f, 0), Quaternion.Identity)!;
        return (car, car.GetComponent<CarControl>()!, car.GetComponent<CarController>()!);
    }

    static GameObject Waypoint(float x, float y, float z)
    {
        var w = new GameObject("wp");
        w.Transform.Position = new Vector3(x, y, z);
        return w;
    }

    [Theory]
    [InlineData(5f, 5f, 0.7071f, 1f)]
    [InlineData(-3f, 4f, -0.6f, 1f)]
    [InlineData(3f, 0f, 1f, 0f)] // straight abeam: full lock and no throttle
    public void The_waypoint_follower_steers_by_the_bearing_and_ignores_height(float x, float z, float steer, float throttle)
    {
        var (car, control, kit) = Spawn();
        control.randomTargets = false;
        // The car stands at x and z 0 facing along z, so steering is the sideways share of the
        // flat distance: 5 / sqrt(50) = 0.7071, and -3 / 5 = -0.6. Counting the height of 25 would
        // shrink the first to about 0.2. Throttle does not scale with the bearing: (-3, 4) still
        // gives 1.
        control.target.Add(Waypoint(x, 25f, z));
        control.FixedUpdate();
        Assert.Equal(steer, kit.SteerInput, 3);
        Assert.Equal(throttle, kit.ThrottleInput);
        // RelativeWaypointPosition is static and so shared between cars; this test spawns only
        // one.
        Assert.Equal(0f, CarControl.RelativeWaypointPosition.Y, 3);
    }

    [Fact]
    public void The_follower_moves_on_within_one_unit_and_wraps_past_the_last()
    {
        var (car, control, _) = Spawn();
        control.randomTargets = false;
        var p = car.Transform.Position;
        // Each call moves on by one waypoint at most: 0.5 ahead counts as reached, then 0.3 to the
        // side with its height of 9 ignored, though that one was in reach from the start. The
        // third is some 56 units off, so the index stays at 2 until the waypoint is moved onto the
        // car and it wraps to 0.
        control.target.AddRange(new[] { Waypoint(p.X, 0, p.Z + 0.5f), Waypoint(p.X + 0.3f, 9, p.Z), Waypoint(40, 0, 40) });
        control.FixedUpdate();
        Assert.Equal(1, control.currentWaypoint);
        control.FixedUpdate();
        Assert.Equal(2, control.currentWaypoint);
        control.FixedUpdate();
        Assert.Equal(2, control.currentWaypoint);
        control.target[2].Transform.Position = p;
        control.FixedUpdate();
        Assert.Equal(0, control.currentWaypoint);
    }

    [Fact]
    public void A_chasing_car_never_uses_its_waypoints()
    {
        var (_, control, kit) = Spawn();
        // randomTargets is left as spawned here. A follower would steer at full lock for this
        // waypoint, so zero steering shows that the list is not used.
        control.target.Add(Waypoint(30, 0, 0));
        control.target.Add(Waypoint(0, 0, 0.2f));
        host.Step(20);
        Assert.Equal(0, control.currentWaypoint);
        Assert.Equal(0f, kit.SteerInput);
        Assert.Equal(0f, kit.ThrottleInput);
    }

    [Fact]
    public void Dashboard_needles_follow_engine_and_road_speed()
    {
        var (car, control, kit) = Spawn();
        control.human = true;
        var rpm = new GameObject("rpmArrow");
        var speed = new GameObject("speedArrow");
        rpm.Transform.SetParent(car.Transform, false);
        speed.Transform.SetParent(car.Transform, false);
        control.rpmArrow = rpm;
        control.speedArrow = speed;
        kit.ThrottleInput = 1f;
        host.RunFor(2f);
        // One more update after the run lets the needles take up the speeds that are read just
        // below.
        control.FixedUpdate();
        // From 50 degrees at zero, each 30 rpm turns the needle back one degree: 3000 rpm gives
        // -50. The speed needle sweeps 220 degrees, down to -170 at top speed.
        var expectRpm = Quat.Euler(50f - kit.EngineRpm / 30f, -90f, 0f);
        var expectSpeed = Quat.Euler(50f - 220f * kit.Speed / kit.MaxSpeed, -90f, 0f);
        Assert.True(kit.Speed > 5f);
        Assert.True(Quat.Angle(expectRpm, rpm.Transform.LocalRotation) < 0.05f);
        Assert.True(Quat.Angle(expectSpeed, speed.Transform.LocalRotation) < 0.05f);
    }
}
