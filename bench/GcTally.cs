namespace Derby.Bench;

/// <summary>
/// Bytes the game thread allocates and the collections that run while it is counted: per-frame garbage is what
/// turns into collection pauses, the slow frames of a steady scene.
/// </summary>
readonly struct GcTally
{
    readonly long bytes;
    readonly int gen0, gen1, gen2;

    GcTally(long bytes, int gen0, int gen1, int gen2) { this.bytes = bytes; this.gen0 = gen0; this.gen1 = gen1; this.gen2 = gen2; }

    public static GcTally Start() => new(GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>Reports NAME_alloc_bytes_per_frame and the collections of each generation (NAME_gc_gen0 ...) since the start.</summary>
    public void Report(Action<string, double, string> report, string name, int frames, string suffix = "")
    {
        var now = Start();
        report($"{name}_alloc_bytes_per_frame{suffix}", (double)(now.bytes - bytes) / Math.Max(1, frames), "B");
        report($"{name}_gc_gen0{suffix}", now.gen0 - gen0, "collections");
        report($"{name}_gc_gen1{suffix}", now.gen1 - gen1, "collections");
        report($"{name}_gc_gen2{suffix}", now.gen2 - gen2, "collections");
    }
}
