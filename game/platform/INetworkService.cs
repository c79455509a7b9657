using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>A room as the lobby lists it.</summary>
public readonly record struct NetworkRoomInfo(string Name, int PlayerCount, byte MaxPlayers);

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
}
