/*
 * Tests trigger volumes: who receives enter, stay and exit, and how often. Each test places a
 * trigger collider, puts a ContactLog on the volume, the body or both, and counts events as the
 * body falls, is moved, is removed or starts inside. Kinematic boxes are used where the position
 * has to be exact, since gravity does not move them. The counts are strict, so an event that is
 * repeated or lost fails the test.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

public class PhysicsTriggerTests : PhysicsTestBase
{
    /// <summary>
    /// The volume has no Rigidbody, so its events come from bodies that meet it. It is a cube
    /// centred on pos: size 2 at height 5 spans 4 to 6.
    /// </summary>
    GameObject Volume(Vector3 pos, float size = 2f)
    {
        var go = new GameObject("volume");
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(size);
        c.IsTrigger = true;
        return go;
    }

    [Fact]
    public void A_body_falling_through_a_volume_enters_stays_and_exits_once_on_both_sides()
    {
        // The floor is out of reach: in three seconds the box falls about 44 m from height 9.
        Floor(y: -200);
        var vol = Volume(new Vector3(0, 5, 0));
        var volLog = vol.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 9, 0), new Vector3(0.5f));
        var boxLog = box.AddComponent<ContactLog>();
        Seconds(3);

        Assert.Same(box.GetComponent<BoxCollider>(), Assert.Single(volLog.triggerEnters));
        Assert.Same(box.GetComponent<BoxCollider>(), Assert.Single(volLog.triggerExits));
        Assert.Same(vol.GetComponent<BoxCollider>(), Assert.Single(boxLog.triggerEnters));
        Assert.Single(boxLog.triggerExits);
        Assert.True(volLog.triggerStays > 0);
        // Both sides get their stay in the same steps, so the totals have to agree exactly.
        Assert.Equal(volLog.triggerStays, boxLog.triggerStays);
        Assert.Empty(boxLog.enters); // a trigger never pushes
        Assert.True(box.Transform.Position.Y < 3f);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_volume_enters_it_each_step_stays_and_exits_when_moved_out()
    {
        var vol = Volume(new Vector3(0, 0, 5));
        var volLog = vol.AddComponent<ContactLog>();
        var mover = Box("mover", new Vector3(0, 0, 0), kinematic: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        // The unit box reaches z 0.5 and the volume starts at 4, so these steps must report
        // nothing.
        Steps(2);
        Assert.Empty(volLog.triggerEnters);
        // Ten moves of 0.5 m end at the volume's centre. The front face passes 4 once the box's
        // centre passes 3.5, and the moves after that must not raise a second enter.
        for (int i = 1; i <= 10; i++) { rb.MovePosition(new Vector3(0, 0, i * 0.5f)); Steps(1); }
        Assert.Single(volLog.triggerEnters);
        Assert.InRange(mover.Transform.Position.Z, 4.99f, 5.01f);
        int stays = volLog.triggerStays;
        Steps(5);
        // A body at rest inside still gets one stay per step, so sleeping or lack of motion must
        // not end the events.
        Assert.Equal(stays + 5, volLog.triggerStays);
        // One jump from 5 to 20 takes the box clear of the volume, which has to count as an exit.
        rb.MovePosition(new Vector3(0, 0, 20));
        Steps(2);
        Assert.Single(volLog.triggerExits);
    }

    /// <summary>
    /// These names select the branch in the switch below; one without a case of its own falls to
    /// the default and disables the collider.
    /// </summary>
    public static TheoryData<string> Removals => new() { "deactivate", "destroy", "disable collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_body_that_goes_away_inside_a_volume_leaves_it_without_a_crash(string how)
    {
        var vol = Volume(new Vector3(0, 0, 0), 4f);
        var volLog = vol.AddComponent<ContactLog>();
        var box = Box("box", Vector3.Zero, kinematic: true);
        Steps(2);
        Assert.Single(volLog.triggerEnters);
        switch (how)
        {
            case "deactivate": box.SetActive(false); break;
            case "destroy": EngineObject.Destroy(box); break;
            default: box.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        Steps(3);
        Assert.Single(volLog.triggerExits);
        // The count is taken after the exit, so any later stay would come from a pair that was not
        // dropped.
        int stays = volLog.triggerStays;
        Steps(3);
        Assert.Equal(stays, volLog.triggerStays);
        if (how == "deactivate")
        {
            box.SetActive(true);
            Steps(2);
            // Coming back inside counts as a new visit: the first enter is still in the log, which
            // makes two.
            Assert.Equal(2, volLog.triggerEnters.Count);
        }
    }

    [Fact]
    public void A_volume_that_is_destroyed_lets_the_body_inside_hear_its_exit()
    {
        var vol = Volume(Vector3.Zero, 4f);
        var box = Box("box", Vector3.Zero, kinematic: true);
        var boxLog = box.AddComponent<ContactLog>();
        Steps(2);
        // The exit has to reach the body even though its partner is gone by the time it is told.
        EngineObject.Destroy(vol);
        Steps(2);
        Assert.Single(boxLog.triggerExits);
    }

    [Fact]
    public void Volume_events_reach_the_rigid_body_object_of_a_child_trigger()
    {
        // a trigger on a child of a car counts for the car
        var car = Box("car", new Vector3(0, 0, 0), kinematic: true);
        // The log sits on the car and not on the sensor, so the event arrives only if it is passed
        // to the object holding the Rigidbody.
        var carLog = car.AddComponent<ContactLog>();
        var child = new GameObject("sensor");
        child.Transform.SetParent(car.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        var sensor = child.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        var wall = new GameObject("wall");
        // The car's own box ends at z 0.5, so it is the sensor at z 3 that meets the wall.
        wall.Transform.Position = new Vector3(0, 0, 3.5f);
        wall.AddComponent<BoxCollider>();
        Steps(2);
        Assert.Same(car.GetComponent<Rigidbody>(), sensor.AttachedRigidbody);
        Assert.Same(wall.GetComponent<BoxCollider>(), Assert.Single(carLog.triggerEnters));
    }
}
