/*
 * Checks the more-games widgets in two ways. Most tests build a small object tree with Grid,
 * OpenButton or Opener, raise MG_Events by hand and look at the objects or the addresses the
 * headless platform was asked to open. The garage tests load the real scene through Garage and
 * wait in real time while it reads from the local server. Grid and opener meet only in the static
 * CreateIcons.OnIconsCreated callback, through which a finished grid pass hides the opener's
 * loader.
 */
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.Server.Http;

namespace Derby.Game.Tests;

/// <summary>The grid, the open button and its opener, alone and in the garage with the maker's list served locally.</summary>
public class MoreGamesPanelTests : MoreGamesFixture
{
    /// <summary>
    /// Looked up on each use because Garage and Restart replace Host; a stored platform would
    /// belong to a world already disposed.
    /// </summary>
    HeadlessPlatform Platform => (HeadlessPlatform)Host.World.Platform;

    static OrderedDictionary<string, Texture2D?> Icons(params (string id, Texture2D? icon)[] icons)
    {
        // Argument order becomes map order, which the grid follows when placing. A null picture is
        // kept as an entry, which differs from leaving the game out.
        var m = new OrderedDictionary<string, Texture2D?>(StringComparer.Ordinal);
        foreach (var (id, icon) in icons) m[id] = icon;
        return m;
    }

    /// <summary>
    /// One shared instance per colour lets the tests compare sprites by identity with Assert.Same.
    /// </summary>
    static readonly Texture2D Red = Texture2D.Solid(Color.Red), Blue = Texture2D.Solid(Color.Blue);

    // ----- the grid -----

