using System.Collections;

namespace Derby.Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(World world);

    /// <summary>Called when a routine yields this; true lets the routine go on in the same frame.</summary>
    internal virtual bool EndsAtOnce(World world) => !KeepWaiting(world);
}

/// <summary>Waits the given seconds of scaled time: it never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    // a timed wait always lasts into a later frame, even at 0 s, so a loop over it cannot spin
    internal override bool EndsAtOnce(World world)
    {
        until = world.Time.time + seconds;
        return false;
    }
    internal override bool KeepWaiting(World world)
    {
        if (double.IsNaN(until)) until = world.Time.time + seconds;
        if (world.Time.time < until - 1e-9) return true;
        until = double.NaN; // ready for reuse: scripts keep one instance and yield it again
        return false;
    }
}

/// <summary>Waits seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override bool EndsAtOnce(World world)
    {
        until = world.Time.unscaledTime + seconds;
        return false;
    }
    internal override bool KeepWaiting(World world)
    {
        if (double.IsNaN(until)) until = world.Time.unscaledTime + seconds;
        if (world.Time.unscaledTime < until - 1e-9) return true;
        until = double.NaN;
        return false;
    }
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(World world) => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(World world) => condition();
}

/// <summary>Resumes in the next frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting(World world) => false;
    internal override bool EndsAtOnce(World world) => false;
}

/// <summary>
/// A routine that resumes across frames. It yields null (next frame), a <see cref="YieldInstruction"/>,
/// an <see cref="AsyncOperation"/> (until done), another routine or a nested enumerator.
/// It stops when its component's object is deactivated or destroyed.
/// </summary>
public sealed class Routine : YieldInstruction
{
    const int MaxResumesPerFrame = 100_000;
    readonly Stack<IEnumerator> stack = new();
    object? waiting;
    int lastStepFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    internal override bool KeepWaiting(World world) => !IsDone;

    internal void Step(World world)
    {
        if (IsDone) return;
        if (Owner.destroyed || !Owner.IsAttached || !Owner.GameObject.ActiveInHierarchy) { IsDone = true; return; }
        // a routine resumes at most once a frame: one started in an update waits for the next frame
        if (lastStepFrame == world.Time.frameCount) return;
        lastStepFrame = world.Time.frameCount;
        for (int resumes = 0; ; resumes++)
        {
            if (resumes > MaxResumesPerFrame)
            {
                // a loop over waits that are already over would hang the game
                Log.Error($"routine of {Owner.GetType().Name} on {Owner.Name} resumed {MaxResumesPerFrame} times in one frame without waiting; stopped");
                IsDone = true;
                return;
            }
            if (waiting != null)
            {
                bool keep = waiting switch
                {
                    YieldInstruction y => y.KeepWaiting(world),
                    AsyncOperation op => !op.IsDone,
                    Task t => !t.IsCompleted,
                    _ => false,
                };
                if (keep) return;
                waiting = null;
            }
            if (stack.Count == 0) { IsDone = true; return; }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner.GetType().Name} on {Owner.Name} failed: {e}");
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            var cur = top.Current;
            if (cur == null) return;
            if (cur is IEnumerator nested) { stack.Push(nested); continue; }
            waiting = cur;
            if (cur is YieldInstruction yi && yi.EndsAtOnce(world)) { waiting = null; continue; }
            return;
        }
    }
}
