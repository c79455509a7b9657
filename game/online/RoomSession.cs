using System.Numerics;
using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game;

/// <summary>
/// The room service inside one game world: polls the client at the start of every frame (so every
/// event and stream read lands on the main thread), follows the room's scene, makes the objects that
/// the room's members instantiate, and streams the state of this device's objects at
/// <see cref="SendRate"/>.
/// </summary>
public sealed class RoomSession : IDisposable
{
    readonly World world;
    readonly Dictionary<int, NetworkView> views = new();
    readonly List<ObjectRecord> waiting = new();
    readonly RoomLog log;
    string? pendingScene;
    bool flushWaiting;
    // the room of the match being played, kept so a dropped connection can get back into it
    string? matchRoom;
    byte matchRoomMax;
    double rejoinUntil = double.NegativeInfinity, nextRejoinTry;
    bool rejoining;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    int nextView;
    double nextSend;
    bool disposed;

    public RoomSession(World world, RoomClientSettings? settings = null)
    {
        this.world = world;
        settings ??= new RoomClientSettings();
        settings.Log ??= ToEngineLog;
        Client = new RoomClient(settings);
        log = Client.Log;
        Client.JoinedLobby += () => Broadcast(c => c.OnJoinedLobby(), "OnJoinedLobby");
        Client.JoinedRoom += OnJoinedRoom;
        Client.LevelLoadRequested += scene =>
        {
            // the scene already played needs no reload (a room opened again after a drop names it once more)
            if (AutomaticallySyncScene && !(scene == world.ActiveScene.Name && pendingScene == null)) Load(scene, "the room's master loaded it");
        };
        Client.ObjectInstantiated += Arrived;
        Client.ObjectDestroyed += id =>
        {
            waiting.RemoveAll(o => o.ViewId == id);
            if (views.TryGetValue(id, out var v) && !v.IsMine) EngineObject.Destroy(v.GameObject);
        };
        Client.StateReceived += Receive;
        Client.OperationFailed += OnOperationFailed;
        Client.Disconnected += _ =>
        {
            if (!rejoining && matchRoom != null && Client.Problem == ConnectionProblem.Lost && RejoinSeconds > 0f) StartRejoin();
            // while getting back into the room the copies stay where they are
            if (!rejoining) DropRemoteViews();
            Broadcast(c => c.OnDisconnected(), "OnDisconnected");
        };
        world.FrameStarting += OnFrame;
        world.SceneLoaded += OnSceneLoaded;
        world.Disposing += _ => Dispose();
    }

    /// <summary>The room service's lines go to the engine's log.</summary>
    public static void ToEngineLog(RoomLogLevel level, string text)
        => Log.Write(level switch { RoomLogLevel.Info => LogLevel.Info, RoomLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Error }, text);

    public World World => world;
    public RoomClient Client { get; }

    /// <summary>With it on, every member of a room plays the scene its master loads, including members who join later.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>State sends per second of each object this device owns.</summary>
    public float SendRate { get; set; } = 15f;

    /// <summary>Templates other members may make on this device; others are refused with a warning.</summary>
    public Func<string, bool> AllowTemplate { get; set; } = _ => true;

    /// <summary>Scenes the room's master may load on this device.</summary>
    public Func<string, bool> AllowScene { get; set; } = _ => true;

    public IReadOnlyCollection<NetworkView> Views => views.Values;

    /// <summary>The scene being loaded for the room, if a load is under way.</summary>
    public string? PendingScene => pendingScene;

    public event Action? JoinedRoom;

