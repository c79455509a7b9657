/*
 * Measures the engine's per-frame overhead with many small objects: loading the scene creates
 * 1,000 objects whose Spinner does almost nothing in Update, so the median step time is mostly the
 * cost of visiting them.
 */
using Derby.Engine;

namespace Derby.Bench;

sealed class HostBench : BenchGroup
{
    public override string Name => "host";
    public override string Description => "one headless frame of 1,000 objects with one component each";

    sealed class Spinner : Behaviour
    {
        public float speed = 30f;
        /// <summary>
        /// Scaling by the frame's duration keeps the turning rate independent of frame length: a
        /// 0.02 s frame turns by 0.6.
        /// </summary>
        public override void Update() => Transform.Rotate(0, speed * Time.DeltaTime, 0);
    }

    public override void Run(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        catalog.Register("bench", _ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("o" + i).AddComponent<Spinner>();
        });
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Seed = 1 });
        host.LoadScene("bench");
        // warm up long enough for the JIT's tiered compilation to settle, or the figure depends on what ran before
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.Step(50);
        var samples = Sample(2000, () => host.Step());
        report("host.frame_us_median", Median(samples), "us");
    }
}
