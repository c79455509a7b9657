using System.Net;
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
    /// <summary>Milliseconds a connection may go without saying hello before it is closed.</summary>
    public int HelloTimeoutMs { get; set; } = RoomServerCore.DefaultHelloTimeoutMs;
    /// <summary>Connections from one address at once (players behind one router share it).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>Bytes a second one peer may send, measured over a quarter second; a peer sending more is closed.</summary>
    public int MaxBytesPerSecondPerPeer { get; set; } = 256 * 1024;
    /// <summary>Messages a second one peer may send (sixteen cars at the fastest relayed rate come to 1,600); a peer sending more is closed.</summary>
    public int MaxPacketsPerSecondPerPeer { get; set; } = 4000;
    /// <summary>Reliable packets waiting for a peer's acknowledgement; a peer that lets more pile up is not reading and is closed.</summary>
    public int MaxQueuedPacketsPerPeer { get; set; } = 512;
    /// <summary>Where the server's lines go; null writes to standard error.</summary>
    public RoomLogWriter? Log { get; set; }
    /// <summary>
    /// Milliseconds between the host's passes (1 to 20), or 0: straight on while packets come. A tick puts more
    /// states for one member in a datagram and runs every peer's timers once a tick, at the cost of up to that
    /// much more delay per state.
    /// </summary>
    public int PollIntervalMs { get; set; }
    /// <summary>
    /// The IPv4 socket's receive buffer: what arrives while a pass runs long (a busy second, a collection,
    /// another process on the core) waits there rather than being dropped. The system may grant less.
    /// </summary>
    public int ReceiveBufferBytes { get; set; } = 8 * 1024 * 1024;
}

