/*
 * Runs each reader against the fixture's local server, or against an address that cannot be
 * reached, and checks what it leaves behind. A test maps replies on Server or seeds Store, builds
 * a reader with a small factory, starts a read and waits with RunUntil for its callback or its
 * effect. The asserts then look at the state the fixture shares: Store for the cached lists,
 * Warnings and Errors for the log, Server.Requests for what was asked. Seed a cache before
 * building the reader, because GamesData already holds the cached games once the reader exists.
 * Ids and links are cached under keys that begin with the reader's PLATFORM.
 */
using Derby.Engine;
using Derby.Server.Http;

namespace Derby.Game.Tests;

/// <summary>The settings reader and the three store readers against a local web server, with the cache they fall back to.</summary>
public class MoreGamesReaderTests : MoreGamesFixture
{
    // ----- additional settings -----

    MG_AdditionSettings Settings(string url)
    {
        // The address is set after the component is added but before InitSettings is called, which
        // is the call that starts the read in these tests.
        var s = new GameObject("settings").AddComponent<MG_AdditionSettings>();
        s.URL = url;
        return s;
    }

    /// <summary>
    /// Collects both completion signals in one list, so a test checks their order as well as their
    /// content. The handler is added before InitSettings so that no signal is missed. An event
    /// reads as badge, button id and bubble count; a null id is written as "none", as in "event
    /// True none 0".
    /// </summary>
    List<string> ReadSettings(MG_AdditionSettings s)
    {
        var order = new List<string>();
        MG_Events.onSettingsReadComplete += (badge, id, bubbles) => order.Add($"event {badge} {id ?? "none"} {bubbles.Count}");
        s.InitSettings(() => order.Add("callback"));
        RunUntil(() => order.Count == 2, "the settings read");
        return order;
    }

    [Fact]
    public void Settings_read_from_the_server_are_cached_raw_and_announced_after_the_callback()
    {
        // The sort section is B before A, so a result in alphabetical order would fail. "show"
        // under badge gives True, the button section gives the id A, and with no section for
        // bubbles the count is 0: "event True A 0".
        const string text = "//sort\nB\nA\n//badge\nshow\n//button\nA\n";
        Server.Map("/settings.txt", HttpReply.Text(text));
        var s = Settings(Url("/settings.txt"));
        Assert.Equal(["callback", "event True A 0"], ReadSettings(s));
        Assert.Equal(text, Store.GetString("MG_ASettings"));
        Assert.Equal(["B", "A"], s.SortedList);
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Can not connect"));
    }

    [Fact]
    public void An_unreachable_settings_server_falls_back_to_the_cached_text_with_two_warnings()
    {
        // The cached text has no button section, so the announced id is null and the event reads
        // "none". The badge still comes out True, which proves that the cached text was parsed and
        // not just found.
        Store.SetString("MG_ASettings", "//sort\nC\n//badge\nshow\n");
        string url = $"http://127.0.0.1:{ClosedPort()}/settings.txt";
        var s = Settings(url);
        Assert.Equal(["callback", "event True none 0"], ReadSettings(s));
        // Compares the whole list, so a third warning or a swapped order fails the test too.
        Assert.Equal(["Can not connect to " + url, "Trying to read local cache"], Warnings.ToArray());
        Assert.Equal(["C"], s.SortedList);
        Assert.Equal("//sort\nC\n//badge\nshow\n", Store.GetString("MG_ASettings")); // a failed read leaves the copy alone
    }

