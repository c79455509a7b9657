/*
 * Builds small scenes of boxes, meshes and floors, lets the simulation run and checks where bodies
 * end up and how fast they move. The usual path is to create objects, advance by Steps or Seconds,
 * and then read the Transform or Rigidbody; a physics step lasts 0.02 s. Expected resting heights
 * are the distance from a body's origin to its lowest face, with the floor's top at y = 0, and the
 * ranges allow a little sinking. Gravity is a static setting, which several tests turn off to
 * isolate the motion they measure.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

public class PhysicsBodyTests : PhysicsTestBase
{
    [Fact]
    public void Dropped_box_comes_to_rest_on_the_floor()
    {
        Floor();
        var box = Box("box", new Vector3(0, 3, 0));
        Seconds(3);
        // The default box is one unit high, so its centre rests near 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }
}

public class PhysicsColliderTests : PhysicsTestBase
{
    /// <summary>
    /// The top stays at y = half while the lower face moves alone: Cube(0.5, -0.8) is 1.3 high.
    /// Corners keep their order, so two cubes of different depth can share one triangle list.
    /// </summary>
    static Mesh Cube(float half, float bottom)
    {
        // a box whose four bottom corners sit at y = bottom
        var m = new Mesh("cube");
        m.Vertices = new[]
        {
            new Vector3(-half, bottom, -half), new Vector3(half, bottom, -half), new Vector3(half, bottom, half), new Vector3(-half, bottom, half),
            new Vector3(-half, half, -half), new Vector3(half, half, -half), new Vector3(half, half, half), new Vector3(-half, half, half),
        };
        // Two triangles for each of the six faces; indices 0 to 3 are the lower corners, 4 to 7
        // the upper ones.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0 };
        return m;
    }

    [Fact]
    public void A_static_triangle_mesh_carries_a_body()
    {
        var ground = new GameObject("ground");
        var m = new Mesh("plane");
        m.Vertices = new[] { new Vector3(-50, 0, -50), new Vector3(50, 0, -50), new Vector3(50, 0, 50), new Vector3(-50, 0, 50) };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 }; // facing up
        // No Rigidbody is added, so the mesh stays fixed and acts as ground.
        ground.AddComponent<MeshCollider>().SharedMesh = m;
        var box = Box("box", new Vector3(3, 2, 3));
        Seconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(Physics.Raycast(new Vector3(10, 5, 7), -Vector3.UnitY, out var hit));
        Assert.Same(ground.GetComponent<MeshCollider>(), hit.Collider);
        Assert.True(hit.Normal.Y > 0.99f);
        // right on the edge the two triangles share
        Assert.True(Physics.Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, out hit));
        // The shared edge runs where x equals z. A ray down onto it must not slip between the
        // triangles, and from y = 5 to the ground at 0 it measures 5.
        Assert.InRange(hit.Distance, 4.99f, 5.01f);
    }

    [Fact]
    public void A_mesh_collider_rebuilt_from_moved_vertices_changes_the_body_and_keeps_a_saved_centre_of_mass()
    {
        Floor();
        var go = new GameObject("body");
        go.Transform.Position = new Vector3(0, 2, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.Convex = true;
        mc.SharedMesh = Cube(0.5f, -0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 5;
        Seconds(2);
        Assert.InRange(go.Transform.Position.Y, 0.47f, 0.52f);

        // the dent: bottom vertices pushed 0.3 down; the caller keeps the centre of mass
        var com = rb.CenterOfMass;
        var dented = new Mesh("dented") { Vertices = Cube(0.5f, -0.8f).Vertices, Triangles = mc.SharedMesh!.Triangles };
        mc.SharedMesh = dented;
        rb.CenterOfMass = com;
        Seconds(2);
        // The lower face is now 0.8 below the origin, so the body must rise from 0.5 to 0.8
        // although it had already come to rest.
        Assert.InRange(go.Transform.Position.Y, 0.77f, 0.82f);
        Assert.Equal(com, rb.CenterOfMass);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mc, hit.Collider);
        // The top face is still 0.5 above the origin, so the ray meets it at 0.8 + 0.5 = 1.3.
        Assert.InRange(hit.Point.Y, 1.27f, 1.32f);
    }

    [Fact]
    public void Child_colliders_belong_to_the_nearest_body_above_and_move_with_it()
    {
        Floor();
        var car = Box("car", new Vector3(0, 3, 0), new Vector3(2, 0.5f, 4), 100);
        var child = new GameObject("bumper");
        child.Transform.SetParent(car.Transform, false);
        // The one-unit bumper spans y from -1.25 to -0.25, exactly where the underside of the
        // car's 0.5-high box begins.
        child.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        var bumper = child.AddComponent<BoxCollider>();
        bumper.Size = new Vector3(1, 1, 1);
        var looseGo = new GameObject("loose");
        looseGo.Transform.Position = new Vector3(20, 0, 0);
        var loose = looseGo.AddComponent<SphereCollider>();
        Assert.Same(car.GetComponent<Rigidbody>(), bumper.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);
        Seconds(3);
        // the car rests on its child collider (bottom at -1.25)
        Assert.InRange(car.Transform.Position.Y, 1.2f, 1.28f);
        // the centre of mass is between the shapes, below the body origin
        Assert.True(car.GetComponent<Rigidbody>()!.CenterOfMass.Y < -0.1f);
    }

    [Fact]
    public void Copies_of_a_body_simulate_on_their_own()
    {
        Floor();
        var a = Box("a", new Vector3(0, 2, 0));
        // The source has already been simulated when it is copied, so the copy must get a physics
        // body of its own and not share the live one.
        Steps(1);
        var b = EngineObject.Instantiate(a, new Vector3(5, 6, 0), Quaternion.Identity);
        Steps(1);
        Assert.NotSame(a.GetComponent<Rigidbody>()!.body, b.GetComponent<Rigidbody>()!.body);
        Seconds(3);
        Assert.InRange(a.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(b.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(b.Transform.Position.X, 4.9f, 5.1f);
    }

    [Fact]
    public void Interpolated_bodies_show_poses_between_steps_and_report_the_physics_pose()
    {
        Physics.Gravity = Vector3.Zero;
        var a = Box("a", Vector3.Zero);
        var rb = a.GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // Four frames make one physics step, so a test can stop between two steps.
        Host.FrameTime = 0.005f;
        Host.Step(4);
        rb.Velocity = new Vector3(0, 0, 10);
        Host.Step(8); // two steps of 0.02 s
        float z0 = rb.Position.Z;
        Host.Step(2); // half a step on
        // Two frames are 0.01 s, too short for another step: the physics pose must not move,
        // though the shown one does.
        Assert.Equal(z0, rb.Position.Z);
        float shown = a.Transform.Position.Z;
        // At 10 m/s a step covers 0.2, so halfway the shown pose is near z0 - 0.1; the bounds
        // leave 0.05 on either side.
        Assert.InRange(shown, z0 - 0.2f + 0.05f, z0 - 0.05f); // between the last two steps
    }

    [Fact]
    public void Forces_act_over_one_step_by_mode()
    {
        Physics.Gravity = Vector3.Zero;
        var a = Box("a", Vector3.Zero, mass: 2);
        var rb = a.GetComponent<Rigidbody>()!;
        Steps(1);
        rb.AddForce(new Vector3(100, 0, 0));                       // 100 N for 0.02 s on 2 kg: 1 m/s
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);       // 2 m/s
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange); // 3 m/s
        Steps(1);
        // Each mode acted on its own axis, so an error in one shows up in one component; the three
        // add up within a single step.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), rb.Velocity) < 0.01f, $"{rb.Velocity}");
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Steps(1);
        Assert.True(rb.AngularVelocity.Y < -0.1f); // r x F with r along +X, F along +Z
        // A point's velocity is the body's velocity plus the angular velocity crossed with the
        // offset from the centre of mass.
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(0, 0, 1)), rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1)));
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning_and_the_body_carries_on()
    {
        // Emptied first, so the warnings counted below come from this test.
        Log.ClearRecent();
        var a = Box("a", new Vector3(0, 5, 0), mass: 3);
        var rb = a.GetComponent<Rigidbody>()!;
        // Five bad values follow: two masses, a velocity, a force and a centre of mass. Each must
        // leave the old value in place and log a warning, hence at least five.
        rb.Mass = -2;
        rb.Mass = float.NaN;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.CenterOfMass = new Vector3(float.NaN, 0, 0);
        // Steps are run before checking because a NaN that got in would spread to the position
        // here.
        Steps(5);
        Assert.Equal(3f, rb.Mass);
        Assert.True(Rigidbody.IsFinite(a.Transform.Position));
        Assert.True(rb.Velocity.Y < 0f, "still falling normally");
        Assert.True(Log.Recent.Count(l => l.level == LogLevel.Warning) >= 5);
    }

    [Fact]
    public void A_body_kept_across_a_scene_load_carries_on_in_the_new_scene()
    {
        Catalog.Register("one", _ => { });
        Catalog.Register("two", _ => Floor());
        Host.LoadScene("one");
        // Scene "one" has no floor; without gravity the box waits at y = 3 until scene "two"
        // brings one.
        Physics.Gravity = Vector3.Zero;
        var a = Box("kept", new Vector3(0, 3, 0));
        EngineObject.DontDestroyOnLoad(a);
        Steps(2);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        Host.LoadScene("two");
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Seconds(3);
        Assert.InRange(a.Transform.Position.Y, 0.47f, 0.52f);
        // Falling 2.5 takes about 0.71 s, so a body that kept its 1 m/s across the load drifts
        // about 0.7 before it lands; a lost velocity would leave x near 0.
        Assert.True(a.Transform.Position.X > 0.5f);
    }
}
