using System.Globalization;
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>
/// A plain lobby a scene can carry instead of the garage's: the room list with a Connect button per
/// room, and Create Room leading to the arenas. English texts and the engine's default styles.
/// </summary>
public class onlineConnect : Behaviour, INetworkCallbacks
{
    public Vector2 scrollPosition;
    public int window;
    public int track = 1;
    [NonSerialized] bool loggedLobby;
    [NonSerialized] Arena[]? arenas;
    [NonSerialized] Rect[] places = Array.Empty<Rect>();

    public override void Awake()
    {
        NetworkServices.Current.AutomaticallySyncScene = true;
    }

    public override void Start()
    {
        NetworkServices.Current.ConnectUsingSettings(OnlineSettings.StandaloneGameVersion);
    }

    public override void OnGUI()
    {
        GuiCanvas.AutoResize(480, 320);
        var net = NetworkServices.Current;
        GuiLayout.Label(net.ConnectionStateDetailed);
        if (!net.InsideLobby) { loggedLobby = false; return; }
        // once per stay in the lobby, not once per pass: a line per frame would flood the log file
        if (!loggedLobby) { Log.Info("Inside a Lobby"); loggedLobby = true; }
        if (window == 0 && Gui.Button(new Rect(10, 129, 120, 40), "Create Room")) window = 1;
        if (window == 0)
        {
            scrollPosition = Gui.BeginScrollView(new Rect(15, 220, 450, 85), scrollPosition, new Rect(0, 0, 450, 85));
            GuiLayout.BeginArea(new Rect(0, 0, 450, 85));
            foreach (var room in net.GetRoomList())
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.Label(room.Name);
                GuiLayout.Space(5);
                if (GuiLayout.Button("Connect")) net.JoinRoom(room.Name);
                GuiLayout.EndHorizontal();
            }
            GuiLayout.EndArea();
            Gui.EndScrollView();
        }
        if (window == 1)
        {
            if (arenas == null)
            {
                arenas = Arenas.In(World.Current.Catalog);
                places = GarageTrackWindow.Places(arenas.Length);
            }
            for (int i = 0; i < arenas.Length; i++)
            {
                if (Gui.Button(places[i], "Track " + arenas[i].Number.ToString(CultureInfo.InvariantCulture)))
                {
                    net.CreateRoom(null, 0);
                    track = arenas[i].Number;
                }
            }
            if (Gui.Button(new Rect(6, 285, 70, 30), "Back")) window = 0;
        }
    }

    public void OnJoinedLobby() { }

    public void OnJoinedRoom() => NetworkServices.Current.LoadLevel(Arenas.SceneOf(World.Current.Catalog, track));
}
