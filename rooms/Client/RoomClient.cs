using System.Net;
using LiteNetLib;

namespace Derby.Rooms;

/// <summary>Where the client finds the room server. The default is this machine.</summary>
public sealed class RoomClientSettings
{
    public const string DefaultConnectionKey = "DerbyRooms/1";
    /// <summary>Host name or IP address of the room server (a name is looked up off the polling thread).</summary>
    public string ServerAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = RoomServerSettings.DefaultPort;
    /// <summary>
    /// Local address the client's socket binds to; null picks one for the server's address: the
    /// loopback for a server on this machine, any address otherwise.
    /// </summary>
    public string? BindAddress { get; set; }
    public string ConnectionKey { get; set; } = DefaultConnectionKey;
    public int DisconnectTimeout { get; set; } = 5000;
    /// <summary>How long a connection attempt (and a name look-up) may take before the server counts as unreachable.</summary>
    public int ConnectTimeout { get; set; } = 10000;
    /// <summary>Where the client's lines go (the game passes its own log); null writes to standard error.</summary>
    public RoomLogWriter? Log { get; set; }
}

/// <summary>The client's state, named as the lobby shows it.</summary>
public enum ClientState
{
    PeerCreated,
    Connecting,
    Authenticating,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnected,
}

/// <summary>Why the client is offline, as the player should hear it.</summary>
public enum ConnectionProblem
{
    None,
    /// <summary>The server's name could not be looked up.</summary>
    NameNotFound,
    /// <summary>Nothing answered at the address within the connect time-out.</summary>
    Unreachable,
    /// <summary>The server speaks another protocol or refused the game's version.</summary>
    VersionMismatch,
    /// <summary>The server takes no more players.</summary>
    ServerFull,
    /// <summary>The connection was open and went silent.</summary>
    Lost,
    /// <summary>The server closed the connection (it shut down, or its host quit).</summary>
    ServerClosed,
}

/// <summary>The room this client is in, as the server last described it.</summary>
public sealed class RoomState
{
    internal RoomState(JoinedRoomMessage m)
    {
        Name = m.Name;
        MaxPlayers = m.MaxPlayers;
        MasterActor = m.MasterActor;
        Scene = m.Scene;
        players.AddRange(m.Players);
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public int MasterActor { get; internal set; }
    public string Scene { get; internal set; }
    internal readonly List<PlayerInfo> players = new();
    public IReadOnlyList<PlayerInfo> Players => players;
    public int PlayerCount => players.Count;
}

/// <summary>
/// The networking client without the engine: connection, lobby, rooms and the raw object and state
/// messages. Nothing happens between calls to <see cref="Poll"/>; every event is raised inside it, on
/// the thread that polls.
/// </summary>
public sealed class RoomClient : IDisposable
{
    readonly RoomClientSettings settings;
    readonly EventBasedNetListener listener = new();
    NetManager net;
    NetPeer? peer;
    IPAddress? boundTo;
    Task<IPAddress[]>? lookup;
    long lookupStartedAt;
    bool reachedServer;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly RoomLog log;
    List<RoomInfo> roomList = new();

    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        log = new RoomLog(this.settings.Log);
        net = NewManager();
        listener.PeerConnectedEvent += p =>
        {
            if (p != peer) return;
            reachedServer = true;
            State = ClientState.Authenticating;
            Send(new HelloMessage(GameVersion, PlayerName));
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return; // an earlier connection closing late
            peer = null;
            Problem = ProblemOf(info);
            if (Problem is ConnectionProblem.Unreachable or ConnectionProblem.VersionMismatch or ConnectionProblem.Lost)
                log.Warning($"Can not connect to {Target} ({info.Reason})");
            GoneOffline(info.Reason.ToString());
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (p != peer) return;
            if (reader.AvailableBytes > Limits.MaxPacketBytes) { Dropped($"packet of {reader.AvailableBytes} bytes"); return; }
            Message m;
            try { m = MessageCodec.Decode(reader.GetRemainingBytesSpan()); }
            catch (ProtocolException e) { Dropped(e.Message); return; }
            Handle(m);
        };
    }

    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public bool IsConnected => State is ClientState.Authenticating or ClientState.JoinedLobby or ClientState.Joining or ClientState.Joined or ClientState.Leaving;
    public bool InLobby => State == ClientState.JoinedLobby;
    public bool InRoom => State == ClientState.Joined;
    public int Actor { get; private set; }
    public string GameVersion { get; private set; } = "";
    public string PlayerName { get; set; } = "";
    public RoomState? Room { get; private set; }
    public bool IsMaster => Room != null && Room.MasterActor == Actor;
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    public event Action? JoinedLobby;
    public event Action? RoomListUpdated;
    public event Action<JoinedRoomMessage>? JoinedRoom;
    public event Action<OperationFailedMessage>? OperationFailed;
    public event Action<PlayerInfo>? PlayerJoined;
    public event Action<int>? PlayerLeft;
    public event Action<string>? LevelLoadRequested;
    public event Action<ObjectRecord>? ObjectInstantiated;
    public event Action<int>? ObjectDestroyed;
    public event Action<int, uint, byte[]>? StateReceived;
    public event Action<string>? Disconnected;

