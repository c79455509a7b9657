using System.Collections.Concurrent;
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Bench;

/// <summary>
/// Whole derbies headless, seeded, on every arena: how soon they are decided, whether any car gets out,
/// how long an idle player lasts and how often one that drives at the opponents wins.
/// </summary>
static class MatchDerbies
{
    public enum Player { Idle, Aggressive }

    public sealed record Result(int Arena, int Seed, bool Decided, float DecidedAt, float PlayerDiedAt, int Place, int CarsOut, bool TimeUp);

    /// <summary>Runs one match for at most <paramref name="maxSeconds"/> of game time.</summary>
    public static Result Run(int arena, int seed, Player player, Difficulty difficulty, float maxSeconds = 180f, MatchProbe.Tally? tally = null)
    {
        using var host = GameWorlds.Headless(seed);
        host.World.Store.SetInt(Difficulty.StoreKey, difficulty.Level);
        host.World.Store.SetInt("carIndex", (seed - 1) % 6);
        host.LoadScene(Arenas.SceneName(arena));
        var ms = host.Find<mainSceneScript>()!;
        var keeper = ms.GetComponent<ArenaKeeper>()!;
        var me = ms.currentVhicle!;
        var kit = me.GetComponent<CarController>()!;
        var cc = me.GetComponent<CarControl>()!;
        if (player == Player.Aggressive)
            foreach (var input in EngineObject.FindObjectsOfType<CarPlayerInput>()) input.Enabled = false;
        var outCars = new HashSet<GameObject>();
        float diedAt = -1f, decidedAt = -1f;
        var attacker = new Attacker(ms, me, kit);
        var sample = tally != null ? MatchProbe.Attach(ms, tally) : null;
        float nextSample = 0f;
        int frames = (int)(maxSeconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            if (player == Player.Aggressive && cc.isAlife) attacker.Drive(host.FrameTime);
            host.Step();
            float now = (float)host.World.Time.time;
            if (sample != null && now >= nextSample) { sample(); nextSample = now + 1f; }
            foreach (var car in ms.sceneCars)
                if (car != null && keeper.IsOutside(car.Transform.Position)) outCars.Add(car);
            if (diedAt < 0f && !cc.isAlife) diedAt = now;
            if (ms.isGameOver) { decidedAt = now; break; }
        }
        var result = new Result(arena, seed, decidedAt >= 0f, decidedAt, diedAt, ms.finalPlace != 0 ? ms.finalPlace : ms.place, outCars.Count, ms.timeUp);
        if (tally != null)
        {
            tally.Matches++;
            if (result.Place == 1) tally.Wins++;
            if (diedAt >= 0f) { tally.PlayerDeaths++; tally.PlayerDiedAtSum += diedAt; }
        }
        return result;
    }

    /// <summary>
    /// A player who goes for the opponents as a sensible aggressive human would: picks the nearest one that is
    /// not after the player and not in the thick of the pack, rams its side or tail nose first, leading its
    /// motion, turns the nose to one that charges the player's side, backs off after a hit to aim again rather
    /// than staying pinned in the scrum, and reverses out when stuck.
    /// </summary>
    sealed class Attacker(mainSceneScript ms, GameObject me, CarController kit)
    {
        float stuck, reverse, reverseSteer;
        GameObject? victim;
        float victimHp;

        public void Drive(float dt)
        {
            var t = me.Transform;
            var myPos = t.Position;
            if (reverse > 0f)
            {
                reverse -= dt;
                kit.ThrottleInput = 0f; kit.BrakeInput = 1f; kit.HandbrakeInput = 0f; kit.SteerInput = reverseSteer;
                return;
            }
            GameObject? pick = null;
            Vector3 aim = default;
            float best = float.PositiveInfinity;
            foreach (var b in ms.bots)
            {
                if (b == null || b.GetComponent<CarControl>()?.isAlife != true) continue;
                var bt = b.Transform;
                float d = Vector3.Distance(bt.Position, myPos);
                var v = b.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
                bool afterMe = b.GetComponent<AiController>()?.ChaseTarget == t;
                // one closing in on the side or tail: meet it nose first
                var toMe = myPos - bt.Position;
                bool charging = afterMe && d < 14f && Vector3.Dot(v, toMe) > 4f * toMe.Length() && Vector3.Dot(t.Forward, -toMe) < 0.5f * toMe.Length();
                // a car in the middle of others is a trap: the player would be rammed from every side
                int crowd = 0;
                foreach (var o in ms.bots)
                    if (o != null && o != b && o.GetComponent<CarControl>()?.isAlife == true && Vector3.Distance(o.Transform.Position, bt.Position) < 7f) crowd++;
                // and a wounded one is worth finishing: one attacker fewer
                float wounded = Math.Clamp(1000f - b.GetComponent<CarControl>()!.hitPoints, 0f, 1000f) / 100f;
                float score = charging ? -1f : d + (afterMe ? 12f : 0f) + 4f * crowd - wounded;
                if (score >= best) continue;
                best = score;
                pick = b;
                float lead = MathF.Min(1.2f, d / MathF.Max(8f, kit.Speed / 3.6f));
                aim = charging ? bt.Position : bt.Position - bt.Forward * 1.8f + new Vector3(v.X, 0f, v.Z) * lead;
            }
            if (pick == null) { kit.ThrottleInput = 0f; return; }
            var local = t.InverseTransformPoint(aim);
            float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            // a hit landed: back away, turning the nose towards where the victim went, and aim again
            float hp = pick.GetComponent<CarControl>()!.hitPoints;
            var there = t.InverseTransformPoint(pick.Transform.Position);
            bool landed = pick == victim && hp < victimHp - 1f && there.Z > 0f && there.Length() < 5f;
            victim = pick; victimHp = hp;
            stuck = MathF.Abs(kit.ForwardSpeed) < 3f ? stuck + dt : 0f;
            // backing into a car behind costs the most: then drive on and aim again instead
            if (landed && ClearBehind(t)) { reverse = 0.5f; reverseSteer = -Math.Sign(angle); stuck = 0f; return; }
            if (stuck > 1.2f)
            {
                stuck = 0f;
                reverse = 1.0f;
                reverseSteer = -Math.Sign(angle);
                return;
            }
            kit.ThrottleInput = MathF.Abs(angle) > 100f && kit.Speed > 40f ? 0.3f : 1f;
            kit.BrakeInput = 0f;
            kit.HandbrakeInput = MathF.Abs(angle) > 110f && kit.Speed > 30f ? 1f : 0f;
            kit.SteerInput = Math.Clamp(angle / 30f, -1f, 1f);
        }

