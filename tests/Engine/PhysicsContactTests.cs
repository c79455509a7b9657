/*
 * Checks which contact events two touching objects hear, and with what values, using a ContactLog
 * on the objects of interest that gathers begins, stays and ends. The logs are attached before the
 * bodies meet, then time runs and the lists are read. Both sides see the same contact mirrored:
 * the relative velocity is the other's minus one's own, and normals point towards the object that
 * hears the event. The last tests use speeds at which a body could skip past an obstacle between
 * two steps.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

public class PhysicsContactTests : PhysicsTestBase
{
    [Fact]
    public void Landing_box_and_floor_each_hear_one_begin_with_the_architecture_signs()
    {
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        // The underside falls 1.5 and lands at about sqrt(2 * 9.81 * 1.5) = 5.4 m/s, so the limit
        // of 4 used below leaves some room.
        var box = Box("box", new Vector3(0, 2, 0));
        var boxLog = box.AddComponent<ContactLog>();
        Seconds(3);

        // Single also rules out a second begin from a small bounce or from further contact points.
        var hit = Assert.Single(boxLog.enters);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        // The floor has a collider but no body, so only Collider is set.
        Assert.Null(hit.Rigidbody);
        // other (floor, still) minus this (falling box): points up
        Assert.True(hit.RelativeVelocity.Y > 4f, $"relative velocity {hit.RelativeVelocity}");
        Assert.NotEmpty(hit.Contacts);
        foreach (var c in hit.Contacts)
        {
            Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}"); // from the floor into the box
            Assert.Same(box.GetComponent<BoxCollider>(), c.ThisCollider);
            Assert.Same(floor.GetComponent<BoxCollider>(), c.OtherCollider);
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        }

        var seen = Assert.Single(floorLog.enters);
        Assert.Same(box.GetComponent<Rigidbody>(), seen.Rigidbody);
        Assert.True(seen.RelativeVelocity.Y < -4f);
        Assert.All(seen.Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        // Three seconds hold 150 steps, of which the fall takes about 28, so 50 is a loose lower
        // limit.
        Assert.True(boxLog.stays > 50, "a resting box keeps touching");
        Assert.Empty(boxLog.exits);
    }

    [Fact]
    public void Cars_meeting_head_on_both_get_one_begin_with_the_closing_speed()
    {
        Physics.Gravity = Vector3.Zero;
        // The front faces start at z = -2.8 and 2.8; closing at 20 m/s they meet after about 0.28
        // s, well within the two seconds.
        var a = Box("a", new Vector3(0, 1, -5), new Vector3(2, 1.7f, 4.4f), 1400);
        var b = Box("b", new Vector3(0, 1, 5), new Vector3(2, 1.7f, 4.4f), 1400);
        var la = a.AddComponent<ContactLog>();
        var lb = b.AddComponent<ContactLog>();
        Steps(1);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -10);
        Seconds(2);

        var ha = Assert.Single(la.enters);
        var hb = Assert.Single(lb.enters);
        Assert.InRange(ha.RelativeVelocity.Length(), 19f, 21f);
        Assert.InRange(hb.RelativeVelocity.Length(), 19f, 21f);
        // For a the value is -10 - 10 = -20 along Z, and for b it is +20.
        Assert.True(ha.RelativeVelocity.Z < 0 && hb.RelativeVelocity.Z > 0);
        Assert.Same(b.GetComponent<Rigidbody>(), ha.Rigidbody);
        // the contact lies on the front of a (local z about +2.2)
        var local = a.Transform.InverseTransformPoint(ha.GetContact(0).Point);
        Assert.InRange(local.Z, 1.9f, 2.5f);
        Assert.True(ha.GetContact(0).Normal.Z < -0.9f);
    }

    /// <summary>
    /// In one 0.02 s step each body moves 0.4 in the first case and 0.6 in the second, more than
    /// its own size, so checking overlap only at step ends could miss the meeting.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.3f)]
    [InlineData(30f, 0.2f)]
    public void Fast_small_bodies_do_not_pass_through_each_other(float speed, float size)
    {
        Physics.Gravity = Vector3.Zero;
        var a = Box("a", new Vector3(0, 1, -3), new Vector3(size), 5);
        var b = Box("b", new Vector3(0, 1, 3), new Vector3(size), 5);
        var la = a.AddComponent<ContactLog>();
        Steps(1);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, speed);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -speed);
        Seconds(1);
        Assert.Single(la.enters);
        // Bodies that met and stopped or bounced keep their order along Z; swapped positions mean
        // a miss.
        Assert.True(a.Transform.Position.Z < b.Transform.Position.Z, "they passed through each other");
    }

    [Fact]
    public void A_body_at_40_ms_stops_at_a_thin_wall()
    {
        Physics.Gravity = Vector3.Zero;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        // At 40 m/s a step covers 0.8, more than the wall's 0.1 and the body's 0.5 together, so
        // the body could stand before the wall in one step and behind it in the next.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.1f);
        var a = Box("a", new Vector3(0, 1, 0), new Vector3(0.5f), 10);
        var la = a.AddComponent<ContactLog>();
        Steps(1);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40);
        Seconds(1);
        Assert.Single(la.enters);
        Assert.True(a.Transform.Position.Z < 5f);
    }
}
