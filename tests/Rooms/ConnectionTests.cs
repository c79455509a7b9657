/*
 * Tests how server addresses are parsed and printed, which sockets a bind address gives, and which
 * ConnectionProblem a client reports when a connection fails or ends. The connection tests poll
 * client and server themselves, either through ServerHarness or through the local Pump loop, which
 * runs until a condition holds or its time is up. The last tests cover the refusal packet that
 * carries a failure code, the protocol version and a text to a peer being closed.
 */
namespace Derby.Rooms.Tests;

/// <summary>Server addresses as players type them, and what the client says when a connection cannot be made.</summary>
public class ServerAddressTests
{
    /// <summary>
    /// Port 5056 is filled in where the text gives none. An IPv6 address has colons of its own, so
    /// a port after it needs the brackets. The last row shows that such an address is kept in its
    /// short form, fd00::0:1 as fd00::1, which lets two spellings compare as equal.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 5056)]
    [InlineData(" 10.231.0.1:6000 ", "10.231.0.1", 6000)]
    [InlineData("derby-server.lan", "derby-server.lan", 5056)]
    [InlineData("localhost:5057", "localhost", 5057)]
    [InlineData("[::1]:5056", "::1", 5056)]
    [InlineData("[::1]", "::1", 5056)]
    [InlineData("::1", "::1", 5056)]
    [InlineData("fd00::0:1", "fd00::1", 5056)]
    public void Host_names_and_IP_addresses_with_or_without_a_port_are_read(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var a, out var error), error);
        Assert.Equal(new ServerAddress(host, port), a);
        // what is shown reads back as the same address
        Assert.Equal(a, ServerAddress.Parse(a.ToString()));
    }

    /// <summary>
    /// The rows cover ports that are not numbers from 1 to 65535, a scheme, a space, brackets that
    /// are unclosed, run into the port or hold an IPv4 address, and host names with an empty label
    /// or a leading hyphen.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:port")]
    [InlineData("host:-1")]
    [InlineData("http://host")]
    [InlineData("two words")]
    [InlineData("[::1")]
    [InlineData("[::1]5056")]
    [InlineData("[10.0.0.1]:5056")]
    [InlineData("::1:5056:x")]
    [InlineData("-bad.lan")]
    [InlineData("a..b")]
    public void Anything_else_is_refused_with_a_reason(string text)
    {
        Assert.False(ServerAddress.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void IPv6_addresses_are_shown_in_brackets()
    {
        Assert.Equal("[::1]:5056", new ServerAddress("::1", 5056).ToString());
        Assert.Equal("10.0.0.2:7", new ServerAddress("10.0.0.2", 7).ToString());
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("0.0.0.0", "0.0.0.0", null)]
    [InlineData("::1", "127.0.0.1", "::1")]
    [InlineData("::", "0.0.0.0", "::")]
    public void A_server_address_gives_its_sockets(string bind, string v4, string? v6)
    {
        Assert.True(RoomServer.TryBindAddresses(bind, out var a4, out var a6));
        Assert.Equal(v4, a4.ToString());
        Assert.Equal(v6, a6?.ToString());
    }

    /// <summary>
    /// Binding takes literal addresses only: localhost is refused although a client may connect to
    /// it by that name, and so is an octet above 255.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("10.0.0.300")]
    [InlineData("")]
    public void A_server_listens_only_on_an_IP_address(string bind)
        => Assert.False(RoomServer.TryBindAddresses(bind, out _, out _));
}

public class ConnectionProblemTests
{
    /// <summary>
    /// Polls the server, if one is given, and the client on the calling thread. The condition is
    /// tested after each round of polls, so it sees what that round changed; false means that maxMs
    /// passed first.
    /// </summary>
    static bool Pump(RoomServer? server, RoomClient c, Func<bool> until, int maxMs)
    {
        var end = DateTime.UtcNow.AddMilliseconds(maxMs);
        while (DateTime.UtcNow < end)
        {
            server?.Poll();
            c.Poll();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Theory]
    [InlineData("::1")]
    [InlineData("localhost")]
    public void A_client_reaches_a_server_over_IPv6_or_by_name(string host)
    {
        var log = new TestLog();
        using var server = new RoomServer(new RoomServerSettings { Address = "::1", Port = 0, Log = log.Write });
        Assert.True(server.Start());
        using var c = new RoomClient(new RoomClientSettings { ServerAddress = host, Port = server.Port, Log = log.Write });
        c.Connect("v", "p");
        // Connect only begins the attempt; the polls in Pump carry it through to the lobby.
        Assert.Equal(ClientState.Connecting, c.State);
        Assert.True(Pump(server, c, () => c.InLobby, 5000), string.Join("\n", log.Lines.Select(l => l.text)));
        Assert.Equal(ConnectionProblem.None, c.Problem);
    }

    [Fact]
    public void Nothing_listening_is_unreachable_within_the_connect_time_out()
    {
        var log = new TestLog();
        int port = FreeUdpPort();
        using var c = new RoomClient(new RoomClientSettings { Port = port, ConnectTimeout = 1500, Log = log.Write });
        string? why = null;
        c.Disconnected += r => why = r;
        c.Connect("v", "p");
        Assert.True(c.ConnectMsLeft > 0);
        // The wait of 8000 ms is far longer than the ConnectTimeout of 1500 ms, so it is the
        // client that gives up and not the loop.
        Assert.True(Pump(null, c, () => why != null, 8000));
        Assert.Equal(ConnectionProblem.Unreachable, c.Problem);
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.Contains(log.Lines, l => l.text.StartsWith("Can not connect to 127.0.0.1:" + port, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_that_does_not_resolve_says_so()
    {
        // The top-level domain .invalid is reserved and is never registered, so the lookup has
        // nothing to find.
        using var c = new RoomClient(new RoomClientSettings { ServerAddress = "no-such-host.invalid", ConnectTimeout = 3000, Log = new TestLog().Write });
        c.Connect("v", "p");
        Assert.True(Pump(null, c, () => c.State == ClientState.Disconnected, 8000));
        Assert.Equal(ConnectionProblem.NameNotFound, c.Problem);
    }

    [Fact]
    public void A_peer_of_another_protocol_version_is_told_so_in_bytes_any_version_reads()
    {
        using var h = new ServerHarness();
        var raw = h.Raw();
        Assert.True(h.PumpUntil(() => raw.Connected));
        var hello = MessageCodec.Encode(new HelloMessage("0.3NewCars", "old"));
        // The first byte of a packet is the protocol version. Raising it by one turns a valid
        // hello into one from another version, with the remaining bytes as encoded.
        hello[0] = Limits.ProtocolVersion + 1;
        raw.Send(hello);
        Assert.True(h.PumpUntil(() => raw.Gone != null));
        Assert.Equal(LiteNetLib.DisconnectReason.RemoteConnectionClose, raw.Gone);
        // The reason travels in the data of the disconnect itself, so it is decoded from GoneData
        // and not from an ordinary message.
        Assert.True(Refusal.TryDecode(raw.GoneData, out var code, out var version, out var text));
        Assert.Equal(FailureCode.VersionMismatch, code);
        Assert.Equal(Limits.ProtocolVersion, version);
        Assert.Contains("protocol", text);
    }

    [Theory]
    [InlineData("", ConnectionProblem.VersionMismatch)]
    public void A_hello_the_server_refuses_leaves_the_client_offline_with_the_reason(string version, ConnectionProblem expected)
    {
        using var h = new ServerHarness();
        // The harness hands out this client before it connects, so the test can choose the version
        // it sends.
        var c = h.Unconnected();
        c.Connect(version, "p");
        Assert.True(h.PumpUntil(() => c.State == ClientState.Disconnected));
        Assert.Equal(expected, c.Problem);
    }

    [Fact]
    public void A_server_that_shuts_down_is_reported_as_closed_not_lost()
    {
        var h = new ServerHarness();
        var c = h.Client();
        // Only the server goes away here. From now on the client alone is polled, which is why
        // Pump gets null.
        h.Server.Dispose();
        Assert.True(Pump(null, c, () => c.State == ClientState.Disconnected, 3000));
        Assert.Equal(ConnectionProblem.ServerClosed, c.Problem);
        h.Dispose();
    }

    /// <summary>
    /// Among the rows are an empty packet, a wrong first letter and the bytes C3 28, which are not
    /// valid UTF-8. The decoder must answer false for them, as an exception would fail the test
    /// too.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'D', (byte)'R', (byte)'B', (byte)'Y', 2, 1, 5, (byte)'a' })]
    [InlineData(new byte[] { (byte)'D', (byte)'R', (byte)'B', (byte)'Y', 250, 1, 0 })]
    [InlineData(new byte[] { (byte)'X', (byte)'R', (byte)'B', (byte)'Y', 2, 1, 0 })]
    [InlineData(new byte[] { (byte)'D', (byte)'R', (byte)'B', (byte)'Y', 2, 1, 2, 0xC3, 0x28 })]
    public void A_closing_packet_that_is_not_a_refusal_is_not_read_as_one(byte[] data)
        => Assert.False(Refusal.TryDecode(data, out _, out _, out _));

    [Fact]
    public void A_refusal_reads_back()
    {
        // Encode is given no version; the one read back is Limits.ProtocolVersion. The é shows
        // that text beyond ASCII survives.
        Assert.True(Refusal.TryDecode(Refusal.Encode(FailureCode.RoomFull, "full é"), out var code, out var v, out var text));
        Assert.Equal((FailureCode.RoomFull, Limits.ProtocolVersion, "full é"), (code, v, text));
        // Text that is too long is cut and still decodes. Each x is one byte in UTF-8, so the
        // number of characters left equals the limit in bytes.
        Assert.True(Refusal.TryDecode(Refusal.Encode(FailureCode.BadRequest, new string('x', 500)), out _, out _, out var cut));
        Assert.Equal(Refusal.MaxTextBytes, cut.Length);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The socket is closed on return, so it no
    /// longer listens on the number handed back.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
