/*
 * Draws the online lobby afresh on each frame from the state of NetworkServices.Current and turns
 * button presses into calls on that service. Draw first asks for a connection, then picks one
 * body: the local network list, the lobby, the waiting room or the offline panel, with the server
 * row and Back beneath it. Addresses typed by hand or picked from the local list both go through
 * typedServer into UseServer, which parses and stores them. CreateGame only settles the room's
 * name and moves on to the track window.
 */
using System.Globalization;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Window 4: the online lobby. Connects to the room server set at the bottom (kept in the store),
/// says plainly how the connection stands, offers a new room by name and lists the open rooms to join;
/// Back leaves, also while still connecting.
/// </summary>
public sealed class GarageLobbyWindow : GarageWindow
{
    public GarageLobbyWindow(changeCarScript garage) : base(garage) { }

    /// <summary>
    /// The digits CreateGame added last, kept so that it can cut them off again; null until the
    /// first try.
    /// </summary>
    string? lastRoomSuffix;
    /// <summary>The server address as typed; null until the field is first drawn.</summary>
    string? typedServer;
    /// <summary>
    /// Set when parsing or hosting fails and drawn on each frame until a later Use or Host gets
    /// past parsing.
    /// </summary>
    string? addressError;

    /// <summary>Height of one room's row in the list.</summary>
    public const int RowHeight = 30;

    public override void Draw()
    {
        var g = Garage;
        // DrawLobby uses this as its running row position and adds RowHeight per room, so without
        // the reset the list would slide further down on each frame.
        g.scrollY = 5;
        var net = NetworkServices.Current;
        net.AutomaticallySyncScene = true;
        // Asked on each frame without checking for an existing connection. This is what starts a
        // new attempt after Retry, Leave or a change of server.
        net.ConnectUsingSettings(OnlineSettings.GarageGameVersion);
        var text = g.textStyle ?? Gui.Skin.Label;
        if (showLan && !net.InRoom) { DrawLan(net, text); DrawServerRow(net, text); BackButton(net); return; }
        if (net.InsideLobby) DrawLobby(net, text);
        else if (net.InRoom) DrawWaiting(net, text);
        else DrawOffline(net, text);
        DrawServerRow(net, text);
        if (!net.InRoom && Gui.Button(new Rect(410, 259, 64, 24), T(OnlineTexts.Lan), Buttons))
        {
            showLan = true;
            net.SearchLan();
        }
        BackButton(net);
    }

    /// <summary>
    /// Ignored while in a room, but not cleared by joining one.
    /// </summary>
    bool showLan;

    void BackButton(INetworkService net)
    {
        // also while connecting: a player must be able to leave when there is no server
        if (Gui.Button(new Rect(6, 285, 70, 30), T(Garage.back), Buttons) || Gui.TakeBack())
        {
            // The scene has to change along with the disconnect: if this window were drawn again,
            // Draw would ask to connect once more.
            net.Disconnect();
            showLan = false;
            Garage.scene = 1;
        }
    }

    /// <summary>The servers on the local network: address, rooms, players and ping; Use connects to one.</summary>
    void DrawLan(INetworkService net, GuiStyle text)
    {
        var g = Garage;
        if (g.background != null) Gui.DrawTexture(new Rect(10, 10, 460, 270), g.background);
        Gui.Box(new Rect(10, 10, 460, 270), "");
        Gui.Label(new Rect(20, 16, 440, 20), T(OnlineTexts.LanTitle), CentredText(text));
        var found = net.LanServers;
        if (found.Count == 0) Gui.Label(new Rect(20, 60, 440, 20), T(OnlineTexts.LanNone), CentredText(text));
        // Seven rows fill the box: the last starts at 44 + 6 * 30 = 224 and ends at 249, just
        // above the buttons at 250. Further servers are not listed.
        for (int i = 0; i < Math.Min(found.Count, 7); i++)
        {
            var f = found[i];
            float y = 44 + i * 30;
            Gui.Label(new Rect(20, y, 340, 25), OnlineTexts.Format(OnlineTexts.LanRow, g.language, f.Address, f.Rooms, f.Players, f.PingMs), text);
            if (Gui.Button(new Rect(370, y, 90, 25), T(OnlineTexts.Use), Buttons))
            {
                // Has to be set before UseServer, which reads the field and takes no address. The
                // list closes even if parsing fails, and the error then shows in the server row.
                typedServer = f.Address;
                UseServer(net);
                showLan = false;
            }
        }
        if (Gui.Button(new Rect(150, 250, 80, 24), T(OnlineTexts.Retry), Buttons)) net.SearchLan();
        // Escape (or B) closes the list before it leaves the lobby
        if (Gui.Button(new Rect(250, 250, 80, 24), T(OnlineTexts.Close), Buttons) || Gui.TakeBack()) showLan = false;
    }

