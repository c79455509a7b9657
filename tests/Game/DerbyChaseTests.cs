using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>Real physics, real templates: opponents in chase mode ram a parked car until it dies.</summary>
public class DerbyChaseTests : IDisposable
{
    readonly HeadlessHost host;

    public DerbyChaseTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(21);
        host.FrameTime = 1f / 50f;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Two_chasers_ram_a_parked_car_until_it_dies()
    {
        host.LoadScene(TestDriveSceneBuilder.SceneName);
        var target = host.Find("carJeep1Local")!;
        var targetControl = target.GetComponent<CarControl>()!;
        // nobody drives the target: it waits where it stands
        target.GetComponent<CarPlayerInput>()!.Enabled = false;
        var bots = new[] { host.Find("bot1")!, host.Find("bot2")! };
        Assert.All(bots, b => Assert.Same(target.Transform, b.GetComponent<AiController>()!.ChaseTarget));

        float start = Time.Now;
        bool died = host.RunUntil(() => !targetControl.isAlife, maxSeconds: 480f);
        float took = Time.Now - start;

        Assert.True(died, $"the target still had {targetControl.hitPoints} hit points after {took:0} s");
        Assert.Equal(-1f, targetControl.hitPoints);
        var kit = target.GetComponent<CarController>()!;
        Assert.All(kit.Wheels, w => Assert.Null(w.Model.Parent));
        Assert.True(targetControl.fire!.ActiveSelf);
        // the attackers mostly hit with their noses: at least one of them is still running
        Assert.Contains(bots, b => b.GetComponent<CarControl>()!.isAlife);
        host.RunFor(2f);
        Assert.All(kit.Wheels, w => Assert.True(w.Model.Position.Y > -1f)); // thrown wheels stay on the lot
    }
}
