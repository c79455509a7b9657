using System.Net;
using LiteNetLib;

namespace Derby.Rooms;

/// <summary>Where the client finds the room server. The default is this machine.</summary>
public sealed class RoomClientSettings
{
    public const string DefaultConnectionKey = "DerbyRooms/1";
    public string ServerAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = RoomServerSettings.DefaultPort;
    /// <summary>Local address the client's socket binds to.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    public string ConnectionKey { get; set; } = DefaultConnectionKey;
    public int DisconnectTimeout { get; set; } = 5000;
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
    readonly NetManager net;
    NetPeer? peer;
    readonly RoomLog log;
    List<RoomInfo> roomList = new();

    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        log = new RoomLog(this.settings.Log);
        net = new NetManager(listener)
        {
            IPv6Enabled = false,
            DisconnectTimeout = this.settings.DisconnectTimeout,
            // the library's send tick: its 15 ms default would add up to two ticks to every state's way
            UpdateTime = 5,
            AutoRecycle = true,
            // a server's packets are no larger than the client's own limit either
            MaxFragmentsCount = RoomServer.MaxFragments,
        };
        listener.PeerConnectedEvent += p =>
        {
            if (p != peer) return;
            State = ClientState.Authenticating;
            Send(new HelloMessage(GameVersion, PlayerName));
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return; // an earlier connection closing late
            peer = null;
            if (info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.Timeout)
                log.Warning($"Can not connect to {this.settings.ServerAddress}:{this.settings.Port} ({info.Reason})");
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
        if (!net.IsRunning)
        {
            if (!IPAddress.TryParse(settings.BindAddress, out var bind)) bind = IPAddress.Loopback;
            if (!net.Start(bind, IPAddress.IPv6Loopback, 0))
            {
                log.Warning($"rooms: cannot open a socket on {settings.BindAddress}");
                State = ClientState.Disconnected;
                return;
            }
        }
        State = ClientState.Connecting;
        peer = net.Connect(settings.ServerAddress, settings.Port, settings.ConnectionKey);
        if (peer == null)
        {
            log.Warning($"Can not connect to {settings.ServerAddress}:{settings.Port}");
            State = ClientState.Disconnected;
        }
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
    public void Poll() => net.PollEvents();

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
