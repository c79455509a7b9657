/*
 * Plays a two-player match against a server that stops, and checks what the sessions do about it.
 * The constructor starts the server and builds two worlds with a session on each; BothPlaying then
 * brings them into one room and scene with a beacon apiece. Everything runs on the test's thread:
 * StepUntil polls the server between the frames of the two worlds, so nothing moves unless it is
 * called. The server field can be replaced during a test, while the port stays the same so the
 * clients can find the new server.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Rooms.Tests;

/// <summary>A match whose server goes silent: the players get back into their room when it returns, or are let go.</summary>
public sealed class RejoinTests : IDisposable
{
    readonly TestLog log = new();
    /// <summary>
    /// Not readonly: the rejoin test puts a new server here, and StepUntil and Dispose use
    /// whichever instance the field holds.
    /// </summary>
    RoomServer server;
    readonly int port;
    readonly HeadlessHost a, b;
    readonly RoomSession sa, sb;

    public RejoinTests()
    {
        Log.ToConsole = false;
        server = StartServer(0);
        port = server.Port;
        a = Host();
        b = Host();
        // The one-second disconnect timeout lets a silent server be noticed well within
        // StepUntil's default ten seconds.
        var settings = new RoomClientSettings { Port = port, DisconnectTimeout = 1000, ConnectTimeout = 2000, Log = log.Write };
        sa = new RoomSession(a.World, settings) { AutomaticallySyncScene = true };
        sb = new RoomSession(b.World, new RoomClientSettings { Port = port, DisconnectTimeout = 1000, ConnectTimeout = 2000, Log = log.Write }) { AutomaticallySyncScene = true };
    }

    RoomServer StartServer(int p)
    {
        var s = new RoomServer(new RoomServerSettings { Port = p, DisconnectTimeout = 1000, Log = log.Write });
        Assert.True(s.Start(), "the server did not start");
        return s;
    }

    /// <summary>
    /// Both worlds register the same scenes and template, since a beacon made in one has to be
    /// built under the same name in the other. The floor object serves as a marker for whether the
    /// arena was loaded again.
    /// </summary>
    static HeadlessHost Host()
    {
        var scenes = new SceneCatalog();
        var templates = new TemplateCatalog();
        scenes.Register("lobby", _ => new GameObject("lobby"));
        scenes.Register("arena", _ => new GameObject("floor"));
        templates.Register("beaconNet", root => root.AddComponent<Beacon>());
        return new HeadlessHost(new WorldOptions { Catalog = scenes, Templates = templates, Seed = 1 });
    }

    /// <summary>Frames of both worlds with the server polled between them, for at most maxSeconds of real time.</summary>
    bool StepUntil(Func<bool> condition, double maxSeconds = 10, bool serverUp = true)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        // With a sleep of 2 ms a pass, 100,000 passes take at least 200 seconds, so in these tests
        // the clock ends the wait and the count is a backstop.
        for (int i = 0; i < 100_000; i++)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            if (serverUp) server.Poll();
            a.Step();
            if (serverUp) server.Poll();
            b.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    GameObject Beacon(HeadlessHost h, RoomSession s, Vector3 at)
    {
        // Two worlds live in one process, so the right one is made current before an object is
        // created through its session.
        h.World.MakeCurrent();
        return s.Instantiate("beaconNet", at, Quaternion.Identity)!;
    }

    /// <summary>
    /// The order matters: a creates the room and loads the arena alone, then b joins and is carried
    /// from the lobby to the arena by scene syncing. Beacons come last, when both are in the same
    /// scene. Two views on each side then mean its own beacon and the copy of the other's.
    /// </summary>
    void BothPlaying()
    {
        a.LoadScene("lobby");
        b.LoadScene("lobby");
        sa.Connect("test", "a");
        sb.Connect("test", "b");
        Assert.True(StepUntil(() => sa.Client.InLobby && sb.Client.InLobby));
        sa.Client.CreateRoom("match", 5);
        Assert.True(StepUntil(() => sa.Client.InRoom));
        sa.LoadLevel("arena");
        Assert.True(StepUntil(() => a.ActiveScene.Name == "arena"));
        sb.Client.JoinRoom("match");
        Assert.True(StepUntil(() => b.ActiveScene.Name == "arena" && sb.Client.InRoom));
        Beacon(a, sa, new Vector3(1, 0, 0));
        Beacon(b, sb, new Vector3(-1, 0, 0));
        Assert.True(StepUntil(() => sa.Views.Count == 2 && sb.Views.Count == 2));
    }

    [Fact]
    public void Players_get_back_into_their_room_with_their_cars_when_the_server_returns()
    {
        BothPlaying();
        // Kept as a reference, because a reloaded scene would hold a different floor object of the
        // same name.
        var floorA = a.Find("floor");
        int rejoined = 0;
        sa.Rejoined += () => rejoined++;
        sb.Rejoined += () => rejoined++;

        server.Halt();
        // serverUp is false because the field still holds the halted server, which must not be
        // polled.
        Assert.True(StepUntil(() => sa.Rejoining && sb.Rejoining, serverUp: false), "the drop was not noticed");
        // while the connection is brought back the copies stay where they were
        Assert.Equal(2, a.World.FindObjectsOfType<Beacon>().Count);
        Assert.Equal(2, b.World.FindObjectsOfType<Beacon>().Count);

        // Built from settings alone on the old port, so the room has to be brought back by the
        // sessions themselves.
        server = StartServer(port);
        Assert.True(StepUntil(() => rejoined == 2 && sa.Views.Count == 2 && sb.Views.Count == 2, maxSeconds: 15),
            string.Join("\n", log.Lines.TakeLast(20).Select(l => l.text)));
        Assert.True(sa.Client.InRoom && sb.Client.InRoom);
        Assert.Equal("match", sa.Client.Room!.Name);
        // the match goes on in the scene it was in: nothing was reloaded
        Assert.Same(floorA, a.Find("floor"));
        Assert.Equal("arena", b.ActiveScene.Name);
        // one object each on every device, their copies fed again
        Assert.Equal(2, a.World.FindObjectsOfType<Beacon>().Count);
        Assert.Equal(2, b.World.FindObjectsOfType<Beacon>().Count);
        // On b the beacon that isn't its own is the copy fed by a's states.
        var copyOnB = b.World.FindObjectsOfType<Beacon>().Single(x => !x.GetComponent<NetworkView>()!.IsMine);
        // The counter may already have grown before the drop, so only growth from here on shows
        // that states flow again.
        int reads = copyOnB.reads;
        Assert.True(StepUntil(() => copyOnB.reads > reads + 3));
        // Compared with the actor number a holds now, not one remembered from before the drop, so
        // the copy must follow its owner's current number.
        Assert.Equal(sa.Client.Actor, copyOnB.GetComponent<NetworkView>()!.OwnerActor);
    }

    [Fact]
    public void Without_the_server_back_in_time_the_players_are_let_go()
    {
        BothPlaying();
        // Shortens the time allowed for getting back, so giving up falls inside the eight-second
        // wait below.
        sa.RejoinSeconds = 2f;
        int failed = 0;
        sa.RejoinFailed += () => failed++;
        server.Halt();
        Assert.True(StepUntil(() => sa.Rejoining, serverUp: false));
        Assert.True(StepUntil(() => failed == 1, maxSeconds: 8, serverUp: false));
        Assert.False(sa.Rejoining);
        Assert.Equal(ClientState.Disconnected, sa.Client.State);
        // the copy of the other player went with the room
        Assert.Single(a.World.FindObjectsOfType<Beacon>());
    }

    [Fact]
    public void Leaving_on_purpose_is_not_a_drop()
    {
        BothPlaying();
        sa.Disconnect();
        Assert.True(StepUntil(() => sa.Client.State == ClientState.Disconnected));
        // The condition never holds, so this just runs both worlds for half a second, time in
        // which a mistaken rejoin could start. Its false result is expected and not checked.
        StepUntil(() => false, maxSeconds: 0.5);
        Assert.False(sa.Rejoining);
    }

    /// <summary>
    /// The test framework calls this after each test. Sessions go before the worlds they were built
    /// on, and the server last.
    /// </summary>
    public void Dispose()
    {
        sa.Dispose();
        sb.Dispose();
        a.Dispose();
        b.Dispose();
        server.Dispose();
    }
}