    /// <summary>Connects with a game version; only clients of the same version see each other's rooms. No effect unless offline.</summary>
    public void Connect(string gameVersion, string? playerName = null)
    {
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected)) return;
        GameVersion = Clip(gameVersion ?? "");
        if (playerName != null) PlayerName = playerName;
        PlayerName = Clip(PlayerName);
        Problem = ConnectionProblem.None;
        reachedServer = false;
        State = ClientState.Connecting;
        connectStartedAt = clock.ElapsedMilliseconds;
        if (IPAddress.TryParse(settings.ServerAddress, out var ip)) { ConnectTo(ip); return; }
        // a name is looked up on a worker; Poll picks the answer up
        lookupStartedAt = clock.ElapsedMilliseconds;
        lookup = Dns.GetHostAddressesAsync(settings.ServerAddress);
    }

    /// <summary>The server as the player named it.</summary>
    public string Target => new ServerAddress(settings.ServerAddress, settings.Port).ToString();

    /// <summary>Why the client went offline last; None while connected or after <see cref="Disconnect"/>.</summary>
    public ConnectionProblem Problem { get; private set; }

    /// <summary>Half the round trip to the server in milliseconds, as the connection measures it; 0 offline.</summary>
    public int PingMs => peer?.Ping ?? 0;

    /// <summary>Milliseconds of the connect time-out left, while connecting.</summary>
    public int ConnectMsLeft => State == ClientState.Connecting ? (int)Math.Max(0, settings.ConnectTimeout - (clock.ElapsedMilliseconds - connectStartedAt)) : 0;
    long connectStartedAt;

    void PollLookup()
    {
        var t = lookup;
        if (t == null) return;
        if (!t.IsCompleted)
        {
            if (clock.ElapsedMilliseconds - lookupStartedAt < settings.ConnectTimeout) return;
            lookup = null;
            Fail(ConnectionProblem.NameNotFound, $"Can not connect to {Target} (the name look-up took too long)");
            return;
        }
        lookup = null;
        var found = t.IsCompletedSuccessfully ? t.Result : Array.Empty<IPAddress>();
        // IPv4 first: more home networks route it
        var ip = found.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            ?? found.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6);
        if (ip == null) { Fail(ConnectionProblem.NameNotFound, $"Can not connect to {Target} (no such host)"); return; }
        ConnectTo(ip);
    }

    void Fail(ConnectionProblem problem, string line)
    {
        log.Warning(line);
        Problem = problem;
        GoneOffline(problem.ToString());
    }

    void ConnectTo(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var bind = BindFor(ip);
        if (net.IsRunning && !bind.Equals(boundTo))
        {
            net.Stop();
            net = NewManager();
        }
        if (!net.IsRunning)
        {
            bool v6 = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
            net.IPv6Enabled = v6;
            var v4Bind = v6 ? (IPAddress.IsLoopback(ip) ? IPAddress.Loopback : IPAddress.Any) : bind;
            var v6Bind = v6 ? bind : IPAddress.IPv6Loopback;
            if (!net.Start(v4Bind, v6Bind, 0))
            {
                Fail(ConnectionProblem.Unreachable, $"rooms: cannot open a socket on {bind}");
                return;
            }
            boundTo = bind;
        }
        peer = net.Connect(new IPEndPoint(ip, settings.Port), settings.ConnectionKey);
        if (peer == null) Fail(ConnectionProblem.Unreachable, $"Can not connect to {Target}");
    }

    IPAddress BindFor(IPAddress server)
    {
        if (settings.BindAddress != null && IPAddress.TryParse(settings.BindAddress, out var chosen) && chosen.AddressFamily == server.AddressFamily) return chosen;
        bool v6 = server.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        if (IPAddress.IsLoopback(server)) return v6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        return v6 ? IPAddress.IPv6Any : IPAddress.Any;
    }

    NetManager NewManager()
    {
        int attempts = Math.Max(1, settings.ConnectTimeout / ReconnectDelayMs);
        return new NetManager(listener)
        {
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeout,
            // the library's send tick: its 15 ms default would add up to two ticks to every state's way
            UpdateTime = 5,
            AutoRecycle = true,
            // a server's packets are no larger than the client's own limit either
            MaxFragmentsCount = RoomServer.MaxFragments,
            ReconnectDelay = ReconnectDelayMs,
            MaxConnectAttempts = attempts,
        };
    }

    const int ReconnectDelayMs = 500;

    ConnectionProblem ProblemOf(DisconnectInfo info)
    {
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            && Refusal.TryDecode(info.AdditionalData.GetRemainingBytesSpan(), out var code, out _, out var text))
        {
            log.Warning($"rooms: {Target} refused the connection: {text}");
            return code == FailureCode.VersionMismatch ? ConnectionProblem.VersionMismatch : ConnectionProblem.ServerFull;
        }
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => ConnectionProblem.None,
            // another connection key is another protocol
            DisconnectReason.ConnectionRejected => ConnectionProblem.VersionMismatch,
            DisconnectReason.RemoteConnectionClose => reachedServer && Actor == 0 ? ConnectionProblem.VersionMismatch : ConnectionProblem.ServerClosed,
            DisconnectReason.Timeout or DisconnectReason.NetworkUnreachable or DisconnectReason.HostUnreachable or DisconnectReason.Reconnect
                => reachedServer ? ConnectionProblem.Lost : ConnectionProblem.Unreachable,
            _ => reachedServer ? ConnectionProblem.Lost : ConnectionProblem.Unreachable,
        };
    }

    static string Clip(string s) => s.Length > Limits.MaxNameLength ? s[..Limits.MaxNameLength] : s;

    /// <summary>Creates a room and joins it; an empty name lets the server pick one.</summary>
    public bool CreateRoom(string? name, byte maxPlayers)
    {
        if (!InLobby) { log.Warning($"rooms: cannot create a room while {State}"); return false; }
        name ??= "";
        if (name.Length > Limits.MaxNameLength || System.Text.Encoding.UTF8.GetByteCount(name) > Limits.MaxRoomNameBytes)
        { log.Warning($"rooms: room name of {name.Length} characters is too long"); return false; }
        State = ClientState.Joining;
        Send(new CreateRoomMessage(name, maxPlayers));
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!InLobby) { log.Warning($"rooms: cannot join a room while {State}"); return false; }
        if (string.IsNullOrEmpty(name) || name.Length > Limits.MaxNameLength) { log.Warning("rooms: no such room name"); return false; }
        State = ClientState.Joining;
        Send(new JoinRoomMessage(name));
        return true;
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        State = ClientState.Leaving;
        Room = null;
        Send(new LeaveRoomMessage());
    }

    public void Disconnect()
    {
        var p = peer;
        peer = null;
        lookup = null;
        Problem = ConnectionProblem.None;
        if (p != null) net.DisconnectPeer(p);
        if (State is not (ClientState.Disconnected or ClientState.PeerCreated)) GoneOffline("disconnect called");
    }

    void GoneOffline(string reason)
    {
        bool was = State != ClientState.Disconnected;
        State = ClientState.Disconnected;
        Room = null;
        Actor = 0;
        roomList = new List<RoomInfo>();
        if (was) Disconnected?.Invoke(reason);
    }

    public void SendLoadLevel(string scene) { if (InRoom) Send(new LoadLevelMessage(scene)); }
    public void SendInstantiate(ObjectRecord o) { if (InRoom) Send(new InstantiateMessage(o)); }
    public void SendDestroy(int viewId) { if (InRoom) Send(new DestroyMessage(viewId)); }

    public void SendState(int viewId, uint sequence, byte[] payload)
    {
        if (!InRoom) return;
        if (payload.Length > Limits.MaxStateBytes) { log.Warning($"rooms: state of view {viewId} is {payload.Length} bytes, more than {Limits.MaxStateBytes}"); return; }
        Send(new StateMessage(viewId, sequence, payload), reliable: false);
    }

    /// <summary>The client's log, for the session built on it.</summary>
    public RoomLog Log => log;

    /// <summary>Raises the events of everything that arrived since the last call.</summary>
    public void Poll()
    {
        PollLookup();
        net.PollEvents();
    }

    void Send(Message m, bool reliable = true)
    {
        var p = peer;
        if (p == null) return;
        byte[] bytes;
        try { bytes = MessageCodec.Encode(m); }
        catch (ProtocolException e) { log.Warning($"rooms: cannot send {m.Type}: {e.Message}"); return; }
        try { p.Send(bytes, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced); }
        catch (Exception e) when (e is TooBigPacketException or InvalidOperationException)
        {
            log.Warning($"rooms: cannot send {m.Type}: {e.Message}");
        }
    }

    /// <summary>Packets from the server that were dropped as malformed or out of place.</summary>
    public int DroppedPackets { get; private set; }

    void Dropped(string why)
    {
        DroppedPackets++;
        log.Limited(RoomLogLevel.Warning, "client dropped", $"rooms: dropped a packet from the server: {why}");
    }

    void Handle(Message m)
    {
        switch (m)
        {
            case WelcomeMessage w: Actor = w.Actor; break;
            case JoinedLobbyMessage:
                State = ClientState.JoinedLobby;
                Room = null;
                JoinedLobby?.Invoke();
                break;
            case RoomListMessage rl:
                roomList = rl.Rooms.ToList();
                RoomListUpdated?.Invoke();
                break;
            case JoinedRoomMessage jr:
                if (State != ClientState.Joining) { Dropped("joined a room without asking"); break; }
                Room = new RoomState(jr);
                State = ClientState.Joined;
                JoinedRoom?.Invoke(jr);
                break;
            case OperationFailedMessage f when f.Operation == Operation.Connect:
                // turned away at the door: nothing more will come
                log.Warning($"rooms: {Target} refused the game: {f.Text}");
                var p0 = peer;
                peer = null;
                if (p0 != null) net.DisconnectPeer(p0);
                Problem = f.Code == FailureCode.VersionMismatch ? ConnectionProblem.VersionMismatch : ConnectionProblem.ServerFull;
                OperationFailed?.Invoke(f);
                GoneOffline(f.Text);
                break;
            case OperationFailedMessage f:
                if (State == ClientState.Joining && f.Operation is Operation.CreateRoom or Operation.JoinRoom) State = ClientState.JoinedLobby;
                log.Limited(RoomLogLevel.Warning, "client operation failed", $"rooms: {f.Operation} failed: {f.Text}");
                OperationFailed?.Invoke(f);
                break;
            case PlayerJoinedMessage pj:
                if (Room == null) break;
                Room.players.RemoveAll(p => p.Actor == pj.Player.Actor);
                Room.players.Add(pj.Player);
                PlayerJoined?.Invoke(pj.Player);
                break;
            case PlayerLeftMessage pl:
                if (Room == null) break;
                Room.players.RemoveAll(p => p.Actor == pl.Actor);
                Room.MasterActor = pl.MasterActor;
                PlayerLeft?.Invoke(pl.Actor);
                break;
            case LevelLoadMessage ll:
                if (Room == null) break;
                Room.Scene = ll.Scene;
                LevelLoadRequested?.Invoke(ll.Scene);
                break;
            case InstantiatedMessage im: if (InRoom) ObjectInstantiated?.Invoke(im.Object); break;
            case DestroyedMessage d: if (InRoom) ObjectDestroyed?.Invoke(d.ViewId); break;
            case StateRelayMessage s: if (InRoom) StateReceived?.Invoke(s.ViewId, s.Sequence, s.Payload); break;
            default: Dropped($"{m.Type} is not sent by a server"); break;
        }
    }

    /// <summary>Records the scene this client loaded as master, so later joiners are told it.</summary>
    public void NoteSceneLoaded(string scene)
    {
        if (Room != null && IsMaster) Room.Scene = scene;
    }

    public void Dispose()
    {
        Disconnect();
        net.Stop();
    }
}
