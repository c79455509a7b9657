using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

/// <summary>The hinge joint: one axis of turning about its anchor, limits, and what it holds against.</summary>
public class HingeJointTests : PhysicsTestBase
{
    /// <summary>A 4 m bar lying along +x with its hinge at the left end, about the world z axis.</summary>
    (GameObject bar, Rigidbody rb, HingeJoint hinge) Bar(Vector3 pivot, float mass = 500f)
    {
        var bar = Box("bar", pivot + new Vector3(2, 0, 0), new Vector3(4, 0.2f, 0.5f), mass);
        var rb = bar.GetComponent<Rigidbody>()!;
        rb.AngularDrag = 0f;
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-2, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        return (bar, rb, hinge);
    }

    [Fact]
    public void A_bar_hinged_at_one_end_swings_down_about_the_hinge_only_and_keeps_its_energy()
    {
        var pivot = new Vector3(0, 10, 0);
        var (bar, rb, hinge) = Bar(pivot);
        float lowest = 0f, fastest = 0f;
        for (int i = 0; i < 150; i++)
        {
            Host.Step();
            var com = rb.WorldCenterOfMass;
            Assert.InRange(Vector3.Distance(com, pivot), 1.97f, 2.03f);
            Assert.InRange(com.Z, -0.01f, 0.01f);
            Assert.True(MathF.Abs(Vector3.Dot(bar.Transform.Forward, Vector3.UnitZ)) > 0.999f, "turns about z only");
            lowest = MathF.Min(lowest, hinge.Angle);
            fastest = MathF.Max(fastest, rb.AngularVelocity.Length());
        }
        // falling turns it the negative way about +z; it swings through the bottom nearly back up to level
        Assert.InRange(lowest, -185f, -160f);
        // at the bottom: I w² / 2 = m g r, with I = m L² / 3 about the end
        float expected = MathF.Sqrt(2f * 9.81f * 2f / (16f / 3f));
        Assert.InRange(fastest, expected * 0.93f, expected * 1.07f);
    }

    [Fact]
    public void Limits_stop_the_bar_and_a_torque_turns_it_the_positive_way_up_to_the_other()
    {
        var (_, rb, hinge) = Bar(new Vector3(0, 10, 0));
        hinge.UseLimits = true;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 60f;
        Seconds(2);
        Assert.InRange(hinge.Angle, -32f, -28f);
        Assert.True(rb.AngularVelocity.Length() < 0.2f, $"resting on the limit: {rb.AngularVelocity}");
        for (int i = 0; i < 100; i++) { rb.AddTorque(new Vector3(0, 0, 30000f)); Host.Step(); }
        Assert.InRange(hinge.Angle, 57f, 64f); // pressed a little into the limit by the torque
    }

    [Fact]
    public void A_heavy_box_dropped_on_a_hinged_beam_does_not_tip_it_off_its_axis()
    {
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var beam = Box("beam", new Vector3(0, 2, 0), new Vector3(10, 0.4f, 0.6f), 2000f);
        beam.GetComponent<Rigidbody>()!.UseGravity = false;
        var hinge = beam.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        Box("load", new Vector3(4, 3.5f, 0), new Vector3(1.5f, 1, 1.5f), 1400f);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            Host.Step();
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(beam.Transform.Up, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg);
        }
        Assert.True(worst < 3f, $"tipped {worst} degrees");
        Assert.True(Vector3.Distance(beam.Transform.Position, new Vector3(0, 2, 0)) < 0.02f);
    }
}