/// <summary>The room server on UDP: LiteNetLib carries the packets, <see cref="RoomServerCore"/> keeps the rules.</summary>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerSettings settings;
    readonly EventBasedNetListener listener = new();
    readonly ServerNetManager net;
    readonly Dictionary<int, NetPeer> peers = new();
    // every accepted connection (also those not yet reported connected) and its address
    readonly Dictionary<NetPeer, IPAddress> accepted = new();
    readonly Dictionary<IPAddress, int> perAddress = new();
    readonly Dictionary<NetPeer, Traffic> traffic = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly RoomLog log;
    long lastBudgetCheck;

    public RoomServer(RoomServerSettings? settings = null)
    {
        this.settings = settings ?? new RoomServerSettings();
        Core = new RoomServerCore(SendTo, () => clock.ElapsedMilliseconds, this.settings.Log) { Disconnect = Close, Refuse = CloseWith, HelloTimeoutMs = this.settings.HelloTimeoutMs };
        log = Core.Log;
        net = new ServerNetManager(listener)
        {
            IPv6Enabled = false,
            DisconnectTimeout = this.settings.DisconnectTimeout,
            AutoRecycle = true,
            // a packet announcing more fragments than the largest allowed packet needs is refused before it is put together
            MaxFragmentsCount = MaxFragments,
            EnableStatistics = true,
            // sends straight through sendto with the peer's cached address: no address object made per datagram
            UseNativeSockets = true,
            // what one pass reads at most, so timers and sends still come round in a flood
            MaxPacketPerManualReceive = 4096,
            // a game searching the local network asks without a connection
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
        };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            if (!DiscoveryMessages.IsQuestion(reader.GetRemainingBytesSpan(), out var nonce)) return;
            // one small answer per question: barely larger than the question, so a forged asker gains nothing
            net.SendUnconnectedMessage(DiscoveryMessages.Answer(nonce, Core.Rooms.Count, Core.Players.Count), from);
        };
        listener.ConnectionRequestEvent += request =>
        {
            var address = request.RemoteEndPoint.Address;
            if (accepted.Count >= this.settings.MaxConnections || perAddress.GetValueOrDefault(address) >= this.settings.MaxConnectionsPerAddress)
            {
                log.Limited(RoomLogLevel.Warning, "connection refused", $"rooms server: refused a connection from {address}: too many connections");
                request.Reject();
                return;
            }
            var peer = request.AcceptIfKey(this.settings.ConnectionKey);
            if (peer == null) return;
            accepted[peer] = address;
            perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
        };
        listener.PeerConnectedEvent += peer =>
        {
            peers[peer.Id] = peer;
            traffic[peer] = new Traffic { BytesAtCheck = peer.Statistics.BytesReceived };
            Core.OnConnected(peer.Id);
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            Forget(peer);
            if (peers.TryGetValue(peer.Id, out var known) && known == peer)
            {
                peers.Remove(peer.Id);
                Core.OnDisconnected(peer.Id);
            }
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            received++;
            if (!traffic.TryGetValue(peer, out var t) || t.Closed) return;
            // counted before anything is decoded: a flood costs the server as little as possible
            int perSecond = this.settings.MaxPacketsPerSecondPerPeer;
            if (++t.Packets > perSecond * BudgetWindowMs / 1000) { CloseOverBudget(peer, t, $"more than {perSecond} messages a second"); return; }
            if (reader.AvailableBytes > Limits.MaxPacketBytes)
            {
                log.Limited(RoomLogLevel.Warning, "oversized", $"rooms server: dropped a packet of {reader.AvailableBytes} bytes from peer {peer.Id}");
                return;
            }
            if (!peers.TryGetValue(peer.Id, out var known) || known != peer) return;
            Core.OnReceive(peer.Id, reader.GetRemainingBytesSpan());
        };
        listener.NetworkErrorEvent += (endPoint, error) => log.Limited(RoomLogLevel.Warning, "socket error", $"rooms server: socket error {error} from {endPoint}");
    }

    /// <summary>Fragments of the largest packet at the smallest packet size the library uses, and one to spare.</summary>
    internal const ushort MaxFragments = (Limits.MaxPacketBytes + SmallestFragmentBytes - 1) / SmallestFragmentBytes + 1;
    const int SmallestFragmentBytes = 508 - NetConstants.FragmentedHeaderTotalSize;

    /// <summary>Connections open at the moment, including those not yet past the handshake.</summary>
    public int Connections => accepted.Count;

    void Forget(NetPeer peer)
    {
        traffic.Remove(peer);
        if (!accepted.Remove(peer, out var address)) return;
        int n = perAddress.GetValueOrDefault(address) - 1;
        if (n <= 0) perAddress.Remove(address); else perAddress[address] = n;
        if (accepted.Count == 0) { accepted.TrimExcess(); perAddress.TrimExcess(); traffic.TrimExcess(); peers.TrimExcess(); }
    }

    void Close(int peerId)
    {
        if (peers.TryGetValue(peerId, out var p)) net.DisconnectPeer(p);
    }

    void CloseWith(int peerId, byte[] why)
    {
        if (peers.TryGetValue(peerId, out var p)) net.DisconnectPeer(p, why);
    }

    sealed class Traffic
    {
        public long BytesAtCheck;
        public int Packets;
        public bool Closed;
    }

    const int BudgetWindowMs = 250;

    void CloseOverBudget(NetPeer peer, Traffic t, string what)
    {
        t.Closed = true;
        log.Limited(RoomLogLevel.Warning, "over budget", $"rooms server: peer {peer.Id} sent {what}; closed");
        net.DisconnectPeer(peer);
    }

    /// <summary>Closes peers that sent more bytes than their share in the last window, and starts the next window.</summary>
    void CheckBudgets()
    {
        long now = clock.ElapsedMilliseconds;
        long elapsed = now - lastBudgetCheck;
        if (elapsed < BudgetWindowMs) return;
        lastBudgetCheck = now;
        long allowed = settings.MaxBytesPerSecondPerPeer * elapsed / 1000;
        List<(NetPeer, Traffic)>? over = null;
        foreach (var (peer, t) in traffic)
        {
            long total = peer.Statistics.BytesReceived;
            if (!t.Closed && (total - t.BytesAtCheck > allowed || peer.GetPacketsCountInReliableQueue(0, true) > settings.MaxQueuedPacketsPerPeer)) (over ??= new()).Add((peer, t));
            t.BytesAtCheck = total;
            t.Packets = 0;
        }
        if (over == null) return;
        foreach (var (peer, t) in over)
        {
            int queued = peer.GetPacketsCountInReliableQueue(0, true);
            CloseOverBudget(peer, t, queued > settings.MaxQueuedPacketsPerPeer
                ? $"no acknowledgement for {queued} packets"
                : $"more than {settings.MaxBytesPerSecondPerPeer} bytes a second");
        }
    }

    public RoomServerCore Core { get; }

    public int Port => net.LocalPort;

    /// <summary>Datagrams read and sent since start (any thread may ask).</summary>
    public (long Received, long Sent) Datagrams => (net.Statistics.PacketsReceived, net.Statistics.PacketsSent);

    public bool IsRunning => net.IsRunning;

    /// <summary>Opens the socket; false (logged) when the address or port cannot be used.</summary>
    public bool Start()
    {
        if (!TryBindAddresses(settings.Address, out var v4, out var v6))
        {
            log.Error($"rooms server: '{settings.Address}' is not an IP address of this machine to listen on");
            return false;
        }
        net.IPv6Enabled = v6 != null;
        // without the library's threads: the polling thread reads, relays and sends in one pass, so a
        // relayed state costs no thread switch on the server's core and leaves in the pass it arrived in
        if (!net.Start(v4, v6 ?? IPAddress.IPv6Loopback, settings.Port, manualMode: true))
        {
            log.Error($"rooms server: cannot listen on {Shown(settings.Address)}:{settings.Port}");
            return false;
        }
        // the library asks for 1 MB, a few milliseconds of a full server's states
        if (net.Ipv4Socket is { } socket && settings.ReceiveBufferBytes > socket.ReceiveBufferSize)
        {
            try { socket.ReceiveBufferSize = settings.ReceiveBufferBytes; }
            catch (System.Net.Sockets.SocketException e) { log.Warning($"rooms server: keeps a receive buffer of {socket.ReceiveBufferSize} bytes: {e.Message}"); }
        }
        log.Info($"rooms server: listening on {Shown(settings.Address)}:{Port}");
        return true;
    }

    /// <summary>The IPv4 socket's receive buffer as the system keeps it (Linux counts its bookkeeping in too); 0 before start.</summary>
    public int ReceiveBufferBytes => net.Ipv4Socket?.ReceiveBufferSize ?? 0;

    /// <summary>The library's manager, with its IPv4 socket in reach for the buffer size.</summary>
    sealed class ServerNetManager(INetEventListener listener) : NetManager(listener)
    {
        public System.Net.Sockets.Socket? Ipv4Socket => _udpSocketv4;
    }

    static string Shown(string address) => address.Contains(':') ? $"[{address}]" : address;

    /// <summary>
    /// The sockets an address asks for: an IPv4 address alone; an IPv6 one with its IPv4 counterpart
    /// (::1 with 127.0.0.1, :: with 0.0.0.0), so a server bound to ::1 still answers 127.0.0.1.
    /// </summary>
    public static bool TryBindAddresses(string text, out IPAddress v4, out IPAddress? v6)
    {
        v4 = IPAddress.Loopback;
        v6 = null;
        if (!IPAddress.TryParse(text, out var a)) return false;
        if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) { v4 = a; return true; }
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
        v6 = a;
        v4 = a.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.IsLoopback(a) ? IPAddress.Loopback : a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : IPAddress.Loopback;
        return true;
    }

    /// <summary>Handles what arrived since the last call, on the calling thread.</summary>
    public void Poll()
    {
        net.PollEvents();
        Core.Tick();
        CheckBudgets();
        long now = clock.ElapsedTicks;
        // the library's timers (pings, resends, time-outs) and the sends queued in this pass
        net.ManualUpdate((float)((now - lastUpdateTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        lastUpdateTicks = now;
        Interlocked.Increment(ref passes);
        Interlocked.Add(ref updateTicks, clock.ElapsedTicks - now);
    }

    long passes, updateTicks;

    /// <summary>Passes made since start, and the seconds spent in the library's update (every peer's timers, the sends).</summary>
    public (long Passes, double UpdateSeconds) PassStatistics => (Interlocked.Read(ref passes), Interlocked.Read(ref updateTicks) / (double)System.Diagnostics.Stopwatch.Frequency);

    long lastUpdateTicks;
    int received;

    /// <summary>
    /// Polls until cancelled: with an interval of 0, straight on while packets come and every millisecond when
    /// idle; otherwise a pass about every <paramref name="intervalMs"/> (straight on in a flood).
    /// </summary>
    public void Run(CancellationToken cancel, int intervalMs = 0)
    {
        intervalMs = Math.Clamp(intervalMs, 0, 20);
        while (!cancel.IsCancellationRequested)
        {
            int before = received;
            Poll();
            int read = received - before;
            // a sleep in a busy second lets the socket's buffer overflow, so a pass that read all it may goes
            // straight on. With a tick, what came in the meantime is read, relayed and sent together: states for one
            // peer share a datagram and the fixed cost of a pass (every peer's timers) is paid once a tick.
            // The wait is on the token's handle: no timer or task made per pass, and a stop ends it at once
            if (intervalMs == 0 ? read == 0 : read < net.MaxPacketPerManualReceive) cancel.WaitHandle.WaitOne(Math.Max(1, intervalMs));
        }
    }

    void SendTo(int peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        try { p.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced); }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException)
        {
            log.Limited(RoomLogLevel.Warning, "send failed", $"rooms server: cannot send {packet.Length} bytes to peer {peer}: {e.Message}");
        }
    }

    public void Dispose() => net.Stop();

    /// <summary>Stops without a word to the peers, as a crash or a cut cable would: they find out by their time-out.</summary>
    internal void Halt() => net.Stop(false);
}
