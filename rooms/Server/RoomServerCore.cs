using Derby.Engine;

namespace Derby.Rooms;

/// <summary>
/// The room rules, apart from the sockets: players say hello with their game version and wait in
/// that version's lobby; rooms hold up to <see cref="Limits.MaxPlayersPerRoom"/>; the first member is
/// master and decides the scene; members' objects and their state streams are relayed to the other
/// members only, and only the owner of an object may send its state or destroy it.
/// </summary>
public sealed class RoomServerCore
{
    /// <summary>Sends one packet to a peer: reliable and ordered, or unreliable and sequenced (state).</summary>
    public delegate void SendPacket(int peer, byte[] packet, bool reliable);

    readonly SendPacket send;
    readonly Func<long> clockMs;
    readonly Dictionary<int, long> lastStateAt = new();
    readonly Dictionary<int, ServerPlayer> players = new();
    readonly Dictionary<(string version, string name), ServerRoom> rooms = new();
    int nextActor = 1;
    int nextRoomNumber = 1;

    /// <summary>States of one object closer together than this are not relayed: a flood from one peer is not multiplied to the room.</summary>
    public const int MinStateIntervalMs = 10;
    /// <summary>A master may change the room's scene at most this often; every change makes each member load.</summary>
    public const int MinSceneChangeIntervalMs = 1000;

    /// <param name="clockMs">Milliseconds from any start (tests pass their own clock).</param>
    public RoomServerCore(SendPacket send, Func<long>? clockMs = null)
    {
        this.send = send;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        this.clockMs = clockMs ?? (() => sw.ElapsedMilliseconds);
    }

    public IReadOnlyCollection<ServerPlayer> Players => players.Values;
    public IReadOnlyCollection<ServerRoom> Rooms => rooms.Values;

    /// <summary>Packets dropped as malformed or not allowed, since start.</summary>
    public int DroppedPackets { get; private set; }

    public ServerRoom? FindRoom(string gameVersion, string name) => rooms.GetValueOrDefault((gameVersion, name));

    public void OnConnected(int peer) => players[peer] = new ServerPlayer(peer);

    public void OnDisconnected(int peer)
    {
        if (!players.Remove(peer, out var p)) return;
        if (p.Room != null) Leave(p);
    }

    public void OnReceive(int peer, ReadOnlySpan<byte> packet)
    {
        if (!players.TryGetValue(peer, out var p)) return;
        Message m;
        try { m = MessageCodec.Decode(packet); }
        catch (ProtocolException e) { Drop(p, $"malformed packet ({packet.Length} bytes): {e.Message}"); return; }
        if (!p.Welcomed && m is not HelloMessage) { Drop(p, $"{m.Type} before hello"); return; }
        switch (m)
        {
            case HelloMessage h: Hello(p, h); break;
            case CreateRoomMessage c: CreateRoom(p, c); break;
            case JoinRoomMessage j: JoinRoom(p, j); break;
            case LeaveRoomMessage:
                if (p.Room == null) { Drop(p, "leave outside a room"); break; }
                Leave(p);
                Send(p, new JoinedLobbyMessage());
                Send(p, RoomList(p.GameVersion));
                break;
            case LoadLevelMessage l: LoadLevel(p, l); break;
            case InstantiateMessage i: Instantiate(p, i.Object); break;
            case DestroyMessage d: DestroyObject(p, d.ViewId); break;
            case StateMessage s: State(p, s); break;
            default: Drop(p, $"{m.Type} is not a request"); break;
        }
    }

    void Drop(ServerPlayer p, string why)
    {
        DroppedPackets++;
        p.Dropped++;
        // a misbehaving peer must not flood the log
        if (p.Dropped <= 10 || p.Dropped % 500 == 0)
            Log.Warning($"rooms server: dropped from peer {p.Peer} (actor {p.Actor}): {why}");
    }

    void Send(ServerPlayer p, Message m, bool reliable = true)
    {
        byte[] bytes;
        try { bytes = MessageCodec.Encode(m); }
        catch (ProtocolException e) { Log.Error($"rooms server: cannot send {m.Type}: {e.Message}"); return; }
        send(p.Peer, bytes, reliable);
    }

    void Fail(ServerPlayer p, Operation op, FailureCode code, string text)
    {
        Log.Info($"rooms server: {op} of actor {p.Actor} failed: {text}");
        Send(p, new OperationFailedMessage(op, code, text));
    }

    void Hello(ServerPlayer p, HelloMessage h)
    {
        if (p.Welcomed) { Drop(p, "second hello"); return; }
        if (h.GameVersion.Length == 0) { Fail(p, Operation.Connect, FailureCode.VersionMismatch, "no game version"); return; }
        p.Actor = nextActor++;
        p.GameVersion = h.GameVersion;
        p.Name = h.PlayerName;
        Send(p, new WelcomeMessage(p.Actor));
        Send(p, new JoinedLobbyMessage());
        Send(p, RoomList(p.GameVersion));
    }

    RoomListMessage RoomList(string version)
        => new(rooms.Values.Where(r => r.GameVersion == version).Take(Limits.MaxListedRooms).Select(r => r.Info).ToArray());

