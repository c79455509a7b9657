namespace Derby.Rooms.Tests;

/// <summary>The room rules without sockets: what reaches the server is only bytes from a peer.</summary>
public class ServerCoreTests
{
    readonly List<(int peer, Message message)> sent = new();
    readonly RoomServerCore core;

    public ServerCoreTests()
    {
        Derby.Engine.Log.ToConsole = false;
        core = new RoomServerCore((peer, bytes, reliable) => sent.Add((peer, MessageCodec.Decode(bytes))));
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
