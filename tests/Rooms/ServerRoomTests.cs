/*
 * Checks the room rules end to end, with real RoomClient objects talking to a RoomServer over
 * loopback. Packets move only while the harness is polled, so a test makes a request and then
 * waits with PumpUntil for its effect, or with Settle for a fixed time when it must show that
 * nothing happens. Results are read at both ends: from a client's Room, RoomList and events, and
 * from the server's own records in Server.Core. Event handlers have to be attached before the
 * request whose answer they catch.
 */
using System.Numerics;

namespace Derby.Rooms.Tests;

public class ServerRoomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own server on its own free
    /// port and no rooms are left over from another.
    /// </summary>
    readonly ServerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The owner must already be in a room, because the record takes its scene from owner.Room. The
    /// view id lies in the owner's range, at offset n.
    /// </summary>
    static ObjectRecord Car(RoomClient owner, int n = 1)
        => new(owner.Actor * Limits.ViewIdsPerActor + n, owner.Actor, "carJeep1Net", owner.Room!.Scene, new Vector3(0, 1, 0), Quaternion.Identity, 0);

    [Fact]
    public void A_room_holds_five_and_a_sixth_player_is_turned_away()
    {
        var creator = h.Client(name: "c");
        // Nine is more than a room may hold, and the server brings it down to five instead of
        // refusing the request.
        creator.CreateRoom("derby00000001", 9);
        Assert.True(h.PumpUntil(() => creator.InRoom));
        Assert.Equal(5, creator.Room!.MaxPlayers);
        Assert.True(creator.IsMaster);

        // The watcher enters the lobby before the room fills, so it sees the count change through
        // list updates and later serves as the sixth player.
        var lobby = h.Client(name: "watcher");
        var joiners = new List<RoomClient>();
        for (int i = 0; i < 4; i++) joiners.Add(h.InRoom("derby00000001", "j" + i));
        Assert.True(h.PumpUntil(() => creator.Room!.PlayerCount == 5));
        // slots are handed out in joining order
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, creator.Room!.Players.Select(p => p.Slot).OrderBy(s => s));
        // Lists reach the lobby at intervals and not with each join, so the final count has to be
        // waited for.
        Assert.True(h.PumpUntil(() => lobby.RoomList.Any(r => r.PlayerCount == 5)));
        Assert.Equal(new RoomInfo("derby00000001", 5, 5), lobby.RoomList.Single());

        OperationFailedMessage? failure = null;
        lobby.OperationFailed += f => failure = f;
        lobby.JoinRoom("derby00000001");
        Assert.True(h.PumpUntil(() => failure != null));
        Assert.Equal(FailureCode.RoomFull, failure!.Code);
        Assert.True(lobby.InLobby);
        Assert.Equal(5, h.Server.Core.FindRoom("0.3NewCars", "derby00000001")!.Members.Count);
    }

    /// <summary>
    /// The word in what only picks the request: "twice" creates a name already in use, and anything
    /// else joins a room that does not exist. Either way the client must end in the lobby, ready to
    /// ask again.
    /// </summary>
    [Theory]
    [InlineData("twice", FailureCode.RoomExists)]
    [InlineData("missing", FailureCode.RoomNotFound)]
    public void Creating_a_taken_name_or_joining_a_missing_room_fails_back_to_the_lobby(string what, FailureCode code)
    {
        h.InRoom("taken", "a", create: true);
        var b = h.Client(name: "b");
        OperationFailedMessage? failure = null;
        b.OperationFailed += f => failure = f;
        if (what == "twice") b.CreateRoom("taken", 5); else b.JoinRoom("nothing-here");
        Assert.True(h.PumpUntil(() => failure != null));
        Assert.Equal(code, failure!.Code);
        Assert.Equal(ClientState.JoinedLobby, b.State);
    }

    [Fact]
    public void Rooms_of_another_game_version_are_neither_listed_nor_joinable()
    {
        h.InRoom("garageRoom", "a", "0.3NewCars", create: true);
        var other = h.Client("0.1", "b");
        // An empty list is also what a client starts with, so the test gives a wrong entry time to
        // arrive before it looks.
        h.Settle();
        Assert.Empty(other.RoomList);
        OperationFailedMessage? failure = null;
        other.OperationFailed += f => failure = f;
        other.JoinRoom("garageRoom");
        Assert.True(h.PumpUntil(() => failure != null));
        // Rooms are looked up by version and name together, so to this client the room simply does
        // not exist.
        Assert.Equal(FailureCode.RoomNotFound, failure!.Code);
    }

    [Fact]
    public void A_room_made_without_a_name_gets_one_from_the_server()
    {
        var a = h.Client("0.1", "a");
        // Both arguments are left open: null lets the server choose the name, and a limit of 0
        // becomes five players.
        a.CreateRoom(null, 0);
        Assert.True(h.PumpUntil(() => a.InRoom));
        Assert.False(string.IsNullOrEmpty(a.Room!.Name));
        Assert.Equal(5, a.Room.MaxPlayers);
    }

    [Fact]
    public void Leaving_removes_the_players_objects_moves_the_master_and_closes_an_empty_room()
    {
        var a = h.InRoom("r", "a", create: true);
        var b = h.InRoom("r", "b");
        var c = h.InRoom("r", "c");
        a.SendLoadLevel("derbytrack1");
        Assert.True(h.PumpUntil(() => b.Room!.Scene == "derbytrack1" && c.Room!.Scene == "derbytrack1"));
        // Sets the sender's own copy of the scene by hand, because Car reads it from there and the
        // object has to name the scene the room is now in.
        a.Room!.Scene = "derbytrack1";
        var made = new List<ObjectRecord>();
        c.ObjectInstantiated += made.Add;
        a.SendInstantiate(Car(a));
        Assert.True(h.PumpUntil(() => made.Count == 1));

        var destroyed = new List<int>();
        var left = new List<int>();
        c.ObjectDestroyed += destroyed.Add;
        c.PlayerLeft += left.Add;
        // Read before leaving, so that the check below does not depend on what the client reports
        // once it is out of the room.
        int aActor = a.Actor;
        a.LeaveRoom();
        Assert.True(h.PumpUntil(() => left.Count == 1 && a.InLobby));
        // No further polling happens here, so the destroy must have reached c no later than the
        // news that the player left.
        Assert.Equal(new[] { made[0].ViewId }, destroyed);
        Assert.Equal(aActor, left[0]);
        // the longest-standing member takes over
        Assert.Equal(b.Actor, c.Room!.MasterActor);
        Assert.True(h.PumpUntil(() => b.IsMaster));
        Assert.Empty(h.Server.Core.FindRoom("0.3NewCars", "r")!.Objects);

        // a newcomer takes the freed slot 0
        var d = h.InRoom("r", "d");
        Assert.Equal(0, d.Room!.Players.Single(p => p.Actor == d.Actor).Slot);

        // One member drops the connection and two leave properly; both ways have to count towards
        // emptying the room.
        b.Disconnect();
        c.LeaveRoom();
        d.LeaveRoom();
        Assert.True(h.PumpUntil(() => h.Server.Core.Rooms.Count == 0));
        // Client a has been back in the lobby since it left, so it must also be sent the list
        // without the room.
        Assert.True(h.PumpUntil(() => a.RoomList.Count == 0));
    }

    [Fact]
    public void Only_the_owner_streams_an_object_and_only_its_room_hears_it()
    {
        var a = h.InRoom("r", "a", create: true);
        var b = h.InRoom("r", "b");
        var outsider = h.InRoom("elsewhere", "o", create: true);
        var lobby = h.Client(name: "l");
        a.SendLoadLevel("derbytrack1");
        a.Room!.Scene = "derbytrack1";
        h.Settle();
        var car = Car(a);
        a.SendInstantiate(car);
        h.Settle();

        var heardB = new List<(int, uint)>();
        var heardA = new List<(int, uint)>();
        var heardOutside = 0;
        b.StateReceived += (id, seq, _) => heardB.Add((id, seq));
        a.StateReceived += (id, seq, _) => heardA.Add((id, seq));
        outsider.StateReceived += (_, _, _) => heardOutside++;
        lobby.StateReceived += (_, _, _) => heardOutside++;

        a.SendState(car.ViewId, 1, new byte[] { 42 });
        Assert.True(h.PumpUntil(() => heardB.Count == 1));
        Assert.Equal((car.ViewId, 1u), heardB[0]);

        // The counter runs for the whole life of the server, so the check compares against its
        // value just before the forged packets.
        int dropped = h.Server.Core.DroppedPackets;
        // a forged state for someone else's car, and one from outside the room
        b.SendState(car.ViewId, 2, new byte[] { 66 });
        outsider.SendState(car.ViewId, 3, new byte[] { 66 });
        h.Settle(300);
        // Shows two things at once: the forged state did not reach the owner, and the owner's own
        // state was not echoed back.
        Assert.Empty(heardA);
        Assert.Single(heardB);
        Assert.Equal(0, heardOutside);
        // the forgery is logged; the outsider's packet names no object of its room and is ignored
        Assert.Equal(dropped + 1, h.Server.Core.DroppedPackets);

        // nor may a member destroy it, or make an object in another actor's range
        b.SendDestroy(car.ViewId);
        // The owner field is truthful here, but the view id lies in a's range, so checking the
        // owner alone would let it through.
        b.SendInstantiate(Car(a, 2) with { Owner = b.Actor });
        h.Settle();
        Assert.Single(h.Server.Core.FindRoom("0.3NewCars", "r")!.Objects);
    }

    [Fact]
    public void A_late_joiner_gets_the_rooms_scene_and_its_objects_and_only_the_master_changes_the_scene()
    {
        var a = h.InRoom("r", "a", create: true);
        a.SendLoadLevel("derbytrack3");
        a.Room!.Scene = "derbytrack3";
        h.Settle();
        a.SendInstantiate(Car(a));
        h.Settle();

        JoinedRoomMessage? joined = null;
        // Client is used instead of InRoom so that the handler is in place before the join; InRoom
        // returns only after the message has passed.
        var b = h.Client(name: "b");
        b.JoinedRoom += m => joined = m;
        b.JoinRoom("r");
        Assert.True(h.PumpUntil(() => joined != null));
        Assert.Equal("derbytrack3", joined!.Scene);
        // Records compare by value, so the object must arrive with every field as it was sent.
        Assert.Equal(Car(a) with { Owner = a.Actor }, joined.Objects.Single());
        Assert.Equal(a.Actor, joined.MasterActor);

        OperationFailedMessage? failure = null;
        b.OperationFailed += f => failure = f;
        b.SendLoadLevel("derbytrack1");
        Assert.True(h.PumpUntil(() => failure != null));
        Assert.Equal(FailureCode.NotMaster, failure!.Code);
        Assert.Equal("derbytrack3", h.Server.Core.FindRoom("0.3NewCars", "r")!.Scene);

        // a new scene (a second after the last change) drops the objects of the old one
        h.Settle(RoomServerCore.MinSceneChangeIntervalMs + 50);
        // The harness server runs on real time, so the pause above really has to pass; a change
        // asked for sooner would come within the minimum interval.
        var loads = new List<string>();
        b.LevelLoadRequested += loads.Add;
        a.SendLoadLevel("derbytrack2");
        Assert.True(h.PumpUntil(() => loads.Count == 1));
        Assert.Equal("derbytrack2", loads[0]);
        // The objects are already gone on the server by the time b hears of the new scene.
        Assert.Empty(h.Server.Core.FindRoom("0.3NewCars", "r")!.Objects);
    }

    [Fact]
    public void A_client_that_disconnected_can_connect_again_and_its_room_is_gone()
    {
        var a = h.InRoom("r", "a", create: true);
        a.Disconnect();
        // The client's own state changes at once, without polling; the server learns of it only
        // when it is pumped.
        Assert.Equal(ClientState.Disconnected, a.State);
        Assert.Null(a.Room);
        Assert.True(h.PumpUntil(() => h.Server.Core.Rooms.Count == 0));
        // the garage asks again on its next pass through the lobby
        a.Connect("0.3NewCars", "a");
        Assert.True(h.PumpUntil(() => a.InLobby));
        Assert.Empty(a.RoomList);
        // asking while connected changes nothing
        a.Connect("0.1", "b");
        // The second Connect names another version, so an unchanged GameVersion shows that the
        // call was ignored.
        Assert.Equal("0.3NewCars", a.GameVersion);
    }

    [Fact]
    public void A_client_without_a_server_ends_disconnected_with_a_warning()
    {
        int port = h.Server.Port;
        // Closing the server leaves its port with no listener. The harness disposes it again after
        // the test, so RoomServer.Dispose has to accept a second call.
        h.Server.Dispose();
        var log = new TestLog();
        using var c = new RoomClient(new RoomClientSettings { Port = port, DisconnectTimeout = 500, Log = log.Write });
        c.Connect("0.3NewCars");
        Assert.Equal(ClientState.Connecting, c.State);
        var end = DateTime.UtcNow.AddSeconds(15);
        // This client is polled directly, because pumping the harness would poll the server that
        // was just disposed. The short time-out should end the attempt long before the 15 second
        // cap.
        while (c.State != ClientState.Disconnected && DateTime.UtcNow < end) { c.Poll(); Thread.Sleep(2); }
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.Contains(log.Lines, l => l.text.StartsWith("Can not connect to 127.0.0.1:", StringComparison.Ordinal));
    }
}
