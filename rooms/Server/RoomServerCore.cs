using System.Text;

namespace Derby.Rooms;

/// <summary>
/// The room rules, apart from the sockets: players say hello with their game version and wait in
/// that version's lobby; rooms hold up to <see cref="Limits.MaxPlayersPerRoom"/>; the first member is
/// master and decides the scene; members' objects and their state streams are relayed to the other
/// members only, and only the owner of an object may send its state or destroy it. What one peer can
/// make the server send to others is bounded in rate, whatever it sends.
/// </summary>
public sealed class RoomServerCore
{
    /// <summary>
    /// Sends one packet to a peer: reliable and ordered, or unreliable and sequenced (state). The bytes are
    /// the server's to reuse once it returns: the transport copies them into its own queue.
    /// </summary>
    public delegate void SendPacket(int peer, ReadOnlySpan<byte> packet, bool reliable);

    readonly SendPacket send;
    readonly Func<long> clockMs;
    readonly RoomLog log;
    readonly Dictionary<int, StateBudget> lastStateAt = new();
    readonly byte[] relayBuffer = new byte[StateHeaderBytes + Limits.MaxStateBytes];
    readonly Dictionary<int, ServerPlayer> players = new();
    readonly Dictionary<(string version, string name), ServerRoom> rooms = new();
    readonly HashSet<string> listChanged = new();
    readonly Dictionary<string, byte[]> listCache = new();
    readonly ActorNumbers actors;
    long lastListAt = long.MinValue / 2, lastSweepAt;
    int nextRoomNumber = 1;

    /// <summary>
    /// One object's states are relayed at most one per this many milliseconds on average, so a flood from one
    /// peer is not multiplied to the room; a few may come closer together (a late poll or a network queue
    /// bunches honest ones).
    /// </summary>
    public const int MinStateIntervalMs = 10;
    /// <summary>How many bunched states of one object pass before the interval applies.</summary>
    public const int StateBurst = 4;

    struct StateBudget
    {
        public double Tokens;
        public long At;
    }
    /// <summary>A master may change the room's scene at most this often; every change makes each member load.</summary>
    public const int MinSceneChangeIntervalMs = 1000;
    /// <summary>The lobby hears of changed rooms at most this often, however many changes there were.</summary>
    public const int RoomListIntervalMs = 250;
    /// <summary>
    /// A connection that has not said hello by then is closed. Generous: a game that connects just as an
    /// advert covers it says hello only when the advert is gone.
    /// </summary>
    public const int DefaultHelloTimeoutMs = 10_000;
    /// <summary>Creates and joins a peer may make in a burst, and how many come back each second.</summary>
    public const int LobbyBurst = 8, LobbyPerSecond = 2;
    /// <summary>Instantiates and destroys a peer may make in a burst, and how many come back each second.</summary>
    public const int ObjectBurst = 32, ObjectPerSecond = 8;
    /// <summary>Failure answers one peer gets in a burst, and how many come back each second; a peer that keeps failing is not answered each time.</summary>
    public const int ReplyBurst = 8, ReplyPerSecond = 4;

    /// <param name="clockMs">Milliseconds from any start (tests pass their own clock).</param>
    /// <param name="log">Where the server's lines go; null writes to standard error.</param>
    /// <param name="actors">Player numbers (tests pass one that starts near the top).</param>
    public RoomServerCore(SendPacket send, Func<long>? clockMs = null, RoomLogWriter? log = null, ActorNumbers? actors = null)
    {
        this.send = send;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        this.clockMs = clockMs ?? (() => sw.ElapsedMilliseconds);
        this.log = new RoomLog(log, this.clockMs);
        this.actors = actors ?? new ActorNumbers();
    }

    /// <summary>Milliseconds a connection may go without saying hello.</summary>
    public int HelloTimeoutMs { get; init; } = DefaultHelloTimeoutMs;

    /// <summary>Closes a peer's connection (a peer that never said hello); the socket layer then reports it gone.</summary>
    public Action<int>? Disconnect { get; set; }

    /// <summary>Closes a peer's connection with a <see cref="Refusal"/> it can read whatever protocol version it speaks.</summary>
    public Action<int, byte[]>? Refuse { get; set; }

    public RoomLog Log => log;

    public IReadOnlyCollection<ServerPlayer> Players => players.Values;
    public IReadOnlyCollection<ServerRoom> Rooms => rooms.Values;

    /// <summary>Packets dropped as malformed or not allowed, since start.</summary>
    public int DroppedPackets { get; private set; }

