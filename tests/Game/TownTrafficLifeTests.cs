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
        // this is about one bot going to sleep and waking: no car is brought in round the player meanwhile
        host.World.FindObjectOfType<TrafficDirector>()!.minNearCars = 0;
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

    [Fact]
    public void In_the_truck_with_its_trailer_the_camera_frames_both_from_above_the_load()
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(1, TownSceneBuilder.SceneName);
        host.Step(2);
        var keys = host.World.FindObjectOfType<TownKeys>()!;
        host.Press(KeyCode.T);
        host.RunFor(3f);
        Assert.True(keys.InTruck);
        var cam = GameObject.Find("Camera")!.GetComponent<Camera>()!;
        var truck = keys.truck!.Transform;
        var trailer = keys.hitch!.coupled!.Transform;
        // the cab and the trailer's tail are both in the picture, and nothing stands between the camera and the cab
        foreach (var p in new[] { truck.Position, trailer.TransformPoint(new Vector3(0, 0, -6f)) })
        {
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 0 && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f, $"{p} at {v}");
        }
        // behind the trailer's tail and well above its load, so the load cannot fill the picture
        var tail = trailer.TransformPoint(new Vector3(0, 0, -6f));
        var camAt = cam.Transform.Position;
        Assert.True(Vector3.Dot(camAt - tail, truck.Forward) < 0f, $"the camera at {camAt} is not behind the tail at {tail}");
        Assert.True(camAt.Y > trailer.Position.Y + 6f, $"the camera at {camAt} is not above the load");
        // and it sees over the load to the cab's roof
        var overCab = truck.Position + Vector3.UnitY * 4.5f - camAt;
        bool hidden = Physics.Raycast(camAt, Vector3.Normalize(overCab), out var hit, overCab.Length() - 0.5f, ~(1 << 2), QueryTriggerInteraction.Ignore);
        Assert.False(hidden, $"{hit.Collider?.Name} stands between the camera at {camAt} and the cab");
    }
}
