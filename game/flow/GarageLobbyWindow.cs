using System.Globalization;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Window 4: the online lobby. Connects to the room service, offers a new room by name and lists the
/// open rooms to join; Back leaves, also while still connecting.
/// </summary>
public sealed class GarageLobbyWindow : GarageWindow
{
    public GarageLobbyWindow(changeCarScript garage) : base(garage) { }

    string? lastRoomSuffix;

    public override void Draw()
    {
        var g = Garage;
        g.scrollY = 5;
        var net = NetworkServices.Current;
        net.AutomaticallySyncScene = true;
        net.ConnectUsingSettings(OnlineSettings.GarageGameVersion);
        var text = g.textStyle ?? Gui.Skin.Label;
        GuiLayout.Label(net.ConnectionStateDetailed, text);
        if (net.InsideLobby)
        {
            if (g.background != null)
            {
                Gui.DrawTexture(new Rect(10, 10, 460, 80), g.background);
                Gui.DrawTexture(new Rect(10, 100, 460, 180), g.background);
            }
            Gui.Box(new Rect(10, 10, 460, 80), "");
            Gui.Label(new Rect(160, 20, 160, 20), T(g.createGame), text);
            Gui.Label(new Rect(20, 50, 120, 20), T(g.nameRoom), text);
            g.roomName = Gui.TextField(new Rect(150, 50, 128, 25), g.roomName ?? "", OnlineSettings.MaxTypedRoomName + OnlineSettings.RoomSuffixDigits);
            Gui.FocusByDefault();
            if (Gui.Button(new Rect(295, 50, 160, 25), T(g.createGame), Buttons)) CreateGame();
            var rooms = net.GetRoomList();
            Gui.Box(new Rect(10, 100, 460, 180), "");
            g.scrollPosition = Gui.BeginScrollView(new Rect(15, 100, 450, 160), g.scrollPosition, new Rect(0, 0, 450, 830));
            foreach (var room in rooms)
            {
                string name = room.Name.Length > OnlineSettings.RoomSuffixDigits ? room.Name[..^OnlineSettings.RoomSuffixDigits] : "";
                Gui.Label(new Rect(5, g.scrollY, 128, 25), name, text);
                Gui.Label(new Rect(180, g.scrollY, 90, 25), "Players  " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture), text);
                if (Gui.Button(new Rect(340, g.scrollY, 90, 25), T(g.connect), Buttons)) net.JoinRoom(room.Name);
                g.scrollY += 30;
            }
            Gui.EndScrollView();
        }
        // also while connecting: a player must be able to leave when there is no server
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || Gui.TakeBack())
        {
            net.Disconnect();
            g.scene = 1;
        }
    }

    void CreateGame()
    {
        var g = Garage;
        // coming back from the track window, the digits of the last try are replaced, not added to
        if (lastRoomSuffix != null && g.roomName.EndsWith(lastRoomSuffix, StringComparison.Ordinal))
            g.roomName = g.roomName[..^lastRoomSuffix.Length];
        lastRoomSuffix = Rng.Range(10000000, 99999990).ToString(CultureInfo.InvariantCulture);
        g.roomName += lastRoomSuffix;
        g.scene = 2;
    }
}
