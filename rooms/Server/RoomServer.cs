using System.Net;
using Derby.Engine;
using LiteNetLib;

namespace Derby.Rooms;

/// <summary>Where the room server listens. The default binds to this machine only.</summary>
public sealed class RoomServerSettings
{
    public const int DefaultPort = 5056;
    public string Address { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port (tests); read the chosen one from <see cref="RoomServer.Port"/>.</summary>
    public int Port { get; set; } = DefaultPort;
    public string ConnectionKey { get; set; } = RoomClientSettings.DefaultConnectionKey;
    public int MaxConnections { get; set; } = 500;
    /// <summary>Milliseconds of silence after which a peer counts as gone.</summary>
    public int DisconnectTimeout { get; set; } = 5000;
}

/// <summary>The room server on UDP: LiteNetLib carries the packets, <see cref="RoomServerCore"/> keeps the rules.</summary>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerSettings settings;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Dictionary<int, NetPeer> peers = new();

    public RoomServer(RoomServerSettings? settings = null)
    {
        this.settings = settings ?? new RoomServerSettings();
        Core = new RoomServerCore(SendTo);
        net = new NetManager(listener)
        {
            IPv6Enabled = false,
            DisconnectTimeout = this.settings.DisconnectTimeout,
            // the library's send tick: its 15 ms default would add up to two ticks to every state's way
            UpdateTime = 5,
            AutoRecycle = true,
        };
        listener.ConnectionRequestEvent += request =>
        {
            if (net.ConnectedPeersCount >= this.settings.MaxConnections) { request.Reject(); return; }
            request.AcceptIfKey(this.settings.ConnectionKey);
        };
        listener.PeerConnectedEvent += peer =>
        {
            peers[peer.Id] = peer;
            Core.OnConnected(peer.Id);
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            peers.Remove(peer.Id);
            Core.OnDisconnected(peer.Id);
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (reader.AvailableBytes > Limits.MaxPacketBytes)
            {
                Log.Warning($"rooms server: dropped a packet of {reader.AvailableBytes} bytes from peer {peer.Id}");
                return;
            }
            Core.OnReceive(peer.Id, reader.GetRemainingBytesSpan());
        };
        listener.NetworkErrorEvent += (endPoint, error) => Log.Warning($"rooms server: socket error {error} from {endPoint}");
    }

    public RoomServerCore Core { get; }

    public int Port => net.LocalPort;

    public bool IsRunning => net.IsRunning;

    /// <summary>Opens the socket; false (logged) when the address or port cannot be used.</summary>
    public bool Start()
    {
        if (!IPAddress.TryParse(settings.Address, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            Log.Error($"rooms server: '{settings.Address}' is not an IPv4 address");
            return false;
        }
        if (!net.Start(address, IPAddress.IPv6Loopback, settings.Port))
        {
            Log.Error($"rooms server: cannot listen on {settings.Address}:{settings.Port}");
            return false;
        }
        Log.Info($"rooms server: listening on {settings.Address}:{Port}");
        return true;
    }

    /// <summary>Handles what arrived since the last call, on the calling thread.</summary>
    public void Poll() => net.PollEvents();

    /// <summary>Polls until cancelled, every few milliseconds.</summary>
    public void Run(CancellationToken cancel, int intervalMs = 2)
    {
        while (!cancel.IsCancellationRequested)
        {
            Poll();
            try { Task.Delay(intervalMs, cancel).Wait(cancel); }
            catch (OperationCanceledException) { break; }
        }
    }

    void SendTo(int peer, byte[] packet, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        try { p.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced); }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException)
        {
            Log.Warning($"rooms server: cannot send {packet.Length} bytes to peer {peer}: {e.Message}");
        }
    }

    public void Dispose() => net.Stop();
}