    /// <summary>The connection's state in a line a player understands.</summary>
    public static string StatusLine(INetworkService net, int language)
    {
        var problem = net.Problem;
        // A problem is reported here only once no attempt is running; during a new attempt the
        // countdown below is shown instead.
        if (problem != NetworkProblem.None && !net.Connected && !net.Connecting) return OnlineTexts.Of(problem, language, net.ServerAddress);
        // Inside the lobby only a failed join matters, so other problems leave the normal lobby
        // line in place.
        if (net.InsideLobby)
            return problem is NetworkProblem.RoomFull or NetworkProblem.RoomGone
                ? OnlineTexts.Of(problem, language, net.ServerAddress)
                : OnlineTexts.Format(OnlineTexts.InLobby, language, net.ServerAddress);
        if (net.InRoom) return "";
        // Rounded up, so 2.3 seconds left reads as 3 and 0 appears only when no time is left.
        return OnlineTexts.Format(OnlineTexts.Connecting, language, net.ServerAddress, Math.Ceiling(net.ConnectSecondsLeft).ToString(CultureInfo.InvariantCulture));
    }

    void DrawOffline(INetworkService net, GuiStyle text)
    {
        var g = Garage;
        string line = StatusLine(net, g.language);
        if (g.background != null) Gui.DrawTexture(new Rect(10, 100, 460, 180), g.background);
        Gui.Box(new Rect(10, 100, 460, 180), "");
        Gui.Label(new Rect(20, 130, 440, 50), line, CentredText(text));
        // Retry only clears the problem; the new attempt comes from Draw on a later frame.
        bool failed = OnlineTexts.Blocks(net.Problem) && !net.Connecting;
        if (failed && Gui.Button(new Rect(190, 200, 100, 30), T(OnlineTexts.Retry), Buttons)) net.ClearProblem();
    }

    void DrawWaiting(INetworkService net, GuiStyle text)
    {
        var g = Garage;
        if (g.background != null) Gui.DrawTexture(new Rect(10, 100, 460, 180), g.background);
        Gui.Box(new Rect(10, 100, 460, 180), "");
        // Cuts the digits CreateGame added: with eight of them, derby12345678 shows as derby. A
        // name no longer than the suffix is shown whole.
        string room = net.RoomName.Length > OnlineSettings.RoomSuffixDigits ? net.RoomName[..^OnlineSettings.RoomSuffixDigits] : net.RoomName;
        // A missing name becomes empty here, and DefaultPlayerName then takes its place in the
        // line below.
        string master = net.Players.FirstOrDefault(p => p.Actor == net.MasterActor).Name ?? "";
        string line = net.RoomScene.Length > 0
            ? T(OnlineTexts.LoadingTrack)
            : OnlineTexts.Format(OnlineTexts.WaitingForTrack, g.language, room, master.Length > 0 ? master : networkCarSync.DefaultPlayerName);
        Gui.Label(new Rect(20, 130, 440, 50), line, CentredText(text));
        Gui.Label(new Rect(20, 185, 440, 20), T(OnlineTexts.Players) + ": " + string.Join(", ", net.Players.Select(p => p.Name)), CentredText(text));
        if (Gui.Button(new Rect(190, 220, 100, 30), T(OnlineTexts.Leave), Buttons))
        {
            net.Disconnect();
            // Stays in this window, so the next Draw connects again and the player heads back to
            // the lobby instead of the menu.
            g.scene = 4;
        }
    }

