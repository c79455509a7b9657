/*
 * Tests fixed joints through the load they carry: a hanging weight, a twisting torque, and two
 * bodies joined to each other. A joint with no ConnectedBody holds its object to the world. Breaks
 * are read from the ContactLog on the same object, which stores the force passed to OnJointBreak.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

public class PhysicsJointTests : PhysicsTestBase
{
    [Theory]
    [InlineData(1000f, false)] // a 10 kg weight pulls about 98 N
    [InlineData(50f, true)]
    public void A_fixed_joint_to_the_world_holds_or_breaks_under_a_hanging_weight(float breakForce, bool breaks)
    {
        var weight = Box("weight", new Vector3(0, 5, 0), mass: 10);
        var log = weight.AddComponent<ContactLog>();
        var joint = weight.AddComponent<FixedJoint>();
        joint.BreakForce = breakForce;
        Seconds(1);
        if (breaks)
        {
            var force = Assert.Single(log.jointBreaks);
            Assert.True(force > breakForce);
            Assert.True(joint.Broken);
            Assert.Null(weight.GetComponent<FixedJoint>()); // the broken joint goes away
            // One second of free fall covers about 4.9 m, so a weight released early in the run
            // ends far below 2.
            Assert.True(weight.Transform.Position.Y < 2f, "the weight falls once free");
        }
        else
        {
            Assert.Empty(log.jointBreaks);
            Assert.InRange(weight.Transform.Position.Y, 4.95f, 5.01f);
            // The joint carries the weight of 10 kg, about 98 N, and the range leaves room for
            // solver ripple.
            Assert.InRange(joint.CurrentForce.Length(), 60f, 140f);
        }
    }

    [Fact]
    public void A_joint_with_a_torque_limit_breaks_when_twisted()
    {
        // Without gravity the torque added below is the joint's load, and the first two steps show
        // that it holds when idle.
        Physics.Gravity = Vector3.Zero;
        var arm = Box("arm", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 3), 20);
        var log = arm.AddComponent<ContactLog>();
        var joint = arm.AddComponent<FixedJoint>();
        joint.BreakTorque = 200f;
        Steps(2);
        Assert.Empty(log.jointBreaks);
        arm.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 5000, 0));
        Steps(3);
        Assert.Single(log.jointBreaks);
    }

    [Fact]
    public void Joined_bodies_move_as_one_and_do_not_push_each_other()
    {
        // The floor is far out of reach: the pair falls about 5 m in the second simulated.
        Floor(y: -200);
        var car = Box("car", new Vector3(0, 0, 0), new Vector3(2, 1, 4), 1000);
        // The two boxes overlap on purpose. The car ends at z 2 and the part starts at 1.7, so
        // without the joint's exemption they would collide and be pushed apart.
        var part = Box("part", new Vector3(0, 0, 2.2f), new Vector3(1, 1, 1), 20);
        var partLog = part.AddComponent<ContactLog>();
        var joint = part.AddComponent<FixedJoint>();
        joint.ConnectedBody = car.GetComponent<Rigidbody>();
        Steps(1);
        // Only the car is given a velocity; the part has to be pulled along by the joint.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        Seconds(1);
        // Measured in the car's own frame, so shared travel, fall and turning cancel out and just
        // the slip between the bodies remains.
        var offset = car.Transform.InverseTransformPoint(part.Transform.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0, 0, 2.2f)) < 0.05f, $"offset {offset}");
        Assert.Empty(partLog.enters);
        Assert.Empty(partLog.jointBreaks);
    }
}
