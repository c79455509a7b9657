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
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }
}
