/*
 * Exercises the server's room rules by handing encoded messages straight to RoomServerCore and
 * collecting what it sends back through a callback. There are no sockets or threads: the replies
 * to a message are in the list by the time the call returns. The first class covers garbage, the
 * order of greetings and the object limits. The second replaces the clock with a field the tests
 * advance, puts two peers into one room, and checks the limits on states and level loads and the
 * bytes of a relayed state.
 */
namespace Derby.Rooms.Tests;

/// <summary>The room rules without sockets: what reaches the server is only bytes from a peer.</summary>
public class ServerCoreTests
{
    readonly List<(int peer, Message message)> sent = new();
    readonly RoomServerCore core;

    public ServerCoreTests()
    {
        // Decoding inside the callback means a malformed packet from the server would itself fail
        // the test, and the list holds messages rather than the buffer passed in.
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes))), log: RoomLog.Discard);
    }

    void From(int peer, Message m) => core.OnReceive(peer, MessageCodec.Encode(m));

    [Fact]
    public void Garbage_is_dropped_and_the_peer_can_go_on()
    {
        core.OnConnected(1);
        // The fixed seed makes the same junk on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[rng.Next(0, 80)];
            rng.NextBytes(junk);
            // With a correct version byte the junk gets past the first check and reaches the type
            // and field decoding.
            if (junk.Length > 0) junk[0] = Limits.ProtocolVersion;
            core.OnReceive(1, junk);
        }
        core.OnReceive(1, new byte[Limits.MaxPacketBytes + 10]);
        // 201 packets went in. The bound is looser because random bytes can happen to form a valid
        // message, which is not a dropped packet.
        Assert.True(core.DroppedPackets > 150);
        sent.Clear();
        From(1, new HelloMessage("0.1", "a"));
        Assert.Contains(sent, s => s.message is WelcomeMessage);
        Assert.Contains(sent, s => s.message is JoinedLobbyMessage);
    }

    [Fact]
    public void Requests_before_hello_and_a_second_hello_are_ignored()
    {
        core.OnConnected(1);
        From(1, new CreateRoomMessage("x", 5));
        // Before hello the request gets no answer at all, not even a failure message.
        Assert.Empty(sent);
        Assert.Empty(core.Rooms);
        From(1, new HelloMessage("0.1", "a"));
        int actor = core.Players.Single().Actor;
        From(1, new HelloMessage("0.1", "again"));
        // The second hello changes neither the actor number nor the name, so a peer can't rename
        // itself in mid-session.
        Assert.Equal(actor, core.Players.Single().Actor);
        Assert.Equal("a", core.Players.Single().Name);
    }

    [Fact]
    public void A_player_has_a_bounded_number_of_objects_with_finite_poses()
    {
        core.OnConnected(1);
        From(1, new HelloMessage("0.1", "a"));
        From(1, new CreateRoomMessage("r", 5));
        int actor = core.Players.Single().Actor;
        var pose = new ObjectRecord(0, actor, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0);
        // NaN fails every ordered comparison, so a range check has to be written to refuse it; the
        // object must not reach the room.
        From(1, new InstantiateMessage(pose with { ViewId = actor * Limits.ViewIdsPerActor + 999, Position = new(float.NaN, 0, 0) }));
        Assert.Empty(core.Rooms.Single().Objects);
        // Three more than allowed, with a different id each time, so the surplus is refused for
        // the count and not as duplicates.
        for (int i = 1; i <= Limits.MaxObjectsPerPlayer + 3; i++)
            From(1, new InstantiateMessage(pose with { ViewId = actor * Limits.ViewIdsPerActor + i }));
        Assert.Equal(Limits.MaxObjectsPerPlayer, core.Rooms.Single().Objects.Count);
        Assert.Contains(sent, s => s.message is OperationFailedMessage { Code: FailureCode.TooManyObjects });
    }
}

