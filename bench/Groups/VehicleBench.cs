/*
 * Measures how a derby car handles and how quickly a derby is settled, on headless hosts stepping
 * 0.02 s at a time. Handling takes one car over a flat lot through acceleration, braking and
 * cornering; each test starts from the speed and place the one before left, so their order
 * matters. Derby runs the same scene under three seeds and reports the time to a decision and the
 * simulation speed. If the car or the scene script is missing, a "missing" figure is reported and
 * that part stops.
 */
using System.Diagnostics;
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Bench;

sealed class VehicleBench : BenchGroup
{
    public override string Name => "vehicle";
    public override string Description => "vehicle kit: a derby car's acceleration, braking and cornering, the kit's cost per step, and how long four computer cars take to settle a derby";

    public override void Run(Action<string, double, string> report)
    {
        Handling(report);
        Derby(report);
    }

    /// <summary>
    /// Gives a host where 50 steps make one second, which the loop lengths in Handling count on.
    /// The caller disposes it.
    /// </summary>
    static HeadlessHost NewHost(int seed)
    {
        var host = GameWorlds.Headless(seed);
        host.FrameTime = 0.02f;
        return host;
    }

    static void Handling(Action<string, double, string> report)
    {
        using var host = NewHost(1);
        var ground = new GameObject("lot");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000, 1, 3000);
        // The box is 1 m thick, so lowering its centre by half a metre puts its top at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The car starts 100 m inside one end of the 3000 m lot, to have a long run ahead of it.
        var go = Resources.Instantiate(Cars.NameOf(1), new Vector3(0, 0.9f, -1400f), Quaternion.Identity);
        var car = go?.GetComponent<CarController>();
        if (car is null) { report("vehicle.template_missing", 1, ""); return; }
        // Lets the car drop from 0.9 m and come to rest before the clock starts.
        host.RunFor(2f);

        car.ThrottleInput = 1f;
        // NaN marks a speed not reached yet, so each time is set once, at the first step that
        // reaches it; a speed never reached is reported as NaN.
        float start = Time.Now, t60 = float.NaN, t100 = float.NaN;
        var stepCost = new List<double>();
        var sw = new Stopwatch();
        // 20 * 50 steps are 20 simulated seconds.
        for (int i = 0; i < 20 * 50; i++)
        {
            sw.Restart();
            host.Step();
            stepCost.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            if (float.IsNaN(t60) && car.Speed >= 60f) t60 = Time.Now - start;
            if (float.IsNaN(t100) && car.Speed >= 100f) t100 = Time.Now - start;
        }
        report("vehicle.zero_to_60_s", t60, "s");
        report("vehicle.zero_to_100_s", t100, "s");
        // The speed at the end of the 20 s run, not the highest seen during it.
        report("vehicle.top_speed_kmh", car.Speed, "km/h");
        report("vehicle.one_car_frame_us_median", Median(stepCost), "us");

        // brake from 100 km/h
        car.ThrottleInput = 0f;
        // Coasts down to 100 km/h. A car that is already slower brakes from the speed it has, and
        // the distance is then shorter.
        host.RunUntil(() => car.Speed <= 100f, 30f);
        car.BrakeInput = 1f;
        var from = car.Transform.Position;
        host.RunUntil(() => car.Speed < 0.5f, 20f);
        report("vehicle.brake_100_to_0_m", Vector3.Distance(from, car.Transform.Position), "m");
        car.BrakeInput = 0f;

        // steady full lock at 60 km/h
        car.ThrottleInput = 1f;
        host.RunUntil(() => car.Speed >= 60f, 20f);
        car.SteerInput = 1f;
        float g = 0f, minUp = 1f;
        for (int i = 0; i < 200; i++)
        {
            // Holds the speed near 60 km/h by switching between two throttle settings.
            car.ThrottleInput = car.Speed < 60f ? 0.8f : 0.2f;
            host.Step();
            // Up.Y is 1 for a level car, 0 for one on its side and negative for one on its roof;
            // the minimum covers the turn-in too.
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            // Lateral acceleration is speed times yaw rate, with 3.6 turning km/h into m/s: 60
            // km/h at 0.5 rad/s is 16.7 * 0.5 = 8.3 m/s², or 0.85 g. The first 101 steps, about 2
            // s, are left out so the turn-in does not set the peak.
            if (i > 100) g = MathF.Max(g, car.Speed / 3.6f * MathF.Abs(car.Rigid.AngularVelocity.Y) / 9.81f);
        }
        report("vehicle.full_lock_at_60_lateral_g", g, "g");
        report("vehicle.full_lock_at_60_min_up", minUp, "");
    }

    /// <summary>derbytrack1 with its four opponents; the player's car stands still (nobody drives it).</summary>
    static void Derby(Action<string, double, string> report)
    {
        var decided = new List<double>();
        double simSeconds = 0, wallSeconds = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            using var host = NewHost(seed);
            host.LoadScene("derbytrack1");
            var ms = host.Find<mainSceneScript>();
            if (ms is null) { report("vehicle.derby_scene_missing", 1, ""); return; }
            // Started after the load, so scene building stays out of the simulation speed.
            var sw = Stopwatch.StartNew();
            float start = Time.Now;
            // Settled when the place is 1 or lower or the player's car is no longer alive; the run
            // stops after 300 s either way. The car is looked up at each check, and a missing one
            // does not count as dead.
            bool done = host.RunUntil(() =>
            {
                var player = ms.currentVhicle?.GetComponent<CarControl>();
                return ms.place <= 1 || (player != null && !player.isAlife);
            }, 300f);
            sw.Stop();
            simSeconds += Time.Now - start;
            wallSeconds += sw.Elapsed.TotalSeconds;
            // An undecided run counts as infinity: 80, 120 and infinity give a median of 120 but
            // an infinite maximum.
            decided.Add(done ? Time.Now - start : double.PositiveInfinity);
        }
        report("vehicle.derby_decided_median_s", Median(decided), "s");
        report("vehicle.derby_decided_max_s", decided.Max(), "s");
        report("vehicle.derby_sim_speed_x", simSeconds / wallSeconds, "x");
    }
}