    (CreateIcons grid, GameObject container) Grid()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var container = new GameObject("grid");
        container.Transform.SetParent(canvas.Transform, false);
        container.AddComponent<UiRect>().SetRect(0, 0, 480, 320);
        container.AddComponent<GridLayoutGroup>();
        var template = new GameObject("icon");
        template.Transform.SetParent(container.Transform, false);
        template.AddComponent<UiRect>();
        var image = template.AddComponent<Image>();
        template.AddComponent<UiButton>();
        var grid = canvas.AddComponent<CreateIcons>();
        // Only the template is handed over, yet the placed icons turn up under the template's
        // parent, so it has to sit inside the container.
        grid.icon = image;
        return (grid, container);
    }

    /// <summary>
    /// The inactive filter leaves out the template, which remains a child of the container beside
    /// the icons.
    /// </summary>
    static List<GameObject> Placed(GameObject container)
        => container.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList();

    [Fact]
    public void Icons_are_placed_once_in_map_order_and_each_opens_its_store_page()
    {
        var (grid, container) = Grid();
        int created = 0;
        CreateIcons.OnIconsCreated = () => created++;
        // The links are listed in the opposite order to the icons, so the placed order b, a shows
        // that the icon map decides.
        var links = Map(("com.a", "http://127.0.0.1/a"), ("com.b", "http://127.0.0.1/b"));
        MG_Events.OnLoadIconsComplete(Icons(("com.b", Blue), ("com.a", Red)), links);
        MG_Events.OnLoadIconsComplete(Icons(("com.b", Blue), ("com.a", Red)), links);
        var placed = Placed(container);
        Assert.Equal(["icon com.b", "icon com.a"], placed.Select(g => g.Name));
        Assert.Same(Blue, placed[0].GetComponent<Image>()!.Sprite);
        Assert.False(grid.icon!.GameObject.ActiveSelf); // the template itself stays hidden
        // The callback runs once per pass, not per icon: the second pass adds nothing and still
        // counts.
        Assert.Equal(2, created);

        // Index 1 is com.a, so its button must carry its own link and not that of the game placed
        // first or last in the links.
        placed[1].GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.Equal(["http://127.0.0.1/a"], Platform.OpenedUrls);
    }

    [Fact]
    public void A_game_without_a_picture_gets_no_icon_until_a_later_pass_brings_one()
    {
        var (_, container) = Grid();
        int created = 0;
        CreateIcons.OnIconsCreated = () => created++;
        var links = Map(("com.a", "http://127.0.0.1/a"), ("com.b", "http://127.0.0.1/b"));
        // The game with a null picture is passed over without being marked as created, which is
        // what lets the next pass place it.
        MG_Events.OnLoadIconsComplete(Icons(("com.a", null), ("com.b", Blue)), links);
        Assert.Equal(["icon com.b"], Placed(container).Select(g => g.Name));
        Assert.Equal(1, created);
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red), ("com.b", Blue)), links);
        // The late icon is appended after the existing one, although the map lists com.a first;
        // icons already placed are not reordered.
        Assert.Equal(["icon com.b", "icon com.a"], Placed(container).Select(g => g.Name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_game_without_a_store_link_that_can_be_opened_gets_no_icon(string? link)
    {
        var (grid, container) = Grid();
        // The null row means the game has no entry in the link map; the other rows have an entry
        // that cannot be opened. Both cases end in the same warning and no icon.
        var links = link == null ? Map() : Map(("com.a", link));
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red)), links);
        Assert.Empty(Placed(container));
        Assert.Empty(grid.AlreadyCreated);
        Assert.Contains(Warnings, w => w.StartsWith("more games: no store link that can be opened for com.a"));
    }

    [Fact]
    public void A_disabled_grid_receives_nothing()
    {
        var (grid, container) = Grid();
        grid.Enabled = false;
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red)), Map(("com.a", "http://127.0.0.1/a")));
        // Counts all children, active or not, so the single one allowed is the template.
        Assert.Single(container.Transform.Children);
        Assert.Equal(0, MG_Events.SubscriberCounts.loadIconComplete);
    }

    // ----- the open button -----

    (MG_OpenButton button, Image image, GameObject badge) OpenButton()
        => Host.World.Build(() =>
        {
            var go = new GameObject("open");
            var icon = new GameObject("buttonIcon");
            icon.Transform.SetParent(go.Transform, false);
            var image = icon.AddComponent<Image>();
            // The image starts hidden, so a test that finds it active knows that the button showed
            // it.
            icon.SetActive(false);
            var badge = new GameObject("badge");
            badge.Transform.SetParent(go.Transform, false);
            var b = go.AddComponent<MG_OpenButton>();
            // Build delays waking until the function returns, so the button already has its image
            // and badge when it starts.
            b.ButtonImage = image;
            b.Badge = badge;
            return (b, image, badge);
        });

    [Fact]
    public void The_badge_follows_the_latest_settings()
    {
        var (_, _, badge) = OpenButton();
        // The helper leaves the badge active, so it is the waking button that hides it until
        // settings ask for it.
        Assert.False(badge.ActiveSelf);
        MG_Events.OnAddSettingsReadComlete(true, "com.a", new());
        Assert.True(badge.ActiveSelf);
        MG_Events.OnAddSettingsReadComlete(false, "com.a", new());
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void The_button_shows_the_icon_the_settings_name_once_it_arrives()
    {
        var (button, image, _) = OpenButton();
        var links = Map(("com.a", "http://127.0.0.1/a"));
        MG_Events.OnAddSettingsReadComlete(false, "com.b", new());
        Assert.Equal("com.b", button.IconId);
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red)), links);
        Assert.False(image.GameObject.ActiveSelf); // not its game
        // An entry with a null picture gets the placeholder, whereas a missing entry, as in the
        // pass before, leaves the image hidden. The third pass then replaces the placeholder with
        // Blue.
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red), ("com.b", null)), links);
        Assert.Same(MG_Placeholder.Icon, image.Sprite);
        MG_Events.OnLoadIconsComplete(Icons(("com.a", Red), ("com.b", Blue)), links);
        Assert.Same(Blue, image.Sprite);
        Assert.True(image.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Settings_without_a_button_identifier_leave_the_image_untouched(string? id)
    {
        var (_, image, _) = OpenButton();
        MG_Events.OnAddSettingsReadComlete(false, id, new());
        // The map holds a picture under the empty identifier, so a button that looked up an empty
        // id would show Red and fail here.
        MG_Events.OnLoadIconsComplete(Icons(("", Red), ("com.a", Red)), Map());
        Assert.Null(image.Sprite);
        Assert.False(image.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_disabled_open_button_hears_nothing()
    {
        var (button, _, badge) = OpenButton();
        button.Enabled = false;
        MG_Events.OnAddSettingsReadComlete(true, "com.a", new());
        Assert.False(badge.ActiveSelf);
        Assert.Null(button.IconId);
        Assert.Equal((0, 0, 0, 0), MG_Events.SubscriberCounts);
    }

    // ----- the opener -----

    (OpenMoreGamesObj opener, UiButton button, GameObject panel, GameObject loader) Opener()
        => Host.World.Build(() =>
        {
            var panel = new GameObject("panel");
            panel.SetActive(false);
            var loader = new GameObject("loader");
            loader.SetActive(false);
            var go = new GameObject("open");
            var button = go.AddComponent<UiButton>();
            // Plays the part of a binding saved in the scene. It is persistent, so it must survive
            // when the opener removes its own listener.
            button.OnClick.AddPersistentListener(() => { });
            var o = go.AddComponent<OpenMoreGamesObj>();
            o.objMoreGames = panel;
            o.Loader = loader;
            return (o, button, panel, loader);
        });

    [Fact]
    public void The_opener_shows_the_loader_until_icons_are_placed_and_its_button_opens_the_panel()
    {
        var (opener, button, panel, loader) = Opener();
        Assert.True(loader.ActiveSelf);
        Assert.Same(button, opener.thisButtton);
        // The grid has to exist here: it answers the load event and calls OnIconsCreated, which
        // hides the loader. An empty pass is enough for that.
        var (grid, _) = Grid();
        MG_Events.OnLoadIconsComplete(Icons(), Map());
        Assert.False(loader.ActiveSelf);
        button.OnClick.Invoke();
        Assert.True(panel.ActiveSelf);
        _ = grid;
    }

    [Fact]
    public void A_disabled_opener_drops_its_run_time_listeners_and_the_created_callback()
    {
        var (opener, button, _, loader) = Opener();
        // Two is the persistent binding plus the one the opener adds; disabling takes it to one,
        // and enabling again must return to two, not three.
        Assert.Equal(2, button.OnClick.ListenerCount);
        opener.Enabled = false;
        Assert.Equal(1, button.OnClick.ListenerCount); // the scene's own binding stays
        // Disabling may leave the callback null, hence the conditional call. The loader stays
        // visible because the opener no longer hears it.
        CreateIcons.OnIconsCreated?.Invoke();
        Assert.True(loader.ActiveSelf);
        opener.Enabled = true;
        Assert.Equal(2, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_manual_read_opens_the_panel_first_and_logs_how_the_read_went()
    {
        // An empty game list still counts as a successful read, so the log line ends in True.
        Server.Map("/games.json", HttpReply.Text("{\"games\":[]}"));
        var (opener, _, panel, _) = Opener();
        // With ReadOnStart off, the logged result can come only from the manual read.
        Reader<MG_OwnServer>(r => { r.DeveloperID = Url("/games.json"); r.ReadOnStart = false; });
        opener.ManualReadData();
        // Checked before any frame is run, so the panel must open within the call itself and not
        // wait for the reply.
        Assert.True(panel.ActiveSelf);
        RunUntil(() => Log.Recent.Any(l => l.text.StartsWith("Data read complete: ")), "the manual read");
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Info && l.text == "Data read complete: True");
    }

    // ----- in the garage -----

    static readonly string[] SortedDemo =
    {
        "com.derbyworks.citycrash", "com.derbyworks.stuntstars", "com.derbyworks.monstertruck", "com.derbyworks.rallystages",
        "com.derbyworks.offroadhills", "com.derbyworks.dragvolt", "com.derbyworks.bumperarena", "com.derbyworks.armoredrun",
    };

    /// <summary>A new world in the garage, reading the maker's lists from the given server (none listening by default).</summary>
    changeCarScript Garage(string? makerServer = null)
    {
        var (scenes, templates) = GameWorlds.Catalogs();
        // The fixture's first host has empty catalogs, so it is exchanged for one that knows the
        // garage scene. Store and data folder stay the same, which keeps an earlier run's cache
        // available.
        Host.Dispose();
        Host = NewHost(scenes, templates);
        // Set on the new world before the scene loads, so readers that start with the scene
        // already use this address.
        if (makerServer != null) MG_Addresses.MakerServer = makerServer;
        Store.SetString("playerName", "Ace");
        Host.LoadScene("garage");
        Host.Step(2);
        return Host.Find<changeCarScript>()!;
    }

    /// <summary>
    /// The search includes inactive objects, so the names can be read while the panel is closed.
    /// </summary>
    List<string> GridNames()
        => Host.World.FindByNameIncludingInactive("grid")!.Transform.Children.Select(c => c.GameObject)
            .Where(g => g.ActiveSelf).Select(g => g.Name).ToList();

    [Fact]
    public void The_garage_panel_fills_from_the_makers_server_and_a_tap_opens_the_store_page()
    {
        // The endpoints are registered before the garage loads, as its readers may ask for the
        // lists at once.
        MakerEndpoints.Register(Server, MakerContent.Demo(Server.BaseUrl));
        var garage = Garage(Server.BaseUrl);
        var grid = Host.Find<CreateIcons>()!;
        RunUntil(() => grid.AlreadyCreated.Count == SortedDemo.Length, "the garage's icons");
        Assert.Equal(SortedDemo.Select(id => "icon " + id), GridNames());
        var open = garage.buttonMoreGames!.GameObject;
        Assert.True(open.Transform.Find("badge")!.GameObject.ActiveSelf);
        var buttonIcon = open.Transform.Find("buttonIcon")!.GameObject;
        Assert.True(buttonIcon.ActiveSelf);
        Assert.Equal("com.derbyworks.monstertruck", buttonIcon.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(Host.World.FindByNameIncludingInactive("loader")!.ActiveSelf);
        Assert.Empty(Warnings);
        // The cache keeps one .dat file per game icon, so the file count equals the number of
        // games.
        Assert.Equal(SortedDemo.Length, Directory.GetFiles(DataDir + "/MoreGames", "*.dat").Length);

        Host.ClickCanvas(6 + 48, 6 + 12);
        Host.Step();
        Assert.True(garage.moreGamesObject!.ActiveSelf);
        Assert.DoesNotContain("Career", Host.World.GuiDrawList.Texts);
        Assert.Equal("More games", Host.World.FindByName("heading")!.GetComponent<UiText>()!.Text);
        // Clicks go by canvas position, here (160, 110), not by object, so a change to the panel's
        // layout has to be carried over into these sums.
        Host.ClickCanvas(48 + 32 + 80, 78 + 32); // second icon of the first row
        Assert.Equal([Server.BaseUrl + "/store/apps/details?id=com.derbyworks.stuntstars"], Platform.OpenedUrls);
        Host.ClickCanvas(6 + 35, 285 + 15);
        Assert.False(garage.moreGamesObject.ActiveSelf);
    }

    [Fact]
    public void Offline_the_garage_warns_and_shows_the_games_and_icons_cached_by_an_earlier_run()
    {
        MakerEndpoints.Register(Server, MakerContent.Demo(Server.BaseUrl));
        // Tuple elements are evaluated left to right, so Garage has replaced Host before Find
        // searches it.
        var grid = (Garage(Server.BaseUrl), Host.Find<CreateIcons>()!).Item2;
        RunUntil(() => grid.AlreadyCreated.Count == SortedDemo.Length, "the first run's icons");

        // the next start finds nobody listening
        Server.Dispose();
        // Garage only disposes the old host, while Restart first destroys its objects, which takes
        // their callbacks out of the static event hub. Without it the first run's components could
        // still hear the second run's events.
        Restart();
        var garage = Garage(Server.BaseUrl);
        grid = Host.Find<CreateIcons>()!;
        RunUntil(() => grid.AlreadyCreated.Count == SortedDemo.Length, "the cached icons");
        Assert.Equal(SortedDemo.Select(id => "icon " + id), GridNames());
        // The whole list is compared, so the first run must have logged no warning and the second
        // exactly these three, settings before games.
        Assert.Equal(["Can not connect to " + Server.BaseUrl + "/moregames/settings.txt", "Trying to read local cache",
                      "Can not connect to " + Server.BaseUrl + "/moregames/games.json"], Warnings);
        // With the server gone, the badge setting can only have come from the cached settings.
        Assert.True(garage.buttonMoreGames!.GameObject.Transform.Find("badge")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_nothing_listening_and_no_cache_the_garage_keeps_its_loader_and_an_empty_grid()
    {
        var garage = Garage($"http://127.0.0.1:{ClosedPort()}");
        // The three warnings are those of an offline start: settings failed, cache tried, games
        // failed.
        RunUntil(() => Warnings.Count() >= 3, "the failed reads");
        // Runs a few more frames so that an icon arriving late would still be caught by the
        // empty-grid check.
        Settle();
        Assert.Empty(GridNames());
        // No grid pass finished, so nothing called OnIconsCreated and the loader stays up.
        Assert.True(Host.World.FindByNameIncludingInactive("loader")!.ActiveSelf);
        Assert.False(garage.buttonMoreGames!.GameObject.Transform.Find("badge")!.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }
}
