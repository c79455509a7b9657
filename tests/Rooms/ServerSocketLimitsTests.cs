using LiteNetLib;

namespace Derby.Rooms.Tests;

/// <summary>What the socket layer refuses before the room rules see anything: too many connections, silent ones, oversized packets, floods.</summary>
public class ServerSocketLimitsTests
{
    [Fact]
    public void One_address_gets_a_bounded_number_of_connections_and_its_slots_come_back()
    {
        using var h = new ServerHarness(s => s.MaxConnectionsPerAddress = 3);
        var peers = Enumerable.Range(0, 3).Select(_ => h.Raw()).ToList();
        Assert.True(h.PumpUntil(() => peers.All(p => p.Connected)));
        var fourth = h.Raw();
        Assert.True(h.PumpUntil(() => fourth.Gone != null));
        Assert.Equal(DisconnectReason.ConnectionRejected, fourth.Gone);
        Assert.Equal(3, h.Server.Connections);
        Assert.True(h.ServerLog.Count("too many connections") <= 1);

        peers[0].Dispose();
        Assert.True(h.PumpUntil(() => h.Server.Connections == 2, 10_000));
        var again = h.Unconnected();
        again.Connect("v", "late");
        Assert.True(h.PumpUntil(() => again.InLobby));
    }

    [Fact]
    public void Connections_that_never_say_hello_are_closed_and_free_their_slots()
    {
        using var h = new ServerHarness(s => { s.MaxConnectionsPerAddress = 4; s.HelloTimeoutMs = 1000; });
        var silent = Enumerable.Range(0, 4).Select(_ => h.Raw()).ToList();
        Assert.True(h.PumpUntil(() => silent.All(p => p.Connected)));
        Assert.True(h.PumpUntil(() => silent.All(p => p.Gone != null), 1000 + 5000));
        Assert.True(h.PumpUntil(() => h.Server.Connections == 0));
        Assert.Empty(h.Server.Core.Players);
        // one line for the lot
        Assert.Equal(1, h.ServerLog.Count("said no hello"));
        var player = h.Client(name: "after");
        Assert.True(player.InLobby);
    }

    [Fact]
    public void A_packet_larger_than_the_limit_is_refused_in_fragments_and_one_at_the_limit_still_arrives()
    {
        using var h = new ServerHarness();
        var raw = h.Raw();
        Assert.True(h.PumpUntil(() => raw.Connected));
        // at the limit: put together and handed to the rules, which find it malformed
        var atLimit = new byte[Limits.MaxPacketBytes];
        atLimit[0] = Limits.ProtocolVersion;
        raw.Send(atLimit);
        Assert.True(h.PumpUntil(() => h.Server.Core.DroppedPackets == 1));
        // far over it: never assembled, never handed on
        raw.Send(new byte[2 * 1024 * 1024]);
        h.Settle(500);
        Assert.Equal(1, h.Server.Core.DroppedPackets);
        Assert.Equal(0, h.ServerLog.Count("dropped a packet of"));
        Assert.True(h.ServerLog.Lines.Count < 10, string.Join("\n", h.ServerLog.Lines));
        // the server still serves others
        Assert.True(h.Client(name: "next").InLobby);
    }

    [Theory]
    [InlineData("bytes", 1000)]
    [InlineData("messages", 8)]
    public void A_peer_sending_more_than_its_share_is_closed(string what, int packetBytes)
    {
        using var h = new ServerHarness(s =>
        {
            if (what == "bytes") { s.MaxBytesPerSecondPerPeer = 16 * 1024; s.MaxPacketsPerSecondPerPeer = 1_000_000; }
            else s.MaxPacketsPerSecondPerPeer = 400;
        });
        var honest = h.Client(name: "honest");
        var raw = h.Raw();
        Assert.True(h.PumpUntil(() => raw.Connected));
        raw.Send(new HelloMessage("0.3NewCars", "flood"));
        var junk = new byte[packetBytes];
        junk[0] = Limits.ProtocolVersion;
        // a bounded flood: at most 4,000 packets, until the server closes the connection
        for (int i = 0; i < 4000 && raw.Gone == null; i++)
        {
            raw.Send(junk, DeliveryMethod.Unreliable);
            if (i % 20 == 0) { h.Pump(); Thread.Sleep(1); }
        }
        Assert.True(h.PumpUntil(() => raw.Gone != null, 5000));
        Assert.Equal(1, h.ServerLog.Count($"a second; closed"));
        Assert.Contains(h.ServerLog.Lines, l => l.text.Contains(what + " a second; closed", StringComparison.Ordinal));
        Assert.True(honest.InLobby);
        Assert.True(h.PumpUntil(() => h.Server.Core.Players.Count == 1));
    }
}

/// <summary>A lobby member that takes in nothing must not make the server keep everything it is sent.</summary>
[Collection("loopback flood")] // honest peers' queues fill too when other tests' traffic holds up their acknowledgements
public class ServerDeafPeerTests
{
    [Fact]
    public void A_peer_that_acknowledges_nothing_is_closed_once_its_queue_fills()
    {
        // long before the silence would time it out
        using var h = new ServerHarness(s => { s.MaxQueuedPacketsPerPeer = 8; s.MaxConnectionsPerAddress = 64; s.DisconnectTimeout = 60_000; });
        var deaf = h.Raw();
        Assert.True(h.PumpUntil(() => deaf.Connected));
        deaf.Send(new HelloMessage("v", "deaf"));
        Assert.True(h.PumpUntil(() => deaf.Received.Any(m => m is JoinedLobbyMessage)));
        deaf.Vanish();
        // long room names make each list several packets
        var hosts = Enumerable.Range(0, 40).Select(i => h.InRoom(i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + new string('Ж', 62), "host" + i, "v", create: true)).ToList();
        var churner = h.Client("v", "churn");
        // bounded: a few hundred list changes at most
        for (int i = 0; i < 300 && h.Server.Core.Players.Count > hosts.Count + 1; i++)
        {
            if (churner.InLobby) churner.CreateRoom("c", 5);
            else if (churner.InRoom) churner.LeaveRoom();
            h.Settle(60);
        }
        Assert.Equal(hosts.Count + 1, h.Server.Core.Players.Count);
        Assert.Equal(1, h.ServerLog.Count("no acknowledgement"));
    }
}