/// <summary>What one peer can make the server do to a room is bounded in rate.</summary>
public class ServerCoreRateTests
{
    readonly List<(int peer, Message message)> sent = new();
    /// <summary>
    /// Stands still unless a test adds to it, so messages sent without a step between them arrive
    /// at the same instant.
    /// </summary>
    long now = 1000;
    readonly RoomServerCore core;

    public ServerCoreRateTests()
    {
        // Leaves the room ready for the tests: peer 1 created it and acts as its master, peer 2 is
        // the other member who should receive the relays.
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes))), () => now, RoomLog.Discard);
        core.OnConnected(1);
        core.OnConnected(2);
        From(1, new HelloMessage("v", "a"));
        From(2, new HelloMessage("v", "b"));
        From(1, new CreateRoomMessage("r", 5));
        From(2, new JoinRoomMessage("r"));
    }

    void From(int peer, Message m) => core.OnReceive(peer, MessageCodec.Encode(m));

    /// <summary>
    /// Actor numbers are given out by the server and need not match peer numbers, so they are
    /// looked up.
    /// </summary>
    int Actor(int peer) => core.Players.Single(p => p.Peer == peer).Actor;

    [Fact]
    public void A_flood_of_states_for_one_car_is_relayed_at_most_every_ten_milliseconds_after_a_short_burst()
    {
        int view = Actor(1) * Limits.ViewIdsPerActor + 1;
        From(1, new InstantiateMessage(new ObjectRecord(view, 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0)));
        sent.Clear();
        for (int i = 0; i < 50; i++)
        {
            From(1, new StateMessage(view, (uint)i + 1, new byte[] { 1 }));
            now += 2;
        }
        // 100 ms of sending every 2 ms: the burst, then one every 10 ms
        int burst = RoomServerCore.StateBurst;
        // The 50 states arrive from 0 to 98 ms. After the burst, one per 10 ms adds about nine or
        // ten, and the range leaves a little room for where the limiter starts counting.
        Assert.InRange(sent.Count(s => s.peer == 2 && s.message is StateRelayMessage), burst + 8, burst + 11);
    }

    public static TheoryData<string, int> StatePackets => new()
    {
        // name, payload bytes: what the owner sends, relayed to the other member byte for byte but the type
        { "empty", 0 },
        { "car", 120 },
        { "largest", Limits.MaxStateBytes },
    };

    [Theory]
    [MemberData(nameof(StatePackets))]
    public void A_state_is_relayed_as_the_encoded_relay_of_the_same_view_sequence_and_payload(string name, int length)
    {
        // the raw bytes this time, not their decoding
        var raw = new List<(int peer, byte[] bytes)>();
        // The bytes are copied because the server reuses its relay buffer, and a kept reference
        // would show later contents.
        var c = new RoomServerCore((peer, bytes, _) => raw.Add((peer, bytes.ToArray())), () => now, RoomLog.Discard);
        foreach (int peer in new[] { 1, 2 }) c.OnConnected(peer);
        c.OnReceive(1, MessageCodec.Encode(new HelloMessage("v", "a")));
        c.OnReceive(2, MessageCodec.Encode(new HelloMessage("v", "b")));
        c.OnReceive(1, MessageCodec.Encode(new CreateRoomMessage("r", 5)));
        c.OnReceive(2, MessageCodec.Encode(new JoinRoomMessage("r")));
        int actor = c.Players.Single(p => p.Peer == 1).Actor;
        int view = actor * Limits.ViewIdsPerActor + 1;
        c.OnReceive(1, MessageCodec.Encode(new InstantiateMessage(new ObjectRecord(view, 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0))));
        // a largest state first: the relay is built in a buffer the server reuses, and nothing of it may show in the next
        c.OnReceive(1, MessageCodec.Encode(new StateMessage(view, 0xFEECu, Enumerable.Repeat((byte)0xAA, Limits.MaxStateBytes).ToArray())));
        // Drops the replies from the setup and the relay of the first state, so Single below sees
        // just the second one.
        raw.Clear();
        // Neighbouring bytes differ by 7, so a shifted or leftover payload shows. The cast wraps
        // above 255: at index 37 the value 260 becomes 4.
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        c.OnReceive(1, MessageCodec.Encode(new StateMessage(view, 0xFEEDu, payload)));
        var relayed = Assert.Single(raw);
        Assert.True(relayed.peer == 2, name);
        // Comparing with the codec's own encoding ties the server's way of building a relay to the
        // message format; a change to one has to be made in both.
        Assert.Equal(MessageCodec.Encode(new StateRelayMessage(view, 0xFEEDu, payload)), relayed.bytes);
    }

    public static TheoryData<string, byte[]> BrokenStates()
    {
        // A state packet has the version at 0, the type at 1, the view id at 2 to 5, the sequence
        // at 6 to 9, the payload count at 10 and 11, and the payload from 12.
        var good = MessageCodec.Encode(new StateMessage(1, 1, new byte[] { 1, 2, 3 }));
        var longer = MessageCodec.Encode(new StateMessage(1, 1, new byte[Limits.MaxStateBytes]));
        // Raises the count field to one above the limit, low byte first. The row adds a byte to
        // match, so the lengths agree and the limit alone is broken.
        longer[10] = (byte)((Limits.MaxStateBytes + 1) & 0xFF);
        longer[11] = (byte)((Limits.MaxStateBytes + 1) >> 8);
        // The sample is 15 bytes long, so keeping 11 cuts it in the middle of the payload count.
        return new()
        {
            { "header cut short", good[..11] },
            { "payload cut short", good[..^1] },
            { "a byte left over", [.. good, 0] },
            { "payload count above the limit", [.. longer, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenStates))]
    public void A_broken_state_is_dropped_and_not_relayed(string name, byte[] template)
    {
        int view = Actor(1) * Limits.ViewIdsPerActor + 1;
        From(1, new InstantiateMessage(new ObjectRecord(view, 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0)));
        var packet = (byte[])template.Clone();
        // The templates carry view id 1. Writing in an id the peer really owns means the packet is
        // dropped for its damage and not for an unknown object.
        if (packet.Length >= 6) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), view);
        sent.Clear();
        int dropped = core.DroppedPackets;
        core.OnReceive(1, packet);
        // Exactly one drop is counted, and the sender gets no answer either.
        Assert.True(core.DroppedPackets == dropped + 1, name);
        Assert.Empty(sent);
    }

    [Fact]
    public void Honest_states_that_arrive_bunched_are_all_relayed()
    {
        int view = Actor(1) * Limits.ViewIdsPerActor + 1;
        From(1, new InstantiateMessage(new ObjectRecord(view, 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0)));
        sent.Clear();
        // 30 a second, but read by a late poll in pairs at the same instant
        for (int i = 0; i < 30; i++)
        {
            From(1, new StateMessage(view, (uint)(2 * i + 1), new byte[] { 1 }));
            From(1, new StateMessage(view, (uint)(2 * i + 2), new byte[] { 1 }));
            // The 66 ms between pairs have to be enough for the limiter to let two through at once
            // again, or the total would fall short of 60.
            now += 66;
        }
        Assert.Equal(60, sent.Count(s => s.peer == 2 && s.message is StateRelayMessage));
    }

    [Fact]
    public void The_master_cannot_make_the_room_reload_more_than_once_a_second()
    {
        // The clock reads 1000 here, so this load is taken. The second at the same instant and the
        // third at 1500 are refused. The fourth at 2100 passes, though just 600 ms after the last
        // attempt, so refused requests don't restart the wait.
        From(1, new LoadLevelMessage("derbytrack1"));
        From(1, new LoadLevelMessage("derbytrack2"));
        now += 500;
        From(1, new LoadLevelMessage("derbytrack3"));
        Assert.Equal(new[] { "derbytrack1" }, sent.Where(s => s.peer == 2).Select(s => s.message).OfType<LevelLoadMessage>().Select(m => m.Scene));
        now += 600;
        From(1, new LoadLevelMessage("derbytrack4"));
        Assert.Equal("derbytrack4", core.Rooms.Single().Scene);
    }
}
