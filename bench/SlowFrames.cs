/*
 * Records what each frame of a window run cost and prints the slowest ones beside averages for the
 * rest. Most host and runtime counters used here keep running, so the class remembers their last
 * readings: Mark stores them, and Add takes the difference and marks again. Call Add once after
 * every frame, on the thread that runs the frames, then Print with the measured frame times in the
 * same order. Print joins the two lists by index.
 */
using System.Diagnostics;
using Derby.Engine.Raylib;

namespace Derby.Bench;

/// <summary>
/// What each frame of a window run did (its time on this thread by part, the shadow pass, shadow-cache draws and
/// moves, probe faces, collections, garbage), so the slowest frames can be told apart from the median one.
/// </summary>
sealed class SlowFrames
{
    /// <summary>
    /// Times are in milliseconds, Alloc and Uploaded in bytes. Total stays 0 until Print fills it
    /// in.
    /// </summary>
    readonly record struct Frame(double Total, double Game, double Cameras, double Present, double Shadow,
        int CacheBuilds, int CacheScrolls, int CacheRepairs, long CubeFaces, int Gc0, int Gc1, long Alloc, int Draws, int Triangles, long Uploaded);

    readonly RaylibHost host;
    readonly List<Frame> frames = new();
    /// <summary>
    /// Readings at the last Mark, the base that the next Add subtracts from.
    /// </summary>
    long shadowTicks, cubeFaces, alloc;
    int builds, scrolls, repairs, gc0, gc1;

    public SlowFrames(RaylibHost host)
    {
        this.host = host;
        // Sets the base now, so the first frame is not charged with everything counted before.
        Mark();
    }

    /// <summary>
    /// Has to read every counter that Add subtracts. A counter reset between two calls would make
    /// the next difference negative.
    /// </summary>
    void Mark()
    {
        shadowTicks = host.Stats.ShadowTicks;
        cubeFaces = host.Stats.CubeFaces;
        builds = host.Renderer.ShadowCacheBuilds;
        scrolls = host.Renderer.ShadowCacheScrolls;
        repairs = host.Renderer.ShadowCacheRepairs;
        // The runtime counts a generation 1 collection under generation 0 as well, so Gc0 includes
        // those in Gc1.
        gc0 = GC.CollectionCount(0);
        gc1 = GC.CollectionCount(1);
        // Counts this thread's allocations alone, so garbage made by other threads does not show.
        alloc = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Notes the frame just run (its whole time comes with <see cref="Print"/>).</summary>
    public void Add()
    {
        var t = host.Timings;
        // Timings, draw calls, triangles and uploaded bytes are taken as they stand; the other
        // values are differences since the last Mark.
        frames.Add(new Frame(0, t.Game, t.Cameras, t.Present, (host.Stats.ShadowTicks - shadowTicks) * 1000.0 / Stopwatch.Frequency,
            host.Renderer.ShadowCacheBuilds - builds, host.Renderer.ShadowCacheScrolls - scrolls, host.Renderer.ShadowCacheRepairs - repairs, host.Stats.CubeFaces - cubeFaces,
            GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.GetAllocatedBytesForCurrentThread() - alloc, host.Stats.DrawCalls, host.Stats.Triangles, host.Resources.BytesUploadedThisFrame));
        // Marks after the record is built, so the list's own growth counts in neither frame.
        Mark();
    }

    /// <summary>On standard error: the slowest frames one by one, then the frames above the 95th percentile against the rest.</summary>
    public void Print(string title, IReadOnlyList<double> frameMs, int count)
    {
        // With unequal counts the times could not be matched to their frames, so nothing is
        // printed.
        if (frames.Count == 0 || frameMs.Count != frames.Count) return;
        for (int i = 0; i < frames.Count; i++) frames[i] = frames[i] with { Total = frameMs[i] };
        // Sorts indices, not frames, so each line can name the frame by its place in the run.
        var order = Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i].Total).ToList();
        // The order is slowest first, so the 95th percentile lies 5% in: of 200 frames, index 10,
        // the eleventh slowest. Below 20 frames it is the slowest frame itself.
        double p95 = frames[order[Math.Min(order.Count - 1, (int)(order.Count * 0.05))]].Total;
        Console.Error.WriteLine($"{title}: slowest frames (ms: total = game + cameras (shadow) + present; cache builds/moves, probe faces, gc0/1, KB allocated, draws)");
        foreach (var i in order.Take(count))
        {
            var f = frames[i];
            Console.Error.WriteLine($"  #{i,4} {f.Total,6:0.0} = {f.Game,5:0.0} + {f.Cameras,5:0.0} ({f.Shadow,4:0.0}) + {f.Present,5:0.0}; build {f.CacheBuilds} move {f.CacheScrolls} faces {f.CubeFaces} gc {f.Gc0}/{f.Gc1} {f.Alloc / 1024.0,6:0.0} KB draws {f.Draws} uploaded {f.Uploaded / 1024.0:0} KB");
        }
        var cacheFrames = Enumerable.Range(0, frames.Count).Where(i => frames[i].CacheBuilds > 0 || frames[i].CacheScrolls > 0 || frames[i].CacheRepairs > 0).ToList();
        // A frame gets one label, with a move going before a build and a build before a mend, so
        // one that both moved and built reads "move".
        if (cacheFrames.Count > 0)
            Console.Error.WriteLine("  shadow-cache draws, mends and moves (frame: ms, shadow ms): " + string.Join(", ", cacheFrames.Select(i =>
                $"#{i} {(frames[i].CacheScrolls > 0 ? "move" : frames[i].CacheBuilds > 0 ? "build" : "mend")} {frames[i].Total:0.0} ({frames[i].Shadow:0.0})")));
        // An empty set prints no line, since Average throws on one. Build, move and gc count
        // frames in which they happened, while probe faces are summed.
        void Summary(string name, IEnumerable<Frame> set)
        {
            var l = set.ToList();
            if (l.Count == 0) return;
            Console.Error.WriteLine($"  {name,-10} n={l.Count,4} total {l.Average(f => f.Total),5:0.0} game {l.Average(f => f.Game),4:0.0} cameras {l.Average(f => f.Cameras),4:0.0} shadow {l.Average(f => f.Shadow),4:0.0} present {l.Average(f => f.Present),5:0.0} draws {l.Average(f => f.Draws),5:0} triangles {l.Average(f => f.Triangles),6:0}"
                + $" | with build {l.Count(f => f.CacheBuilds > 0)} move {l.Count(f => f.CacheScrolls > 0)} probe faces {l.Sum(f => f.CubeFaces)} gc {l.Count(f => f.Gc0 > 0)}");
        }
        // The frame at the threshold counts as above it.
        Summary("above p95", frames.Where(f => f.Total >= p95));
        Summary("the rest", frames.Where(f => f.Total < p95));
        // This pair and the next split the same frames again by another cause, so a frame appears
        // in one row of each pair; comparing the two rows shows whether that cause goes with slow
        // frames.
        Summary("uploads", frames.Where(f => f.Uploaded > 0));
        Summary("none", frames.Where(f => f.Uploaded == 0));
        Summary("with probe", frames.Where(f => f.CubeFaces > 0));
        Summary("no probe", frames.Where(f => f.CubeFaces == 0));
    }
}