    /// <summary>
    /// Three addresses that give no text: an empty one, a local port that does not answer, and a
    /// host that is not this machine. All three must end in the same way, with both signals sent,
    /// so that a caller waiting for the callback is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:1/settings.txt")]
    [InlineData("http://example.com/settings.txt")]
    public void Without_network_or_cache_the_read_still_completes_with_empty_lists(string url)
    {
        var s = Settings(url);
        // The leftover entry and the saved reference show two things: old entries do not survive a
        // failed read, and the reader puts a new list in place instead of clearing the old one.
        // Code that holds on to SortedList across a read therefore keeps the outdated object.
        s.SortedList.Add("stale");
        var before = s.SortedList;
        Assert.Equal(["callback", "event False none 0"], ReadSettings(s));
        Assert.Empty(s.SortedList);
        Assert.NotSame(before, s.SortedList);
        Assert.Contains("Can not connect to " + url, Warnings);
        // A failed read must not store an empty text, or a later start would find a cache with
        // nothing in it.
        Assert.False(Store.HasKey("MG_ASettings"));
    }

    // ----- own server -----

    const string ListPath = "/maker/lists/games.json";

    /// <summary>
    /// Without a url the reader gets ListPath on the test server. ReadOnStart is off by default, so
    /// no request goes out until a test asks for one; withSettings adds a settings reader, whose
    /// address is empty unless given.
    /// </summary>
    MG_OwnServer OwnServer(string? url = null, bool readOnStart = false, bool withSettings = false, string? settingsUrl = null)
        => Reader<MG_OwnServer>(r =>
        {
            r.DeveloperID = url ?? Url(ListPath);
            r.ReadOnStart = readOnStart;
        }, withSettings, s => s.URL = settingsUrl ?? "");

    /// <summary>
    /// The result is nullable so that "not answered yet" differs from an answer of false; RunUntil
    /// waits for the null to go away. The callback must therefore be called on failure as well as
    /// on success.
    /// </summary>
    bool? Read(MG_MoreGames reader, bool autoLoadIcons = false)
    {
        bool? result = null;
        reader.ManualReadPage(r => result = r, autoLoadIcons);
        RunUntil(() => result != null, "the read of " + reader.DeveloperUrl);
        return result;
    }

    /// <summary>
    /// The three entries cover a relative icon, an identifier with path parts, and an absolute icon
    /// beside a member the reader does not know. The second is left out with a warning while its
    /// neighbours are kept, and the unknown "extra" does no harm.
    /// </summary>
    [Fact]
    public void The_own_list_resolves_relative_icons_refuses_unsafe_identifiers_and_is_cached_in_order()
    {
        Server.Map(ListPath, HttpReply.Text("""
            {"games":[
              {"bundleid":"com.maker.b","icon":"icons/b.png","path":"http://127.0.0.1/b"},
              {"bundleid":"../../outside","icon":"x.png","path":"http://127.0.0.1/x"},
              {"bundleid":"com.maker.a","icon":"http://127.0.0.1:9/a.png","path":"http://127.0.0.1/a","extra":1}
            ]}
            """));
        var r = OwnServer();
        Assert.Equal("host", r.PLATFORM);
        Assert.True(Read(r));
        var data = r.GamesData!;
        // The games stand in the order of the answer, b before a, and not sorted by name.
        Assert.Equal(["com.maker.b", "com.maker.a"], data.IconsPath.Keys);
        Assert.Equal(Url("/maker/lists/icons/b.png"), data.IconsPath["com.maker.b"]);
        Assert.Equal("http://127.0.0.1:9/a.png", data.IconsPath["com.maker.a"]);
        Assert.Equal("http://127.0.0.1/a", data.GameStoreLink["com.maker.a"]);
        Assert.Contains(Warnings, w => w.Contains("\"../../outside\" is not a safe file name"));
        // The cache holds the resolved icon address, not the relative "icons/b.png", so a cached
        // icon can be loaded later without knowing the list's folder.
        Assert.Equal(Record(("com.maker.b", Url("/maker/lists/icons/b.png")), ("com.maker.a", "http://127.0.0.1:9/a.png")),
            Store.GetString("hostMG_MoreGamesIds"));
        Assert.Equal(Record(("com.maker.b", "http://127.0.0.1/b"), ("com.maker.a", "http://127.0.0.1/a")),
            Store.GetString("hostMG_MoreGamesLink"));
    }

