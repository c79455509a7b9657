namespace Derby.Rooms.Tests;

/// <summary>When a member's state leaves, from what the server says of the room's slot.</summary>
public class StateSlotClockTests
{
    const int Slot = 50;
    const double Way = 10;

    /// <summary>Steps a client clock a millisecond at a time (or a frame at a time) and notes when it sends.</summary>
    static List<double> Sends(StateSlotClock clock, double from, double to, double step, Action<double>? every = null)
    {
        var sends = new List<double>();
        for (double now = from; now < to; now += step)
        {
            every?.Invoke(now);
            if (clock.Take(now, Way, step)) sends.Add(now);
        }
        return sends;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1000.0 / 60)]
    [InlineData(1000.0 / 30)]
    public void A_state_leaves_once_a_slot_to_arrive_just_before_the_slot_ends(double frameMs)
    {
        var clock = new StateSlotClock();
        // told at 0 that the slot ends 40 ms after the server said so, one way ago: it ends at 30 on this clock
        clock.Note(0, Way, Slot, 40);
        var sends = Sends(clock, 0, 1000, frameMs);
        Assert.Equal(20, sends.Count);
        for (int k = 0; k < sends.Count; k++)
        {
            double end = 30 + k * Slot, arrives = sends[k] + Way;
            // in time, and no more than a frame (and the margin) before the end
            Assert.InRange(arrives, end - StateSlotClock.MarginMs - frameMs - 1e-9, end - StateSlotClock.MarginMs + 1e-9);
        }
    }

    [Fact]
    public void Slot_ends_told_by_packets_held_up_on_the_way_do_not_make_the_states_late()
    {
        var clock = new StateSlotClock();
        var rng = new Random(11);
        // the server's slots end at 30 + 50k on this clock; it sends a batch at each end, which takes the way and up to
        // 15 ms more; the join reply came 15 ms late too
        double end = 30, arrival = end + Way + 15;
        clock.Note(arrival, Way, Slot, Slot);
        end += Slot;
        arrival = end + Way + rng.NextDouble() * 15;
        var sends = Sends(clock, arrival, 5000, 1, now =>
        {
            if (now < arrival) return;
            // read at the first step after it came: up to a step late
            clock.Note(now, Way, Slot, Slot, heldMs: 1);
            end += Slot;
            arrival = end + Way + rng.NextDouble() * 15;
        });
        Assert.InRange(sends.Count, 95, 100);
        foreach (var s in sends.Skip(40))
        {
            double arrives = s + Way, slotEnd = 30 + Math.Ceiling((arrives - 30) / Slot) * Slot;
            // never late, and early by no more than the way's unevenness: the earliest-looking word from the server is
            // the one believed, and the state leaves as much earlier as the words came unevenly
            Assert.InRange(slotEnd - arrives, 0, StateSlotClock.MarginMs + 15 + 1.5);
        }
        Assert.InRange(clock.SpreadMs, 10, 16);
        Assert.InRange(clock.HoldMs, StateSlotClock.MarginMs, StateSlotClock.MarginMs + 17);
    }

    [Fact]
    public void Nothing_leaves_before_the_server_told_the_slot_and_a_reset_forgets_it()
    {
        var clock = new StateSlotClock();
        Assert.False(clock.Take(0, Way));
        Assert.Equal(double.PositiveInfinity, clock.NextSendAt(0, Way));
        clock.Note(0, Way, Slot, 40);
        Assert.Equal(18, clock.NextSendAt(0, Way), 6);
        clock.Reset();
        Assert.Equal(0, clock.SlotMs);
        Assert.False(clock.Take(100, Way));
    }
}
