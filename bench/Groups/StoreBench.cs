using System.Diagnostics;
using Derby.Engine;

namespace Derby.Bench;

sealed class StoreBench : BenchGroup
{
    public override string Name => "store";
    public override string Description => "progress store writes per second (unchanged and changed values) on the SQLite file";

    public override void Run(Action<string, double, string> report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "derby-bench-store-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var store = SqliteProgressStore.Open(Path.Combine(dir, "progress.db"));
            store.SetInt("scene", 0);
            // unchanged writes: what a window does on every GUI pass
            const int unchanged = 5_000_000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < unchanged; i++) store.SetInt("scene", 0);
            sw.Stop();
            report("store.unchanged_writes_per_s", unchanged / sw.Elapsed.TotalSeconds, "writes/s");

            const int changed = 20_000;
            sw.Restart();
            for (int i = 0; i < changed; i++) store.SetInt("playerMoney", i);
            sw.Stop();
            report("store.changed_writes_per_s", changed / sw.Elapsed.TotalSeconds, "writes/s");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