    /// <summary>Requests refused for coming too fast, since start.</summary>
    public int RateLimited { get; private set; }

    public ServerRoom? FindRoom(string gameVersion, string name) => rooms.GetValueOrDefault((gameVersion, name));

    public void OnConnected(int peer)
    {
        long now = clockMs();
        players[peer] = new ServerPlayer(peer, now, LobbyBurst, ObjectBurst);
    }

    public void OnDisconnected(int peer)
    {
        if (!players.Remove(peer, out var p)) return;
        if (p.Room != null) Leave(p);
        if (p.Actor != 0) actors.Release(p.Actor);
        if (players.Count == 0) { players.TrimExcess(); lastStateAt.TrimExcess(); }
    }

    public void OnReceive(int peer, ReadOnlySpan<byte> packet)
    {
        if (!players.TryGetValue(peer, out var p)) return;
        if (!p.Welcomed && packet.Length > 0 && packet[0] != Limits.ProtocolVersion && Refuse != null)
        {
            // another protocol version: say so in bytes every version reads, rather than drop it silently
            DroppedPackets++;
            log.Limited(RoomLogLevel.Info, "other protocol", $"rooms server: peer {peer} speaks protocol {packet[0]}, not {Limits.ProtocolVersion}; refused");
            Refuse(peer, Refusal.Encode(FailureCode.VersionMismatch, $"the server speaks protocol {Limits.ProtocolVersion}, the game {packet[0]}"));
            return;
        }
        // the bulk of the traffic: read in place, no message or payload copy per state
        if (p.Welcomed && TryReadState(packet, out int stateView)) { State(p, stateView, packet); return; }
        Message m;
        try { m = MessageCodec.Decode(packet); }
        catch (ProtocolException e) { Drop(p, "malformed", $"malformed packet ({packet.Length} bytes): {e.Message}"); return; }
        if (!p.Welcomed && m is not HelloMessage) { Drop(p, "before hello", $"{m.Type} before hello"); return; }
        switch (m)
        {
            case HelloMessage h: Hello(p, h); break;
            case CreateRoomMessage c: if (LobbyAllowed(p, Operation.CreateRoom)) CreateRoom(p, c); break;
            case JoinRoomMessage j: if (LobbyAllowed(p, Operation.JoinRoom)) JoinRoom(p, j); break;
            case LeaveRoomMessage:
                if (p.Room == null) { Drop(p, "leave outside", "leave outside a room"); break; }
                // always honoured: a refused leave would strand the client, and each leave follows an allowed join
                Leave(p);
                Send(p, new JoinedLobbyMessage());
                SendRoomList(p);
                break;
            case LoadLevelMessage l: LoadLevel(p, l); break;
            case InstantiateMessage i: if (ObjectAllowed(p)) Instantiate(p, i.Object); break;
            case DestroyMessage d: if (ObjectAllowed(p)) DestroyObject(p, d.ViewId); break;
            case StateMessage s: State(p, s.ViewId, MessageCodec.Encode(s)); break;
            default: Drop(p, "not a request", $"{m.Type} is not a request"); break;
        }
    }

    /// <summary>
    /// Work that runs on time rather than on packets: the coalesced room lists, and closing connections
    /// that never said hello. The socket layer calls it on every poll; it does little between its intervals.
    /// </summary>
    public void Tick()
    {
        long now = clockMs();
        if (listChanged.Count > 0 && now - lastListAt >= RoomListIntervalMs)
        {
            lastListAt = now;
            PublishRoomLists();
        }
        if (now - lastSweepAt >= RoomListIntervalMs)
        {
            lastSweepAt = now;
            CloseSilentPeers(now);
        }
    }

    void CloseSilentPeers(long now)
    {
        List<ServerPlayer>? silent = null;
        foreach (var p in players.Values)
            if (!p.Welcomed && now - p.ConnectedAt >= HelloTimeoutMs) (silent ??= new()).Add(p);
        if (silent == null) return;
        foreach (var p in silent)
        {
            log.Limited(RoomLogLevel.Info, "hello timeout", $"rooms server: peer {p.Peer} said no hello within {HelloTimeoutMs} ms; closed");
            OnDisconnected(p.Peer);
            Disconnect?.Invoke(p.Peer);
        }
    }