        bool ClearBehind(Transform t)
        {
            foreach (var o in ms.sceneCars)
            {
                if (o == null || o == me) continue;
                var local = t.InverseTransformPoint(o.Transform.Position);
                if (local.Z < 0f && local.Z > -7f && MathF.Abs(local.X) < 2.5f) return false;
            }
            return true;
        }
    }

    /// <summary>Seeds 1..perArena on every arena, spread over a few threads.</summary>
    public static List<Result> RunMany(int perArena, Player player, Difficulty difficulty)
    {
        var jobs = Arenas.All.SelectMany(a => Enumerable.Range(1, perArena).Select(s => (a.Number, s))).ToList();
        var results = new ConcurrentBag<Result>();
        int threads = int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_THREADS"), out var n) && n > 0 ? n : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, j => results.Add(Run(j.Number, j.s, player, difficulty)));
        return results.OrderBy(r => r.Arena).ThenBy(r => r.Seed).ToList();
    }

    /// <summary>The same derbies with every contact booked (<see cref="MatchProbe"/>), printed on the error stream.</summary>
    public static void Why(int perArena)
    {
        foreach (var (label, player, difficulty) in new[] { ("idle normal", Player.Idle, Difficulty.Normal), ("aggressive normal", Player.Aggressive, Difficulty.Normal), ("aggressive easy", Player.Aggressive, Difficulty.Easy) })
        {
            var jobs = Arenas.All.SelectMany(a => Enumerable.Range(1, perArena).Select(s => (a.Number, s))).ToList();
            var total = new MatchProbe.Tally();
            int threads = int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_THREADS"), out var n) && n > 0 ? n : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, j =>
            {
                var t = new MatchProbe.Tally();
                Run(j.Number, j.s, player, difficulty, tally: t);
                lock (total) total.Add(t);
            });
            MatchProbe.Print(label, total);
        }
    }

    static double Median(IEnumerable<double> v)
    {
        var l = v.OrderBy(x => x).ToList();
        return l.Count == 0 ? double.NaN : l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2;
    }

    public static void Report(Action<string, double, string> report, int perArena)
    {
        var idle = RunMany(perArena, Player.Idle, Difficulty.Normal);
        report("match.decided_share_180s", idle.Count(r => r.Decided) / (double)idle.Count, "share");
        report("match.decided_median_s", Median(idle.Where(r => r.Decided).Select(r => (double)r.DecidedAt)), "s");
        report("match.decided_by_clock_share", idle.Count(r => r.TimeUp) / (double)idle.Count, "share");
        report("match.idle_player_survival_median_s", Median(idle.Select(r => r.PlayerDiedAt >= 0f ? r.PlayerDiedAt : 180.0)), "s");
        var aggressive = RunMany(perArena, Player.Aggressive, Difficulty.Normal);
        report("match.cars_outside_arena", idle.Sum(r => r.CarsOut) + aggressive.Sum(r => r.CarsOut), "cars");
        report("match.aggressive_player_win_share", aggressive.Count(r => r.Place == 1) / (double)aggressive.Count, "share");
        report("match.aggressive_player_survival_median_s", Median(aggressive.Select(r => r.PlayerDiedAt >= 0f ? r.PlayerDiedAt : 180.0)), "s");
        for (int place = 1; place <= 5; place++)
            report($"match.aggressive_player_place{place}_share", aggressive.Count(r => r.Place == place) / (double)aggressive.Count, "share");
        var easy = RunMany(perArena, Player.Aggressive, Difficulty.Easy);
        report("match.aggressive_player_win_share_easy", easy.Count(r => r.Place == 1) / (double)easy.Count, "share");
        var hard = RunMany(perArena, Player.Aggressive, Difficulty.Hard);
        report("match.aggressive_player_win_share_hard", hard.Count(r => r.Place == 1) / (double)hard.Count, "share");
        report("match.aggressive_player_survival_median_s_easy", Median(easy.Select(r => r.PlayerDiedAt >= 0f ? r.PlayerDiedAt : 180.0)), "s");
        report("match.aggressive_player_survival_median_s_hard", Median(hard.Select(r => r.PlayerDiedAt >= 0f ? r.PlayerDiedAt : 180.0)), "s");
        bool all = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_LIST") == "1";
        foreach (var r in idle.Concat(aggressive).Concat(easy).Concat(hard).Where(r => all || !r.Decided || r.CarsOut > 0))
            Console.Error.WriteLine($"match: arena {r.Arena} seed {r.Seed}: {(r.Decided ? "decided" : "open")} at {r.DecidedAt:0.00} s, place {r.Place}, {r.CarsOut} cars out");
    }
}