    void DrawLobby(INetworkService net, GuiStyle text)
    {
        var g = Garage;
        if (g.background != null)
        {
            Gui.DrawTexture(new Rect(10, 10, 460, 80), g.background);
            Gui.DrawTexture(new Rect(10, 100, 460, 180), g.background);
        }
        Gui.Box(new Rect(10, 10, 460, 80), "");
        Gui.Label(new Rect(160, 20, 160, 20), T(g.createGame), text);
        Gui.Label(new Rect(20, 50, 120, 20), T(g.nameRoom), text);
        // The limit leaves room for the suffix, since the field holds the name with its digits
        // when the player returns from the track window.
        g.roomName = Gui.TextField(new Rect(150, 50, 128, 25), g.roomName ?? "", OnlineSettings.MaxTypedRoomName + OnlineSettings.RoomSuffixDigits);
        Gui.FocusByDefault();
        if (Gui.Button(new Rect(295, 50, 160, 25), T(g.createGame), Buttons)) CreateGame();
        var rooms = net.GetRoomList();
        Gui.Box(new Rect(10, 100, 460, 180), "");
        // the content grows with the list, so every room the server lists can be scrolled to
        float content = Math.Max(160f, g.scrollY + rooms.Count * RowHeight);
        // Ten rooms need 5 + 10 * 30 = 305 units and scroll inside the 160 high view; a short list
        // keeps the view's own height.
        g.scrollPosition = Gui.BeginScrollView(new Rect(15, 100, 450, 160), g.scrollPosition, new Rect(0, 0, 430, content));
        foreach (var room in rooms)
        {
            string name = room.Name.Length > OnlineSettings.RoomSuffixDigits ? room.Name[..^OnlineSettings.RoomSuffixDigits] : "";
            Gui.Label(new Rect(5, g.scrollY, 128, 25), name, text);
            Gui.Label(new Rect(180, g.scrollY, 90, 25), "Players  " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture), text);
            // a full room cannot be joined: its button says so and does nothing
            bool was = Gui.Enabled;
            Gui.Enabled = was && !room.IsFull;
            // Joins by the full name, suffix included, because the shortened one on screen may be
            // shared by several rooms.
            if (Gui.Button(new Rect(340, g.scrollY, 90, 25), room.IsFull ? T(OnlineTexts.Full) : T(g.connect), Buttons) && !room.IsFull) net.JoinRoom(room.Name);
            // Restored for each row, or one full room would leave all the rows after it disabled.
            Gui.Enabled = was;
            g.scrollY += RowHeight;
        }
        Gui.EndScrollView();
        Gui.Label(new Rect(15, 261, 390, 18), StatusLine(net, g.language), text);
    }

    void DrawServerRow(INetworkService net, GuiStyle text)
    {
        // Filled only once, so the player's typing is not overwritten by the service's address on
        // the next frame.
        typedServer ??= net.ServerAddress;
        Gui.Label(new Rect(84, 290, 54, 22), T(OnlineTexts.Server), text);
        typedServer = Gui.TextField(new Rect(138, 288, 200, 25), typedServer, Rooms.ServerAddress.MaxHostLength + 8);
        if (addressError != null) Gui.Label(new Rect(138, 268, 330, 18), addressError, text);
        if (Gui.Button(new Rect(342, 288, 64, 25), T(OnlineTexts.Use), Buttons)) UseServer(net);
        // a room server inside this game, on the address typed (this machine's 127.0.0.1 unless another is given)
        if (net.HostedAt != null) Gui.Label(new Rect(138, 268, 330, 18), OnlineTexts.Format(OnlineTexts.Hosting, Garage.language, net.HostedAt), text);
        else if (Gui.Button(new Rect(410, 288, 64, 25), T(OnlineTexts.Host), Buttons)) Host(net);
    }

    void Host(INetworkService net)
    {
        // Hosting also needs a literal address, so a host name that parses is refused too; if the
        // parser gave no reason, the message quotes the typed text.
        if (!Rooms.ServerAddress.TryParse(typedServer, out var a, out var why) || a.Literal == null)
        {
            addressError = OnlineTexts.Format(OnlineTexts.BadAddress, Garage.language, why.Length > 0 ? why : typedServer ?? "");
            return;
        }
        addressError = null;
        if (!net.HostServer(a.Host, a.Port)) { addressError = OnlineTexts.Format(OnlineTexts.CannotHost, Garage.language, a.ToString()); return; }
        net.ClearProblem();
        typedServer = net.ServerAddress;
    }

    void UseServer(INetworkService net)
    {
        // On failure nothing is changed or stored, and the service keeps its current address.
        if (!Rooms.ServerAddress.TryParse(typedServer, out var a, out var why))
        {
            addressError = OnlineTexts.Format(OnlineTexts.BadAddress, Garage.language, why);
            return;
        }
        addressError = null;
        // Shows the parsed form, so that the field matches what is set and stored.
        typedServer = a.ToString();
        Log.Info($"online: server set to {a}");
        net.ServerAddress = a.ToString();
        net.ClearProblem();
        OnlineAddress.Store(World.Current.Store, a);
    }

    /// <summary>
    /// One centred copy per style object, compared by reference. A style changed after its first
    /// use keeps its old copy.
    /// </summary>
    static readonly Dictionary<GuiStyle, GuiStyle> centred = new(ReferenceEqualityComparer.Instance);

    static GuiStyle CentredText(GuiStyle style)
    {
        // The dictionary is static and so shared by all instances, and Dictionary does not allow
        // concurrent writes.
        lock (centred)
        {
            if (!centred.TryGetValue(style, out var s))
                centred[style] = s = new GuiStyle(style) { Name = style.Name + "Centred", Alignment = TextAnchor.MiddleCenter, WordWrap = true };
            return s;
        }
    }

    void CreateGame()
    {
        var g = Garage;
        // coming back from the track window, the digits of the last try are replaced, not added to
        if (lastRoomSuffix != null && g.roomName.EndsWith(lastRoomSuffix, StringComparison.Ordinal))
            g.roomName = g.roomName[..^lastRoomSuffix.Length];
        // Both bounds have eight digits, so the suffix has a fixed length, which the code that
        // trims names by a digit count relies on.
        lastRoomSuffix = Rng.Range(10000000, 99999990).ToString(CultureInfo.InvariantCulture);
        g.roomName += lastRoomSuffix;
        g.scene = 2;
    }
}
