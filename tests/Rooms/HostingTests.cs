/*
 * Runs the room server inside a game process and on its own thread, and drives real clients
 * against it over the loopback address. In the hosting tests Step advances the game worlds until a
 * condition holds or time runs out; in ServerHostTests the server paces itself and the test polls
 * just the two clients. Both follow one order: start the server, read back the port it got,
 * connect, wait for the lobby, then create the room before the other side joins it. The last class
 * compares the receive buffer a server ends up with when it asks for a size and when it doesn't.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Rooms.Tests;

/// <summary>A game that hosts the room server itself: it joins its own server, and its players learn when it quits.</summary>
public sealed class HostingTests
{
    /// <summary>
    /// Console output is switched off through a static, so it holds for the whole test process, not
    /// just this world.
    /// </summary>
    static HeadlessHost World()
    {
        Log.ToConsole = false;
        return new HeadlessHost(new WorldOptions { Seed = 1 });
    }

    /// <summary>
    /// Steps the given hosts in turn, and the condition is tested before each round so nothing
    /// moves once it holds. A host left out of the list stands still, which the quitting test uses
    /// after disposing the hosting game.
    /// </summary>
    static bool Step(Func<bool> done, params HeadlessHost[] hosts)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        for (int i = 0; i < 100_000 && DateTime.UtcNow < end; i++)
        {
            if (done()) return true;
            foreach (var h in hosts) h.Step();
            // Gives the sockets real time to deliver; without the pause the frames would run
            // through far faster than packets arrive.
            Thread.Sleep(2);
        }
        // A last look, so a condition met by the final round still counts as success.
        return done();
    }

    [Fact]
    public void The_host_plays_on_its_own_server_and_its_players_hear_when_it_quits()
    {
        // Not a using declaration, because disposing this host in mid-test is the event under
        // test.
        var hostGame = World();
        using var player = World();
        var hosting = new RoomsNetworkService(hostGame.World, new RoomClientSettings { Log = new TestLog().Write });
        var joining = new RoomsNetworkService(player.World, new RoomClientSettings { Log = new TestLog().Write });
        try
        {
            // Port 0 lets the system pick a free port, so the address has to be read back from
            // HostedAt before the other player can be pointed at it.
            Assert.True(hosting.HostServer("127.0.0.1", 0));
            Assert.StartsWith("127.0.0.1:", hosting.HostedAt);
            Assert.Equal(hosting.HostedAt, hosting.ServerAddress);
            hosting.ConnectUsingSettings("0.3NewCars");
            joining.ServerAddress = hosting.HostedAt!;
            joining.ConnectUsingSettings("0.3NewCars");
            Assert.True(Step(() => hosting.InsideLobby && joining.InsideLobby, hostGame, player));
            hosting.CreateRoom("hosted12345678", 5);
            Assert.True(Step(() => hosting.InRoom, hostGame, player));
            joining.JoinRoom("hosted12345678");
            Assert.True(Step(() => joining.InRoom && joining.Players.Count == 2, hostGame, player));
            // a second server in the same game is the same one
            Assert.True(hosting.HostServer("127.0.0.1", 0));

            hostGame.Dispose();
            // The hosting game is gone, so the remaining player alone is stepped and has to find
            // out from its own connection.
            Assert.True(Step(() => !joining.Connected, player));
            Assert.Equal(NetworkProblem.HostLeft, joining.Problem);
        }
        finally
        {
            // On the passing path this is the second Dispose of the same host, so Dispose has to
            // tolerate being repeated; after an earlier failure it is the first.
            hostGame.Dispose();
            joining.Dispose();
        }
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("")]
    public void Hosting_needs_an_IP_address_of_this_machine(string bind)
    {
        using var game = World();
        var s = new RoomsNetworkService(game.World);
        // A refused address gives false and leaves HostedAt null rather than throwing.
        Assert.False(s.HostServer(bind, 0));
        Assert.Null(s.HostedAt);
        s.Dispose();
    }
}

/// <summary>The server on its own thread, as the dedicated process runs it, with either way of pacing its passes.</summary>
public sealed class ServerHostTests
{
    [Theory]
    [InlineData(0)]  // straight on while packets come
    [InlineData(5)]  // a pass a tick
    public void A_hosted_server_relays_every_state_whatever_its_pace(int pollIntervalMs)
    {
        using var host = new RoomServerHost(new RoomServerSettings { Port = 0, Log = new TestLog().Write, PollIntervalMs = pollIntervalMs });
        Assert.True(host.Start());
        var settings = new RoomClientSettings { Port = host.Port, Log = new TestLog().Write };
        using var a = new RoomClient(settings);
        using var b = new RoomClient(settings);
        // Polls the two clients and not the server, which runs its own passes after Start.
        bool Until(Func<bool> done)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!done() && DateTime.UtcNow < end) { a.Poll(); b.Poll(); Thread.Sleep(1); }
            return done();
        }
        a.Connect("v", "a");
        b.Connect("v", "b");
        Assert.True(Until(() => a.InLobby && b.InLobby));
        a.CreateRoom("r", 5);
        Assert.True(Until(() => a.InRoom));
        b.JoinRoom("r");
        Assert.True(Until(() => b.InRoom));
        // View ids are handed out in blocks by actor number; this is the first id after the start
        // of a's block.
        int view = a.Actor * Limits.ViewIdsPerActor + 1;
        a.SendInstantiate(new ObjectRecord(view, a.Actor, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0));
        var seen = new List<(uint Seq, byte First)>();
        bool made = false;
        b.ObjectInstantiated += o => made |= o.ViewId == view;
        // The first payload byte repeats the sequence number, so the final comparison also catches
        // a relay that pairs a number with another state's payload.
        b.StateReceived += (v, seq, payload) => { if (v == view) seen.Add((seq, payload[0])); };
        Assert.True(Until(() => made));
        // spaced wider than the per-object interval, so the rate limit passes each one
        for (uint seq = 1; seq <= 10; seq++)
        {
            a.SendState(view, seq, [(byte)seq]);
            var next = DateTime.UtcNow.AddMilliseconds(3 * RoomServerCore.MinStateIntervalMs);
            while (DateTime.UtcNow < next) { a.Poll(); b.Poll(); Thread.Sleep(1); }
        }
        Assert.True(Until(() => seen.Count == 10), $"{seen.Count} of 10 states relayed");
        // Compares in order of arrival: ten states received out of order, or one doubled, would
        // fail here.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => ((uint)i, (byte)i)), seen);
    }
}

public sealed class ServerSocketBufferTests
{
    [Fact]
    public void The_server_asks_for_a_receive_buffer_larger_than_the_librarys()
    {
        // Each call starts a server of its own on a free port and disposes it before returning, so
        // the two measurements don't disturb each other.
        int Buffer(int bytes)
        {
            using var s = new RoomServer(new RoomServerSettings { Port = 0, Log = new TestLog().Write, ReceiveBufferBytes = bytes });
            Assert.True(s.Start());
            return s.ReceiveBufferBytes;
        }
        int library = Buffer(0), asked = Buffer(3 * 1024 * 1024);
        Assert.True(library > 0);
        // The system may cap the request, so equality is accepted here; a strictly larger buffer
        // is demanded below just where rmem_max allows the full 3 MB.
        Assert.True(asked >= library);
        // where the system grants more than the library asks for (1 MB), the server has it
        if (File.Exists("/proc/sys/net/core/rmem_max") && int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim()) >= 3 * 1024 * 1024)
            Assert.True(asked > library, $"{asked} bytes, the library alone {library}");
    }
}
