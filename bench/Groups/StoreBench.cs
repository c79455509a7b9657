/*
 * Times the SQLite progress store in a scratch folder under the temp path. One store goes through
 * three phases in order: rewriting the same value, writing a changing value, then writing while a
 * second connection locks the file. After the lock is released, the run waits for the queued
 * changes to drain and reports how long that took.
 */
using System.Diagnostics;
using Derby.Engine;

namespace Derby.Bench;

sealed class StoreBench : BenchGroup
{
    public override string Name => "store";
    public override string Description => "progress store writes per second (unchanged and changed values) on the SQLite file, and the time a write takes while another program holds the file";

    public override void Run(Action<string, double, string> report)
    {
        Log.ToConsole = false;
        // The process id keeps two bench runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "derby-bench-store-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var store = SqliteProgressStore.Open(Path.Combine(dir, "progress.db"));
            // Puts the value in place first, so the writes timed below change nothing.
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

            // another program holds the write lock: each write still returns at once and lands later
            var sqlite = (SqliteProgressStore)store;
            // Without pooling, disposing this connection closes its file handle, which would
            // otherwise stay open when the folder is deleted.
            using (var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqlite.FilePath};Pooling=False"))
            {
                locker.Open();
                // EXCLUSIVE takes the lock at this statement, not at a first write, and holds it
                // until the ROLLBACK.
                using (var cmd = locker.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
                int n = 0;
                // The key uses n before the increment and the value uses it after: lockedKey0 gets
                // 1, lockedKey1 gets 2, and lockedKey0 comes round again with 21. So a repeated
                // key still carries a changed value.
                var locked = Sample(200, () => store.SetInt("lockedKey" + (n++ % 20), n));
                // Median gets a copy, so locked stays in call order and locked[0] is still the
                // first write under the lock.
                report("store.write_under_lock_us_median", Median(new List<double>(locked)), "us");
                report("store.write_under_lock_us_max", locked.Max(), "us");
                report("store.write_under_lock_first_us", locked[0], "us");
                report("store.writes_waiting_under_lock", sqlite.PendingWrites, "changes");
                using (var cmd = locker.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
                sw.Restart();
                while (sqlite.PendingWrites > 0 && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
                // The wait gives up after 30 s, so a figure near 30000 means changes were still
                // pending.
                report("store.waiting_writes_landed_after_ms", sw.Elapsed.TotalMilliseconds, "ms");
            }
        }
        finally
        {
            // The store is disposed when the try block ends, before this delete; a folder that
            // still cannot be removed does not fail the bench.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
