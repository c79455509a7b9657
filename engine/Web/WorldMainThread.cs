using System.Collections.Concurrent;

namespace Derby.Engine;

public sealed partial class World
{
    readonly ConcurrentQueue<Action> posted = new();

    /// <summary>
    /// Queues work from any thread to run on the main thread at the start of the next frame, before any
    /// component's hook (web replies and other worker results come back this way).
    /// </summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>Work queued by other threads and not yet run.</summary>
    public int PendingMainThreadWork => posted.Count;

    void RunPosted()
    {
        // only what was queued before this frame began: a handler that queues more waits a frame
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e}"); }
        }
    }
}
