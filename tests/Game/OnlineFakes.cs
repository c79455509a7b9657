/*
 * Plays the networking service for tests that run the game without a server. Commands are appended
 * to Calls as text, while queries return what the public fields hold at that moment. Connecting,
 * creating, joining and loading are recorded without changing the reported state, so a test sets
 * Lobby, Room or Scene itself and then steps the world.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>A networking service that records what the game asks of it; tests set what it reports.</summary>
public sealed class FakeNetworkService : INetworkService
{
    /// <summary>
    /// Kept in call order, so a test can read the latest command with Last(). Each entry opens with
    /// the command's word, which Count relies on.
    /// </summary>
    public readonly List<string> Calls = new();
    public List<NetworkRoomInfo> Rooms = new();
    public string State = "Connecting";
    public bool Lobby;
    public bool Room;
    public int Players;
    public int Slot;
    /// <summary>
    /// While this is null, Instantiate still records the request but returns null, so no car
    /// appears.
    /// </summary>
    public Func<string, Vector3, Quaternion, GameObject?>? Make;
    public NetworkProblem Trouble;
    public string Server = "127.0.0.1:5056";
    public List<NetworkPlayer> Members = new();
    public int Me, Master;
    public string Scene = "", Name = "";
    public bool IsRejoining;
    public float RejoinLeft;

    /// <summary>
    /// Assigning Server directly changes the address without leaving a "server" entry in Calls.
    /// </summary>
    public string ServerAddress { get => Server; set { Calls.Add("server " + value); Server = value; } }
    public string? HostedAt { get; private set; }
    public List<NetworkServerInfo> Lan = new();
    public void SearchLan() => Calls.Add("lan");
    public IReadOnlyList<NetworkServerInfo> LanServers => Lan;
    public bool HostServer(string bindAddress, int port)
    {
        Calls.Add($"host {bindAddress} {port}");
        HostedAt = $"{bindAddress}:{port}";
        return true;
    }
    public NetworkProblem Problem => Trouble;
    public void ClearProblem() { Calls.Add("clear"); Trouble = NetworkProblem.None; }
    /// <summary>
    /// Implemented explicitly because the public Players field is the number behind
    /// PlayerCountInRoom. The number and the Members list are set separately and need not agree.
    /// </summary>
    IReadOnlyList<NetworkPlayer> INetworkService.Players => Members;
    public int LocalActor => Me;
    public int MasterActor => Master;
    public string RoomScene => Scene;
    public string RoomName => Name;
    public bool Rejoining => IsRejoining;
    public float RejoinSecondsLeft => RejoinLeft;

    public bool AutomaticallySyncScene { get; set; }
    public void ConnectUsingSettings(string gameVersion) => Calls.Add("connect " + gameVersion);
    public string ConnectionStateDetailed => State;
    public bool Connected => Lobby || Room;
    public bool InsideLobby => Lobby;
    public bool InRoom => Room;
    public IReadOnlyList<NetworkRoomInfo> GetRoomList() => Rooms;
    public void CreateRoom(string? roomName, byte maxPlayers) => Calls.Add($"create '{roomName}' {maxPlayers}");
    public void JoinRoom(string roomName) => Calls.Add($"join '{roomName}'");
    public void LoadLevel(string sceneName) => Calls.Add("load " + sceneName);
    public int PlayerCountInRoom => Players;
    public int LocalPlayerSlot => Slot;

    public GameObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, int group)
    {
        Calls.Add($"instantiate {resourceName}");
        return Make?.Invoke(resourceName, position, rotation);
    }

    public void Disconnect()
    {
        Calls.Add("disconnect");
        // Connected is derived from these two flags, so clearing both turns it false.
        Lobby = Room = false;
        State = "Disconnected";
    }

    /// <summary>
    /// Matches from the start of the entry, so counting "connect" leaves "disconnect" out.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
