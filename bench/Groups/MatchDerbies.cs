/*
 * Plays complete matches without a window and turns their outcomes into shares and medians. Report
 * and Attack call RunMany, which spreads arena and seed pairs over threads. Each pair goes to Run,
 * which builds its own host, steps it until the match ends or time runs out, and returns a Result.
 * For an aggressive player, Run lets Attacker set the pedals before each step. Why calls Run
 * directly with a tally per match and merges the tallies for printing.
 */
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
    /// <summary>
    /// Idle writes no pedals at all; Aggressive switches off the player input components and hands
    /// the car to Attacker.
    /// </summary>
    public enum Player { Idle, Aggressive }

    /// <summary>
    /// Times are in game seconds, and -1 means it did not happen: DecidedAt for a match still open
    /// at the limit, PlayerDiedAt for a player who survived. CarsOut counts different cars, so one
    /// that leaves twice counts once.
    /// </summary>
    public sealed record Result(int Arena, int Seed, bool Decided, float DecidedAt, float PlayerDiedAt, int Place, int CarsOut, bool TimeUp);

    /// <summary>Runs one match for at most <paramref name="maxSeconds"/> of game time.</summary>
    public static Result Run(int arena, int seed, Player player, Difficulty difficulty, float maxSeconds = 180f, MatchProbe.Tally? tally = null)
    {
        using var host = GameWorlds.Headless(seed);
        host.World.Store.SetInt(Difficulty.StoreKey, difficulty.Level);
        // The seed also picks the car, going round six of them: seed 1 gives 0, seed 6 gives 5,
        // seed 7 gives 0 again. Seeds must start at 1, since 0 would give index -1. The store is
        // filled before LoadScene so that the scene starts with these values.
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
        // Lets the probe label a contact with what the driver was doing at that moment. "(it)" is
        // added when the car asked about is the one the driver is turned to, as in
        // "attacking(it)".
        if (tally != null && player == Player.Aggressive) tally.Doing = hitter => attacker.Doing + (attacker.Facing == hitter ? "(it)" : "");
        float nextSample = 0f;
        // The limit becomes a whole number of frames, any remainder cut off: a 0.02 s frame would
        // give 9000 for 180 s.
        int frames = (int)(maxSeconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            // The pedals are set before the step so that this frame is simulated with them. A
            // wrecked player is no longer driven, but the match runs on to get its place.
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
            // Only the first death time is kept. This comes before the game-over check so that a
            // death in the deciding frame is still recorded.
            if (diedAt < 0f && !cc.isAlife) diedAt = now;
            if (ms.isGameOver) { decidedAt = now; break; }
        }
        // A finalPlace of 0 means none has been set, and the running place is used instead.
        var result = new Result(arena, seed, decidedAt >= 0f, decidedAt, diedAt, ms.finalPlace != 0 ? ms.finalPlace : ms.place, outCars.Count, ms.timeUp);
        if (tally != null)
        {
            // The tally is changed without a lock, so matches running in parallel must each bring
            // their own.
            tally.Matches++;
            if (result.Place == 1) tally.Wins++;
            if (diedAt >= 0f) { tally.PlayerDeaths++; tally.PlayerDiedAtSum += diedAt; }
        }
        return result;
    }

    /// <summary>
    /// The attacking player at the wheel of the player's car: shows <see cref="AttackerBrain"/> the cars as the
    /// screen shows them (a wreck has no bar) and presses what it decides, the reset included.
    /// </summary>
    sealed class Attacker(mainSceneScript ms, GameObject me, CarController kit)
    {
        readonly AttackerBrain brain = new();
        readonly List<CarView> seen = new();

        public string Doing => brain.Doing;
        /// <summary>
        /// The brain answers with an index into the list it was shown, which Drive fills in the
        /// order of ms.bots, so the same index finds the car here.
        /// </summary>
        public GameObject? Facing => brain.Facing >= 0 && brain.Facing < ms.bots.Count ? ms.bots[brain.Facing] : null;

        static CarView View(GameObject car)
        {
            var t = car.Transform;
            var cc = car.GetComponent<CarControl>();
            bool alive = cc?.isAlife == true;
            return new CarView(t.Position, t.Forward, car.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero, alive ? cc!.hitPoints : 0f, alive);
        }

        public void Drive(float dt)
        {
            seen.Clear();
            // A missing bot still takes a slot, as a default view that is not alive. Leaving it
            // out would shift the later indices, and the brain remembers its victim by index from
            // step to step.
            foreach (var b in ms.bots) seen.Add(b != null ? View(b) : default);
            // Up.Y is the cosine of the tilt, so the car counts as upright up to 60 degrees from
            // vertical.
            var p = brain.Think(View(me), kit.ForwardSpeed, me.Transform.Up.Y > 0.5f, seen, dt);
            // Nothing is written to the pedals in a step that resets.
            if (p.Reset) { ms.ResetCar(); return; }
            kit.SteerInput = p.Steer;
            kit.ThrottleInput = p.Throttle;
            kit.BrakeInput = p.Brake;
            kit.HandbrakeInput = p.Handbrake;
            kit.BoostInput = p.Boost;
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
        // The bag holds results in no dependable order, so sorting makes the list the same however
        // the threads finished.
        return results.OrderBy(r => r.Arena).ThenBy(r => r.Seed).ToList();
    }

    /// <summary>Only the attacking player's win shares, for trying tactics and tunings quickly.</summary>
    public static void Attack(Action<string, double, string> report, int perArena)
    {
        var only = Environment.GetEnvironmentVariable("DERBY_MATCH_BENCH_DIFFICULTY");
        // The variable is searched for each level's digits, so one value can name several levels;
        // unset, all are played.
        foreach (var d in Difficulty.All.Where(x => only == null || only.Contains(x.Level.ToString())))
        {
            var r = RunMany(perArena, Player.Aggressive, d);
            // Normal gets no suffix, which gives these figures the same names as in Report.
            string tail = d == Difficulty.Normal ? "" : d == Difficulty.Easy ? "_easy" : "_hard";
            report("match.aggressive_player_win_share" + tail, r.Count(x => x.Place == 1) / (double)r.Count, "share");
            // A survivor counts as the full 180 s even if the match ended earlier. With deaths at
            // 60 and 95 s and one survivor, the median is 95.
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
            // Keys are compared whole after splitting at commas, so a space after a comma keeps a
            // key from matching.
            if (!only.Split(',').Contains(key)) continue;
            var jobs = Arenas.All.SelectMany(a => Enumerable.Range(1, perArena).Select(s => (a.Number, s))).ToList();
            var total = new MatchProbe.Tally();
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Threads }, j =>
            {
                // Each match fills a private tally, and only the short merge into the total needs
                // the lock.
                var t = new MatchProbe.Tally();
                Run(j.Number, j.s, player, difficulty, tally: t);
                lock (total) total.Add(t);
            });
            MatchProbe.Print(label, total);
        }
    }

    static double Median(IEnumerable<double> v)
    {
        // An even count averages the two middle values, so 10, 20, 40, 50 gives 30. An empty list
        // gives NaN, which happens for the deciding time when no match was decided.
        var l = v.OrderBy(x => x).ToList();
        return l.Count == 0 ? double.NaN : l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2;
    }

    public static void Report(Action<string, double, string> report, int perArena)
    {
        // Four full sets are played one after another, so 30 per arena means 120 matches on each
        // arena.
        var idle = RunMany(perArena, Player.Idle, Difficulty.Normal);
        report("match.decided_share_180s", idle.Count(r => r.Decided) / (double)idle.Count, "share");
        // Open matches are left out because their -1 would pull the median down.
        report("match.decided_median_s", Median(idle.Where(r => r.Decided).Select(r => (double)r.DecidedAt)), "s");
        report("match.decided_by_clock_share", idle.Count(r => r.TimeUp) / (double)idle.Count, "share");
        report("match.idle_player_win_share", idle.Count(r => r.Place == 1) / (double)idle.Count, "share");
        report("match.idle_player_survival_median_s", Median(idle.Select(r => r.PlayerDiedAt >= 0f ? r.PlayerDiedAt : 180.0)), "s");
        var aggressive = RunMany(perArena, Player.Aggressive, Difficulty.Normal);
        // Only the two sets at normal difficulty are summed here; cars that got out at easy or
        // hard appear just in the list at the end.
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
        // By default only matches left open or with a car outside are listed; an open one shows
        // -1.00 s as its time.
        foreach (var r in idle.Concat(aggressive).Concat(easy).Concat(hard).Where(r => all || !r.Decided || r.CarsOut > 0))
            Console.Error.WriteLine($"match: arena {r.Arena} seed {r.Seed}: {(r.Decided ? "decided" : "open")} at {r.DecidedAt:0.00} s, place {r.Place}, {r.CarsOut} cars out");
    }
}