    [Theory]
    [InlineData("http://h/dir/list.json", "pic.png", "http://h/dir/pic.png")]
    [InlineData("http://h/list.json", "a/pic.png", "http://h/a/pic.png")]
    [InlineData("http://h/dir/list.json", "https://cdn/p.png", "https://cdn/p.png")]
    [InlineData("http://h/dir/list.json", "see http-icons/p.png", "see http-icons/p.png")]
    [InlineData("list.json", "pic.png", "/pic.png")]
    public void Own_icons_without_http_are_relative_to_the_lists_folder(string list, string icon, string expected)
        => Assert.Equal(expected, MG_OwnServer.IconAddress(list, icon));

    [Fact]
    public void An_unreachable_own_server_warns_keeps_the_cached_list_and_shows_its_cached_icons()
    {
        string url = $"http://127.0.0.1:{ClosedPort()}/games.json";
        // Neither icon address can be fetched, so an icon can come only from a file on disk. Only
        // com.maker.a gets such a file below, which is why its icon is present and that of
        // com.maker.b is null.
        string ids = Record(("com.maker.a", "http://127.0.0.1:1/a.png"), ("com.maker.b", "http://127.0.0.1:1/b.png"));
        Store.SetString("hostMG_MoreGamesIds", ids);
        Store.SetString("hostMG_MoreGamesLink", Record(("com.maker.a", "http://127.0.0.1/a"), ("com.maker.b", "http://127.0.0.1/b")));
        Directory.CreateDirectory(DataDir + "/MoreGames");
        File.WriteAllBytes(IconFile("com.maker.a"), Png(Color.Red));
        var events = ListenForIcons();
        var r = OwnServer(url);
        r.AlwaysUseCachedIcons = true;
        // The cached games are there before a read has been asked for.
        Assert.Equal(["com.maker.a", "com.maker.b"], r.GamesData!.IconsPath.Keys);
        // Taken after the reader is built, so writes made during its creation do not count. The
        // equal number at the end proves that the failed read saved nothing, not even the same
        // text again.
        long writes = Store.PersistedWrites;

        // False tells how the server read went, not whether there is something to show: the cached
        // list is still announced with its icons afterwards.
        Assert.False(Read(r, autoLoadIcons: true));
        Assert.Equal("Can not connect to " + url, Warnings.First());
        RunUntil(() => events.Count == 1, "the icons of the cached list");
        Assert.NotNull(events[0].icons["com.maker.a"]);
        Assert.Null(events[0].icons["com.maker.b"]);
        Assert.Equal(writes, Store.PersistedWrites);
        Assert.Equal(ids, Store.GetString("hostMG_MoreGamesIds"));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through valid JSON of the wrong shape, to an answer
    /// cut off in the middle. Each must end as a failed read with the old list untouched.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{}")]
    [InlineData("{\"games\":5}")]
    [InlineData("{\"games\":[{\"bundleid\":")]
    public void A_list_that_is_not_a_game_list_fails_the_read_and_leaves_the_cache(string text)
    {
        Store.SetString("hostMG_MoreGamesIds", Record(("com.maker.a", "i")));
        Server.Map(ListPath, HttpReply.Text(text));
        var r = OwnServer();
        Assert.False(Read(r));
        // Only the start and the end of the warning are compared, since the reason between them
        // can differ from row to row.
        Assert.Contains(Warnings, w => w.StartsWith($"more games: the answer of {Url(ListPath)} is ") && w.EndsWith("; keeping the cached list"));
        Assert.Equal(Record(("com.maker.a", "i")), Store.GetString("hostMG_MoreGamesIds"));
        Assert.Equal(["com.maker.a"], r.GamesData!.IconsPath.Keys);
    }

    /// <summary>
    /// A member of the wrong type reads as an empty text. The first entry thereby loses its
    /// identifier and is skipped, and so is the null entry. The third has a usable identifier and
    /// stays: its icon 7 becomes "", which resolves to the bare folder "/maker/lists/", and its
    /// path becomes an empty link.
    /// </summary>
    [Fact]
    public void List_entries_with_wrong_member_types_read_as_empty_and_are_skipped()
    {
        Server.Map(ListPath, HttpReply.Text("{\"games\":[{\"bundleid\":5,\"icon\":\"a\"},null,{\"bundleid\":\"com.maker.ok\",\"icon\":7,\"path\":[]}]}"));
        var r = OwnServer();
        Assert.True(Read(r));
        Assert.Equal(["com.maker.ok"], r.GamesData!.IconsPath.Keys);
        Assert.Equal(Url("/maker/lists/"), r.GamesData.IconsPath["com.maker.ok"]);
        Assert.Equal("", r.GamesData.GameStoreLink["com.maker.ok"]);
    }

    /// <summary>
    /// The answer is merged into the cached games. com.maker.old stays although the server no
    /// longer lists it, com.maker.b keeps its second place but takes the new icon address, and
    /// com.maker.c goes to the end.
    /// </summary>
    [Fact]
    public void A_reread_adds_to_the_cached_list_instead_of_replacing_it()
    {
        Store.SetString("hostMG_MoreGamesIds", Record(("com.maker.old", "old icon"), ("com.maker.b", "old b")));
        Store.SetString("hostMG_MoreGamesLink", Record(("com.maker.old", "http://127.0.0.1/old"), ("com.maker.b", "http://127.0.0.1/b0")));
        Server.Map(ListPath, HttpReply.Text("{\"games\":[{\"bundleid\":\"com.maker.b\",\"icon\":\"http://127.0.0.1/b.png\",\"path\":\"http://127.0.0.1/b\"},{\"bundleid\":\"com.maker.c\",\"icon\":\"http://127.0.0.1/c.png\",\"path\":\"http://127.0.0.1/c\"}]}"));
        var r = OwnServer();
        Assert.True(Read(r));
        Assert.Equal(["com.maker.old", "com.maker.b", "com.maker.c"], r.GamesData!.IconsPath.Keys);
        Assert.Equal("http://127.0.0.1/b.png", r.GamesData.IconsPath["com.maker.b"]);
    }

    /// <summary>
    /// Games named in the sort list come first, in its order, and the rest follow in the order they
    /// had. Cached a, b, c plus the newly read d, sorted by "d, c", give d, c, a, b.
    /// </summary>
    [Fact]
    public void At_start_the_reader_waits_for_its_settings_and_sorts_cached_and_read_games_by_them()
    {
        Store.SetString("hostMG_MoreGamesIds", Record(("com.maker.a", "a"), ("com.maker.b", "b"), ("com.maker.c", "c")));
        Server.Map("/settings.txt", HttpReply.Text("//sort\ncom.maker.d\ncom.maker.c\n//end\n"));
        Server.Map(ListPath, HttpReply.Text("{\"games\":[{\"bundleid\":\"com.maker.d\",\"icon\":\"d\",\"path\":\"http://127.0.0.1/d\"}]}"));
        var r = OwnServer(readOnStart: true, withSettings: true, settingsUrl: Url("/settings.txt"));
        Assert.Equal(["com.maker.a", "com.maker.b", "com.maker.c"], r.GamesData!.IconsPath.Keys);
        Assert.Equal(0, Server.CountOf(ListPath)); // the list waits for the settings
        // A read at start has no callback from the test, so the wait is on its last visible
        // effect, the cache that now contains the new game.
        RunUntil(() => Store.GetString("hostMG_MoreGamesIds").Contains("com.maker.d"), "the list read after the settings");
        Assert.Equal(["com.maker.d", "com.maker.c", "com.maker.a", "com.maker.b"], r.GamesData.IconsPath.Keys);
        // The cache is written after sorting, so the next start begins with the sorted order.
        Assert.StartsWith("{\"games\":[{\"key\":\"com.maker.d\"", Store.GetString("hostMG_MoreGamesIds"));
        // Requests for icons may follow the two reads, so only the first two matching paths are
        // compared: settings first, then the list.
        Assert.Equal(["/settings.txt", ListPath], Server.Requests.Where(p => !p.Contains("icon")).Take(2));
    }

    /// <summary>
    /// An empty games array is a valid answer and reports true, unlike a missing or malformed one.
    /// ReadStoreData reaches the readers through the event, so one call can be answered by several
    /// readers.
    /// </summary>
    [Fact]
    public void Every_enabled_reader_answers_a_manual_read_and_a_disabled_one_does_not()
    {
        Server.Map(ListPath, HttpReply.Text("{\"games\":[]}"));
        var first = OwnServer();
        var second = OwnServer();
        second.Enabled = false;
        var results = new List<bool>();
        MG_Events.ReadStoreData(r => results.Add(r), false);
        RunUntil(() => results.Count == 1, "the enabled reader");
        // Gives a second answer time to turn up; without this pause the check for a single result
        // could pass too early.
        Settle();
        Assert.Equal([true], results);
        Assert.Equal(1, Server.CountOf(ListPath));
        _ = first;
    }

    // ----- lookup service -----

    const string Lookup = """
        {"resultCount":4,"results":[
          {"wrapperType":"artist","artistName":"Maker"},
          {"bundleId":"com.maker.a","artworkUrl100":"http://127.0.0.1:9/a/100x100bb.jpg","trackViewUrl":"http://127.0.0.1/app/a"},
          {"bundleId":"","artworkUrl100":"http://127.0.0.1:9/x/100x100bb.jpg","trackViewUrl":"http://127.0.0.1/app/x"},
          {"bundleId":"com.maker.b","artworkUrl100":"http://127.0.0.1:9/b/100x100bb-100x100bb.png","trackViewUrl":"http://127.0.0.1/app/b"}
        ]}
        """;

    /// <summary>
    /// Points the lookup at the test server. The limit becomes part of the request, while the icon
    /// size is used only to rewrite the artwork addresses of the answer.
    /// </summary>
    MG_Itunes Itunes(int limit = 10, int iconSize = 160) => Reader<MG_Itunes>(r =>
    {
        r.LookupService = Server.BaseUrl;
        r.DeveloperID = "42";
        r.Limit = limit;
        r.IconSize = iconSize;
        r.ReadOnStart = false;
    });

    /// <summary>
    /// Of the four results the artist entry has no bundleId and the third has an empty one, so two
    /// games remain. Each "100x100" in an artwork address is replaced by the wanted size: the
    /// address of com.maker.b has it twice, and both become "120x120".
    /// </summary>
    [Fact]
    public void The_lookup_answer_skips_the_developer_and_empty_identifiers_and_sizes_the_artwork()
    {
        Server.Map("/lookup", HttpReply.Text(Lookup, "application/json"));
        var r = Itunes(limit: 7, iconSize: 120);
        Assert.Equal("ios", r.PLATFORM);
        Assert.Equal(Server.BaseUrl + "/lookup?id=42&entity=software&limit=7", r.DeveloperUrl);
        Assert.True(Read(r));
        Assert.Equal(["/lookup?id=42&entity=software&limit=7"], Server.Requests);
        Assert.Equal(["com.maker.a", "com.maker.b"], r.GamesData!.IconsPath.Keys);
        Assert.Equal("http://127.0.0.1:9/a/120x120bb.jpg", r.GamesData.IconsPath["com.maker.a"]);
        Assert.Equal("http://127.0.0.1:9/b/120x120bb-120x120bb.png", r.GamesData.IconsPath["com.maker.b"]);
        Assert.Equal("http://127.0.0.1/app/b", r.GamesData.GameStoreLink["com.maker.b"]);
        Assert.True(Store.HasKey("iosMG_MoreGamesIds"));
    }

    /// <summary>
    /// The rows are a page instead of JSON, a results member that is an object and not an array,
    /// and a bare JSON string that merely contains the word.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"results\":{}}")]
    [InlineData("\"results\"")]
    public void A_lookup_answer_that_is_not_the_expected_json_fails_the_read(string text)
    {
        Server.Map("/lookup", HttpReply.Text(text));
        var r = Itunes();
        Assert.False(Read(r));
        // The flag must be cleared on failure too, or the next call would be taken for one made
        // during a running read and would send no request.
        Assert.False(r.inProcess);
        Assert.False(Store.HasKey("iosMG_MoreGamesIds"));
        Assert.Contains(Warnings, w => w.Contains("keeping the cached list"));
    }

    [Fact]
    public void An_unreachable_lookup_service_warns_and_reports_false()
    {
        var r = Reader<MG_Itunes>(x => { x.LookupService = $"http://127.0.0.1:{ClosedPort()}"; x.DeveloperID = "1"; x.ReadOnStart = false; });
        Assert.False(Read(r));
        // This reader logs one warning when it cannot connect, without the second line that the
        // settings reader adds about its local cache.
        Assert.Equal(["Can not connect to " + r.DeveloperUrl], Warnings);
        Assert.False(r.inProcess);
    }

    /// <summary>
    /// The reader keeps a single callback. The second call finds a read running, puts its own
    /// callback in place of the first and sends nothing, so the first caller hears nothing and the
    /// second gets the result.
    /// </summary>
    [Fact]
    public void A_read_asked_for_while_one_runs_starts_no_second_request_and_its_callback_gets_the_result()
    {
        // The delay keeps the first read open long enough for the second call to fall within it.
        Server.Map("/lookup", new HttpReply { Delay = TimeSpan.FromMilliseconds(400), Body = System.Text.Encoding.UTF8.GetBytes(Lookup) });
        var r = Itunes();
        var first = new List<bool>();
        var second = new List<bool>();
        r.ManualReadPage(x => first.Add(x), false);
        Assert.True(r.inProcess);
        r.ManualReadPage(x => second.Add(x), false);
        RunUntil(() => !r.inProcess, "the running read");
        Settle();
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Single(Server.Requests);
    }

    // ----- store developer page -----

    static string Cover(int i, string link = "//img.example/p{0}=w300-h300", string? id = null)
        => $"<div class=\"card\"><img data-cover-small=\"{string.Format(link, i)}\" alt=\"\">" +
           $"<a class=\"title\" href=\"/store/apps/details?id={id ?? "com.maker.g" + i}\" title=\"Game {i}\">Game {i}</a></div>";

    /// <summary>
    /// Cards are numbered from 0, so Page(3) holds com.maker.g0 to com.maker.g2.
    /// </summary>
    static string Page(int games) => "<html><body>" + string.Concat(Enumerable.Range(0, games).Select(i => Cover(i))) + "</body></html>";

    /// <summary>
    /// Each row is a page, a limit and the expected "id|icon" pairs. The size at the end of a cover
    /// address is replaced, so "=w300-h300" becomes "=w160"; an address starting with "//" gets
    /// "http:" and one with https keeps it. Rows four and five put a good card before a broken one,
    /// a cover without a size and a cover without a title, to show that the good one survives. An
    /// unclosed link, changed markup, an empty page and a limit of 0 give no games and no
    /// exception.
    /// </summary>
    public static TheoryData<string, int, string[]> Pages => new()
    {
        { Page(25), 10, Enumerable.Range(0, 10).Select(i => $"com.maker.g{i}|http://img.example/p{i}=w160").ToArray() },
        { Page(3), 10, Enumerable.Range(0, 3).Select(i => $"com.maker.g{i}|http://img.example/p{i}=w160").ToArray() },
        { "<p>" + Cover(0, "https://img.example/a{0}=w64") + "</p>", 10, ["com.maker.g0|https://img.example/a0=w160"] },
        { "<i>" + Cover(0) + "<img data-cover-small=\"//img.example/nosize.png\"><a class=\"title\" href=\"/store/apps/details?id=com.maker.x\">", 10, ["com.maker.g0|http://img.example/p0=w160"] },
        { "<i>" + Cover(0) + "<img data-cover-small=\"//img.example/p=w1\"> no title", 10, ["com.maker.g0|http://img.example/p0=w160"] },
        { "<i><a class=\"title\" href=\"/store/apps/details?id=com.maker.unclosed", 10, [] },
        { "<html>markup changed</html>", 10, [] },
        { "", 10, [] },
        { Page(5), 0, [] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_developer_page_is_scanned_by_its_two_markers(string page, int limit, string[] expected)
    {
        var games = MG_GooglePlayStore.ScanPage(page, limit, 160);
        Assert.Equal(expected, games.Select(g => g.id + "|" + g.icon));
    }

    /// <summary>
    /// The link type selects the page's path, "dev" or "developer", and the developer id goes into
    /// the query as written, plus sign included.
    /// </summary>
    MG_GooglePlayStore Google(BaseGoogleLink type = BaseGoogleLink.dev) => Reader<MG_GooglePlayStore>(r =>
    {
        r.StoreSite = Server.BaseUrl;
        r.DeveloperID = "Maker+Games";
        r.LinkType = type;
        r.ReadOnStart = false;
    });

    [Theory]
    [InlineData(BaseGoogleLink.dev, "/store/apps/dev?id=Maker+Games")]
    [InlineData(BaseGoogleLink.developer, "/store/apps/developer?id=Maker+Games")]
    public void The_store_page_reader_takes_the_first_games_of_the_page_with_store_links(BaseGoogleLink type, string request)
    {
        // Replies are mapped by path alone, so the query is cut off here; the recorded request is
        // compared with its query below.
        Server.Map(request.Split('?')[0], HttpReply.Text(Page(25), "text/html"));
        var r = Google(type);
        Assert.Equal("goole", r.PLATFORM);
        Assert.True(Read(r));
        Assert.Equal([request], Server.Requests);
        // The page offers 25 games, and the reader's own limit, which the test does not set, lets
        // 10 through.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "com.maker.g" + i), r.GamesData!.IconsPath.Keys);
        Assert.Equal(Server.BaseUrl + "/store/apps/details?id=com.maker.g3", r.GamesData.GameStoreLink["com.maker.g3"]);
        // The key starts with the PLATFORM text exactly as spelled. Changing that spelling would
        // leave lists stored under the old key unread.
        Assert.True(Store.HasKey("gooleMG_MoreGamesIds"));
    }

    /// <summary>
    /// Unlike the own-server reader, which merges, this one drops games that are no longer on the
    /// page.
    /// </summary>
    [Fact]
    public void A_store_page_read_replaces_the_cached_list()
    {
        Store.SetString("gooleMG_MoreGamesIds", Record(("com.maker.old", "i")));
        Server.Map("/store/apps/dev", HttpReply.Text(Page(2)));
        var r = Google();
        Assert.True(Read(r));
        Assert.Equal(["com.maker.g0", "com.maker.g1"], r.GamesData!.IconsPath.Keys);
    }

    [Fact]
    public void Offline_the_store_page_reader_reports_false_but_shows_and_keeps_the_cached_games()
    {
        // Both icon addresses are out of reach, but both files are written to disk below, so this
        // time no icon may be null.
        Store.SetString("gooleMG_MoreGamesIds", Record(("com.maker.a", "http://127.0.0.1:1/a.png"), ("com.maker.b", "http://127.0.0.1:1/b.png")));
        Store.SetString("gooleMG_MoreGamesLink", Record(("com.maker.a", "http://127.0.0.1/a"), ("com.maker.b", "http://127.0.0.1/b")));
        Directory.CreateDirectory(DataDir + "/MoreGames");
        File.WriteAllBytes(IconFile("com.maker.a"), Png(Color.Red));
        File.WriteAllBytes(IconFile("com.maker.b"), Png(Color.Green));
        var events = ListenForIcons();
        var r = Reader<MG_GooglePlayStore>(x => { x.StoreSite = $"http://127.0.0.1:{ClosedPort()}"; x.ReadOnStart = false; x.AlwaysUseCachedIcons = true; });
        Assert.False(Read(r, autoLoadIcons: true));
        Assert.Equal(["Can not connect to " + r.DeveloperUrl], Warnings);
        RunUntil(() => events.Count == 1, "the cached icons");
        Assert.Equal(["com.maker.a", "com.maker.b"], events[0].icons.Keys);
        Assert.All(events[0].icons.Values, Assert.NotNull);
        Assert.Equal("http://127.0.0.1/b", events[0].links["com.maker.b"]);
        Assert.Contains("com.maker.b", Store.GetString("gooleMG_MoreGamesIds"));
    }

    /// <summary>
    /// Because a successful read replaces the list, a page on which no game is found has to count
    /// as a failure. Otherwise a change in the page's markup would empty the cache.
    /// </summary>
    [Fact]
    public void A_store_page_without_games_keeps_the_cached_list()
    {
        string cached = Record(("com.maker.a", "a"));
        Store.SetString("gooleMG_MoreGamesIds", cached);
        Server.Map("/store/apps/dev", HttpReply.Text("<html>new markup</html>"));
        var r = Google();
        Assert.False(Read(r));
        Assert.Equal(["com.maker.a"], r.GamesData!.IconsPath.Keys);
        Assert.Equal(cached, Store.GetString("gooleMG_MoreGamesIds"));
        Assert.Contains(Warnings, w => w == $"more games: no games found on {r.DeveloperUrl}; keeping the cached list");
    }

    [Fact]
    public void A_store_page_read_asked_for_while_one_runs_makes_one_request()
    {
        Server.Map("/store/apps/dev", new HttpReply { Delay = TimeSpan.FromMilliseconds(400), Body = System.Text.Encoding.UTF8.GetBytes(Page(1)) });
        var r = Google();
        var results = new List<string>();
        r.ManualReadPage(x => results.Add("first " + x), false);
        r.ManualReadPage(x => results.Add("second " + x), false);
        RunUntil(() => results.Count > 0, "the running read");
        Settle();
        // As with the lookup reader, the later call takes over the single callback, so "first" is
        // not reported.
        Assert.Equal(["second True"], results);
        Assert.Single(Server.Requests);

        // a plain re-read in that time clears the callback
        r.ManualReadPage(x => results.Add("third " + x), false);
        r.ReadPage();
        // With the callback cleared nothing will report the end of the read, so the wait is on the
        // flag. The unchanged results then show that "third" was dropped.
        RunUntil(() => !r.inProcess, "the second read");
        Settle();
        Assert.Equal(["second True"], results);
    }

    /// <summary>
    /// The covers on the page point to img.example. The read itself still succeeds, and the icon
    /// pass ends with one event in which every game is present with a null icon. A refused icon is
    /// thus not a failed read, and listeners must expect null.
    /// </summary>
    [Fact]
    public void Icons_of_games_on_other_hosts_are_never_fetched()
    {
        Server.Map("/store/apps/dev", HttpReply.Text(Page(2)));
        var events = ListenForIcons();
        var r = Google();
        Assert.True(Read(r, autoLoadIcons: true));
        RunUntil(() => events.Count == 1, "the icon pass");
        Assert.All(events[0].icons.Values, Assert.Null);
        Assert.Contains(Errors, e => e == "Error on load game icon from:  http://img.example/p0=w160");
        Assert.Contains(Warnings, w => w == "web: img.example is not this machine; only local addresses may be reached");
    }
}
