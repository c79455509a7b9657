namespace Derby.Rooms;

/// <summary>A player connected to the room server.</summary>
public sealed class ServerPlayer
{
    internal ServerPlayer(int peer, long connectedAt, int lobbyBurst, int objectBurst)
    {
        Peer = peer;
        ConnectedAt = connectedAt;
        LobbyTokens = new RateBucket(lobbyBurst, connectedAt);
        ObjectTokens = new RateBucket(objectBurst, connectedAt);
        ReplyTokens = new RateBucket(RoomServerCore.ReplyBurst, connectedAt);
    }

    public int Peer { get; }
    public int Actor { get; internal set; }
    public string Name { get; internal set; } = "";
    public string GameVersion { get; internal set; } = "";
    public bool Welcomed => Actor != 0;
    public ServerRoom? Room { get; internal set; }
    public int Slot { get; internal set; }
    internal int Dropped;
    internal readonly long ConnectedAt;
    internal readonly RateBucket LobbyTokens, ObjectTokens, ReplyTokens;

    public PlayerInfo Info => new(Actor, Slot, Name);
}

/// <summary>A room: its members, who is master, the scene it plays and the objects its members made.</summary>
public sealed class ServerRoom
{
    internal ServerRoom(string name, string gameVersion, byte maxPlayers)
    {
        Name = name;
        GameVersion = gameVersion;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public string GameVersion { get; }
    public byte MaxPlayers { get; }
    public string Scene { get; internal set; } = "";
    public int MasterActor { get; internal set; }
    internal long SceneChangedAt;
    internal readonly List<ServerPlayer> members = new();
    internal readonly Dictionary<int, ObjectRecord> objects = new();
    /// <summary>Server milliseconds at which the open state slot ends.</summary>
    internal long SlotEnd;
    internal bool Closed;
    /// <summary>The objects whose states the room relays, each with its latest one until the slot ends.</summary>
    internal readonly List<SlotState> streams = new();
    /// <summary>
    /// Streams with a state waiting, those of them sent for this slot (in its last three fifths), and streams that sent in one
    /// of the last two slots: once all of those have sent for this slot it ends at once.
    /// </summary>
    internal int pendingStates, freshStates, activeStreams;
    /// <summary>Streams with a late state waiting to go out on its own, and since when the first of them has waited.</summary>
    internal int lateStates;
    internal long LateSince;
    internal bool LateListed;

    internal SlotState Stream(int viewId, ServerPlayer owner)
    {
        foreach (var s in streams)
            if (s.ViewId == viewId) return s;
        var added = new SlotState(viewId, owner);
        streams.Add(added);
        return added;
    }

    internal void DropStream(int viewId)
    {
        int i = streams.FindIndex(s => s.ViewId == viewId);
        if (i < 0) return;
        var s = streams[i];
        if (s.Pending) pendingStates--;
        if (s.LateOut) lateStates--;
        if (s.Fresh) freshStates--;
        if (s.Active) activeStreams--;
        streams.RemoveAt(i);
    }

    public IReadOnlyList<ServerPlayer> Members => members;
    public IReadOnlyCollection<ObjectRecord> Objects => objects.Values;
    public bool IsFull => members.Count >= MaxPlayers;

    public RoomInfo Info => new(Name, members.Count, MaxPlayers);

    internal int FreeSlot()
    {
        for (int s = 0; ; s++)
            if (!members.Any(m => m.Slot == s)) return s;
    }
}

/// <summary>
/// One object's stream in a room: its latest state (view, sequence, payload count and payload, as on the wire) until
/// the slot ends, and the one before it in the slot.
/// </summary>
sealed class SlotState(int viewId, ServerPlayer owner)
{
    public readonly int ViewId = viewId;
    public readonly ServerPlayer Owner = owner;
    public byte[] Bytes = new byte[160];
    public int Length;
    public bool Pending, Fresh;
    /// <summary>It had a state in the slot that ended last: its next one is for this slot, however early it comes.</summary>
    public bool SentLastSlot;
    /// <summary>It had a state go out on its own in the open slot.</summary>
    public bool SentLate;
    /// <summary>
    /// The state before the latest in this slot (an owner sending faster than the slots), kept beside it rather than
    /// replaced (<see cref="HasLate"/>); or one that came after its slot was sent, waiting to go out on its own
    /// (<see cref="LateOut"/>, sent before anything newer of the stream is taken in).
    /// </summary>
    public byte[]? Late;
    public int LateLength;
    public bool HasLate, LateOut;
    /// <summary>Slots ended since its last state; a stream quiet for two is not waited for.</summary>
    public int IdleSlots = ActiveSlots;
    public bool Active => IdleSlots < ActiveSlots;
    public const int ActiveSlots = 2;
}

/// <summary>A token bucket: a burst of requests, then a steady number a second.</summary>
sealed class RateBucket
{
    double tokens;
    long lastMs;

    public RateBucket(int burst, long nowMs)
    {
        tokens = burst;
        lastMs = nowMs;
    }

    public bool Take(long nowMs, int burst, int perSecond)
    {
        if (nowMs > lastMs)
        {
            tokens = Math.Min(burst, tokens + (nowMs - lastMs) * perSecond / 1000.0);
            lastMs = nowMs;
        }
        if (tokens < 1) return false;
        tokens--;
        return true;
    }
}