    /// <summary>
    /// Real seconds since the session began. Networks keep real time, whatever the world's clock does
    /// (a headless world runs faster than that), so time-outs and state stamps use this clock.
    /// </summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// The wall clock in milliseconds, wrapping every 49 days: the stamp on every state sent. Devices
    /// that share a clock (one machine) can compare a copy with its owner's true pose by it.
    /// </summary>
    public static uint WallMs => unchecked((uint)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>Seconds a match's dropped connection is tried again before the player is given up on (0: never).</summary>
    public float RejoinSeconds { get; set; } = 30f;

    /// <summary>True while a dropped match connection is being brought back.</summary>
    public bool Rejoining => rejoining;

    /// <summary>Seconds left to get back into the match's room.</summary>
    public float RejoinSecondsLeft => rejoining ? (float)Math.Max(0, rejoinUntil - Now) : 0f;

    /// <summary>Back in the room after a dropped connection: own objects made again, copies refreshed.</summary>
    public event Action? Rejoined;

    /// <summary>The room could not be got back in time; the copies are gone.</summary>
    public event Action? RejoinFailed;

    // ----- what the game calls -----

    public void Connect(string gameVersion, string? playerName = null) => Client.Connect(gameVersion, playerName);

    public void Disconnect()
    {
        // the player chose to go: nothing to get back into
        matchRoom = null;
        rejoining = false;
        Client.Disconnect();
    }

    void StartRejoin()
    {
        rejoining = true;
        rejoinUntil = Now + RejoinSeconds;
        nextRejoinTry = Now + 0.5;
        log.Warning($"rooms: the connection to room '{matchRoom}' dropped; trying to get back for {RejoinSeconds:0} s");
    }

    void PollRejoin()
    {
        double now = Now;
        if (now > rejoinUntil)
        {
            log.Warning($"rooms: could not get back into room '{matchRoom}'");
            rejoining = false;
            matchRoom = null;
            Client.Disconnect();
            DropRemoteViews();
            RejoinFailed?.Invoke();
            return;
        }
        if (now < nextRejoinTry) return;
        if (Client.State == ClientState.Disconnected)
        {
            nextRejoinTry = now + 1.0;
            Client.Connect(Client.GameVersion);
        }
        else if (Client.InLobby)
        {
            nextRejoinTry = now + 1.0;
            Client.JoinRoom(matchRoom!);
        }
    }

    void OnOperationFailed(OperationFailedMessage f)
    {
        if (!rejoining || matchRoom == null || !Client.InLobby) return;
        // everyone dropped at once and the room closed: the first one back opens it again, the others join
        if (f.Operation == Operation.JoinRoom && f.Code == FailureCode.RoomNotFound) Client.CreateRoom(matchRoom, matchRoomMax);
        else if (f.Operation == Operation.CreateRoom && f.Code == FailureCode.RoomExists) Client.JoinRoom(matchRoom);
        else nextRejoinTry = Now + 1.0;
    }

    /// <summary>
    /// Loads a scene for the room. The master's choice becomes every member's scene; a member that is not
    /// master follows the room's scene instead of its own choice (or waits for the master's), so every
    /// player of a room ends in the creator's scene. Outside a room the scene just loads.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (!Client.InRoom) { Load(scene, "not in a room"); return; }
        if (Client.IsMaster || !AutomaticallySyncScene)
        {
            if (!AllowScene(scene)) { Log.Warning($"rooms: scene '{scene}' is not a room scene"); return; }
            Load(scene, "loaded for the room");
            if (Client.IsMaster)
            {
                Client.SendLoadLevel(scene);
                Client.NoteSceneLoaded(scene);
            }
            return;
        }
        string roomScene = Client.Room!.Scene;
        if (roomScene.Length == 0) { Log.Info($"rooms: waiting for the room's master to choose the scene (asked for '{scene}')"); return; }
        if (roomScene != scene) Log.Info($"rooms: asked for '{scene}', following the room's scene '{roomScene}'");
        Load(roomScene, "the room plays it");
    }

    void Load(string scene, string why)
    {
        if (pendingScene == scene) return;
        // the room's master (or a server) chooses these scenes: their lines are limited like any a peer causes
        if (!AllowScene(scene) && Client.InRoom) { log.Limited(RoomLogLevel.Warning, "scene refused", $"rooms: refused to load '{scene}' for the room"); return; }
        if (world.Catalog.Find(scene) == null) { log.Limited(RoomLogLevel.Warning, "scene missing", $"rooms: scene '{scene}' does not exist"); return; }
        log.Limited(RoomLogLevel.Info, "scene load", $"rooms: loading '{scene}' ({why})");
        pendingScene = scene;
        world.MakeCurrent();
        SceneManager.LoadScene(scene);
    }

    /// <summary>Makes a template on every device of the room; this device owns it. Null outside a room.</summary>
    public GameObject? Instantiate(string resource, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (!Client.InRoom) { Log.Warning($"rooms: cannot instantiate '{resource}' outside a room"); return null; }
        if (views.Values.Count(v => v.IsMine) >= Limits.MaxObjectsPerPlayer) { Log.Warning($"rooms: at most {Limits.MaxObjectsPerPlayer} networked objects"); return null; }
        int id = AllocateViewId();
        var rec = new ObjectRecord(id, Client.Actor, resource, world.ActiveScene.Name, position, rotation, group);
        var go = Make(rec, mine: true);
        if (go != null) Client.SendInstantiate(rec);
        return go;
    }