    bool LobbyAllowed(ServerPlayer p, Operation op)
    {
        if (p.LobbyTokens.Take(clockMs(), LobbyBurst, LobbyPerSecond)) return true;
        RateLimited++;
        log.Limited(RoomLogLevel.Warning, "lobby rate", $"rooms server: peer {p.Peer} (actor {p.Actor}) asks to create or join too fast; refused");
        // always answered: the client waits for it, and the answer goes to the asker alone
        Send(p, new OperationFailedMessage(op, FailureCode.BadRequest, "too many requests; try again in a moment"));
        return false;
    }

    bool ObjectAllowed(ServerPlayer p)
    {
        if (p.ObjectTokens.Take(clockMs(), ObjectBurst, ObjectPerSecond)) return true;
        RateLimited++;
        log.Limited(RoomLogLevel.Warning, "object rate", $"rooms server: peer {p.Peer} (actor {p.Actor}) makes or destroys objects too fast; refused");
        return false;
    }

    void Drop(ServerPlayer p, string cause, string why)
    {
        DroppedPackets++;
        p.Dropped++;
        log.Limited(RoomLogLevel.Warning, cause, $"rooms server: dropped from peer {p.Peer} (actor {p.Actor}): {why}");
    }

    void Send(ServerPlayer p, Message m, bool reliable = true)
    {
        byte[] bytes;
        try { bytes = MessageCodec.Encode(m); }
        catch (ProtocolException e) { log.Limited(RoomLogLevel.Error, "encode", $"rooms server: cannot send {m.Type}: {e.Message}"); return; }
        send(p.Peer, bytes, reliable);
    }

    void Fail(ServerPlayer p, Operation op, FailureCode code, string text)
    {
        // a client waits for the answer to a create or a join; the others may go unanswered when they come too often
        if (op is not (Operation.CreateRoom or Operation.JoinRoom) && !p.ReplyTokens.Take(clockMs(), ReplyBurst, ReplyPerSecond)) { RateLimited++; return; }
        log.Limited(RoomLogLevel.Info, "failed " + op, $"rooms server: {op} of actor {p.Actor} failed: {text}");
        Send(p, new OperationFailedMessage(op, code, text));
    }

    void Hello(ServerPlayer p, HelloMessage h)
    {
        if (p.Welcomed) { Drop(p, "second hello", "second hello"); return; }
        if (h.GameVersion.Length == 0) { Fail(p, Operation.Connect, FailureCode.VersionMismatch, "no game version"); return; }
        int actor = actors.Take();
        if (actor == 0) { Fail(p, Operation.Connect, FailureCode.BadRequest, "the server is full"); return; }
        p.Actor = actor;
        p.GameVersion = h.GameVersion;
        p.Name = h.PlayerName;
        Send(p, new WelcomeMessage(p.Actor));
        Send(p, new JoinedLobbyMessage());
        SendRoomList(p);
    }

    /// <summary>The version's room list, encoded once per change; the rooms that fit when there are more than a packet lists.</summary>
    byte[] RoomListBytes(string version)
    {
        if (listCache.TryGetValue(version, out var cached)) return cached;
        var list = new List<RoomInfo>();
        foreach (var r in rooms.Values)
        {
            if (r.GameVersion != version) continue;
            list.Add(r.Info);
            if (list.Count == Limits.MaxListedRooms) break;
        }
        // names are bounded in bytes so a full list fits; the check stays in case the bounds ever drift
        byte[] bytes;
        while (true)
        {
            try { bytes = MessageCodec.Encode(new RoomListMessage(list.ToArray())); break; }
            catch (ProtocolException) when (list.Count > 0) { list.RemoveRange(list.Count / 2, list.Count - list.Count / 2); }
        }
        listCache[version] = bytes;
        return bytes;
    }

    void SendRoomList(ServerPlayer p) => send(p.Peer, RoomListBytes(p.GameVersion), true);

    /// <summary>Notes that a version's room list changed; <see cref="Tick"/> sends it to the lobby a few times a second at most.</summary>
    void RoomListChanged(string version)
    {
        listCache.Remove(version);
        listChanged.Add(version);
    }

    void PublishRoomLists()
    {
        foreach (var q in players.Values)
            if (q.Welcomed && q.Room == null && listChanged.Contains(q.GameVersion)) SendRoomList(q);
        listChanged.Clear();
        // versions are the peers' own texts: the cache is rebuilt on demand rather than kept for every one seen
        if (listCache.Count > 64) listCache.Clear();
    }

    static bool FitsBytes(string s, int maxBytes) => Encoding.UTF8.GetByteCount(s) <= maxBytes;

