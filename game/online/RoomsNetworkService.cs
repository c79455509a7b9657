/*
 * Adapts the room session and its client to the game's own networking interface, turning their
 * events into calls on the active INetworkCallbacks behaviours of one world. The constructor
 * settles the server address, builds the session and subscribes to it; afterwards the session's
 * poll at the start of a frame drives the events, while properties read the client's current
 * state. Problems come from two places, the service's own record and the client's last one, and a
 * reported connection failure blocks a new connect until it is cleared. The service can also
 * search the local network for servers and host one in this process, which it then points itself
 * at.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game;

/// <summary>The game's networking service on the room server (Derby.Rooms), one per game world.</summary>
public sealed class RoomsNetworkService : INetworkService, IDisposable
{
    readonly World world;
    readonly RoomClientSettings settings;
    List<NetworkRoomInfo> rooms = new();
    /// <summary>
    /// Failures the client's own problem does not cover here: a refused join or a rejoin that ran
    /// out of time. It takes precedence in Problem.
    /// </summary>
    NetworkProblem sessionProblem;

    /// <param name="server">The room server to use; null takes the lobby's setting from the store (else 127.0.0.1:5056).</param>
    public RoomsNetworkService(World world, RoomClientSettings? settings = null, ServerAddress? server = null)
    {
        this.world = world;
        this.settings = settings ??= new RoomClientSettings();
        // The address has to be in the settings before the session is built from them. An explicit
        // server wins; the stored address is used only when the settings still hold the default
        // host and port, so a caller's own choice there is kept.
        if (server is ServerAddress fixedServer) Apply(fixedServer);
        else if (settings.ServerAddress == "127.0.0.1" && settings.Port == RoomServerSettings.DefaultPort) Apply(OnlineAddress.Stored(world.Store));
        // The session subscribes to the client and the frame event in its constructor, so its
        // handlers run before the ones added below. By the time OnDisconnected is broadcast here,
        // Rejoining already tells whether the match is being recovered.
        Session = new RoomSession(world, settings)
        {
            SendRate = OnlineSettings.SendRate,
            AllowTemplate = OnlineSettings.IsNetworkedTemplate,
            AllowScene = name => OnlineSettings.IsRoomScene(world.Catalog, name),
        };
        // A new list replaces the old one on each update, so a list already handed out by
        // GetRoomList does not change under its reader.
        Session.Client.RoomListUpdated += () => rooms = Session.Client.RoomList.Select(r => new NetworkRoomInfo(r.Name, r.PlayerCount, r.MaxPlayers)).ToList();
        Session.Client.Disconnected += _ => rooms = new List<NetworkRoomInfo>();
        Session.Client.JoinedLobby += () => Broadcast(c => c.OnJoinedLobby(), "OnJoinedLobby");
        Session.JoinedRoom += () => Broadcast(c => c.OnJoinedRoom(), "OnJoinedRoom");
        Session.Client.OperationFailed += f =>
        {
            // During a rejoin the session answers failed joins and creates itself, by creating,
            // joining or waiting, so the game is not told of these attempts.
            if (Session.Rejoining) return;
            if (f.Operation == Operation.CreateRoom) Broadcast(c => c.OnCreateRoomFailed(f.Text), "OnCreateRoomFailed");
            if (f.Operation == Operation.JoinRoom)
            {
                // Every join failure other than a full room is reported as the room being gone.
                var why = f.Code == FailureCode.RoomFull ? NetworkProblem.RoomFull : NetworkProblem.RoomGone;
                sessionProblem = why;
                Broadcast(c => c.OnJoinRoomFailed(why), "OnJoinRoomFailed");
            }
        };
        Session.Client.Disconnected += _ => Broadcast(c => c.OnDisconnected(), "OnDisconnected");
        Session.Client.PlayerJoined += p => Broadcast(c => c.OnPlayerJoined(new NetworkPlayer(p.Actor, p.Name)), "OnPlayerJoined");
        Session.Client.PlayerLeft += actor =>
        {
            string name = leftNames.GetValueOrDefault(actor, "");
            Broadcast(c => c.OnPlayerLeft(new NetworkPlayer(actor, name)), "OnPlayerLeft");
        };
        Session.Rejoined += () => Broadcast(c => c.OnRejoined(), "OnRejoined");
        Session.RejoinFailed += () =>
        {
            // Recorded before the broadcast, so a callback that reads Problem already sees it.
            sessionProblem = NetworkProblem.RejoinFailed;
            Broadcast(c => c.OnRejoinFailed(), "OnRejoinFailed");
        };
        // the names of members, kept for the leave notice (the room forgets a leaver before it is told)
        world.FrameStarting += _ => RememberNames();
    }

    readonly Dictionary<int, string> leftNames = new();

    /// <summary>
    /// Runs after the session's poll in the same frame, so a leave notice raised by that poll finds
    /// the names noted in earlier frames. Past 64 entries the table is emptied, and the next frame
    /// fills it again from the members present.
    /// </summary>
    void RememberNames()
    {
        var room = Session.Client.Room;
        if (room == null) return;
        foreach (var p in room.Players) leftNames[p.Actor] = p.Name;
        if (leftNames.Count > 64) leftNames.Clear();
    }

    void Apply(ServerAddress a)
    {
        settings.ServerAddress = a.Host;
        settings.Port = a.Port;
    }

    public string ServerAddress
    {
        get => new ServerAddress(settings.ServerAddress, settings.Port).ToString();
        set
        {
            if (!Rooms.ServerAddress.TryParse(value, out var a, out var why)) { Log.Warning($"online: '{value}' is not a server address: {why}"); return; }
            // Setting the same address again must not drop a live connection; only a real change
            // disconnects and forgets the session's problem.
            if (a.Host == settings.ServerAddress && a.Port == settings.Port) return;
            Session.Disconnect();
            Apply(a);
            sessionProblem = NetworkProblem.None;
        }
    }

    public NetworkProblem Problem
    {
        get
        {
            if (sessionProblem != NetworkProblem.None) return sessionProblem;
            if (clientProblemCleared) return NetworkProblem.None;
            return Session.Client.Problem switch
            {
                ConnectionProblem.NameNotFound => NetworkProblem.NameNotFound,
                ConnectionProblem.Unreachable => NetworkProblem.Unreachable,
                ConnectionProblem.VersionMismatch => NetworkProblem.VersionMismatch,
                ConnectionProblem.ServerFull => NetworkProblem.ServerFull,
                ConnectionProblem.Lost => NetworkProblem.Lost,
                ConnectionProblem.ServerClosed => NetworkProblem.HostLeft,
                _ => NetworkProblem.None,
            };
        }
    }

    public void ClearProblem()
    {
        sessionProblem = NetworkProblem.None;
        // The client's problem is only masked, not reset; ConnectUsingSettings lifts the mask when
        // a new attempt starts.
        clientProblemCleared = true;
    }

    // the client keeps its last problem until it connects again; Retry hides it before that
    bool clientProblemCleared;

    public bool Connecting => Session.Client.State == ClientState.Connecting || Session.Client.State == ClientState.Authenticating;
    public float ConnectSecondsLeft => Session.Client.ConnectMsLeft / 1000f;
    public bool Rejoining => Session.Rejoining;
    public float RejoinSecondsLeft => Session.RejoinSecondsLeft;

    public IReadOnlyList<NetworkPlayer> Players
        => Session.Client.Room?.Players.Select(p => new NetworkPlayer(p.Actor, p.Name)).ToArray() ?? Array.Empty<NetworkPlayer>();

    public int LocalActor => Session.Client.Actor;
    public int MasterActor => Session.Client.Room?.MasterActor ?? 0;
    public string RoomScene => Session.Client.Room?.Scene ?? "";
    public string RoomName => Session.Client.Room?.Name ?? "";
    // a state goes up to the server and down to here: twice one way, taking the other player's way as like this one's
    public float StateLatency => Session.Client.PingMs * 2 / 1000f;

    public RoomSession Session { get; }

    public bool AutomaticallySyncScene
    {
        get => Session.AutomaticallySyncScene;
        set => Session.AutomaticallySyncScene = value;
    }

    public void ConnectUsingSettings(string gameVersion)
    {
        // Safe to call repeatedly: it acts only from an idle client and leaves a running rejoin to
        // the session, which makes its own connects.
        if (Session.Client.State is not (ClientState.PeerCreated or ClientState.Disconnected)) return;
        if (Session.Rejoining) return;
        // after a failure the player decides when to try again (Retry), rather than the lobby hammering the server
        var problem = Problem;
        // RoomFull and RoomGone concern a room, not the connection, so they do not block. After
        // Lost, for example, calls return here until ClearProblem makes Problem None.
        if (problem is not (NetworkProblem.None or NetworkProblem.RoomFull or NetworkProblem.RoomGone)) return;
        sessionProblem = NetworkProblem.None;
        clientProblemCleared = false;
        string name = Prefs.HasKey(StoreKeys.PlayerName) ? Prefs.GetString(StoreKeys.PlayerName) : "";
        Session.Connect(gameVersion, name);
    }

    public string ConnectionStateDetailed => Session.Client.State.ToString();
    public bool Connected => Session.Client.IsConnected;
    public bool InsideLobby => Session.Client.InLobby;
    public bool InRoom => Session.Client.InRoom;

    public IReadOnlyList<NetworkRoomInfo> GetRoomList() => InsideLobby ? rooms : Array.Empty<NetworkRoomInfo>();

    public void CreateRoom(string? roomName, byte maxPlayers)
    {
        // A false return is reported at once, inside this call; a refusal by the server arrives
        // later through OperationFailed.
        if (!Session.Client.CreateRoom(roomName, maxPlayers))
            Broadcast(c => c.OnCreateRoomFailed("not in the lobby"), "OnCreateRoomFailed");
    }

    public void JoinRoom(string roomName)
    {
        sessionProblem = NetworkProblem.None;
        Session.Client.JoinRoom(roomName);
    }

    public void LoadLevel(string sceneName) => Session.LoadLevel(sceneName);

    public int PlayerCountInRoom => Session.Client.Room?.PlayerCount ?? 0;

    public int LocalPlayerSlot
    {
        get
        {
            // Without an own entry in the member list the slot falls back to the last one: 2 in a
            // room of three, and never below 0.
            var room = Session.Client.Room;
            if (room == null) return 0;
            foreach (var p in room.Players)
                if (p.Actor == Session.Client.Actor) return p.Slot;
            return Math.Max(0, room.PlayerCount - 1);
        }
    }

    public GameObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, int group)
        => Session.Instantiate(resourceName, position, rotation, (byte)Math.Clamp(group, 0, 255));

    public void Disconnect()
    {
        Session.Disconnect();
        ClearProblem();
    }

    void Broadcast(Action<INetworkCallbacks> call, string what)
    {
        // a world being disposed hears nothing more
        if (Session.IsDisposed) return;
        world.MakeCurrent();
        // Works on a copy because callbacks may add or remove behaviours. Each failure is caught,
        // so one faulty behaviour does not keep the rest from hearing the event.
        foreach (var b in world.Behaviours.ToArray())
        {
            if (b is not INetworkCallbacks c || !b.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} failed: {e}"); }
        }
    }

    RoomServerHost? hosted;
    LanDiscovery? lan;

    /// <summary>Where a search asks: null broadcasts on the local network; tests name this machine's addresses.</summary>
    public IReadOnlyList<System.Net.IPAddress>? LanTargets { get; set; }

    /// <summary>The room port searched.</summary>
    public int LanPort { get; set; } = RoomServerSettings.DefaultPort;

    public void SearchLan()
    {
        if (lan == null)
        {
            lan = new LanDiscovery();
            // Subscribed once, with the first search. The handler reads the field each frame, so
            // it does nothing after Dispose sets it to null.
            world.FrameStarting += _ => lan?.Poll();
        }
        if (!lan.Search(LanPort, LanTargets)) Log.Warning("online: cannot search the local network (no socket)");
    }

    public IReadOnlyList<NetworkServerInfo> LanServers
        => lan?.Found.Select(f => new NetworkServerInfo(f.Address.ToString(), f.Rooms, f.Players, f.PingMs)).ToArray() ?? Array.Empty<NetworkServerInfo>();

    public string? HostedAt { get; private set; }

    public bool HostServer(string bindAddress, int port)
    {
        // With a server already running the arguments are ignored and the call counts as success.
        if (hosted != null) return true;
        if (!RoomServer.TryBindAddresses(bindAddress, out var v4, out var v6))
        {
            Log.Warning($"online: cannot host on '{bindAddress}': not an IP address");
            return false;
        }
        var host = new RoomServerHost(new RoomServerSettings { Address = bindAddress, Port = port, Log = RoomSession.ToEngineLog });
        if (!host.Start())
        {
            host.Dispose();
            return false;
        }
        hosted = host;
        HostedAt = new ServerAddress(bindAddress, host.Port).ToString();
        // this game joins its own server on the nearest of its addresses
        var own = v6 != null && (v6.Equals(System.Net.IPAddress.IPv6Any) || System.Net.IPAddress.IsLoopback(v6)) ? "::1"
            : v4.Equals(System.Net.IPAddress.Any) ? "127.0.0.1" : (v6 ?? v4).ToString();
        ServerAddress = new ServerAddress(own, host.Port).ToString();
        Log.Info($"online: hosting a room server on {HostedAt}");
        // the players hear of its end when this game ends: the server closes their connections
        world.Disposing += _ => StopHosting();
        return true;
    }

    /// <summary>
    /// Reached from both the world's disposal and Dispose; the second call finds null and does
    /// nothing.
    /// </summary>
    void StopHosting()
    {
        hosted?.Dispose();
        hosted = null;
        HostedAt = null;
    }

    public void Dispose()
    {
        // Closed first, so that Broadcast is already silent while the hosted server shuts down.
        Session.Dispose();
        StopHosting();
        lan?.Dispose();
        lan = null;
    }
}