    int AllocateViewId()
    {
        int baseId = Client.Actor * Limits.ViewIdsPerActor;
        for (int i = 0; i < Limits.ViewIdsPerActor; i++)
        {
            nextView = nextView % (Limits.ViewIdsPerActor - 1) + 1;
            if (!views.ContainsKey(baseId + nextView)) return baseId + nextView;
        }
        throw new InvalidOperationException("no free view number");
    }

    // ----- objects -----

    GameObject? Make(ObjectRecord rec, bool mine)
    {
        world.MakeCurrent();
        if (!mine && !AllowTemplate(rec.Resource)) { log.Limited(RoomLogLevel.Warning, "template refused", $"rooms: actor {rec.Owner} may not make '{rec.Resource}' here"); return null; }
        if (!world.Templates.Contains(rec.Resource)) { log.Limited(RoomLogLevel.Warning, "template missing", $"rooms: template '{rec.Resource}' not found"); return null; }
        if (views.ContainsKey(rec.ViewId)) return null;
        // the view is filled in before any creation hook of the template runs
        return world.Build(() =>
        {
            var go = Resources.Instantiate(rec.Resource, rec.Position, rec.Rotation);
            if (go == null) return null;
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.ViewId = rec.ViewId;
            view.OwnerActor = rec.Owner;
            view.IsMine = mine;
            view.Resource = rec.Resource;
            view.Group = rec.Group;
            view.session = this;
            views[rec.ViewId] = view;
            return go;
        });
    }

    void Arrived(ObjectRecord rec)
    {
        // a pose out of bounds would throw the copy out of the simulation on every step
        if (!Pose.TryCheck(rec.Position, rec.Rotation, out var rotation))
        {
            log.Limited(RoomLogLevel.Warning, "bad pose", $"rooms: refused view {rec.ViewId} of actor {rec.Owner}: its pose is out of bounds");
            return;
        }
        rec = rec with { Rotation = rotation };
        if (rec.Scene == world.ActiveScene.Name && pendingScene == null) Make(rec, mine: false);
        else if (rec.Scene == pendingScene || rec.Scene == Client.Room?.Scene) waiting.Add(rec);
        else log.Limited(RoomLogLevel.Info, "other scene", $"rooms: view {rec.ViewId} belongs to scene '{rec.Scene}', not played here");
    }

    internal void ViewGone(NetworkView v)
    {
        if (views.TryGetValue(v.ViewId, out var known) && known == v) views.Remove(v.ViewId);
        if (v.IsMine && Client.InRoom) Client.SendDestroy(v.ViewId);
    }

    void DropRemoteViews()
    {
        waiting.Clear();
        if (disposed) return;
        foreach (var v in views.Values.Where(v => !v.IsMine).ToArray())
        {
            // forgotten at once: a view number may come back (the same player after a rejoin) before the destroy lands
            views.Remove(v.ViewId);
            v.session = null;
            if (v.IsAlive) EngineObject.Destroy(v.GameObject);
        }
    }

    // ----- the frame -----

    void OnFrame(World w)
    {
        // while an advert covers the game nothing is handed over; the socket keeps the connection alive
        if (disposed || w.Suspended) return;
        if (flushWaiting) FlushWaiting();
        Client.Poll();
        if (rejoining) PollRejoin();
        SendStates();
    }

    void OnSceneLoaded(Scene scene)
    {
        if (pendingScene == scene.Name) pendingScene = null;
        if (Client.InRoom && scene.Name == Client.Room!.Scene) NoteMatchRoom();
        else if (!Client.InRoom && !rejoining) matchRoom = null;
        flushWaiting = true;
    }

    void FlushWaiting()
    {
        flushWaiting = false;
        if (pendingScene != null) return;
        var ready = waiting.ToArray();
        waiting.Clear();
        foreach (var rec in ready)
        {
            if (rec.Scene == world.ActiveScene.Name) Make(rec, mine: false);
            else if (rec.Scene == Client.Room?.Scene) waiting.Add(rec);
        }
    }

    void OnJoinedRoom(JoinedRoomMessage m)
    {
        nextView = 0;
        if (rejoining) { BackInRoom(m); return; }
        if (AutomaticallySyncScene && !Client.IsMaster && m.Scene.Length > 0) Load(m.Scene, "the room plays it");
        foreach (var o in m.Objects) Arrived(o);
        JoinedRoom?.Invoke();
        Broadcast(c => c.OnJoinedRoom(), "OnJoinedRoom");
    }

