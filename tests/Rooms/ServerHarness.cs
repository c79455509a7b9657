namespace Derby.Rooms.Tests;

/// <summary>Collects the room service's log lines, so tests can read them and count them.</summary>
public sealed class TestLog
{
    readonly List<(RoomLogLevel level, string text)> lines = new();

    public void Write(RoomLogLevel level, string text) { lock (lines) lines.Add((level, text)); }

    public List<(RoomLogLevel level, string text)> Lines { get { lock (lines) return new(lines); } }

    public int Count(string contains) => Lines.Count(l => l.text.Contains(contains, StringComparison.Ordinal));
}

/// <summary>A room server on 127.0.0.1 at a free port and clients for it, all polled on the test's thread.</summary>
public sealed class ServerHarness : IDisposable
{
    public readonly RoomServer Server;
    readonly List<RoomClient> clients = new();
    readonly List<RawPeer> raws = new();

    public readonly TestLog ServerLog = new(), ClientLog = new();

    public ServerHarness(Action<RoomServerSettings>? configure = null)
    {
        var settings = new RoomServerSettings { Port = 0, Log = ServerLog.Write };
        configure?.Invoke(settings);
        Server = new RoomServer(settings);
        Assert.True(Server.Start());
    }

    public RoomClientSettings ClientSettings => new() { Port = Server.Port, Log = ClientLog.Write };

    public RoomClient Client(string version = "0.3NewCars", string name = "p")
    {
        var c = new RoomClient(ClientSettings);
        clients.Add(c);
        c.Connect(version, name);
        // generous: on a loaded machine one pump of dozens of clients can take a while
        Assert.True(PumpUntil(() => c.InLobby, 15_000), $"client {name} did not reach the lobby");
        return c;
    }

    /// <summary>Polls the server and every client until the condition holds; false after the time limit.</summary>
    public bool PumpUntil(Func<bool> condition, int maxMs = 5000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(maxMs);
        while (true)
        {
            Pump();
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls for a while so that anything in flight has arrived.</summary>
    public void Settle(int ms = 150)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end) { Pump(); Thread.Sleep(1); }
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var c in clients) c.Poll();
        foreach (var r in raws) r.Poll();
    }

    /// <summary>A connection that sends whatever the test wants, polled with the rest.</summary>
    public RawPeer Raw()
    {
        var r = new RawPeer(Server.Port);
        raws.Add(r);
        return r;
    }

    /// <summary>A client that is not yet connected, polled with the rest.</summary>
    public RoomClient Unconnected()
    {
        var c = new RoomClient(ClientSettings);
        clients.Add(c);
        return c;
    }

    public RoomClient InRoom(string room, string name, string version = "0.3NewCars", bool create = false)
    {
        var c = Client(version, name);
        if (create) c.CreateRoom(room, 5); else c.JoinRoom(room);
        Assert.True(PumpUntil(() => c.InRoom, 15_000), $"{name} did not get into room {room}");
        return c;
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var r in raws) r.Dispose();
        Server.Dispose();
    }
}

/// <summary>A bare LiteNetLib connection to the server: a hostile peer's view of it.</summary>
public sealed class RawPeer : IDisposable
{
    readonly LiteNetLib.EventBasedNetListener listener = new();
    readonly LiteNetLib.NetManager net;
    public readonly LiteNetLib.NetPeer? Peer;
    public readonly List<Message> Received = new();
    public LiteNetLib.DisconnectReason? Gone { get; private set; }
    /// <summary>What the closing packet carried.</summary>
    public byte[] GoneData { get; private set; } = Array.Empty<byte>();

    public RawPeer(int port)
    {
        net = new LiteNetLib.NetManager(listener) { IPv6Enabled = false, UpdateTime = 5, AutoRecycle = true };
        Assert.True(net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0));
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            GoneData = info.AdditionalData != null ? info.AdditionalData.GetRemainingBytes() : Array.Empty<byte>();
            Gone = info.Reason;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            try { Received.Add(MessageCodec.Decode(reader.GetRemainingBytesSpan())); }
            catch (ProtocolException) { }
        };
        Peer = net.Connect("127.0.0.1", port, RoomClientSettings.DefaultConnectionKey);
    }

    public bool Connected => Peer?.ConnectionState == LiteNetLib.ConnectionState.Connected;

    public void Send(byte[] packet, LiteNetLib.DeliveryMethod how = LiteNetLib.DeliveryMethod.ReliableOrdered) => Peer!.Send(packet, how);

    public void Send(Message m, LiteNetLib.DeliveryMethod how = LiteNetLib.DeliveryMethod.ReliableOrdered) => Send(MessageCodec.Encode(m), how);

    public void Poll() => net.PollEvents();

    /// <summary>Goes without a word: the server keeps sending and nothing is acknowledged any more.</summary>
    public void Vanish() => net.Stop(false);

    public void Dispose() => net.Stop();
}
