/*
 * Keeps the room server's in-memory records of players, rooms and request allowances. A player
 * begins with actor 0 and no room; code elsewhere in the assembly fills in the actor, name, room
 * and slot through internal setters, and Welcomed follows from the actor number. Nothing here
 * takes a lock, because the server loop's single thread owns this state.
 */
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

    public IReadOnlyList<ServerPlayer> Members => members;
    public IReadOnlyCollection<ObjectRecord> Objects => objects.Values;
    /// <summary>
    /// A limit of 0 makes a room full from the start.
    /// </summary>
    public bool IsFull => members.Count >= MaxPlayers;

    public RoomInfo Info => new(Name, members.Count, MaxPlayers);

    /// <summary>
    /// Returns the lowest slot no member holds, so gaps are reused: with 0 and 2 taken it gives 1.
    /// Call it before adding the newcomer to members, whose default slot of 0 would otherwise count
    /// as taken.
    /// </summary>
    internal int FreeSlot()
    {
        for (int s = 0; ; s++)
            if (!members.Any(m => m.Slot == s)) return s;
    }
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
            // Fractions are kept: at 5 a second, 100 ms adds half a token, and the total never
            // passes burst.
            tokens = Math.Min(burst, tokens + (nowMs - lastMs) * perSecond / 1000.0);
            lastMs = nowMs;
        }
        // A refused request costs nothing, so retrying does not delay the refill.
        if (tokens < 1) return false;
        tokens--;
        return true;
    }
}
