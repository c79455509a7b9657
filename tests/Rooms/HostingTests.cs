using Derby.Engine;
using Derby.Game;

namespace Derby.Rooms.Tests;

/// <summary>A game that hosts the room server itself: it joins its own server, and its players learn when it quits.</summary>
public sealed class HostingTests
{
    static HeadlessHost World()
    {
        Log.ToConsole = false;
        return new HeadlessHost(new WorldOptions { Seed = 1 });
    }

    static bool Step(Func<bool> done, params HeadlessHost[] hosts)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        for (int i = 0; i < 100_000 && DateTime.UtcNow < end; i++)
        {
            if (done()) return true;
            foreach (var h in hosts) h.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void The_host_plays_on_its_own_server_and_its_players_hear_when_it_quits()
    {
        var hostGame = World();
        using var player = World();
        var hosting = new RoomsNetworkService(hostGame.World, new RoomClientSettings { Log = new TestLog().Write });
        var joining = new RoomsNetworkService(player.World, new RoomClientSettings { Log = new TestLog().Write });
        try
        {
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
            Assert.True(Step(() => !joining.Connected, player));
            Assert.Equal(NetworkProblem.HostLeft, joining.Problem);
        }
        finally
        {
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
        Assert.False(s.HostServer(bind, 0));
        Assert.Null(s.HostedAt);
        s.Dispose();
    }
}
