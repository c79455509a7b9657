using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>A room as the lobby lists it.</summary>
public readonly record struct NetworkRoomInfo(string Name, int PlayerCount, byte MaxPlayers)
{
    public bool IsFull => PlayerCount >= MaxPlayers;
}

/// <summary>A room server found on the local network.</summary>
public readonly record struct NetworkServerInfo(string Address, int Rooms, int Players, int PingMs);

/// <summary>A member of the room the player is in.</summary>
public readonly record struct NetworkPlayer(int Actor, string Name);

/// <summary>Why the service is offline or what it refused, in the player's terms.</summary>
public enum NetworkProblem
{
    None,
    NameNotFound,
    Unreachable,
    VersionMismatch,
    ServerFull,
    /// <summary>The connection dropped (during a match the service tries to get back into the room).</summary>
    Lost,
    /// <summary>The server closed: it shut down or the player who hosted it quit.</summary>
    HostLeft,
    RoomFull,
    RoomGone,
    /// <summary>The connection dropped in a match and could not be brought back in time.</summary>
    RejoinFailed,
}

/// <summary>
/// What the game asks of the room-based networking service. All calls and all events are on the main
/// thread. Tests substitute their own through <see cref="NetworkServices.Set"/>.
/// </summary>
public interface INetworkService
{
    /// <summary>The scene the room's creator loads becomes every member's scene.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Connects with a game version; no effect while connected or connecting.</summary>
    void ConnectUsingSettings(string gameVersion);

    /// <summary>The client's state as text ("Connecting", "JoinedLobby", ...).</summary>
    string ConnectionStateDetailed { get; }

    bool Connected { get; }
    bool InsideLobby { get; }
    bool InRoom { get; }

    IReadOnlyList<NetworkRoomInfo> GetRoomList();

    /// <summary>Creates a room and joins it; an empty or null name lets the service pick one.</summary>
    void CreateRoom(string? roomName, byte maxPlayers);

    void JoinRoom(string roomName);

    /// <summary>Loads a scene for the room (every member ends in the creator's).</summary>
    void LoadLevel(string sceneName);

    /// <summary>Players in the current room, this one included; 0 outside a room.</summary>
    int PlayerCountInRoom { get; }

    /// <summary>This player's place in the room, 0 to max - 1, unique among the members present.</summary>
    int LocalPlayerSlot { get; }

    /// <summary>Makes a template on every device of the room, owned by this one; null when that cannot be done.</summary>
    GameObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, int group);

    void Disconnect();

    /// <summary>The room server in use, as "host:port" ("[v6]:port"); setting it drops a connection to another server.</summary>
    string ServerAddress { get => "127.0.0.1:5056"; set { } }

    /// <summary>Why the service went offline last, or what it refused last; None once things go well.</summary>
    NetworkProblem Problem => NetworkProblem.None;

    /// <summary>True while connecting (or looking the server's name up).</summary>
    bool Connecting => !Connected && ConnectionStateDetailed == "Connecting";

    /// <summary>Seconds before a connection attempt gives up.</summary>
    float ConnectSecondsLeft => 0f;

    /// <summary>While the connection of a match is being brought back: seconds left before it gives up.</summary>
    float RejoinSecondsLeft => 0f;
    bool Rejoining => false;

    /// <summary>The members of the current room; empty outside one.</summary>
    IReadOnlyList<NetworkPlayer> Players => Array.Empty<NetworkPlayer>();
    int LocalActor => 0;
    int MasterActor => 0;
    /// <summary>The scene the room plays; empty while its creator has not chosen one.</summary>
    string RoomScene => "";
    string RoomName => "";

    /// <summary>Estimated time for a state to go from another player's device to this one, in seconds.</summary>
    float StateLatency => 0f;

    /// <summary>Forgets the last problem; the next connect tries again at once.</summary>
    void ClearProblem() { }

    /// <summary>
    /// Starts a room server inside this game on that address and port (the same server as --server) and
    /// points the service at it; false when it cannot listen there. It stops when the game ends.
    /// </summary>
    bool HostServer(string bindAddress, int port) => false;

    /// <summary>The address a server started here listens on, or null.</summary>
    string? HostedAt => null;

    /// <summary>Asks the local network for room servers; the answers come into <see cref="LanServers"/>.</summary>
    void SearchLan() { }

    /// <summary>Servers that answered the last search, nearest first.</summary>
    IReadOnlyList<NetworkServerInfo> LanServers => Array.Empty<NetworkServerInfo>();
}

/// <summary>Scene components told about the service's events.</summary>
public interface INetworkCallbacks
{
    void OnJoinedLobby() { }
    void OnJoinedRoom() { }
    /// <summary>A room could not be created (refused by the service, or not connected any more).</summary>
    void OnCreateRoomFailed(string reason) { }
    /// <summary>The connection ended (lost, refused or closed).</summary>
    void OnDisconnected() { }
    /// <summary>A room could not be joined (full, gone, refused).</summary>
    void OnJoinRoomFailed(NetworkProblem why) { }
    void OnPlayerJoined(NetworkPlayer player) { }
    void OnPlayerLeft(NetworkPlayer player) { }
    /// <summary>The match's connection came back and the player is in its room again.</summary>
    void OnRejoined() { }
    /// <summary>The match's connection could not be brought back; the player goes back to the lobby.</summary>
    void OnRejoinFailed() { }
}
