/*
 * Checks the limits RoomServerCore sets on its peers, with no socket and no real time involved.
 * Tests push encoded messages in through From; the core's send callback decodes its answers into
 * sent, its Disconnect callback fills closed, and its log lines go to log. Time moves only when a
 * test raises now, and periodic work, such as room lists and the hello time-out, happens in Tick,
 * so a test raises now first and then calls Tick. Tests often clear sent after the set-up, so that
 * later counts cover only the step being tested.
 */
using System.Numerics;

namespace Derby.Rooms.Tests;

/// <summary>The server core driven by hand with its own clock: what a hostile or careless peer can make it do.</summary>
public class ServerLimitsTests
{
    /// <summary>
    /// Holds each outgoing packet in sending order, decoded, with its encoded size so that tests
    /// can also measure traffic in bytes.
    /// </summary>
    readonly List<(int peer, Message message, int bytes)> sent = new();
    readonly List<int> closed = new();
    readonly TestLog log = new();
    /// <summary>
    /// The core's clock in milliseconds. The core reads it through a lambda, so raising it takes
    /// effect at the next call.
    /// </summary>
    long now = 1000;
    readonly RoomServerCore core;

    public ServerLimitsTests() : this(null) { }

    /// <summary>
    /// Lets a test start the player numbers near their top. It is private because xUnit accepts
    /// only one public constructor on a test class.
    /// </summary>
    ServerLimitsTests(ActorNumbers? actors)
    {
        // Decoding inside the send callback also proves that each packet the core sends is well
        // formed: a malformed one would throw here and fail the test.
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes), bytes.Length)), () => now, log.Write, actors)
        {
            Disconnect = closed.Add,
        };
    }

    void From(int peer, Message m) => core.OnReceive(peer, MessageCodec.Encode(m));

    /// <summary>
    /// Connecting alone only opens the peer's entry; the hello is what brings it a player number
    /// and the lobby.
    /// </summary>
    void Hello(int peer, string version = "v")
    {
        core.OnConnected(peer);
        From(peer, new HelloMessage(version, "p" + peer));
    }

    int Actor(int peer) => core.Players.Single(p => p.Peer == peer).Actor;

    /// <summary>
    /// Builds a record with the first view id of the actor's range, actor x ViewIdsPerActor + 1.
    /// Tests change ViewId through a with expression when they need another.
    /// </summary>
    static ObjectRecord Car(int actor, Vector3 position, Quaternion rotation)
        => new(actor * Limits.ViewIdsPerActor + 1, actor, "carJeep1Net", "", position, rotation, 0);

    /// <summary>
    /// Covers the ways a length check can go wrong. For example, four parts of 1e19 have squares
    /// that add up to 4e38, above the largest float of about 3.4e38, so the length becomes
    /// infinite; four parts of 1.5 give the square root of 9, which is 3.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> HostilePoses() => new()
    {
        { "zero rotation", Vector3.Zero, new Quaternion(0, 0, 0, 0) },
        { "tiny rotation", Vector3.Zero, new Quaternion(1e-20f, 0, 0, 1e-20f) },
        { "huge rotation", Vector3.Zero, new Quaternion(1e19f, 1e19f, 1e19f, 1e19f) },
        { "rotation of length 3", Vector3.Zero, new Quaternion(1.5f, 1.5f, 1.5f, 1.5f) },
        { "NaN rotation", Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1) },
        { "infinite rotation", Vector3.Zero, new Quaternion(0, float.PositiveInfinity, 0, 1) },
        { "far position", new Vector3(0, 0, 1e6f), Quaternion.Identity },
        { "NaN position", new Vector3(float.NaN, 0, 0), Quaternion.Identity },
        { "infinite position", new Vector3(0, float.NegativeInfinity, 0), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(HostilePoses))]
    public void An_object_with_a_pose_out_of_bounds_is_refused_and_logged_once_a_second(string what, Vector3 position, Quaternion rotation)
    {
        Hello(1); Hello(2);
        From(1, new CreateRoomMessage("r", 5));
        From(2, new JoinRoomMessage("r"));
        sent.Clear();
        int actor = Actor(1);
        // The clock stands still for all 500 attempts, so they fall within one second and may
        // leave at most one log line. The view id cycles through offsets 1 to 16, so the refusals
        // do not hang on one repeated id.
        for (int i = 1; i <= 500; i++)
            From(1, new InstantiateMessage(Car(actor, position, rotation) with { ViewId = actor * Limits.ViewIdsPerActor + 1 + i % 16 }));
        Assert.Empty(core.Rooms.Single().Objects);
        Assert.DoesNotContain(sent, s => s.message is InstantiatedMessage);
        Assert.True(log.Count("pose out of bounds") <= 1, what);
    }

    /// <summary>
    /// The rotation (0, 0, 0, 1.2) has length 1.2, near enough to 1 to be accepted, and divided by
    /// its length it becomes the identity. The position must pass through unchanged.
    /// </summary>
    [Fact]
    public void A_rotation_of_about_unit_length_is_relayed_normalised()
    {
        Hello(1); Hello(2);
        From(1, new CreateRoomMessage("r", 5));
        From(2, new JoinRoomMessage("r"));
        From(1, new InstantiateMessage(Car(Actor(1), new Vector3(50, 2, -40), new Quaternion(0, 0, 0, 1.2f))));
        var made = sent.Select(s => s.message).OfType<InstantiatedMessage>().Single().Object;
        Assert.Equal(Quaternion.Identity, made.Rotation);
        Assert.Equal(new Vector3(50, 2, -40), made.Position);
    }

    [Fact]
    public void Player_numbers_are_reused_past_the_point_where_they_used_to_overflow()
    {
        // counting up one hello at a time, number x 1000 passed int.MaxValue after about 2.1 million players
        var numbers = new ActorNumbers(first: Limits.MaxActor - 2);
        var a = numbers.Take(); var b = numbers.Take(); var c = numbers.Take();
        Assert.Equal(new[] { Limits.MaxActor - 2, Limits.MaxActor - 1, Limits.MaxActor }, new[] { a, b, c });
        // Zero means that no number is left. Starting at MaxActor - 2 leaves exactly three to hand
        // out, and Take does not fall back on the lower ones it skipped.
        Assert.Equal(0, numbers.Take());
        numbers.Release(b);
        Assert.Equal(b, numbers.Take());
        // The highest view id an actor can own must fit in an int. The cast to long comes before
        // the multiplication, so the check itself can not overflow.
        Assert.True(Limits.MaxActor * (long)Limits.ViewIdsPerActor + Limits.ViewIdsPerActor - 1 <= int.MaxValue);

        // a long-running server: three million players coming and going, a few hundred at once
        var all = new ActorNumbers();
        var present = new Queue<int>();
        int highest = 0;
        // Each pass takes a number before it gives the oldest back, so at most 301 are held for a
        // moment and 300 remain after the loop. Without reuse the count would climb to three
        // million.
        for (int i = 0; i < 3_000_000; i++)
        {
            int n = all.Take();
            Assert.NotEqual(0, n);
            highest = Math.Max(highest, n);
            present.Enqueue(n);
            if (present.Count > 300) all.Release(present.Dequeue());
        }
        Assert.InRange(highest, 1, Limits.MaxActor);
        Assert.Equal(300, all.InUse);
    }

    [Fact]
    public void Players_after_the_top_number_get_freed_numbers_and_their_cars_are_accepted()
    {
        // A second instance with its own core is used here, since the one xUnit made starts its
        // numbers in the ordinary place. Peer 1 gets MaxActor - 1 and peer 2 gets MaxActor.
        var s = new ServerLimitsTests(new ActorNumbers(first: Limits.MaxActor - 1));
        s.Hello(1); s.Hello(2);
        Assert.Equal(Limits.MaxActor, s.Actor(2));
        s.core.OnDisconnected(1);
        s.Hello(3);
        // the freed number comes back rather than one that would overflow
        Assert.Equal(Limits.MaxActor - 1, s.Actor(3));
        s.From(3, new CreateRoomMessage("r", 5));
        s.From(2, new JoinRoomMessage("r"));
        s.From(2, new InstantiateMessage(Car(Limits.MaxActor, Vector3.Zero, Quaternion.Identity) with { ViewId = Limits.MaxActor * Limits.ViewIdsPerActor + 999 }));
        Assert.Single(s.core.Rooms.Single().Objects);
        Assert.Contains(s.sent, x => x.peer == 3 && x.message is InstantiatedMessage);
        // every number taken: the newcomer is told, not given a broken one
        s.Hello(4);
        Assert.Contains(s.sent, x => x.peer == 4 && x.message is OperationFailedMessage { Operation: Operation.Connect });
        // The refused peer keeps its entry in Players, so code that walks that list has to look at
        // Welcomed.
        Assert.False(s.core.Players.Single(p => p.Peer == 4).Welcomed);
    }

    [Fact]
    public void A_connection_that_says_no_hello_is_closed_after_the_time_out()
    {
        core.OnConnected(1);
        core.OnConnected(2);
        From(2, new HelloMessage("v", "b"));
        // Ten milliseconds short of the limit nobody is closed; the next step lands 490 past it.
        // Peer 2 connected at the same moment and stays because it has said hello.
        now += RoomServerCore.DefaultHelloTimeoutMs - 10;
        core.Tick();
        Assert.Empty(closed);
        now += 500;
        core.Tick();
        Assert.Equal(new[] { 1 }, closed);
        // The core drops the entry as it asks for the close, without waiting for OnDisconnected,
        // which must therefore accept a peer it no longer knows.
        Assert.Equal(new[] { 2 }, core.Players.Select(p => p.Peer));
        // the socket layer then reports it gone; nothing breaks
        core.OnDisconnected(1);
        Assert.Single(core.Players);
    }

    [Fact]
    public void A_create_and_leave_flood_costs_the_lobby_a_few_lists_a_second_and_honest_players_still_get_in()
    {
        Hello(1);
        for (int p = 10; p < 30; p++) Hello(p); // twenty in the lobby
        sent.Clear();
        // ten thousand create/leave pairs over one second
        for (int i = 0; i < 10_000; i++)
        {
            From(1, new CreateRoomMessage("flood", 5));
            From(1, new LeaveRoomMessage());
            // One millisecond for every ten pairs makes 10,000 pairs last 1,000 ms, and ticking
            // each time gives the core every chance to send a list.
            if (i % 10 == 0) { now += 1; core.Tick(); }
        }
        int lobbyPackets = sent.Count(s => s.peer >= 10);
        int lobbyBytes = sent.Where(s => s.peer >= 10).Sum(s => s.bytes);
        // about four lists a second for each of the twenty
        Assert.InRange(lobbyPackets, 1, 20 * (1000 / RoomServerCore.RoomListIntervalMs + 1));
        Assert.True(lobbyBytes < 64 * 1024, $"{lobbyBytes} bytes to the lobby");
        // the flooder got a burst and then a trickle; every refusal is answered, to the flooder alone
        int entered = sent.Count(s => s.peer == 1 && s.message is JoinedRoomMessage);
        Assert.InRange(entered, RoomServerCore.LobbyBurst, RoomServerCore.LobbyBurst + 2 * RoomServerCore.LobbyPerSecond + 1);
        // Each create ends in either a join or one BadRequest, so the two counts add up to 10,000.
        // A leave sent from the lobby must not add a failure of its own.
        Assert.Equal(10_000 - entered, sent.Count(s => s.peer == 1 && s.message is OperationFailedMessage { Code: FailureCode.BadRequest }));
        Assert.True(log.Lines.Count < 20, $"{log.Lines.Count} log lines");

        // another player is not held back by it
        From(10, new CreateRoomMessage("honest", 5));
        // The request allowance is kept per peer: the clock has not moved since the flood, yet
        // peer 10 can create a room at once.
        Assert.Contains(sent, s => s.peer == 10 && s.message is JoinedRoomMessage { Name: "honest" });
        Hello(99);
        Assert.Contains(sent, s => s.peer == 99 && s.message is WelcomeMessage);
    }

    [Fact]
    public void A_client_refused_for_asking_too_fast_is_told_each_time_and_gets_in_later()
    {
        Hello(1);
        // The clock stands still, so the last three requests go beyond the burst. Clearing sent on
        // each pass makes Single demand exactly one answer per request.
        for (int i = 0; i < RoomServerCore.LobbyBurst + 3; i++)
        {
            sent.Clear();
            From(1, new JoinRoomMessage("missing"));
            // a client waiting for its answer always gets one
            Assert.Single(sent, s => s.peer == 1 && s.message is OperationFailedMessage);
        }
        now += 1000;
        sent.Clear();
        From(1, new CreateRoomMessage("r", 5));
        Assert.Contains(sent, s => s.peer == 1 && s.message is JoinedRoomMessage);
    }

    [Fact]
    public void Lobby_members_hear_of_changes_at_the_next_tick_with_the_latest_list()
    {
        Hello(1); Hello(2);
        sent.Clear();
        From(1, new CreateRoomMessage("a", 5));
        // A change only marks the list as due; sending it from Tick is what merges many changes
        // into one packet.
        Assert.DoesNotContain(sent, s => s.peer == 2);
        now += RoomServerCore.RoomListIntervalMs;
        core.Tick();
        var list = sent.Where(s => s.peer == 2).Select(s => s.message).OfType<RoomListMessage>().Single();
        Assert.Equal(new RoomInfo("a", 1, 5), list.Rooms.Single());
        // nothing changed: nothing sent
        sent.Clear();
        now += RoomServerCore.RoomListIntervalMs;
        core.Tick();
        Assert.Empty(sent);
    }

    /// <summary>
    /// The scripts differ in UTF-8 size per character: one byte for Latin, two for Cyrillic, three
    /// for CJK and four for an emoji pair. A char holds only half an emoji, so its first half
    /// stands for the pair.
    /// </summary>
    [Theory]
    [InlineData("Latin", 'r')]
    [InlineData("Cyrillic", 'Ж')]
    [InlineData("CJK", '漢')]
    [InlineData("emoji", '\uD83D')]
    public void A_lobby_of_the_most_rooms_with_the_longest_names_always_reaches_a_joiner(string script, char letter)
    {
        string Name(int i)
        {
            string digits = i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            // a surrogate pair takes two characters: fill with whole pairs
            string fill = letter == '\uD83D' ? string.Concat(Enumerable.Repeat("\uD83D\uDE97", (Limits.MaxNameLength - 3) / 2)) : new string(letter, Limits.MaxNameLength - 3);
            return digits + fill;
        }
        int made = 0;
        for (int i = 0; i < Limits.MaxListedRooms; i++)
        {
            Hello(100 + i);
            From(100 + i, new CreateRoomMessage(Name(i), 5));
            // A higher room count means the full-length name was accepted. Otherwise the name is
            // cut until it fits the byte limit and tried again.
            if (core.Rooms.Count > made) { made++; continue; }
            // a name too long in bytes is refused at creation, so the list never outgrows a packet
            Assert.Contains(sent, s => s.peer == 100 + i && s.message is OperationFailedMessage { Code: FailureCode.BadRequest });
            // Characters come off the end, so the leading digits survive and the shortened names
            // stay distinct.
            var shorter = Name(i);
            while (System.Text.Encoding.UTF8.GetByteCount(shorter) > Limits.MaxRoomNameBytes) shorter = shorter[..^1];
            From(100 + i, new CreateRoomMessage(shorter, 5));
            Assert.Equal(++made, core.Rooms.Count);
        }
        Hello(1);
        // Peer 1 arrives after all the rooms exist, so its single list has to carry every one of
        // them.
        var list = sent.Where(s => s.peer == 1).Select(s => s.message).OfType<RoomListMessage>().Single();
        Assert.Equal(Limits.MaxListedRooms, list.Rooms.Length);
        Assert.True(sent.Last(s => s.peer == 1).bytes <= Limits.MaxPacketBytes, script);
    }

    [Fact]
    public void Instantiate_and_destroy_churn_is_bounded_for_the_room()
    {
        Hello(1); Hello(2);
        From(1, new CreateRoomMessage("r", 5));
        From(2, new JoinRoomMessage("r"));
        sent.Clear();
        int actor = Actor(1);
        var car = Car(actor, Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 5000; i++)
        {
            From(1, new InstantiateMessage(car));
            From(1, new DestroyMessage(car.ViewId));
        }
        // The clock never moves, so only the burst gets through, though 10,000 packets were sent.
        // The lower bound shows that the limit does not silence the room altogether.
        Assert.InRange(sent.Count(s => s.peer == 2), 1, RoomServerCore.ObjectBurst + 2);
    }
}
