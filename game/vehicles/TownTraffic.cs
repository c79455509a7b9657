using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>A headless measure of the town's traffic round the player, for the bench and the tests.</summary>
public static class TownTraffic
{
    /// <summary>
    /// Loads the town and keeps the player's car by the middle crossing (<paramref name="drive"/> false) or
    /// carries it along the lanes at 12 m/s; each simulated second counts the traffic cars awake within
    /// 100 m of it that moved at least 1 m in that second, and returns the fewest (after a 10 s start).
    /// </summary>
    public static int MinMovingNear(int seed, bool drive, float seconds, List<int>? series = null)
    {
        var previous = Log.ToConsole;
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(seed, TownSceneBuilder.SceneName);
        Log.ToConsole = previous;
        host.FrameTime = 0.02f;
        host.Step(2); // the waypoints put out their bots in the first frame
        var player = host.World.FindObjectsOfType<CarControl>().First(c => c.human);
        var body = player.GetComponent<Rigidbody>()!;
        var lanes = host.World.FindObjectsOfType<wayPointScript>().Where(w => w.HasNext).ToArray();
        // the kerb of the middle crossing's south-east corner
        var park = new Vector3(9f, player.Transform.Position.Y, -9f);
        wayPointScript? heading = drive ? lanes.OrderBy(w => Vector3.Distance(w.Transform.Position, park)).First() : null;
        body.IsKinematic = true;
        player.Transform.SetPositionAndRotation(park, Quaternion.Identity);
        var cars = host.World.FindObjectsOfType<visibleTriggerScript>().Select(p => p.car?.GetComponent<carBotScript>()).OfType<carBotScript>().ToArray();
        var last = cars.ToDictionary(c => c, c => c.Transform.Position);
        int fewest = int.MaxValue;
        int steps = (int)(seconds / host.FrameTime);
        for (int i = 1; i <= steps; i++)
        {
            if (heading != null) heading = Carry(player.Transform, heading, 12f * host.FrameTime);
            host.Step();
            if (i % 50 != 0) continue;
            int moving = 0;
            foreach (var c in cars)
            {
                var p = c.Transform.Position;
                if (c.GameObject.ActiveSelf && Vector3.Distance(p, player.Transform.Position) < 100f && Vector3.Distance(p, last[c]) >= 1f) moving++;
                last[c] = p;
            }
            series?.Add(moving);
            if (i * host.FrameTime >= 10f) fewest = Math.Min(fewest, moving);
        }
        return fewest == int.MaxValue ? 0 : fewest;
    }

    static wayPointScript Carry(Transform t, wayPointScript to, float step)
    {
        var at = to.Transform.Position;
        at.Y = t.Position.Y;
        var d = at - t.Position;
        if (d.Length() <= step)
        {
            var next = to.DrawNext()?.GetComponent<wayPointScript>() ?? to;
            return next;
        }
        var dir = Vector3.Normalize(d);
        t.SetPositionAndRotation(t.Position + dir * step, Quat.LookRotation(dir, Vector3.UnitY));
        return to;
    }
}