    void CreateRoom(ServerPlayer p, CreateRoomMessage c)
    {
        if (p.Room != null) { Fail(p, Operation.CreateRoom, FailureCode.NotInLobby, "already in a room"); return; }
        string name = c.Name;
        if (!FitsBytes(name, Limits.MaxRoomNameBytes)) { Fail(p, Operation.CreateRoom, FailureCode.BadRequest, "the room name is too long"); return; }
        if (name.Length == 0)
        {
            // the service names rooms created without a name
            do name = "room" + (nextRoomNumber++ % 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            while (rooms.ContainsKey((p.GameVersion, name)));
        }
        if (rooms.ContainsKey((p.GameVersion, name))) { Fail(p, Operation.CreateRoom, FailureCode.RoomExists, $"a room named '{name}' exists"); return; }
        byte max = c.MaxPlayers == 0 ? (byte)Limits.MaxPlayersPerRoom : Math.Min(c.MaxPlayers, (byte)Limits.MaxPlayersPerRoom);
        var room = new ServerRoom(name, p.GameVersion, max);
        rooms[(p.GameVersion, name)] = room;
        log.Limited(RoomLogLevel.Info, "room created", $"rooms server: actor {p.Actor} created room '{name}' for {max}");
        Enter(p, room);
    }

    void JoinRoom(ServerPlayer p, JoinRoomMessage j)
    {
        if (p.Room != null) { Fail(p, Operation.JoinRoom, FailureCode.NotInLobby, "already in a room"); return; }
        var room = FindRoom(p.GameVersion, j.Name);
        if (room == null) { Fail(p, Operation.JoinRoom, FailureCode.RoomNotFound, $"no room named '{j.Name}'"); return; }
        if (room.IsFull) { Fail(p, Operation.JoinRoom, FailureCode.RoomFull, $"room '{j.Name}' is full"); return; }
        Enter(p, room);
    }

    void Enter(ServerPlayer p, ServerRoom room)
    {
        p.Slot = room.FreeSlot();
        p.Room = room;
        room.members.Add(p);
        if (room.MasterActor == 0) room.MasterActor = p.Actor;
        var objects = room.objects.Values.Where(o => o.Scene == room.Scene).ToArray();
        Send(p, new JoinedRoomMessage(room.Name, room.MaxPlayers, p.Actor, room.MasterActor, room.Scene,
            room.members.Select(m => m.Info).ToArray(), objects));
        foreach (var m in room.members)
            if (m != p) Send(m, new PlayerJoinedMessage(p.Info));
        RoomListChanged(room.GameVersion);
    }

    void Leave(ServerPlayer p)
    {
        var room = p.Room!;
        room.members.Remove(p);
        p.Room = null;
        // a leaver's objects go with it
        var gone = room.objects.Values.Where(o => o.Owner == p.Actor).Select(o => o.ViewId).ToArray();
        foreach (var id in gone) { room.objects.Remove(id); lastStateAt.Remove(id); }
        if (room.members.Count == 0)
        {
            rooms.Remove((room.GameVersion, room.Name));
            if (rooms.Count == 0) rooms.TrimExcess();
            log.Limited(RoomLogLevel.Info, "room closed", $"rooms server: room '{room.Name}' closed");
        }
        else
        {
            // the longest-standing member takes over: members are kept in joining order
            if (room.MasterActor == p.Actor) room.MasterActor = room.members[0].Actor;
            foreach (var m in room.members)
            {
                foreach (var id in gone) Send(m, new DestroyedMessage(id));
                Send(m, new PlayerLeftMessage(p.Actor, room.MasterActor));
            }
        }
        RoomListChanged(room.GameVersion);
    }

    void LoadLevel(ServerPlayer p, LoadLevelMessage l)
    {
        var room = p.Room;
        if (room == null) { Drop(p, "load outside", "load level outside a room"); return; }
        if (room.MasterActor != p.Actor) { Fail(p, Operation.LoadLevel, FailureCode.NotMaster, "only the master picks the scene"); return; }
        if (l.Scene.Length == 0 || !FitsBytes(l.Scene, Limits.MaxObjectNameBytes)) { Drop(p, "bad scene", "load of an empty or overlong scene name"); return; }
        if (room.Scene == l.Scene) return;
        long now = clockMs();
        if (room.Scene.Length > 0 && now - room.SceneChangedAt < MinSceneChangeIntervalMs) { Drop(p, "scene rate", "scene changes too fast"); return; }
        room.SceneChangedAt = now;
        room.Scene = l.Scene;
        // objects of the scene being left die with it on every device
        foreach (var id in room.objects.Values.Where(o => o.Scene != l.Scene).Select(o => o.ViewId).ToArray())
        {
            room.objects.Remove(id);
            lastStateAt.Remove(id);
        }
        foreach (var m in room.members)
            if (m != p) Send(m, new LevelLoadMessage(l.Scene));
    }

    void Instantiate(ServerPlayer p, ObjectRecord o)
    {
        var room = p.Room;
        if (room == null) { Drop(p, "instantiate outside", "instantiate outside a room"); return; }
        if (o.ViewId <= 0 || o.ViewId / Limits.ViewIdsPerActor != p.Actor || o.ViewId % Limits.ViewIdsPerActor == 0)
        { Drop(p, "foreign view", $"view {o.ViewId} is not in actor {p.Actor}'s range"); return; }
        if (room.objects.ContainsKey(o.ViewId)) { Drop(p, "view exists", $"view {o.ViewId} exists"); return; }
        if (o.Resource.Length == 0 || !FitsBytes(o.Resource, Limits.MaxObjectNameBytes) || !FitsBytes(o.Scene, Limits.MaxObjectNameBytes))
        { Drop(p, "bad template", $"instantiate of view {o.ViewId} with no template or an overlong name"); return; }
        if (!Pose.TryCheck(o.Position, o.Rotation, out var rotation))
        { Drop(p, "bad pose", $"instantiate of view {o.ViewId} with a pose out of bounds"); return; }
        if (room.objects.Values.Count(x => x.Owner == p.Actor) >= Limits.MaxObjectsPerPlayer)
        { Fail(p, Operation.Instantiate, FailureCode.TooManyObjects, $"at most {Limits.MaxObjectsPerPlayer} objects each"); return; }
        var rec = o with { Owner = p.Actor, Rotation = rotation };
        room.objects[rec.ViewId] = rec;
        foreach (var m in room.members)
            if (m != p) Send(m, new InstantiatedMessage(rec));
    }

    void DestroyObject(ServerPlayer p, int viewId)
    {
        var room = p.Room;
        if (room == null || !room.objects.TryGetValue(viewId, out var o)) return; // already gone with its scene
        if (o.Owner != p.Actor) { Drop(p, "foreign destroy", $"destroy of view {viewId}, owned by actor {o.Owner}"); return; }
        room.objects.Remove(viewId);
        lastStateAt.Remove(viewId);
        foreach (var m in room.members)
            if (m != p) Send(m, new DestroyedMessage(viewId));
    }

    /// <summary>Header of a state packet: version, type, view, sequence, payload length.</summary>
    const int StateHeaderBytes = 12;

    /// <summary>
    /// A well-formed state packet's view number, read without decoding; anything else (a bad length, an
    /// oversized payload) is left to the full decoder, which drops it with its reason.
    /// </summary>
    static bool TryReadState(ReadOnlySpan<byte> packet, out int viewId)
    {
        viewId = 0;
        if (packet.Length < StateHeaderBytes || packet[0] != Limits.ProtocolVersion || packet[1] != (byte)MessageType.State) return false;
        int n = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(packet[10..]);
        if (n > Limits.MaxStateBytes || packet.Length != StateHeaderBytes + n) return false;
        viewId = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(packet[2..]);
        return true;
    }

    /// <param name="packet">The state as its owner sent it; the relay differs from it in the type byte alone.</param>
    void State(ServerPlayer p, int viewId, ReadOnlySpan<byte> packet)
    {
        var room = p.Room;
        if (room == null) { Drop(p, "state outside", "state outside a room"); return; }
        if (!room.objects.TryGetValue(viewId, out var o)) return; // destroyed or left with its scene: late packets are normal
        if (o.Owner != p.Actor) { Drop(p, "foreign state", $"state for view {viewId}, owned by actor {o.Owner}"); return; }
        long now = clockMs();
        ref var budget = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(lastStateAt, viewId, out bool known);
        if (!known) budget = new StateBudget { Tokens = StateBurst, At = now };
        budget.Tokens = Math.Min(StateBurst, budget.Tokens + (now - budget.At) / (double)MinStateIntervalMs);
        budget.At = now;
        if (budget.Tokens < 1) return;
        budget.Tokens -= 1;
        // one relay for every member, made in a buffer kept for it: nothing allocated per state
        var bytes = relayBuffer.AsSpan(0, packet.Length);
        packet.CopyTo(bytes);
        bytes[1] = (byte)MessageType.StateRelay;
        foreach (var m in room.members)
            if (m != p) send(m.Peer, bytes, false);
    }
}