    void PublishRoomList(string version)
    {
        var list = RoomList(version);
        foreach (var q in players.Values)
            if (q.Welcomed && q.Room == null && q.GameVersion == version) Send(q, list);
    }

    void CreateRoom(ServerPlayer p, CreateRoomMessage c)
    {
        if (p.Room != null) { Fail(p, Operation.CreateRoom, FailureCode.NotInLobby, "already in a room"); return; }
        string name = c.Name;
        if (name.Length == 0)
        {
            // the service names rooms created without a name
            do name = "room" + nextRoomNumber++.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            while (rooms.ContainsKey((p.GameVersion, name)));
        }
        if (rooms.ContainsKey((p.GameVersion, name))) { Fail(p, Operation.CreateRoom, FailureCode.RoomExists, $"a room named '{name}' exists"); return; }
        byte max = c.MaxPlayers == 0 ? (byte)Limits.MaxPlayersPerRoom : Math.Min(c.MaxPlayers, (byte)Limits.MaxPlayersPerRoom);
        var room = new ServerRoom(name, p.GameVersion, max);
        rooms[(p.GameVersion, name)] = room;
        Log.Info($"rooms server: actor {p.Actor} created room '{name}' for {max}");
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
        PublishRoomList(room.GameVersion);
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
            Log.Info($"rooms server: room '{room.Name}' closed");
        }
        else
        {
            if (room.MasterActor == p.Actor) room.MasterActor = room.members.Min(m => m.Actor);
            foreach (var m in room.members)
            {
                foreach (var id in gone) Send(m, new DestroyedMessage(id));
                Send(m, new PlayerLeftMessage(p.Actor, room.MasterActor));
            }
        }
        PublishRoomList(room.GameVersion);
    }

    void LoadLevel(ServerPlayer p, LoadLevelMessage l)
    {
        var room = p.Room;
        if (room == null) { Drop(p, "load level outside a room"); return; }
        if (room.MasterActor != p.Actor) { Fail(p, Operation.LoadLevel, FailureCode.NotMaster, "only the master picks the scene"); return; }
        if (l.Scene.Length == 0) { Drop(p, "load of an empty scene name"); return; }
        if (room.Scene == l.Scene) return;
        long now = clockMs();
        if (room.Scene.Length > 0 && now - room.SceneChangedAt < MinSceneChangeIntervalMs) { Drop(p, "scene changes too fast"); return; }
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
        if (room == null) { Drop(p, "instantiate outside a room"); return; }
        if (o.ViewId / Limits.ViewIdsPerActor != p.Actor || o.ViewId % Limits.ViewIdsPerActor == 0 || o.ViewId <= 0)
        { Drop(p, $"view {o.ViewId} is not in actor {p.Actor}'s range"); return; }
        if (room.objects.ContainsKey(o.ViewId)) { Drop(p, $"view {o.ViewId} exists"); return; }
        if (o.Resource.Length == 0 || !Finite(o)) { Drop(p, $"instantiate of view {o.ViewId} with no template or a bad pose"); return; }
        if (room.objects.Values.Count(x => x.Owner == p.Actor) >= Limits.MaxObjectsPerPlayer)
        { Fail(p, Operation.Instantiate, FailureCode.TooManyObjects, $"at most {Limits.MaxObjectsPerPlayer} objects each"); return; }
        var rec = o with { Owner = p.Actor };
        room.objects[rec.ViewId] = rec;
        foreach (var m in room.members)
            if (m != p) Send(m, new InstantiatedMessage(rec));
    }

    static bool Finite(ObjectRecord o)
        => float.IsFinite(o.Position.X) && float.IsFinite(o.Position.Y) && float.IsFinite(o.Position.Z)
           && float.IsFinite(o.Rotation.X) && float.IsFinite(o.Rotation.Y) && float.IsFinite(o.Rotation.Z) && float.IsFinite(o.Rotation.W);

    void DestroyObject(ServerPlayer p, int viewId)
    {
        var room = p.Room;
        if (room == null || !room.objects.TryGetValue(viewId, out var o)) return; // already gone with its scene
        if (o.Owner != p.Actor) { Drop(p, $"destroy of view {viewId}, owned by actor {o.Owner}"); return; }
        room.objects.Remove(viewId);
        lastStateAt.Remove(viewId);
        foreach (var m in room.members)
            if (m != p) Send(m, new DestroyedMessage(viewId));
    }

    void State(ServerPlayer p, StateMessage s)
    {
        var room = p.Room;
        if (room == null) { Drop(p, "state outside a room"); return; }
        if (!room.objects.TryGetValue(s.ViewId, out var o)) return; // destroyed or left with its scene: late packets are normal
        if (o.Owner != p.Actor) { Drop(p, $"state for view {s.ViewId}, owned by actor {o.Owner}"); return; }
        long now = clockMs();
        if (lastStateAt.TryGetValue(s.ViewId, out var last) && now - last < MinStateIntervalMs) return;
        lastStateAt[s.ViewId] = now;
        // encoded once for every member
        var bytes = MessageCodec.Encode(new StateRelayMessage(s.ViewId, s.Sequence, s.Payload));
        foreach (var m in room.members)
            if (m != p) send(m.Peer, bytes, false);
    }
}
