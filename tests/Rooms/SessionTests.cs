/*
 * Tests how a room session carries scenes, networked objects and their state between two game
 * worlds, and how it turns away records it must not use. TwoWorlds runs two headless hosts against
 * one server in the same process, and StepUntil drives all three in turn until an expected effect
 * shows. Beacon writes its position on the owner's side and keeps what a copy reads; Lobbyist
 * counts the session's callbacks. ScriptedServer replaces the server where a test has to choose
 * the replies itself. Sessions need a lobby before a room, and a room before networked objects are
 * made.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Rooms.Tests;

/// <summary>Streams its object's position and a counter; copies read them back.</summary>
public class Beacon : Behaviour, IStreamObserver
{
    /// <summary>
    /// On the owner this counts the states written; on a copy it is overwritten with the last
    /// number read.
    /// </summary>
    public int counter;
    public Vector3 received;
    /// <summary>
    /// Grows only in the reading branch, so zero proves that this instance was never handed a
    /// stream to read.
    /// </summary>
    public int reads;
    /// <summary>
    /// Taken inside Awake, so the two flags show whether the view, its id and its ownership were
    /// already set when the component first ran.
    /// </summary>
    public bool awokeWithView;
    public bool awokeMine;

    public override void Awake()
    {
        // Without a view both flags stay false, so a Beacon on a plain object does not throw here.
        var v = GetComponent<NetworkView>();
        awokeWithView = v != null && v.ViewId != 0;
        awokeMine = v?.IsMine ?? false;
    }

    public void OnStreamSerialize(StateStream stream)
    {
        // Both branches must handle the same values in the same order, position and then counter,
        // or a copy would read the wrong data. The increment comes before the write, so the first
        // state carries 1.
        if (stream.IsWriting) { stream.Write(Transform.Position); stream.Write(++counter); }
        else { received = stream.ReadVector3(); counter = stream.ReadInt(); reads++; }
    }
}

public class Lobbyist : Behaviour, IRoomCallbacks
{
    /// <summary>
    /// Counts rather than flags, so that a callback delivered twice fails the tests' check for
    /// exactly 1.
    /// </summary>
    public int lobbies, rooms;
    public void OnJoinedLobby() => lobbies++;
    public void OnJoinedRoom() => rooms++;
}

/// <summary>Two game worlds in one process, each with its own session, stepped in turn.</summary>
public sealed class TwoWorlds : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the server is there when the
    /// sessions ask for its client settings.
    /// </summary>
    public readonly ServerHarness Net = new();
    public readonly HeadlessHost A, B;
    public readonly RoomSession SA, SB;

    public TwoWorlds(Action<SceneCatalog, TemplateCatalog> register)
    {
        // Each call runs register on fresh catalogs, so both worlds know the same scene and
        // template names but share no catalog.
        A = Host(register);
        B = Host(register);
        SA = new RoomSession(A.World, Net.ClientSettings) { AutomaticallySyncScene = true };
        SB = new RoomSession(B.World, Net.ClientSettings) { AutomaticallySyncScene = true };
    }

    static HeadlessHost Host(Action<SceneCatalog, TemplateCatalog> register)
    {
        var scenes = new SceneCatalog();
        var templates = new TemplateCatalog();
        register(scenes, templates);
        return new HeadlessHost(new WorldOptions { Catalog = scenes, Templates = templates, Seed = 1 });
    }

    /// <summary>One frame of each world, the server polled between them, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame and an effect of the final frame still counts.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // The server is polled before each world's step, so that what A has just sent can be
            // handled before B's turn comes.
            Net.Server.Poll();
            A.Step();
            Net.Server.Poll();
            B.Step();
            // Gives the sockets real time to deliver; with the default 600 frames a failing wait
            // lasts at least about 0.6 seconds.
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        // The sessions go before the worlds they were built on, and the server goes last because
        // both sessions talk to it.
        SA.Dispose();
        SB.Dispose();
        A.Dispose();
        B.Dispose();
        Net.Dispose();
    }
}

public class SessionTests : IDisposable
{
    /// <summary>
    /// Both templates build the same Beacon and differ in name alone, so a refusal can only come
    /// from the name.
    /// </summary>
    readonly TwoWorlds w = new((scenes, templates) =>
    {
        scenes.Register("lobby", s => new GameObject("lobbyist").AddComponent<Lobbyist>());
        scenes.Register("arena", s => new GameObject("floor"));
        scenes.Register("other", s => new GameObject("other"));
        templates.Register("beaconNet", root => root.AddComponent<Beacon>());
        templates.Register("forbidden", root => root.AddComponent<Beacon>());
    });

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Leaves A inside "room" and B still in the lobby, so that each test decides when B joins. The
    /// lobby scene is loaded before connecting, because the Lobbyist in it has to exist when the
    /// callbacks arrive.
    /// </summary>
    void BothInRoom()
    {
        w.A.LoadScene("lobby");
        w.B.LoadScene("lobby");
        w.SA.Connect("test", "a");
        w.SB.Connect("test", "b");
        Assert.True(w.StepUntil(() => w.SA.Client.InLobby && w.SB.Client.InLobby));
        Assert.Equal(1, w.A.Find<Lobbyist>()!.lobbies);
        w.SA.Client.CreateRoom("room", 5);
        Assert.True(w.StepUntil(() => w.SA.Client.InRoom));
        Assert.Equal(1, w.A.Find<Lobbyist>()!.rooms);
    }

    [Fact]
    public void A_joiner_follows_the_masters_scene_and_sees_the_masters_object_move()
    {
        BothInRoom();
        w.SA.LoadLevel("arena");
        // The wait comes before Instantiate, so the beacon is made in the arena and not in the
        // lobby scene it replaces.
        Assert.True(w.StepUntil(() => w.A.ActiveScene.Name == "arena"));
        var mine = w.SA.Instantiate("beaconNet", new Vector3(1, 0, 0), Quaternion.Identity)!;
        Assert.True(mine.GetComponent<Beacon>()!.awokeWithView);
        Assert.True(mine.GetComponent<Beacon>()!.awokeMine);

        w.SB.Client.JoinRoom("room");
        // the joiner asks for another scene and still ends in the master's
        Assert.True(w.StepUntil(() => w.SB.Client.InRoom));
        w.SB.LoadLevel("other");
        Assert.True(w.StepUntil(() => w.B.ActiveScene.Name == "arena" && w.B.Find<Beacon>() != null));
        var copy = w.B.Find<Beacon>()!;
        Assert.True(copy.awokeWithView);
        Assert.False(copy.awokeMine);
        Assert.Equal(mine.GetComponent<NetworkView>()!.ViewId, copy.GetComponent<NetworkView>()!.ViewId);

        // B is the last world StepUntil stepped, so A's is made current again before its object is
        // touched.
        w.A.World.MakeCurrent();
        mine.Transform.Position = new Vector3(5, 2, -3);
        // The comparison is exact, so the position must come through the stream without rounding.
        Assert.True(w.StepUntil(() => copy.received == new Vector3(5, 2, -3)));
        // The object now stands still, so at least four more reads show that states keep coming
        // without any movement.
        int first = copy.reads;
        Assert.True(w.StepUntil(() => copy.reads > first + 3));
        // the master never reads its own stream
        Assert.Equal(0, mine.GetComponent<Beacon>()!.reads);
    }

    [Fact]
    public void A_copy_goes_when_its_owner_leaves_and_refused_templates_are_not_made()
    {
        BothInRoom();
        w.SA.LoadLevel("arena");
        Assert.True(w.StepUntil(() => w.A.ActiveScene.Name == "arena"));
        w.SB.Client.JoinRoom("room");
        Assert.True(w.StepUntil(() => w.B.ActiveScene.Name == "arena" && w.SB.Client.InRoom));
        // Set on the receiving session before anything is made: "beaconNet" passes the test on its
        // ending and "forbidden" does not.
        w.SB.AllowTemplate = name => name.EndsWith("Net", StringComparison.Ordinal);
        w.A.World.MakeCurrent();
        w.SA.Instantiate("forbidden", Vector3.Zero, Quaternion.Identity);
        w.SA.Instantiate("beaconNet", Vector3.Zero, Quaternion.Identity);
        Assert.True(w.StepUntil(() => w.SB.Views.Count == 1));
        // The condition can never hold, so this just runs 20 more frames, giving an unwanted
        // second copy time to appear before the count.
        w.StepUntil(() => false, 20);
        Assert.Single(w.B.World.FindObjectsOfType<Beacon>());

        w.SA.Disconnect();
        Assert.True(w.StepUntil(() => w.B.World.FindObjectsOfType<Beacon>().Count == 0));
        // the master's role passes to the one left (told right after the objects went)
        Assert.True(w.StepUntil(() => w.SB.Client.IsMaster));
    }
}

/// <summary>A server that says whatever the test wants: here, a room whose objects have hostile poses.</summary>
public sealed class ScriptedServer : IDisposable
{
    readonly LiteNetLib.EventBasedNetListener listener = new();
    readonly LiteNetLib.NetManager net;

    /// <summary>
    /// Each decoded message is passed to answer, and the replies go back to the same peer in the
    /// order answer yields them.
    /// </summary>
    public ScriptedServer(Func<Message, IEnumerable<Message>> answer)
    {
        net = new LiteNetLib.NetManager(listener) { IPv6Enabled = false, UpdateTime = 5, AutoRecycle = true };
        // Port 0 lets the system pick a free port, which Port reports afterwards. The handlers can
        // be attached after the start because LiteNetLib raises these events from PollEvents,
        // which Poll calls.
        Assert.True(net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0));
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(RoomClientSettings.DefaultConnectionKey);
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            // Decoded at once, since AutoRecycle takes the reader back when the handler returns.
            var m = MessageCodec.Decode(reader.GetRemainingBytesSpan());
            foreach (var reply in answer(m)) peer.Send(MessageCodec.Encode(reply), LiteNetLib.DeliveryMethod.ReliableOrdered);
        };
    }

    public int Port => net.LocalPort;
    public void Poll() => net.PollEvents();
    public void Dispose() => net.Stop();
}

public class SessionHostilePoseTests
{
    [Fact]
    public void Objects_with_poses_out_of_bounds_are_not_made_and_the_log_stays_short()
    {
        var scenes = new SceneCatalog();
        var templates = new TemplateCatalog();
        scenes.Register("arena", s => new GameObject("floor"));
        templates.Register("beaconNet", root => root.AddComponent<Beacon>());
        // The rotation has length 1.1 instead of 1, so this record also shows that a slightly
        // unnormalised rotation is still accepted.
        var good = new ObjectRecord(2001, 2, "beaconNet", "arena", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1.1f), 0);
        // One fault in each record: a rotation of length zero, one whose squared length overflows
        // a float (4 times 1e38 is above 3.4e38), a NaN, a position too far out and an infinite
        // one.
        var hostile = new[]
        {
            good with { ViewId = 2002, Rotation = new Quaternion(0, 0, 0, 0) },
            good with { ViewId = 2003, Rotation = new Quaternion(1e19f, 1e19f, 1e19f, 1e19f) },
            good with { ViewId = 2004, Rotation = new Quaternion(float.NaN, 0, 0, 1) },
            good with { ViewId = 2005, Position = new Vector3(0, 0, 1e7f) },
            good with { ViewId = 2006, Position = new Vector3(float.PositiveInfinity, 0, 0) },
        };
        // The join reply lists the good record after the five hostile ones, so refusing those must
        // not end the loop. Then 200 single messages repeat the hostile poses under ids 2100 to
        // 2299.
        using var server = new ScriptedServer(m => m switch
        {
            HelloMessage => new Message[] { new WelcomeMessage(1), new JoinedLobbyMessage(), new RoomListMessage(Array.Empty<RoomInfo>()) },
            CreateRoomMessage => new Message[]
            {
                new JoinedRoomMessage("r", 5, 1, 2, "arena", new[] { new PlayerInfo(1, 0, "me"), new PlayerInfo(2, 1, "them") }, hostile.Append(good).ToArray()),
            }.Concat(Enumerable.Range(0, 200).Select(i => new InstantiatedMessage(hostile[i % hostile.Length] with { ViewId = 2100 + i }))),
            _ => Array.Empty<Message>(),
        });
        var log = new TestLog();
        using var host = new HeadlessHost(new WorldOptions { Catalog = scenes, Templates = templates, Seed = 1 });
        using var session = new RoomSession(host.World, new RoomClientSettings { Port = server.Port, Log = log.Write }) { AutomaticallySyncScene = true };
        host.LoadScene("arena");
        session.Connect("test", "me");
        for (int i = 0; i < 500 && !session.Client.InLobby; i++) { server.Poll(); host.Step(); Thread.Sleep(1); }
        Assert.True(session.Client.InLobby);
        session.Client.CreateRoom("r", 5);
        for (int i = 0; i < 500 && session.Views.Count == 0; i++) { server.Poll(); host.Step(); Thread.Sleep(1); }
        // Runs on after the first view appears, so the 200 later messages are handled before the
        // objects are counted.
        for (int i = 0; i < 50; i++) { server.Poll(); host.Step(); Thread.Sleep(1); }

        var made = host.World.FindObjectsOfType<Beacon>();
        Assert.Single(made);
        Assert.Equal(new Vector3(1, 2, 3), made[0].Transform.Position);
        Assert.Equal(2001, session.Views.Single().ViewId);
        // 205 records are refused in all, yet they may leave one log line at most.
        Assert.True(log.Count("pose is out of bounds") <= 1, $"{log.Count("pose is out of bounds")} lines");
    }
}

public class StateStampTests : IDisposable
{
    readonly TwoWorlds w = new((scenes, templates) =>
    {
        scenes.Register("lobby", s => new GameObject("lobby"));
        scenes.Register("arena", s => new GameObject("floor"));
        templates.Register("beaconNet", root => root.AddComponent<Beacon>());
    });

    public void Dispose() => w.Dispose();

    [Fact]
    public void Every_state_carries_the_time_its_owner_took_it_by_the_wall_clock()
    {
        w.A.LoadScene("lobby");
        w.B.LoadScene("lobby");
        w.SA.Connect("test", "a");
        w.SB.Connect("test", "b");
        Assert.True(w.StepUntil(() => w.SA.Client.InLobby && w.SB.Client.InLobby));
        w.SA.Client.CreateRoom("room", 5);
        Assert.True(w.StepUntil(() => w.SA.Client.InRoom));
        w.SA.LoadLevel("arena");
        Assert.True(w.StepUntil(() => w.A.ActiveScene.Name == "arena"));
        w.A.World.MakeCurrent();
        w.SA.Instantiate("beaconNet", Vector3.Zero, Quaternion.Identity);
        w.SB.Client.JoinRoom("room");
        // The pattern is false while the beacon is still null, so this waits for the copy to exist
        // and then for its fourth state.
        Assert.True(w.StepUntil(() => w.B.Find<Beacon>() is { reads: > 3 }));
        var copy = w.B.Find<Beacon>()!.GetComponent<NetworkView>()!;
        // one machine, one clock: the stamp is a moment ago
        Assert.InRange((int)(RoomSession.WallMs - copy.SenderWallMs), 0, 2000);
        uint first = copy.SenderWallMs;
        Assert.True(w.StepUntil(() => copy.SenderWallMs != first));
        // Unsigned subtraction survives a wrap of the stamp: from 4294967290 to 4 it gives 10. The
        // lower bound of 1 requires the stamp to move forward.
        Assert.InRange((int)(copy.SenderWallMs - first), 1, 2000);
    }
}
