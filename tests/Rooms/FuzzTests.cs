/*
 * Damages valid packets and feeds them first to MessageCodec.Decode alone, then to a
 * RoomServerCore with six connected peers. Seeds encodes the valid messages, Mutate changes a copy
 * of one, and CheckInvariants inspects the rooms and players at intervals. There are no sockets
 * and no real clock: packets go straight into the core, and its time is a local counter.
 */
using System.Numerics;

namespace Derby.Rooms.Tests;

/// <summary>
/// Real packets, mutated with a fixed seed, fed to the decoder and to the server core: nothing but a
/// protocol error may come out, and the server's rooms stay consistent whatever arrives.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// A view id divided by Limits.ViewIdsPerActor gives its owner, so 1001 belongs to actor 1 and
    /// the variant with 2001 to actor 2.
    /// </summary>
    static readonly ObjectRecord Car = new(1001, 1, "carJeep1Net", "derbytrack1", new Vector3(3, 1, -4), Quaternion.Identity, 0);

    /// <summary>
    /// The messages added here fit together: the room joined is the one created, and the state and
    /// destroy messages name view ids from the two instantiate messages. Sent unchanged, they can
    /// take a peer through real room traffic.
    /// </summary>
    static byte[][] Seeds() => ProtocolTests.EveryMessage().Select(o => MessageCodec.Encode((Message)o[0]))
        .Concat(new Message[]
        {
            new HelloMessage("v", "fuzz"),
            new CreateRoomMessage("r", 5),
            new JoinRoomMessage("r"),
            new LoadLevelMessage("derbytrack1"),
            new InstantiateMessage(Car),
            new InstantiateMessage(Car with { ViewId = 2001, Owner = 2 }),
            new StateMessage(1001, 5, new byte[] { 1, 0, 0, 128, 63 }),
            new DestroyMessage(2001),
        }.Select(MessageCodec.Encode)).ToArray();

    /// <summary>
    /// Makes one to four edits on a copy, so the seed stays intact for later rounds. Edits can
    /// empty the list; the cases that need an existing byte then do nothing, while an insert can
    /// still fill it again.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] seed)
    {
        var b = new List<byte>(seed);
        int edits = rng.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(7))
            {
                case 0: if (b.Count > 0) b[at] = (byte)rng.Next(256); break;
                case 1: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                case 3: if (b.Count > 0) b.RemoveAt(at); break;
                case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                // lengths and counts at their extremes
                case 5: if (b.Count > at + 1) { b[at] = 0xFF; b[at + 1] = 0xFF; } break;
                // Repeats a run of up to 39 bytes in place. Min keeps the run inside the list, and
                // on an empty list it copies nothing.
                case 6: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, rng.Next(1, 40)))); break;
            }
        }
        // keep most packets past the version check, so the fields behind it are reached
        if (b.Count > 0 && rng.Next(4) != 0) b[0] = Limits.ProtocolVersion;
        return b.ToArray();
    }

    [Fact]
    public void Mutated_packets_only_ever_raise_a_protocol_error()
    {
        var rng = new Random(20261225);
        var seeds = Seeds();
        int decoded = 0;
        for (int i = 0; i < 200_000; i++)
        {
            var packet = Mutate(rng, seeds[rng.Next(seeds.Length)]);
            // Only ProtocolException is caught, so any other exception from the decoder ends the
            // test as a failure.
            try { MessageCodec.Decode(packet); decoded++; }
            catch (ProtocolException) { }
        }
        // the mutations reach past the first checks: some still decode, most do not
        Assert.InRange(decoded, 1_000, 150_000);
    }

    [Fact]
    public void The_server_core_stays_consistent_under_mutated_packets_from_every_peer()
    {
        var rng = new Random(7);
        var seeds = Seeds();
        long now = 0;
        var connected = new HashSet<int>();
        int sentPackets = 0;
        RoomServerCore? core = null;
        core = new RoomServerCore((peer, bytes, reliable) =>
        {
            // The test keeps this set itself and Disconnect takes peers out of it, so a packet
            // sent to a peer the core has already dropped fails here.
            Assert.Contains(peer, connected);
            Assert.True(bytes.Length <= Limits.MaxPacketBytes);
            MessageCodec.Decode(bytes); // everything the server sends is well formed
            sentPackets++;
        }, () => now, RoomLog.Discard)
        { Disconnect = p => connected.Remove(p) };

        // The peer joins the set first, because a packet sent from inside OnConnected would
        // otherwise fail the check in the send callback.
        void Connect(int p) { connected.Add(p); core.OnConnected(p); }
        for (int p = 1; p <= 6; p++) Connect(p);

        for (int i = 0; i < 100_000; i++)
        {
            int peer = rng.Next(1, 8); // peer 7 is never connected: its packets are ignored
            var seed = seeds[rng.Next(seeds.Length)];
            // real requests keep the rooms busy; mutated ones probe the rules
            var packet = rng.Next(3) == 0 ? seed : Mutate(rng, seed);
            core.OnReceive(peer, packet);
            // Time moves on by 0, 1 or 2 for each packet, about 100,000 over the whole run.
            now += rng.Next(0, 3);
            if (i % 50 == 0) core.Tick();
            // At intervals one of the six peers drops and comes back. This also returns peers that
            // the core has disconnected itself, so the run does not gradually lose its senders.
            if (i % 997 == 0)
            {
                int p = rng.Next(1, 7);
                core.OnDisconnected(p);
                connected.Remove(p);
                Connect(p);
            }
            if (i % 1000 == 0) CheckInvariants(core);
        }
        CheckInvariants(core);
        // These floors show that the server both answered and dropped packets; without them the
        // invariants could hold on a core that did nothing.
        Assert.True(sentPackets > 1000);
        Assert.True(core.DroppedPackets > 10_000);
    }

    /// <summary>
    /// Holds between any two packets: a room has at least one member, its master is one of them,
    /// slots are not shared, and an object's owner is still in the room.
    /// </summary>
    static void CheckInvariants(RoomServerCore core)
    {
        foreach (var room in core.Rooms)
        {
            Assert.NotEmpty(room.Members);
            Assert.InRange(room.Members.Count, 1, room.MaxPlayers);
            Assert.Equal(room.Members.Count, room.Members.Select(m => m.Slot).Distinct().Count());
            Assert.Contains(room.Members, m => m.Actor == room.MasterActor);
            foreach (var m in room.Members) Assert.Same(room, m.Room);
            foreach (var o in room.Objects)
            {
                Assert.Contains(room.Members, m => m.Actor == o.Owner);
                Assert.Equal(o.Owner, o.ViewId / Limits.ViewIdsPerActor);
                Assert.True(Pose.TryCheck(o.Position, o.Rotation, out _));
            }
            Assert.All(room.Objects.GroupBy(o => o.Owner), g => Assert.True(g.Count() <= Limits.MaxObjectsPerPlayer));
        }
        // Players not yet welcomed are left out, so their actor numbers play no part in the
        // comparison.
        var actors = core.Players.Where(p => p.Welcomed).Select(p => p.Actor).ToArray();
        Assert.Equal(actors.Length, actors.Distinct().Count());
    }
}
