namespace Derby.Rooms.Tests;

/// <summary>The room rules without sockets: what reaches the server is only bytes from a peer.</summary>
public class ServerCoreTests
{
    readonly List<(int peer, Message message)> sent = new();
    readonly RoomServerCore core;

    public ServerCoreTests()
    {
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes))), log: RoomLog.Discard);
    }

    void From(int peer, Message m) => core.OnReceive(peer, MessageCodec.Encode(m));

    [Fact]
    public void Garbage_is_dropped_and_the_peer_can_go_on()
    {
        core.OnConnected(1);
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[rng.Next(0, 80)];
            rng.NextBytes(junk);
            if (junk.Length > 0) junk[0] = Limits.ProtocolVersion;
            core.OnReceive(1, junk);
        }
        core.OnReceive(1, new byte[Limits.MaxPacketBytes + 10]);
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
        Assert.Empty(sent);
        Assert.Empty(core.Rooms);
        From(1, new HelloMessage("0.1", "a"));
        int actor = core.Players.Single().Actor;
        From(1, new HelloMessage("0.1", "again"));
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
        From(1, new InstantiateMessage(pose with { ViewId = actor * Limits.ViewIdsPerActor + 999, Position = new(float.NaN, 0, 0) }));
        Assert.Empty(core.Rooms.Single().Objects);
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
    long now = 1000;
    readonly RoomServerCore core;

    public ServerCoreRateTests()
    {
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes))), () => now, RoomLog.Discard);
        core.OnConnected(1);
        core.OnConnected(2);
        From(1, new HelloMessage("v", "a"));
        From(2, new HelloMessage("v", "b"));
        From(1, new CreateRoomMessage("r", 5));
        From(2, new JoinRoomMessage("r"));
    }

    void From(int peer, Message m) => core.OnReceive(peer, MessageCodec.Encode(m));

    int Actor(int peer) => core.Players.Single(p => p.Peer == peer).Actor;

    int View(int peer) => Actor(peer) * Limits.ViewIdsPerActor + 1;

    void Stream(int peer) => From(peer, new InstantiateMessage(new ObjectRecord(View(peer), 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0)));

    /// <summary>The states each peer got, in the order they came.</summary>
    List<RelayedState> Got(int peer) => sent.Where(s => s.peer == peer).Select(s => s.message).OfType<StateBatchMessage>().SelectMany(b => b.States).ToList();

    long SlotEnd => core.Rooms.Single().SlotEnd;

    [Fact]
    public void A_flood_of_states_for_one_car_reaches_the_others_as_its_latest_once_a_slot()
    {
        Stream(1);
        sent.Clear();
        long start = now;
        uint last = 0;
        for (int i = 0; i < 50; i++)
        {
            From(1, new StateMessage(View(1), (uint)i + 1, new byte[] { 1 }));
            now += 2;
            core.Tick();
            if (Got(2).Count > 0) last = Got(2)[^1].Sequence;
        }
        int slots = (int)((now - start) / RoomServerCore.DefaultStateSlotMs) + 1;
        var got = Got(2);
        // a slot's latest, and at most one that came before the slot's last three fifths
        Assert.InRange(got.Count, 1, 2 * slots);
        Assert.Equal(got.Select(g => g.Sequence).Order(), got.Select(g => g.Sequence));
        Assert.True(core.SupersededStates > 0);
        Assert.Empty(Got(1));
    }

    public static TheoryData<string, int> StatePackets => new()
    {
        // name, payload bytes: what the owner sends, relayed to the other member byte for byte in a batch
        { "empty", 0 },
        { "car", 120 },
        { "largest", Limits.MaxStateBytes },
    };

    [Theory]
    [MemberData(nameof(StatePackets))]
    public void A_state_is_relayed_at_the_slot_end_as_a_batch_of_the_same_view_sequence_and_payload(string name, int length)
    {
        // the raw bytes this time, not their decoding
        var raw = new List<(int peer, byte[] bytes, bool reliable)>();
        var c = new RoomServerCore((peer, bytes, reliable) => raw.Add((peer, bytes.ToArray(), reliable)), () => now, RoomLog.Discard);
        foreach (int peer in new[] { 1, 2 }) c.OnConnected(peer);
        c.OnReceive(1, MessageCodec.Encode(new HelloMessage("v", "a")));
        c.OnReceive(2, MessageCodec.Encode(new HelloMessage("v", "b")));
        c.OnReceive(1, MessageCodec.Encode(new CreateRoomMessage("r", 5)));
        c.OnReceive(2, MessageCodec.Encode(new JoinRoomMessage("r")));
        int actor = c.Players.Single(p => p.Peer == 1).Actor;
        int view = actor * Limits.ViewIdsPerActor + 1;
        c.OnReceive(1, MessageCodec.Encode(new InstantiateMessage(new ObjectRecord(view, 0, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0))));
        var room = c.Rooms.Single();
        // a largest state in the slot before: the batch is built in a buffer the server reuses, and nothing of it may show in the next
        c.OnReceive(1, MessageCodec.Encode(new StateMessage(view, 0xFEECu, Enumerable.Repeat((byte)0xAA, Limits.MaxStateBytes).ToArray())));
        now = room.SlotEnd + c.SlotGraceMs;
        c.Tick();
        raw.Clear();
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        now += 30;
        c.OnReceive(1, MessageCodec.Encode(new StateMessage(view, 0xFEEDu, payload)));
        // the only member that streams has sent: the slot ends as the state comes in
        long end = room.SlotEnd;
        var relayed = Assert.Single(raw);
        Assert.True(relayed.peer == 2 && !relayed.reliable, name);
        Assert.Equal(MessageCodec.Encode(new StateBatchMessage(RoomServerCore.DefaultStateSlotMs, (ushort)(end - now), new[] { new RelayedState(view, 0xFEEDu, payload) })), relayed.bytes);
    }
    public static TheoryData<string, byte[]> BrokenStates()
    {
        var good = MessageCodec.Encode(new StateMessage(1, 1, new byte[] { 1, 2, 3 }));
        var longer = MessageCodec.Encode(new StateMessage(1, 1, new byte[Limits.MaxStateBytes]));
        longer[10] = (byte)((Limits.MaxStateBytes + 1) & 0xFF);
        longer[11] = (byte)((Limits.MaxStateBytes + 1) >> 8);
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
        if (packet.Length >= 6) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), view);
        sent.Clear();
        int dropped = core.DroppedPackets;
        core.OnReceive(1, packet);
        Assert.True(core.DroppedPackets == dropped + 1, name);
        Assert.Empty(sent);
    }

    [Fact]
    public void States_sent_once_a_slot_are_all_relayed_in_order_even_when_some_arrive_after_the_slot_end()
    {
        Stream(1);
        sent.Clear();
        var rng = new Random(5);
        uint seq = 0;
        for (int slot = 0; slot < 40; slot++)
        {
            long end = SlotEnd;
            // sent just before the end; every fifth held up on the way till after the slot ended without it
            if (slot % 5 == 4)
            {
                now = end + core.SlotGraceMs;
                core.Tick();
                now += 1 + rng.Next(10);
            }
            else now = end - 2;
            From(1, new StateMessage(View(1), ++seq, new byte[] { (byte)slot }));
        }
        now += 100;
        core.Tick();
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (uint)i), Got(2).Select(g => g.Sequence));
    }

    /// <summary>
    /// A third member; all three start streaming early in a slot (their first states go out at once, and the slot is
    /// theirs), and the time is just before the slot's end.
    /// </summary>
    void ThreeStreamingMembers()
    {
        core.OnConnected(3);
        From(3, new HelloMessage("v", "c"));
        From(3, new JoinRoomMessage("r"));
        foreach (int p in new[] { 1, 2, 3 }) Stream(p);
        now = SlotEnd - RoomServerCore.DefaultStateSlotMs + 2;
        foreach (int p in new[] { 1, 2, 3 }) From(p, new StateMessage(View(p), 1, new byte[] { (byte)p }));
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        now = SlotEnd - 3;
    }

    [Fact]
    public void A_slot_ends_at_once_when_every_streaming_member_has_sent_for_it_and_each_gets_the_others_in_one_datagram()
    {
        ThreeStreamingMembers();
        sent.Clear();
        From(1, new StateMessage(View(1), 2, new byte[] { 1 }));
        From(2, new StateMessage(View(2), 2, new byte[] { 2 }));
        Assert.Empty(sent);
        From(3, new StateMessage(View(3), 2, new byte[] { 3 }));
        // no tick: the last state ended the slot
        foreach (int p in new[] { 1, 2, 3 })
        {
            var batch = Assert.IsType<StateBatchMessage>(Assert.Single(sent, s => s.peer == p).message);
            Assert.Equal(new[] { 1, 2, 3 }.Where(q => q != p).Select(View).Order(), batch.States.Select(s => s.ViewId).Order());
            // the next slot's end, as this member should aim for it
            Assert.Equal(SlotEnd - now, batch.SlotEndsInMs);
        }
    }

    /// <summary>One member streaming, its first state sent just before the slot's end, which ends it at once.</summary>
    void OneStreamThroughASlot()
    {
        Stream(1);
        now = SlotEnd - 2;
        From(1, new StateMessage(View(1), 1, new byte[] { 1 }));
        Assert.Single(Got(2));
        sent.Clear();
    }

    public static TheoryData<string, int> LateArrivals => new()
    {
        // name, milliseconds after the missed slot's end and grace (later, in the next slot's last three fifths, it is taken as that slot's)
        { "just after the grace", 1 },
        { "a few milliseconds later", 5 },
        { "before the next slot's last three fifths", 9 },
    };

    [Theory]
    [MemberData(nameof(LateArrivals))]
    public void A_state_that_comes_after_its_slot_was_sent_goes_out_on_its_own_within_the_late_wait(string name, int after)
    {
        OneStreamThroughASlot();
        // a slot without its state: held up on the way
        long missed = SlotEnd;
        now = missed + core.SlotGraceMs;
        core.Tick();
        now += after;
        From(1, new StateMessage(View(1), 2, new byte[] { 2 }));
        Assert.True(Got(2).Count == 0, name);
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        Assert.Equal(2u, Assert.Single(Got(2)).Sequence);
        var batch = (StateBatchMessage)sent.Single(s => s.peer == 2).message;
        // it tells the open slot's end like any batch, so the member's clock stays right
        Assert.Equal(SlotEnd - now, batch.SlotEndsInMs);
        Assert.Equal(1, core.LateStates);
        Assert.Empty(Got(1));
        // the stream then has its say in the open slot: a state just before its end ends it
        now = SlotEnd - 2;
        From(1, new StateMessage(View(1), 3, new byte[] { 3 }));
        Assert.Equal(new[] { 2u, 3u }, Got(2).Select(g => g.Sequence));
    }

    [Fact]
    public void Late_states_of_one_room_that_come_together_share_a_datagram_per_member()
    {
        ThreeStreamingMembers();
        // the whole room held up past the slot's end and grace: the slot goes without them
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        sent.Clear();
        now += 3;
        foreach (int p in new[] { 1, 2, 3 }) From(p, new StateMessage(View(p), 2, new byte[] { (byte)p }));
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        foreach (int p in new[] { 1, 2, 3 })
        {
            var batch = Assert.IsType<StateBatchMessage>(Assert.Single(sent, s => s.peer == p).message);
            Assert.Equal(new[] { 1, 2, 3 }.Where(q => q != p).Select(View).Order(), batch.States.Select(s => s.ViewId).Order());
        }
    }

    [Fact]
    public void A_late_state_goes_out_before_a_newer_one_of_its_stream_whenever_that_comes()
    {
        OneStreamThroughASlot();
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        // late, and within the late wait a newer one from a client that caught up: the late one leaves first
        now += 2;
        From(1, new StateMessage(View(1), 2, new byte[] { 2 }));
        Assert.Empty(Got(2));
        From(1, new StateMessage(View(1), 3, new byte[] { 3 }));
        // the newer one is for the open slot, and it is the room's only stream: it ends the slot, after the late one
        Assert.Equal(new[] { 2u, 3u }, Got(2).Select(g => g.Sequence));
        Assert.Equal(2, sent.Count(s => s.peer == 2));
    }

    [Fact]
    public void A_late_state_waiting_when_its_owner_leaves_is_not_relayed()
    {
        ThreeStreamingMembers();
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        now += 3;
        long late = core.LateStates;
        From(3, new StateMessage(View(3), 2, new byte[] { 3 }));
        From(3, new LeaveRoomMessage());
        sent.Clear();
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        Assert.Empty(Got(1));
        Assert.Empty(Got(2));
        Assert.Equal(late, core.LateStates);
    }

    [Fact]
    public void A_stream_that_made_the_last_slot_ends_the_next_one_as_soon_as_its_state_comes_however_early()
    {
        OneStreamThroughASlot();
        // a game at 30 frames a second sends up to a frame and more before the end
        now = SlotEnd - 40;
        From(1, new StateMessage(View(1), 2, new byte[] { 1 }));
        Assert.Equal(2u, Assert.Single(Got(2)).Sequence);
        Assert.Equal(0, core.LateStates);
    }

    [Fact]
    public void After_a_late_state_the_stream_s_next_ones_are_for_their_slots_however_early_they_come()
    {
        OneStreamThroughASlot();
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        now += 2;
        From(1, new StateMessage(View(1), 2, new byte[] { 2 }));
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        now += 5;
        From(1, new StateMessage(View(1), 3, new byte[] { 3 }));
        // it ends the slot at once rather than going out late again
        Assert.Equal(new[] { 2u, 3u }, Got(2).Select(g => g.Sequence));
        // a game whose state came early for its slot and went out on its own: the next one, as early, is the next slot's
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        now += 3;
        From(1, new StateMessage(View(1), 4, new byte[] { 4 }));
        now += RoomServerCore.LateFlushMs;
        core.Tick();
        now = SlotEnd - 35;
        From(1, new StateMessage(View(1), 5, new byte[] { 5 }));
        Assert.Equal(new[] { 2u, 3u, 4u, 5u }, Got(2).Select(g => g.Sequence));
        Assert.Equal(2, core.LateStates);
    }

    [Fact]
    public void A_slots_states_that_do_not_fit_one_datagram_go_in_several()
    {
        core.MaxDatagramBytes = _ => 300;
        for (int p = 3; p <= 5; p++) { core.OnConnected(p); From(p, new HelloMessage("v", "p" + p)); From(p, new JoinRoomMessage("r")); }
        for (int p = 2; p <= 5; p++) Stream(p);
        sent.Clear();
        for (int p = 2; p <= 5; p++) From(p, new StateMessage(View(p), 9, new byte[120]));
        now = SlotEnd + core.SlotGraceMs;
        core.Tick();
        var toOne = sent.Where(s => s.peer == 1).Select(s => (StateBatchMessage)s.message).ToList();
        Assert.Equal(2, toOne.Count);
        Assert.Equal(Enumerable.Range(2, 4).Select(View).Order(), toOne.SelectMany(b => b.States).Select(s => s.ViewId).Order());
        Assert.All(toOne, b => Assert.True(MessageCodec.Encode(b).Length <= 300));
    }

    [Fact]
    public void A_joiner_is_told_the_rooms_slot_and_rooms_made_one_after_another_end_theirs_apart()
    {
        var joined = sent.Where(s => s.peer == 2).Select(s => s.message).OfType<JoinedRoomMessage>().Single();
        Assert.Equal(RoomServerCore.DefaultStateSlotMs, joined.SlotMs);
        Assert.Equal(SlotEnd - now, joined.SlotEndsInMs);
        var ends = new List<long>();
        for (int p = 10; p < 14; p++)
        {
            core.OnConnected(p);
            From(p, new HelloMessage("v", "p" + p));
            From(p, new CreateRoomMessage("r" + p, 5));
            ends.Add(core.FindRoom("v", "r" + p)!.SlotEnd % RoomServerCore.DefaultStateSlotMs);
        }
        Assert.Equal(ends.Count, ends.Distinct().Count());
    }

    [Fact]
    public void A_leaver_s_waiting_state_is_not_relayed_and_the_slot_no_longer_waits_for_it()
    {
        ThreeStreamingMembers();
        From(3, new StateMessage(View(3), 2, new byte[] { 3 }));
        From(3, new LeaveRoomMessage());
        sent.Clear();
        From(1, new StateMessage(View(1), 2, new byte[] { 1 }));
        From(2, new StateMessage(View(2), 2, new byte[] { 2 }));
        Assert.Equal(new[] { View(2) }, Got(1).Select(g => g.ViewId));
        Assert.Equal(new[] { View(1) }, Got(2).Select(g => g.ViewId));
        Assert.Empty(Got(3));
    }

    [Fact]
    public void The_master_cannot_make_the_room_reload_more_than_once_a_second()
    {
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
