using System.Numerics;
using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game;

/// <summary>The game's networking service on the room server (Derby.Rooms), one per game world.</summary>
public sealed class RoomsNetworkService : INetworkService, IDisposable
{
    readonly World world;
    List<NetworkRoomInfo> rooms = new();

    public RoomsNetworkService(World world, RoomClientSettings? settings = null)
    {
        this.world = world;
        Session = new RoomSession(world, settings)
        {
            SendRate = OnlineSettings.SendRate,
            AllowTemplate = OnlineSettings.IsNetworkedTemplate,
            AllowScene = name => OnlineSettings.IsRoomScene(world.Catalog, name),
        };
        Session.Client.RoomListUpdated += () => rooms = Session.Client.RoomList.Select(r => new NetworkRoomInfo(r.Name, r.PlayerCount, r.MaxPlayers)).ToList();
        Session.Client.Disconnected += _ => rooms = new List<NetworkRoomInfo>();
        Session.Client.JoinedLobby += () => Broadcast(c => c.OnJoinedLobby(), "OnJoinedLobby");
        Session.JoinedRoom += () => Broadcast(c => c.OnJoinedRoom(), "OnJoinedRoom");
        Session.Client.OperationFailed += f =>
        {
            if (f.Operation == Operation.CreateRoom) Broadcast(c => c.OnCreateRoomFailed(f.Text), "OnCreateRoomFailed");
        };
        Session.Client.Disconnected += _ => Broadcast(c => c.OnDisconnected(), "OnDisconnected");
    }

    public RoomSession Session { get; }

    public bool AutomaticallySyncScene
    {
        get => Session.AutomaticallySyncScene;
        set => Session.AutomaticallySyncScene = value;
    }

    public void ConnectUsingSettings(string gameVersion)
    {
        if (Session.Client.State is not (ClientState.PeerCreated or ClientState.Disconnected)) return;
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
        if (!Session.Client.CreateRoom(roomName, maxPlayers))
            Broadcast(c => c.OnCreateRoomFailed("not in the lobby"), "OnCreateRoomFailed");
    }

    public void JoinRoom(string roomName) => Session.Client.JoinRoom(roomName);

    public void LoadLevel(string sceneName) => Session.LoadLevel(sceneName);

    public int PlayerCountInRoom => Session.Client.Room?.PlayerCount ?? 0;

    public int LocalPlayerSlot
    {
        get
        {
            var room = Session.Client.Room;
            if (room == null) return 0;
            foreach (var p in room.Players)
                if (p.Actor == Session.Client.Actor) return p.Slot;
            return Math.Max(0, room.PlayerCount - 1);
        }
    }

    public GameObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, int group)
        => Session.Instantiate(resourceName, position, rotation, (byte)Math.Clamp(group, 0, 255));

    public void Disconnect() => Session.Disconnect();

    void Broadcast(Action<INetworkCallbacks> call, string what)
    {
        // a world being disposed hears nothing more
        if (Session.IsDisposed) return;
        world.MakeCurrent();
        foreach (var b in world.Behaviours.ToArray())
        {
            if (b is not INetworkCallbacks c || !b.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} failed: {e}"); }
        }
    }

    public void Dispose() => Session.Dispose();
}
