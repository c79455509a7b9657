/*
 * Drives the garage's lobby and track windows, and the standalone lobby, by clicking canvas
 * coordinates in a headless host. A test sets what the fake service reports, opens the scene, then
 * checks the drawn texts, the recorded calls and the stored settings. The fake raises no
 * callbacks, so tests call OnJoinedRoom, OnCreateRoomFailed or OnDisconnected themselves. Texts
 * come from the draw list, so a changed field needs a step before it can be seen there.
 */
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>The garage's lobby window (window 4) and its way through the track window, on a fake service.</summary>
public class OnlineLobbyTests : IDisposable
{
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;
    readonly FakeNetworkService net = new();

    public OnlineLobbyTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(11, store));
        NetworkServices.Set(host.World, net);
        store.SetString("playerName", "Ace");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The settings are stored before the garage loads, and two steps run before the window is
    /// forced to 4, which skips the menus that lead there. The last two steps draw the lobby, so
    /// service fields meant for that first view are set before this is called.
    /// </summary>
    changeCarScript Lobby(int language = 0)
    {
        store.SetInt("language", language);
        store.SetInt("scene", 1);
        store.SetInt("isMultiplayer", 1);
        host.LoadScene("garage");
        host.Step(2);
        var g = host.Find<changeCarScript>()!;
        g.isMultiplayer = 1;
        g.scene = 4;
        host.Step(2);
        return g;
    }

    /// <summary>
    /// Copied into an array, so a list taken earlier in a test keeps its contents when later steps
    /// draw again.
    /// </summary>
    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    void Click(float x, float y)
    {
        host.ClickCanvas(x, y);
        host.Step();
    }

    [Fact]
    public void Outside_the_lobby_only_the_state_and_back_show_and_back_disconnects()
    {
        var g = Lobby();
        Assert.True(net.AutomaticallySyncScene);
        // asked again on every pass; the service ignores it while connecting
        Assert.True(net.Count("connect 0.3NewCars") >= 2);
        Assert.Contains(Texts, t => t.StartsWith("Connecting to 127.0.0.1:5056", StringComparison.Ordinal));
        Assert.DoesNotContain("Create game", Texts);
        // Back leads from window 4 to window 1, and the connection must be dropped once, not on
        // each pass like the connect requests.
        Click(40, 300);
        Assert.Equal(1, g.scene);
        Assert.Equal(1, net.Count("disconnect"));
    }

    [Theory]
    [InlineData(0, "Create game", "Room name", "Join", "Back")]
    [InlineData(1, "Создать игру", "Комната", "Войти", "Назад")]
    public void In_the_lobby_rooms_list_with_their_players_and_join_by_full_name(int language, string create, string caption, string join, string back)
    {
        net.Lobby = true;
        net.State = "JoinedLobby";
        // The last eight digits of a name are left out of the list, so "Dusty12345678" shows as
        // "Dusty", while the second room has nothing but digits. The third is full at 5 of 5,
        // which is why three rooms give two Join buttons.
        net.Rooms = new() { new("Dusty12345678", 3, 5), new("87654321", 4, 5), new("Packed11111111", 5, 5) };
        Lobby(language);
        var texts = Texts;
        Assert.Contains(create, texts);
        Assert.Contains(caption, texts);
        Assert.Contains(back, texts);
        Assert.Equal(2, texts.Count(t => t == join));
        Assert.Contains("Dusty", texts);
        Assert.Contains("Players  3/5", texts);
        Assert.Contains("Players  5/5", texts);
        // the second row (y = 35 in the list, which starts at canvas y 100) names the full room, digits and all
        Click(355 + 30, 100 + 35 + 12);
        Assert.Equal(new[] { "join '87654321'" }, net.Calls.Where(c => c.StartsWith("join", StringComparison.Ordinal)));
        // the full room's button says so and joins nothing
        Assert.Contains(language == 0 ? "Full" : "Полна", Texts);
        // Rows are 30 apart, so the third starts at 65 in the list and the click lands at canvas y
        // 177.
        Click(355 + 30, 100 + 65 + 12);
        Assert.Single(net.Calls, c => c.StartsWith("join", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(NetworkProblem.Unreachable, 0, "Server 127.0.0.1:5056 does not answer")]
    [InlineData(NetworkProblem.Unreachable, 1, "Сервер 127.0.0.1:5056 не отвечает")]
    [InlineData(NetworkProblem.VersionMismatch, 0, "Server 127.0.0.1:5056 runs another version of the game")]
    [InlineData(NetworkProblem.NameNotFound, 0, "No server named 127.0.0.1:5056 was found")]
    [InlineData(NetworkProblem.HostLeft, 0, "The host left the game")]
    [InlineData(NetworkProblem.RejoinFailed, 1, "Сервер матча не вернулся")]
    public void A_failed_connection_says_why_and_Retry_tries_again(NetworkProblem problem, int language, string line)
    {
        // Lobby and Room are still false here, so the problem is shown by a player with no
        // connection at all.
        net.State = "Disconnected";
        net.Trouble = problem;
        Lobby(language);
        Assert.Contains(line, Texts);
        // Retry is recognised by its "clear" entry: ClearProblem also resets the fake's problem to
        // None, so the old reason does not stay up.
        Click(240, 215);
        Assert.Contains("clear", net.Calls);
    }

    [Fact]
    public void A_room_that_fills_before_the_join_says_so_in_the_lobby()
    {
        net.Lobby = true;
        // Lobby stays true, unlike in the failed connections above: a full room must be reported
        // without taking the player out of the lobby.
        net.Trouble = NetworkProblem.RoomFull;
        Lobby();
        Assert.Contains("That room is full", Texts);
    }

    /// <summary>
    /// An address typed without a port gets 5056, while one with its own port, such as the
    /// bracketed IPv6 one, is kept as typed.
    /// </summary>
    [Theory]
    [InlineData("10.231.0.1", "10.231.0.1:5056")]
    [InlineData("[::1]:6000", "[::1]:6000")]
    public void The_server_address_is_typed_in_the_lobby_and_kept(string typed, string kept)
    {
        Lobby();
        host.ClickCanvas(330, 300);
        host.Step();
        // The caret goes to the end first, because Backspace deletes what stands before it.
        host.Press(KeyCode.End);
        host.Step();
        for (int i = 0; i < 20; i++) { host.Press(KeyCode.Backspace); host.Step(); }
        host.Type(typed);
        host.Step();
        Click(378, 300);
        // The address has to reach both the service, for this connection, and the store, for later
        // ones.
        Assert.Contains("server " + kept, net.Calls);
        Assert.Equal(kept, store.GetString(OnlineAddress.StoreKey));
    }

    [Fact]
    public void Host_starts_a_server_in_the_game_on_the_typed_address()
    {
        Lobby();
        Click(442, 300);
        // The address is split at the port before it reaches HostServer, which takes the two as
        // separate arguments. The fake joins them again in HostedAt.
        Assert.Contains("host 127.0.0.1 5056", net.Calls);
        Assert.Contains("Hosting on 127.0.0.1:5056", Texts);
    }

    [Fact]
    public void LAN_lists_the_servers_found_and_Use_connects_to_one()
    {
        Lobby();
        Click(442, 271);
        Assert.Contains("lan", net.Calls);
        Assert.Contains("Searching...", Texts);
        // The fake finds nothing by itself, so the answers to the search are put in here, after
        // the "Searching..." text has been checked. The numbers are rooms, players and
        // milliseconds, in the order the row shows them.
        net.Lan = new() { new("10.231.0.1:5056", 3, 7, 12), new("10.231.0.9:5057", 0, 0, 40) };
        host.Step(2);
        Assert.Contains("10.231.0.1:5056   rooms 3   players 7   12 ms", Texts);
        // the second server's Use
        Click(415, 74 + 12);
        Assert.Contains("server 10.231.0.9:5057", net.Calls);
        Assert.Equal("10.231.0.9:5057", store.GetString(OnlineAddress.StoreKey));
        Assert.DoesNotContain("Searching...", Texts);

        // Escape closes the list and stays in the lobby
        Click(442, 271);
        Assert.Contains("Servers on the local network", Texts);
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.DoesNotContain("Servers on the local network", Texts);
        Assert.Equal(4, host.Find<changeCarScript>()!.scene);
    }

    [Fact]
    public void Joiners_see_whose_choice_of_arena_they_wait_for()
    {
        net.Room = true;
        net.Name = "Pit12345678";
        // Master picks the name to wait for: actor 1 is "Boss". Me is left at 0, so this player is
        // not the master, and the room's name again loses its eight digits.
        net.Members = new() { new(1, "Boss"), new(2, "Ace") };
        net.Master = 1;
        Lobby();
        Assert.Contains("In room Pit. Waiting for Boss to choose the arena...", Texts);
        // An empty RoomScene means that no arena is chosen yet; once it has a name, the waiting
        // line gives way to the loading one.
        net.Scene = "derbytrack3";
        host.Step(2);
        Assert.Contains("Loading the arena...", Texts);
    }

    [Fact]
    public void Every_listed_room_can_be_scrolled_to()
    {
        net.Lobby = true;
        // Names run from r000 to r199, padded to three digits so that no name is part of another,
        // and end in the eight digits that the list hides.
        net.Rooms = Enumerable.Range(0, 200).Select(i => new NetworkRoomInfo($"r{i:D3}" + "12345678", 1, 5)).ToList();
        var g = Lobby();
        // Far more than 200 rows of 30 need. The last room can be drawn only if the position is
        // held to the end of the list.
        g.scrollPosition = new System.Numerics.Vector2(0, 1e6f);
        host.Step(2);
        // scrolled to the end, the last room is inside the view (canvas y 100 to 260)
        Assert.Contains("r199", Texts);
        Assert.DoesNotContain("r000", Texts);
    }

    [Fact]
    public void Create_then_a_track_creates_the_room_for_five_and_joining_loads_that_track()
    {
        net.Lobby = true;
        var g = Lobby();
        Click(375, 62);
        // Create does not make the room yet: it prepares the name and opens the track window, and
        // the request goes out when a track is picked.
        Assert.Equal(2, g.scene);
        // nothing typed: the name is the eight digits alone
        Assert.Matches("^[0-9]{8}$", g.roomName);
        // The pattern alone would accept "00000012". The lower bound rules out leading zeros, so
        // the number itself has eight digits.
        int suffix = int.Parse(g.roomName, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(suffix, 10000000, 99999989);

        // back to the lobby and Create again: new digits replace the old ones
        Click(40, 300);
        Assert.Equal(4, g.scene);
        Click(375, 62);
        // Had the new digits been added to the old ones, the name would be sixteen digits long and
        // fail this pattern.
        Assert.Matches("^[0-9]{8}$", g.roomName);

        TrackButtons.Click(host, 1); // track 2
        host.Step();
        Assert.True(g.isLoading);
        // Button indices count from 0 and tracks from 1, so index 1 gives track 2.
        Assert.Equal(2, g.track);
        Assert.Contains($"create '{g.roomName}' 5", net.Calls);
        Assert.Contains("Loading...", Texts);

        // Loading the arena waits for this callback: picking the track only sent the create
        // request and put up the notice.
        g.OnJoinedRoom();
        Assert.Equal("load derbytrack2", net.Calls.Last());
    }

    [Fact]
    public void A_typed_name_gets_its_digits_and_shows_without_them_in_the_list()
    {
        net.Lobby = true;
        var g = Lobby();
        // Set on the script instead of typed through the field; Create then appends the digits to
        // it.
        g.roomName = "Pit";
        Click(375, 62);
        Assert.Matches("^Pit[0-9]{8}$", g.roomName);
        net.Rooms = new() { new(g.roomName, 1, 5) };
        // Create moved on to the track window, so the lobby is put back to see how the list shows
        // the full name.
        g.scene = 4;
        host.Step(2);
        Assert.Contains("Pit", Texts);
    }

    [Fact]
    public void A_joiner_asks_for_its_own_track_number_and_the_service_takes_it_to_the_creators()
    {
        net.Lobby = true;
        var g = Lobby();
        // No track was picked, so the request names track 1. The fake only records it, so what is
        // checked is the request and not the arena that opens.
        g.OnJoinedRoom();
        Assert.Equal("load derbytrack1", net.Calls.Last());
    }
}

/// <summary>The standalone lobby with its fixed English texts and version "0.1".</summary>
public class OnlineConnectTests : IDisposable
{
    readonly SceneCatalog catalog = new();
    readonly HeadlessHost host;
    readonly FakeNetworkService net = new();
    /// <summary>
    /// Filled by OnLog and locked on both sides, since the static log event can bring messages from
    /// other threads while a test reads the list.
    /// </summary>
    readonly List<string> log = new();

    public OnlineConnectTests()
    {
        Log.ToConsole = false;
        // This lobby is not opened through the garage, so the catalog gets a scene holding a
        // single onlineConnect object.
        catalog.Register("lobby", s => new GameObject("lobby").AddComponent<onlineConnect>());
        foreach (var arena in Arenas.All) catalog.Register(new DerbyArenaBuilder(arena)); // the arenas it offers
        host = new HeadlessHost(new WorldOptions { Catalog = catalog, Seed = 1 });
        NetworkServices.Set(host.World, net);
        Log.Message += OnLog;
    }

    void OnLog(LogLevel level, string text) { lock (log) log.Add(text); }

    public void Dispose()
    {
        // The event is static and would otherwise keep this object alive and go on calling it
        // after the test.
        Log.Message -= OnLog;
        host.Dispose();
    }

    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    [Fact]
    public void Connects_with_its_version_lists_rooms_and_creates_a_named_by_the_service_room_on_a_track()
    {
        host.LoadScene("lobby");
        host.Step(3);
        var c = host.Find<onlineConnect>()!;
        Assert.True(net.AutomaticallySyncScene);
        // One request in three steps, where the garage's lobby asks again on every pass.
        Assert.Equal(1, net.Count("connect 0.1"));
        Assert.DoesNotContain("Create Room", Texts);

        net.Lobby = true;
        net.State = "JoinedLobby";
        net.Rooms = new() { new("room00000001", 2, 5) };
        host.Step(3);
        Assert.Contains("room00000001", Texts);
        Assert.Contains("Connect", Texts);
        // Three steps were spent in the lobby, so a single line shows that entering it is logged,
        // not each frame.
        lock (log) Assert.Single(log, l => l == "Inside a Lobby");

        host.ClickCanvas(70, 149);
        host.Step();
        Assert.Equal(1, c.window);
        Assert.Contains("Track 4", Texts);
        TrackButtons.Click(host, 3);
        Assert.Equal(4, c.track);
        // No name is passed on, which leaves naming the room to the service. The fake writes a
        // null and an empty name alike, as ''.
        Assert.Contains("create '' 0", net.Calls);
        c.OnJoinedRoom();
        Assert.Equal("load derbytrack4", net.Calls.Last());

        host.ClickCanvas(40, 300);
        Assert.Equal(0, c.window);
    }
}

/// <summary>A room that cannot be made sends the player back to the lobby instead of leaving the loading notice up.</summary>
public class OnlineCreateFailureTests : IDisposable
{
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;
    /// <summary>
    /// The service is in the lobby from the start, so Create can be clicked as soon as the window
    /// is drawn.
    /// </summary>
    readonly FakeNetworkService net = new() { Lobby = true, State = "JoinedLobby" };

    public OnlineCreateFailureTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(12, store));
        NetworkServices.Set(host.World, net);
        store.SetString("playerName", "Ace");
        store.SetInt("scene", 1);
        store.SetInt("isMultiplayer", 1);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// True has the service refuse the room, false has the connection drop while the room is being
    /// made. Both must end in the same window.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_create_or_a_lost_connection_returns_to_the_lobby(bool refused)
    {
        host.LoadScene("garage");
        host.Step(2);
        var g = host.Find<changeCarScript>()!;
        g.isMultiplayer = 1;
        g.scene = 4;
        host.Step(2);
        host.ClickCanvas(375, 62);
        host.Step();
        TrackButtons.Click(host, 0);
        // Makes sure the loading notice is up first; without this, the check that it is gone would
        // prove nothing.
        Assert.True(g.isLoading);
        if (refused) g.OnCreateRoomFailed("a room of that name exists");
        else g.OnDisconnected();
        // The callback takes effect at once, without a step. The steps further down only redraw
        // the lobby.
        Assert.False(g.isLoading);
        Assert.Equal(4, g.scene);
        host.Step(2);
        Assert.Contains("Create game", host.World.GuiDrawList.Texts);
    }
}
