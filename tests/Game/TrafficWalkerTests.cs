using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>The kinematic bot stops for what stands in its lane instead of pushing through it.</summary>
public class TrafficWalkerTests : IDisposable
{
    readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    static botWOPhysScript Walker(Vector3 at) => World.Current.Build(() =>
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4.2f);
        var blocker = go.CreateChild("botTrigger", tag: visibleTriggerScript.BlockerTag);
        var trigger = blocker.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.1f, 1.7f, 4.7f);
        return go.AddComponent<botWOPhysScript>();
    });

    /// <summary>What stands 10 m ahead: a parked car of the player's (tag "Player") or another bot's volume.</summary>
    static GameObject Obstacle(string tag, bool trigger)
    {
        var go = new GameObject("obstacle") { Tag = tag };
        go.Transform.Position = new Vector3(0, 0.8f, 10f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.6f, 4.4f);
        box.IsTrigger = trigger;
        return go;
    }

    [Theory]
    // obstacle tag, its box a trigger, seconds run, the walker waited all along
    [InlineData("Player", false, 20f, true)]
    [InlineData(visibleTriggerScript.BlockerTag, true, 2f, true)]
    [InlineData(visibleTriggerScript.BlockerTag, true, 8f, false)] // traffic in its way: patience runs out
    [InlineData("Untagged", true, 3f, false)] // a waypoint-like volume is no obstacle
    public void A_kinematic_bot_stops_behind_what_stands_in_its_lane(string tag, bool trigger, float seconds, bool waits)
    {
        var walker = Walker(new Vector3(0, 0.8f, 0));
        walker.currentWaypointObject = Waypoint("ahead", new Vector3(0, 0.8f, 300f)).GameObject;
        var obstacle = Obstacle(tag, trigger);
        host.RunFor(seconds);
        float gap = obstacle.Transform.Position.Z - walker.Transform.Position.Z;
        if (waits)
        {
            Assert.True(walker.isWaiting);
            Assert.InRange(gap, 4.4f, 10f); // stopped short of it, bumpers apart
        }
        else Assert.True(walker.Transform.Position.Z > 10f, $"still at {walker.Transform.Position.Z}");
        AssertNear(new Vector3(0, 0.8f, 10f), obstacle.Transform.Position);
    }

    [Fact]
    public void It_drives_on_once_the_way_is_clear()
    {
        var walker = Walker(new Vector3(0, 0.8f, 0));
        walker.currentWaypointObject = Waypoint("ahead", new Vector3(0, 0.8f, 300f)).GameObject;
        var obstacle = Obstacle("Player", false);
        host.RunFor(3f);
        Assert.True(walker.isWaiting);
        EngineObject.Destroy(obstacle);
        host.RunFor(1f);
        Assert.False(walker.isWaiting);
        Assert.True(walker.Transform.Position.Z > 4f, $"at {walker.Transform.Position.Z}");
    }
}
