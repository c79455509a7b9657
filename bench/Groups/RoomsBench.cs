/*
 * Measures the room service in widening circles: the message codec, the server's rules called
 * directly, a real server with two clients on the loopback, and a busy room beside a flooding
 * peer. Run goes through them in that order with one encoded car state as payload, then hands over
 * to RoomsOnlineFigures. A loopback step that cannot start or deliver reports a failure figure and
 * ends the run there. Clients advance only when polled, so each wait is a loop that polls them
 * until its condition holds or its time is up.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Derby.Rooms;
using LiteNetLib;

namespace Derby.Bench;

sealed class RoomsBench : BenchGroup
{
    public override string Name => "rooms";
    public override string Description => "room service: a car state's encoding, the server's relay rate in a room of five, the owner-to-copy delay on 127.0.0.1, an honest room's delivery and delay while one peer floods create/leave, a copy's error on a link of 100±20 ms and 2 % loss, and the players one server core relays";

    /// <summary>
    /// Builds a payload of a car state's shape and size. The literals choose the Write overload (2
    /// is an int, 1f a float), so changing a literal's type changes the number of bytes that the
    /// figures rest on.
    /// </summary>
    static byte[] CarState()
    {
        var s = StateStream.ForWriting();
        for (int i = 0; i < 7; i++) s.Write(0.5f);
        s.Write(2); s.Write(1); s.Write(false); s.Write(false); s.Write(1f); s.Write(true); s.Write(false); s.Write(false); s.Write(0);
        s.Write(new Vector3(1, 2, 3)); s.Write(Quaternion.Identity); s.Write(new Vector3(4, 0, 9)); s.Write("Player1"); s.Write(870f);
        return s.ToArray();
    }

    public override void Run(Action<string, double, string> report)
    {
        // "load" runs the players-per-core levels alone (a short A/B run)
        if (Environment.GetEnvironmentVariable("DERBY_ROOMS_BENCH_PARTS") == "load") { RoomsOnlineFigures.ClientsPerCore(report); return; }
        var payload = CarState();
        // The length of the whole encoded message, so it includes the message's own fields as well
        // as the payload.
        report("rooms.car_state_bytes", MessageCodec.Encode(new StateMessage(1001, 1, payload)).Length, "bytes");
        // A second of round trips first, so the samples do not time code that is still being
        // compiled.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) MessageCodec.Decode(MessageCodec.Encode(new StateMessage(1001, 1, payload)));
        // batches of 1,000: one round trip is below the clock's grain
        var codec = Sample(200, () => { for (int i = 0; i < 1000; i++) MessageCodec.Decode(MessageCodec.Encode(new StateMessage(1001, 1, payload))); });
        report("rooms.state_encode_decode_us_median", Median(codec) / 1000.0, "us");

        // the server's rules alone: five members each streaming one car
        int sent = 0;
        // The callback stands where a network would be: relayed packets are counted and dropped,
        // so no socket time enters the figure.
        var core = new RoomServerCore((_, _, _) => sent++);
        for (int p = 1; p <= 5; p++)
        {
            core.OnConnected(p);
            core.OnReceive(p, MessageCodec.Encode(new HelloMessage("bench", "p" + p)));
            // Peer 1 creates the room and the others join it, so peer 1 has to come first.
            core.OnReceive(p, MessageCodec.Encode(p == 1 ? new CreateRoomMessage("r", 5) : new JoinRoomMessage("r")));
        }
        // Sorted by peer, so actors[p] belongs to peer p + 1 in the loops below.
        var actors = core.Players.OrderBy(x => x.Peer).Select(x => x.Actor).ToArray();
        var states = new byte[5][];
        for (int p = 0; p < 5; p++)
        {
            // Each actor has its own block of view ids; this takes the one after the block's
            // start.
            int view = actors[p] * Limits.ViewIdsPerActor + 1;
            core.OnReceive(p + 1, MessageCodec.Encode(new InstantiateMessage(new ObjectRecord(view, actors[p], "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0))));
            // Encoded once ahead of time, so the timed loop holds only the server's work.
            states[p] = MessageCodec.Encode(new StateMessage(view, 1, payload));
        }
        sent = 0;
        var sw = Stopwatch.StartNew();
        int rounds = 0;
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            for (int p = 0; p < 5; p++) core.OnReceive(p + 1, states[p]);
            rounds++;
        }
        // Counts states handed to the server, not the copies it makes of them: 100,000 rounds in
        // 1.5 s would give about 333,000.
        report("rooms.server_states_relayed_per_s", rounds * 5 / sw.Elapsed.TotalSeconds, "states/s");

        // owner to copy over the loopback: server on its own thread, two clients polled here
        using var host = new RoomServerHost(new RoomServerSettings { Port = 0 });
        // Port 0 lets the system pick a free port, so host.Port is read only after a successful
        // start.
        if (!host.Start()) { report("rooms.loopback_failed", 1, ""); return; }
        using var a = new RoomClient(new RoomClientSettings { Port = host.Port });
        using var b = new RoomClient(new RoomClientSettings { Port = host.Port });
        // Polls both clients until the condition holds or the time is up, and returns the
        // condition's last value, so false means a timeout.
        bool Wait(Func<bool> c, double seconds = 10)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            // Sleep(0) gives up the processor without a timed pause, which would show up in the
            // measured delays.
            while (!c() && DateTime.UtcNow < end) { a.Poll(); b.Poll(); Thread.Sleep(0); }
            return c();
        }
        a.Connect("bench"); b.Connect("bench");
        if (!Wait(() => a.InLobby && b.InLobby)) { report("rooms.loopback_failed", 1, ""); return; }
        a.CreateRoom("r", 5);
        // The room has to exist before the second client asks to join it.
        Wait(() => a.InRoom);
        b.JoinRoom("r");
        Wait(() => b.InRoom);
        // Built from the actor number, which the client has by now.
        int myView = a.Actor * Limits.ViewIdsPerActor + 1;
        a.SendInstantiate(new ObjectRecord(myView, a.Actor, "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0));
        uint lastSeen = 0;
        b.StateReceived += (_, seq, _) => lastSeen = seq;
        // Time for the server to take in the new object before its first state arrives.
        Thread.Sleep(100);
        var delays = new List<double>();
        var clock = new Stopwatch();
        var spacing = Stopwatch.StartNew();
        for (uint seq = 1; seq <= 200; seq++)
        {
            // the server relays one object's states at most every few milliseconds: send no closer than that
            while (spacing.ElapsedMilliseconds <= 2 * RoomServerCore.MinStateIntervalMs) Thread.Sleep(0);
            spacing.Restart();
            clock.Restart();
            a.SendState(myView, seq, payload);
            // a late poll on the server can bring two states closer than that: the second is then not relayed
            if (!Wait(() => lastSeen >= seq, 0.5)) continue;
            // Only states that arrived within half a second are counted; the sample count reported
            // below tells how many of the 200 did.
            delays.Add(clock.Elapsed.TotalMilliseconds);
        }
        delays.Sort();
        if (delays.Count == 0) { report("rooms.loopback_failed", 1, ""); return; }
        report("rooms.owner_to_copy_samples", delays.Count, "states");
        report("rooms.owner_to_copy_ms_median", Median(delays), "ms");
        // With 200 samples this is index 189, the 190th smallest; the lower bound of 0 serves a
        // single sample, where the index would be -1.
        report("rooms.owner_to_copy_ms_p95", delays[Math.Max(0, (int)(delays.Count * 0.95) - 1)], "ms");

        // the audit's flood (about 150,000 requests a second), and one kept just under the message budget
        Churn(report, payload, 77_000, "rooms.churn");
        // 1,900 pairs are 3,800 messages a second.
        Churn(report, payload, 1_900, "rooms.churn_under_budget");

        // online play: a copy's error on a lagging link, and players one server core carries
        RoomsOnlineFigures.Run(report);
    }

    /// <summary>
    /// A room of five streams its cars at 30 a second and twenty players wait in the lobby while one peer
    /// sends create/leave pairs at the given rate for three seconds; the server runs on its own thread.
    /// </summary>
    static void Churn(Action<string, double, string> report, byte[] carState, int pairsPerSecond, string prefix)
    {
        // Twenty-five clients and the flooder all connect from one address, so the limit per
        // address must be at least 26.
        using var host = new RoomServerHost(new RoomServerSettings { Port = 0, MaxConnectionsPerAddress = 64, Log = RoomLog.Discard });
        if (!host.Start()) { report(prefix + "_failed", 1, ""); return; }
        var settings = new RoomClientSettings { Port = host.Port, Log = RoomLog.Discard };
        // ToList matters: a lazy query would make new clients each time it is walked.
        var members = Enumerable.Range(0, 5).Select(_ => new RoomClient(settings)).ToList();
        var lobby = Enumerable.Range(0, 20).Select(_ => new RoomClient(settings)).ToList();
        var everyone = members.Concat(lobby).ToList();
        try
        {
            bool Wait(Func<bool> c)
            {
                var end = DateTime.UtcNow.AddSeconds(10);
                while (!c() && DateTime.UtcNow < end) { foreach (var x in everyone) x.Poll(); Thread.Sleep(1); }
                return c();
            }
            foreach (var c in everyone) c.Connect("bench");
            if (!Wait(() => everyone.All(c => c.InLobby))) { report(prefix + "_failed", 1, ""); return; }
            members[0].CreateRoom("honest", 5);
            Wait(() => members[0].InRoom);
            foreach (var m in members.Skip(1)) m.JoinRoom("honest");
            if (!Wait(() => members.All(m => m.InRoom))) { report(prefix + "_failed", 1, ""); return; }
            var views = members.Select(m => m.Actor * Limits.ViewIdsPerActor + 1).ToArray();
            for (int i = 0; i < 5; i++) members[i].SendInstantiate(new ObjectRecord(views[i], members[i].Actor, "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0));
            // The condition never holds, so this polls for the full ten seconds and lets the room
            // settle before anything is timed.
            Wait(() => false);

            var clock = Stopwatch.StartNew();
            int received = 0;
            var delays = new List<double>();
            foreach (var m in members)
                m.StateReceived += (_, _, p) =>
                {
                    received++;
                    // The payload's last eight bytes hold the sender's clock reading. Sender and
                    // receiver share this process's clock, so the difference is the delay:
                    // 30,000,000 ticks at 1,000,000,000 a second are 30 ms.
                    delays.Add((clock.ElapsedTicks - BinaryPrimitives.ReadInt64LittleEndian(p.AsSpan(p.Length - 8))) * 1000.0 / Stopwatch.Frequency);
                };

            var listener = new EventBasedNetListener();
            // A bare network peer, not a RoomClient: it sends ready-made packets as fast as the
            // loop asks.
            var flooderNet = new NetManager(listener) { IPv6Enabled = false, UpdateTime = 5 };
            flooderNet.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
            var flooder = flooderNet.Connect("127.0.0.1", host.Port, RoomClientSettings.DefaultConnectionKey);
            var end = DateTime.UtcNow.AddSeconds(5);
            while (flooder.ConnectionState != ConnectionState.Connected && DateTime.UtcNow < end) { flooderNet.PollEvents(); Thread.Sleep(1); }
            flooder.Send(MessageCodec.Encode(new HelloMessage("bench", "flood")), DeliveryMethod.ReliableOrdered);
            var create = MessageCodec.Encode(new CreateRoomMessage("churn", 5));
            var leave = MessageCodec.Encode(new LeaveRoomMessage());
            // Eight bytes longer than a car state, to carry the clock reading.
            var payload = carState.Concat(new byte[8]).ToArray();

            // Passing true collects garbage first, so the two readings compare live memory.
            long heapBefore = GC.GetTotalMemory(true);
            int pairs = 0, rounds = 0;
            uint seq = 0;
            var next = TimeSpan.Zero;
            var start = clock.Elapsed;
            while (clock.Elapsed - start < TimeSpan.FromSeconds(3))
            {
                // The number due comes from the time elapsed, so a slow pass is made up in the
                // next: at 1,900 pairs a second, 950 are due after half a second.
                int due = (int)((clock.Elapsed - start).TotalSeconds * pairsPerSecond);
                // Sending stops if the server drops the flooder, so the reported pairs can fall
                // short of three seconds' worth.
                for (; pairs < due && flooder.ConnectionState == ConnectionState.Connected; pairs++)
                {
                    flooder.Send(create, DeliveryMethod.Unreliable);
                    flooder.Send(leave, DeliveryMethod.Unreliable);
                }
                if (clock.Elapsed - start >= next)
                {
                    // Moves on by a fixed step, not from the present time, so a late round does
                    // not lower the average rate.
                    next += TimeSpan.FromMilliseconds(1000.0 / 30);
                    seq++;
                    rounds++;
                    for (int i = 0; i < 5; i++)
                    {
                        // Stamped anew for each member just before sending, so earlier sends in
                        // the round do not add to its delay.
                        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(payload.Length - 8), clock.ElapsedTicks);
                        members[i].SendState(views[i], seq, payload);
                    }
                }
                foreach (var c in everyone) c.Poll();
                flooderNet.PollEvents();
            }
            var settle = clock.Elapsed;
            // Half a second more of polling, so states still on their way count as delivered.
            while (clock.Elapsed - settle < TimeSpan.FromMilliseconds(500)) { foreach (var c in everyone) c.Poll(); Thread.Sleep(1); }
            flooderNet.Stop();
            // Gives the server time to clear up after the flooder before the heap is read.
            Thread.Sleep(500);
            long heapAfter = GC.GetTotalMemory(true);

            delays.Sort();
            report(prefix + "_flood_pairs_sent", pairs, "pairs");
            // Each round has five states going to four other members, so 20 copies: 90 rounds
            // expect 1,800, and 1,782 received give 0.99.
            report(prefix + "_honest_delivery", received / (rounds * 20.0), "fraction");
            // Not a number when nothing arrived, so a dead room cannot pass for one without delay.
            report(prefix + "_p99_ms", delays.Count == 0 ? double.NaN : delays[Math.Min(delays.Count - 1, (int)(delays.Count * 0.99))], "ms");
            // Server and clients share this process, so the growth covers both, and the list of
            // delays too.
            report(prefix + "_heap_growth_mb", (heapAfter - heapBefore) / (1024.0 * 1024.0), "MB");
        }
        finally
        {
            // Runs on the early returns as well, before the server itself is disposed.
            foreach (var c in everyone) c.Dispose();
        }
    }
}
