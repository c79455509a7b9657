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
        if (tally != null && player == Player.Aggressive) tally.Doing = hitter => attacker.Doing + (attacker.Facing == hitter ? "(it)" : "");
        float nextSample = 0f;
        int frames = (int)(maxSeconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            if (player == Player.Aggressive && cc.isAlife) attacker.Drive(host.FrameTime);
            host.Step();
            float now = (float)host.World.Time.time;
            if (sample != null && now >= nextSample) { sample(); nextSample = now + 1f; }
            foreach (var car in ms.sceneCars)
                if (car != null && keeper.IsOutside(car.Transform.Position))
                {
                    // where and how fast it went out, for whoever looks into it
                    if (outCars.Add(car))
                        Console.Error.WriteLine($"match: arena {arena} seed {seed}: {car.Name} out at {now:0.00} s at {car.Transform.Position} moving {car.GetComponent<Rigidbody>()?.Velocity}");
                }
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
    /// A player who goes for the opponents as a sensible aggressive human would, from what a player sees (where
    /// the cars are, which way they face and move, their health bars): turns its nose to a car bearing down on it,
    /// since a hit on the nose costs nothing; otherwise rams the side or tail of the nearest opponent that is busy
    /// with another car and not in the thick of the pack, wounded ones first, leading its motion; backs off after a
    /// hit to aim again rather than staying pinned in the scrum, and reverses out when stuck. With nobody worth
    /// going for within reach it backs away from the nearest car, nose to it.
    /// </summary>
    sealed class Attacker(mainSceneScript ms, GameObject me, CarController kit)
    {
        float stuck, reverse, reverseSteer;
        GameObject? victim;
        float victimHp;

        /// <summary>What the driver is about: meeting a car coming at it, attacking, guarding, reversing.</summary>
        public string Doing { get; private set; } = "attacking";
        /// <summary>The car the driver is turned to: the one it meets, attacks or guards against.</summary>
        public GameObject? Facing { get; private set; }

        /// <summary>Seconds before it would hit us that a car coming at us is met nose first.</summary>
        const float MeetWithin = 1.8f;
        /// <summary>Farthest an opponent is gone for; with none worth it the player backs away from the nearest, nose to it.</summary>
        const float GoFor = 20f;

        static bool Alive(GameObject? b) => b != null && b.GetComponent<CarControl>()?.isAlife == true;

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        /// <summary>Coming at us, as a player reads it from where a car goes: seconds until it arrives, or infinity.</summary>
        static float Arrives(GameObject b, Vector3 myPos, Vector3 myVel)
        {
            var toMe = Flat(myPos - b.Transform.Position);
            float d = toMe.Length();
            if (d < 1e-3f) return 0f;
            var dir = toMe / d;
            var v = Flat(b.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero);
            float speed = v.Length();
            // its motion points at us (within about 25 degrees) and it closes in
            if (speed < 3f || Vector3.Dot(v, dir) < 0.9f * speed) return float.PositiveInfinity;
            float closing = Vector3.Dot(v - Flat(myVel), dir);
            if (closing < 2f) return float.PositiveInfinity;
            return MathF.Max(0f, d - 4.5f) / closing;
        }

        public void Drive(float dt)
        {
            var t = me.Transform;
            var myPos = t.Position;
            var myVel = me.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            if (reverse > 0f)
            {
                reverse -= dt;
                Doing = "reversing";
                kit.ThrottleInput = 0f; kit.BrakeInput = 1f; kit.HandbrakeInput = 0f; kit.SteerInput = reverseSteer;
                return;
            }
            // the car that will hit us first, if one is about to
            GameObject? threat = null;
            float soonest = MeetWithin;
            foreach (var b in ms.bots)
            {
                if (!Alive(b)) continue;
                float at = Arrives(b, myPos, myVel);
                if (at < soonest) { soonest = at; threat = b; }
            }
            GameObject? pick = threat;
            Vector3 aim = threat != null ? threat.Transform.Position : default;
            float best = float.PositiveInfinity;
            if (threat == null)
            {
                foreach (var b in ms.bots)
                {
                    if (!Alive(b)) continue;
                    var bt = b.Transform;
                    float d = Vector3.Distance(bt.Position, myPos);
                    var v = b.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
                    bool comingAtMe = Arrives(b, myPos, myVel) < 6f;
                    // a car in the middle of others is a trap: the player would be rammed from every side
                    int crowd = 0;
                    foreach (var o in ms.bots)
                        if (o != b && Alive(o) && Vector3.Distance(o.Transform.Position, bt.Position) < 7f) crowd++;
                    // and a wounded one is worth finishing: one attacker fewer
                    float wounded = Math.Clamp(1000f - b.GetComponent<CarControl>()!.hitPoints, 0f, 1000f) / 100f;
                    float score = d + (comingAtMe ? 12f : 0f) + 4f * crowd - wounded;
                    // only a near one that is busy elsewhere and on its own is worth going for
                    if (comingAtMe || crowd > 0 || d > GoFor) score += 1000f;
                    if (score >= best) continue;
                    best = score;
                    pick = b;
                    float lead = MathF.Min(1.2f, d / MathF.Max(8f, kit.Speed / 3.6f));
                    aim = bt.Position - bt.Forward * 1.8f + Flat(v) * lead;
                }
            }
            Doing = threat != null ? "meeting" : "attacking";
            Facing = pick;
            if (pick == null) { kit.ThrottleInput = 0f; kit.BrakeInput = 0f; return; }
            var local = t.InverseTransformPoint(aim);
            float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            // nobody worth going for: keep the nose towards the nearest car and back away from it
            if (threat == null && best >= 1000f)
            {
                Doing = "guarding";
                var near = pick.Transform.Position;
                foreach (var b in ms.bots)
                    if (Alive(b) && Vector3.DistanceSquared(b.Transform.Position, myPos) < Vector3.DistanceSquared(near, myPos)) { near = b.Transform.Position; Facing = b; }
                var nl = t.InverseTransformPoint(near);
                float na = MathF.Atan2(nl.X, nl.Z) * Mathf.Rad2Deg;
                bool turn = MathF.Abs(na) > 30f;
                // facing it, back away from it: room to meet it nose first
                kit.ThrottleInput = turn ? 0.5f : 0f;
                kit.BrakeInput = turn ? 0f : 1f;
                kit.HandbrakeInput = 0f;
                kit.SteerInput = Math.Clamp(na / 30f, -1f, 1f);
                stuck = 0f;
                return;
            }
            // a hit landed: back away, turning the nose towards where the victim went, and aim again
            float hp = pick.GetComponent<CarControl>()!.hitPoints;
            var there = t.InverseTransformPoint(pick.Transform.Position);
            bool landed = pick == victim && hp < victimHp - 1f && there.Z > 0f && there.Length() < 5f;
            victim = pick; victimHp = hp;
            stuck = MathF.Abs(kit.ForwardSpeed) < 3f ? stuck + dt : 0f;
            // backing into a car behind costs the most: then drive on and aim again instead
            if (landed && threat == null && ClearBehind(t)) { reverse = 0.5f; reverseSteer = -Math.Sign(angle); stuck = 0f; return; }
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
                if (local.Z < 0f && local.Z > -8f && MathF.Abs(local.X) < 3f) return false;
            }
            return true;
        }
    }

    /// <summary>Threads the derbies run on (`DERBY_MATCH_BENCH_THREADS`, else half the cores, at most 8).</summary>
    static int Threads => int.TryParse(Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_THREADS"), out var n) && n > 0 ? n : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Seeds 1..perArena on every arena, spread over a few threads.</summary>
    public static List<Result> RunMany(int perArena, Player player, Difficulty difficulty)
    {
        var jobs = Arenas.All.SelectMany(a => Enumerable.Range(1, perArena).Select(s => (a.Number, s))).ToList();
        var results = new ConcurrentBag<Result>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Threads }, j => results.Add(Run(j.Number, j.s, player, difficulty)));
        return results.OrderBy(r => r.Arena).ThenBy(r => r.Seed).ToList();
    }

    /// <summary>Only the attacking player's win shares, for trying tactics and tunings quickly.</summary>
    public static void Attack(Action<string, double, string> report, int perArena)
    {
        var only = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_DIFFICULTY");
        foreach (var d in Difficulty.All.Where(x => only == null || only.Contains(x.Level.ToString())))
        {
            var r = RunMany(perArena, Player.Aggressive, d);
            string tail = d == Difficulty.Normal ? "" : d == Difficulty.Easy ? "_easy" : "_hard";
            report("match.aggressive_player_win_share" + tail, r.Count(x => x.Place == 1) / (double)r.Count, "share");
            report("match.aggressive_player_survival_median_s" + tail, Median(r.Select(x => x.PlayerDiedAt >= 0f ? x.PlayerDiedAt : 180.0)), "s");
            foreach (var x in r.Where(x => x.CarsOut > 0))
                Console.Error.WriteLine($"match: {d.Names[0]} arena {x.Arena} seed {x.Seed}: {x.CarsOut} cars out");
        }
    }

    /// <summary>The same derbies with every contact booked (<see cref="MatchProbe"/>), printed on the error stream.</summary>
    public static void Why(int perArena)
    {
        var only = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_WHY") ?? "idle,normal,easy";
        foreach (var (key, label, player, difficulty) in new[] { ("idle", "idle normal", Player.Idle, Difficulty.Normal), ("normal", "aggressive normal", Player.Aggressive, Difficulty.Normal), ("easy", "aggressive easy", Player.Aggressive, Difficulty.Easy) })
        {
            if (!only.Split(',').Contains(key)) continue;
            var jobs = Arenas.All.SelectMany(a => Enumerable.Range(1, perArena).Select(s => (a.Number, s))).ToList();
            var total = new MatchProbe.Tally();
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Threads }, j =>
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
