/*
 * Times single physics steps in a scene that stays busy. Run registers a builder that sets up
 * Arena, five Cars and fifty boxes, loads it in a headless host at one step a frame, lets it
 * settle, then times 3000 steps. Each Car hands its wheels to a Driver, which steers and powers
 * them in FixedUpdate from the simulated clock and its own phase. The boxes come from a fixed
 * seed, so runs start from the same layout.
 */
using System.Diagnostics;
using System.Numerics;
using Derby.Engine;

namespace Derby.Bench;

sealed class PhysicsBench : BenchGroup
{
    public override string Name => "physics";
    public override string Description => "an arena with 5 four-wheel cars driving and crashing among 50 dynamic boxes: one physics step, and simulated speed over 60 s";

    /// <summary>Chases a point running round the arena, so the cars cross paths and crash; backs off when stuck.</summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// The front pair must come first, because only indexes 0 and 1 are steered.
        /// </summary>
        public WheelCollider[] wheels = Array.Empty<WheelCollider>();
        public float phase;
        /// <summary>
        /// Seconds spent slower than 1 m/s, and seconds of backing off still to go.
        /// </summary>
        float stuck, reverse;

        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            float t = Time.FixedTime * 0.25f + phase;
            // The different rates on X and Z make the path cross itself. It stays within 30 of the
            // centre, well inside the walls at 50; at t = 0 the point is (0, 0, 30).
            var target = new Vector3(MathF.Sin(t) * 30f, 0, MathF.Cos(t * 1.3f) * 30f);
            var local = Transform.InverseTransformPoint(target);
            // Angle from the nose to the target, positive to the right. A target straight to the
            // side, local (5, 0, 0), gives 90 degrees and is clamped to 30.
            float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, -30f, 30f);
            float speed = Vector3.Dot(rb.Velocity, Transform.Forward);
            float dt = Time.FixedDeltaTime;
            // Backing off is tested first, so slow speed while reversing does not count as stuck.
            // After 1.5 s below 1 m/s the car reverses for 1.2 s, starting in this same step.
            if (reverse > 0f) reverse -= dt;
            else if (MathF.Abs(speed) < 1f) { stuck += dt; if (stuck > 1.5f) { reverse = 1.2f; stuck = 0f; } }
            else stuck = 0f;
            float torque = reverse > 0f ? -500f : speed < 16f ? 500f : 0f;
            for (int i = 0; i < wheels.Length; i++)
            {
                wheels[i].MotorTorque = torque;
                wheels[i].BrakeTorque = 0f;
                // Going backwards, opposite lock still swings the nose towards the target.
                if (i < 2) wheels[i].SteerAngle = reverse > 0f ? -steer : steer;
            }
        }
    }

    static void Arena()
    {
        var floor = new GameObject("floor");
        // The box is 1 thick, so a centre at -0.5 puts its top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        for (int i = 0; i < 4; i++)
        {
            var wall = new GameObject("wall" + i);
            // A quarter turn for each wall: i = 1 stands at (50, 1.5, 0), and its 90 degree yaw
            // lays the 100 long side along Z.
            float a = i * MathF.PI / 2f;
            wall.Transform.Position = new Vector3(MathF.Sin(a) * 50f, 1.5f, MathF.Cos(a) * 50f);
            wall.Transform.Rotation = Quat.Euler(0, i * 90f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(100, 3, 1);
        }
    }

    static void Car(int index)
    {
        // Five cars 72 degrees apart on a circle of radius 25; the extra 90 degrees of yaw points
        // each along the circle instead of outwards.
        float a = index * 2f * MathF.PI / 5f;
        var car = new GameObject("car" + index) { Tag = "Player" };
        car.Transform.Position = new Vector3(MathF.Sin(a) * 25f, 1.3f, MathF.Cos(a) * 25f);
        car.Transform.Rotation = Quat.Euler(0, index * 72f + 90f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.7f, 4.4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1400f;
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        var wheels = new List<WheelCollider>();
        // Z is the outer loop so that both front wheels enter the list before the rear ones, as
        // Driver expects.
        foreach (var z in new[] { 1.4f, -1.4f })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var w = new GameObject("wheel");
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, -0.7f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.4f;
                wc.SuspensionDistance = 0.3f;
                wheels.Add(wc);
            }
        var d = car.AddComponent<Driver>();
        d.wheels = wheels.ToArray();
        d.phase = index * 1.7f;
    }

    public override void Run(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        catalog.Register("arena", _ =>
        {
            Arena();
            for (int i = 0; i < 5; i++) Car(i);
            // Created inside the builder, so each load draws the same numbers. The boxes share one
            // sequence: a draw added or moved changes every later box, and the figures no longer
            // compare with earlier ones.
            var rng = new Random(3);
            for (int i = 0; i < 50; i++)
            {
                var box = new GameObject("box" + i);
                box.Transform.Position = new Vector3(rng.NextSingle() * 80f - 40f, 0.5f + rng.NextSingle() * 3f, rng.NextSingle() * 80f - 40f);
                box.Transform.Rotation = Quat.Euler(0, rng.NextSingle() * 360f, 0);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.6f + rng.NextSingle(), 0.6f + rng.NextSingle(), 0.6f + rng.NextSingle());
                box.AddComponent<Rigidbody>().Mass = 30f + rng.NextSingle() * 50f;
            }
        });
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Seed = 1 });
        host.FrameTime = 0.02f; // one physics step per frame
        host.LoadScene("arena");
        host.Step(100); // warm up: settle and start driving

        const int steps = 3000; // 60 simulated seconds
        // Full capacity up front keeps the list from growing, which would otherwise count as
        // allocation of the steps.
        var samples = new List<double>(steps);
        var sw = new Stopwatch();
        // Counts this thread only; memory allocated on other threads is not in the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        report("physics.step_ms_median", Median(samples), "ms");
        samples.Sort();
        // With 3000 sorted samples this is index 2970, leaving 29 after it.
        report("physics.step_ms_p99", samples[(int)(samples.Count * 0.99)], "ms");
        // Simulated over real seconds: 60 simulated seconds done in 0.5 s would give 120.
        report("physics.sim_speed_x", steps * 0.02 / total.Elapsed.TotalSeconds, "x");
        report("physics.alloc_bytes_per_step", allocated / (double)steps, "B");
        // sanity: the cars are really driving, not stuck
        var cars = host.World.FindObjectsOfType<Driver>();
        report("physics.car_speed_kmh_mean", cars.Average(c => c.GetComponent<Rigidbody>()!.Velocity.Length()) * 3.6, "km/h");
    }
}
