using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The town stays alive round the player: sleeping bots come back, the traffic near the player never runs out, the parked truck stays put.</summary>
public class TownTrafficLifeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Four_traffic_cars_or_more_drive_near_the_player_at_every_second(bool drive)
    {
        var series = new List<int>();
        int fewest = TownTraffic.MinMovingNear(seed: 2, drive: drive, seconds: 60, series);
        Assert.True(fewest >= 4, $"{(drive ? "driving" : "parked")}: as few as {fewest} ({string.Join(",", series)})");
    }

    [Fact]
    public void The_parked_truck_with_its_trailer_coupled_holds_still_for_five_minutes()
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(1, TownSceneBuilder.SceneName);
        host.FrameTime = 0.02f;
        host.Step(2);
        var keys = host.World.FindObjectOfType<TownKeys>()!;
        Assert.NotNull(keys.hitch!.coupled);
        var truck = keys.truck!.Transform;
        var trailer = keys.hitch.coupled!.Transform;
        var (truckAt, trailerAt) = (truck.Position, trailer.Position);
        host.Step(5 * 60 * 50);
        Assert.True(Vector3.Distance(truckAt, truck.Position) < 0.1f, $"the truck moved {Vector3.Distance(truckAt, truck.Position):0.000} m");
        Assert.True(Vector3.Distance(trailerAt, trailer.Position) < 0.1f, $"the trailer moved {Vector3.Distance(trailerAt, trailer.Position):0.000} m");
    }

    [Fact]
    public void A_bot_put_to_sleep_drives_on_asleep_and_wakes_when_the_player_comes_back()
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(3, TownSceneBuilder.SceneName);
        host.FrameTime = 0.02f;
        host.Step(2);
        host.RunFor(3f);
        var proxy = host.World.FindObjectsOfType<visibleTriggerScript>().First(p => p.car!.ActiveSelf && p.car.GetComponent<carBotScript>() != null);
        var car = proxy.car!;
        var player = host.World.FindObjectsOfType<CarControl>().First(c => c.human);
        var body = player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var home = player.Transform.Position;
        // far out in the belt beyond the far corner: nothing of the town's traffic stays awake round there
        var away = new Vector3(-car.Transform.Position.X, home.Y, -car.Transform.Position.Z);
        away = Vector3.Normalize(away with { Y = 0 }) * 150f + new Vector3(0, home.Y, 0);
        player.Transform.Position = away;
        Assert.True(host.RunUntil(() => !car.ActiveSelf, 5f), "the bot did not go to sleep");
        var sleptAt = car.Transform.Position;
        host.RunFor(10f);
        Assert.False(car.ActiveSelf);
        Assert.True(Vector3.Distance(sleptAt, car.Transform.Position) > 20f, "asleep, the bot stood still");
        // the player drives up to where the bot is now
        var now = car.Transform.Position;
        player.Transform.Position = new Vector3(now.X, home.Y, now.Z) + new Vector3(0, 0, 0) - Vector3.Normalize(now with { Y = 0 } - away with { Y = 0 }) * 30f;
        Assert.True(host.RunUntil(() => car.ActiveSelf, 3f), "the bot did not wake");
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
        var woke = car.Transform.Position;
        host.RunFor(4f);
        Assert.True(Vector3.Distance(woke, car.Transform.Position) > 3f, "awake again, it did not drive");
        Assert.False(car.GetComponent<carBotScript>()!.isRear && Vector3.Distance(woke, car.Transform.Position) < 1f);
    }
}
