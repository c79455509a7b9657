namespace Derby.Rooms;

/// <summary>
/// Hands out player numbers. They count up from 1 as before; a number whose player left is handed out
/// again once the counter has gone round, so a long-running server never runs out and
/// actor x <see cref="Limits.ViewIdsPerActor"/> + 999 always fits an int.
/// </summary>
public sealed class ActorNumbers
{
    readonly HashSet<int> inUse = new();
    readonly int first, last;
    int next;

    /// <param name="first">Lowest number (tests start near the top).</param>
    /// <param name="last">Highest number handed out.</param>
    public ActorNumbers(int first = 1, int last = Limits.MaxActor)
    {
        if (first < 1 || last < first || last > Limits.MaxActor) throw new ArgumentOutOfRangeException(nameof(last));
        this.first = first;
        this.last = last;
        next = first;
    }

    public int InUse => inUse.Count;

    /// <summary>The next free number, or 0 when every number is taken.</summary>
    public int Take()
    {
        long span = (long)last - first + 1;
        if (inUse.Count >= span) return 0;
        // at most as many steps as numbers in use: the free one is found before going round twice
        while (inUse.Contains(next)) next = next == last ? first : next + 1;
        int n = next;
        inUse.Add(n);
        next = next == last ? first : next + 1;
        return n;
    }

    public void Release(int n)
    {
        inUse.Remove(n);
        if (inUse.Count == 0) inUse.TrimExcess();
    }
}