    /// <summary>Marks the room of the match now played, so that a dropped connection gets back into it.</summary>
    void NoteMatchRoom()
    {
        if (Client.Room == null) return;
        matchRoom = Client.Room.Name;
        matchRoomMax = Client.Room.MaxPlayers;
    }

    void BackInRoom(JoinedRoomMessage m)
    {
        rejoining = false;
        string active = world.ActiveScene.Name;
        log.Info($"rooms: back in room '{m.Name}' as actor {Client.Actor}");
        if (Client.IsMaster)
        {
            // the room was opened again by this player: it plays the scene already on screen
            Client.SendLoadLevel(active);
            Client.NoteSceneLoaded(active);
        }
        else if (AutomaticallySyncScene && m.Scene.Length > 0 && m.Scene != active) Load(m.Scene, "the room moved on");
        // the copies from before the drop are replaced by what the room holds now
        DropRemoteViews();
        // the new player number gives this device's objects new view numbers
        foreach (var v in views.Values.Where(v => v.IsMine && v.IsAlive).ToArray())
        {
            views.Remove(v.ViewId);
            int id = AllocateViewId();
            v.ViewId = id;
            v.OwnerActor = Client.Actor;
            views[id] = v;
            var t = v.Transform;
            Client.SendInstantiate(new ObjectRecord(id, Client.Actor, v.Resource, active, t.Position, t.Rotation, v.Group));
        }
        foreach (var o in m.Objects) Arrived(o);
        Rejoined?.Invoke();
    }

    void SendStates()
    {
        if (!Client.InRoom || SendRate <= 0f) return;
        double now = world.Time.unscaledTime;
        if (now < nextSend) return;
        nextSend = Math.Max(nextSend + 1.0 / SendRate, now);
        foreach (var v in views.Values.ToArray())
        {
            if (!v.IsMine || !v.IsActiveAndEnabled) continue;
            var stream = StateStream.ForWriting();
            foreach (var o in v.GameObject.GetComponents<IStreamObserver>())
            {
                try { o.OnStreamSerialize(stream); }
                catch (Exception e) { log.Limited(RoomLogLevel.Error, "state write failed", $"rooms: writing the state of view {v.ViewId} failed: {e}"); }
            }
            // the sequence is the sender's wall clock in milliseconds: still rising, and it tells a copy when the state was taken
            if (stream.Count == 0) continue;
            uint wall = WallMs;
            v.sentSequence = v.sentSequence == 0 || (int)(wall - v.sentSequence) > 0 ? wall : v.sentSequence + 1;
            Client.SendState(v.ViewId, v.sentSequence, stream.ToArray());
        }
    }

    void Receive(int viewId, uint sequence, byte[] payload)
    {
        if (!views.TryGetValue(viewId, out var v) || v.IsMine || !v.IsAlive) return;
        // an older update that overtook a newer one is of no use
        if (v.anyReceived && (int)(sequence - v.receivedSequence) <= 0) return;
        v.anyReceived = true;
        v.receivedSequence = sequence;
        v.SenderTime = sequence / 1000.0;
        v.SenderWallMs = sequence;
        v.ReceiveTime = Now;
        var stream = StateStream.ForReading(payload);
        foreach (var o in v.GameObject.GetComponents<IStreamObserver>())
        {
            try { o.OnStreamSerialize(stream); }
            catch (StreamFormatException e)
            {
                log.Limited(RoomLogLevel.Warning, "bad state", $"rooms: dropped a state of view {viewId}: {e.Message}");
                return;
            }
            catch (Exception e) { log.Limited(RoomLogLevel.Error, "state read failed", $"rooms: reading the state of view {viewId} failed: {e}"); return; }
        }
        v.ReceivedUpdates++;
    }

    /// <summary>Set once the session closed (with its world): nothing is handed to the game any more.</summary>
    public bool IsDisposed => disposed;

    void Broadcast(Action<IRoomCallbacks> call, string what)
    {
        if (disposed) return;
        world.MakeCurrent();
        foreach (var b in world.Behaviours.ToArray())
        {
            if (b is not IRoomCallbacks c || !b.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} failed: {e}"); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.FrameStarting -= OnFrame;
        world.SceneLoaded -= OnSceneLoaded;
        Client.Dispose();
    }
}
