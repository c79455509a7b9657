namespace Derby.Rooms;

/// <summary>
/// When a room member's state should leave so that it reaches the server just before the room's slot ends: the
/// server then sends it on with the others' at once. The server tells each slot's end in the join reply and in every
/// batch; this keeps the best estimate of it on the member's own clock.
/// </summary>
public sealed class StateSlotClock
{
    /// <summary>A state leaves this long before it must reach the server, for the way's unevenness.</summary>
    public const double MarginMs = 2;

    /// <summary>The last words from the server the estimate rests on: about a second of batches.</summary>
    const int Window = 20;

    // the clock's milliseconds at which the server ends a slot of the room, as best known; and the slot end last sent for
    double end, taken = double.NegativeInfinity;
    // what the last words from the server said, each on this clock
    readonly double[] told = new double[Window];
    int toldCount, toldNext;

    /// <summary>Milliseconds of the room's slot; 0 before the first word from the server.</summary>
    public int SlotMs { get; private set; }

    /// <summary>
    /// How unevenly the server's words came over the last second (the next to latest less the earliest): the way may
    /// be as uneven towards the server, so states leave that much earlier.
    /// </summary>
    public double SpreadMs { get; private set; }

    /// <summary>How long, about, a state waits at the server for its slot's end: what a copy's delay has on top of the way.</summary>
    public double HoldMs { get; private set; }

    // kept well inside the part of the slot where the server counts a state as sent for it and can end it early
    double Lead => MarginMs + Math.Min(SpreadMs, SlotMs / 2.0 - 2 * MarginMs);

    /// <summary>Forgets the room (left, or a new one joined).</summary>
    public void Reset()
    {
        SlotMs = 0;
        toldCount = 0;
        SpreadMs = 0;
        HoldMs = 0;
        taken = double.NegativeInfinity;
    }

    /// <summary>
    /// A slot end the server told: it ends <paramref name="endsInMs"/> after the server sent this, about one way before
    /// it arrived. <paramref name="heldMs"/> is how long it may have waited here before being read (a frame's poll):
    /// taken as all of it, so that states leave early rather than late.
    /// </summary>
    public void Note(double nowMs, double oneWayMs, int slotMs, int endsInMs, double heldMs = 0)
    {
        double estimate = nowMs - Math.Max(0, heldMs) - oneWayMs + endsInMs;
        if (slotMs <= 0) slotMs = RoomServerCore.DefaultStateSlotMs;
        if (slotMs != SlotMs)
        {
            SlotMs = slotMs;
            toldCount = 0;
        }
        told[toldNext] = estimate;
        toldNext = (toldNext + 1) % Window;
        toldCount = Math.Min(toldCount + 1, Window);
        // a packet held up on the way makes the end look later than it is, never earlier: the earliest of the last
        // ones is the best (the window lets a slower clock or a longer way show within a second)
        Span<double> ds = stackalloc double[Window];
        for (int i = 0; i < toldCount; i++)
        {
            double d = told[i] - estimate;
            ds[i] = d - Math.Round(d / slotMs) * slotMs;
        }
        var seen = ds[..toldCount];
        seen.Sort();
        end = estimate + Math.Min(0, seen[0]);
        // the unevenness without the one latest word, so that a single hold-up does not make every state leave early
        SpreadMs = seen[Math.Max(0, toldCount - 2)] - seen[0];
    }

    /// <summary>The first slot end a state sent now still reaches.</summary>
    double NextEnd(double nowMs, double oneWayMs) => end + Math.Floor((nowMs + oneWayMs - end) / SlotMs + 1) * SlotMs;

    /// <summary>When the next state should leave (the clock's milliseconds); infinity before the first word from the server.</summary>
    public double NextSendAt(double nowMs, double oneWayMs)
    {
        if (SlotMs <= 0) return double.PositiveInfinity;
        double e = NextEnd(nowMs, oneWayMs);
        // already sent for that slot: the next one
        if (e - taken < SlotMs / 2.0) e += SlotMs;
        return e - oneWayMs - Lead;
    }

    /// <summary>
    /// True once a slot, when a state sent now (or within <paramref name="aheadMs"/>, until the caller looks again)
    /// reaches the server just before the slot ends: taken a frame early rather than a frame too late.
    /// </summary>
    public bool Take(double nowMs, double oneWayMs, double aheadMs = 0)
    {
        if (SlotMs <= 0) return false;
        double e = NextEnd(nowMs, oneWayMs);
        if (e - taken < SlotMs / 2.0) return false;
        if (nowMs + Math.Clamp(aheadMs, 0, SlotMs) < e - oneWayMs - Lead) return false;
        taken = e;
        double hold = Math.Max(0, e - oneWayMs - nowMs);
        HoldMs = HoldMs == 0 ? hold : HoldMs + (hold - HoldMs) / 20;
        return true;
    }
}
