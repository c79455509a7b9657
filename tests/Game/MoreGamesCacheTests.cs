/*
 * Covers the three layers that let the game list appear without a network: JSON records in the
 * store, icon files in the MoreGames folder, and the loader that fills a reader's icons from files
 * or downloads. Record and file tests call the cache class directly and sometimes write damaged
 * content past it. Loader tests build a reader object with Games, run Pass and examine the event
 * it raises. The fixture's server records its requests, so a test can prove that something was not
 * downloaded.
 */
using System.Threading;
using Derby.Engine;
using Derby.Server.Http;

namespace Derby.Game.Tests;

/// <summary>The list records in the progress store, the icon files under the data folder and the icon loader's passes.</summary>
public class MoreGamesCacheTests : MoreGamesFixture
{
    readonly MG_LocalCache cache = new();

    // ----- list records -----

    [Fact]
    public void A_map_is_stored_as_a_compact_record_in_map_order_and_reads_back_the_same()
    {
        // The order is deliberately not alphabetical, to show that the record keeps the map's
        // order, and the quotes in the address have to survive the escaping in JSON.
        var map = Map(("com.b", "http://127.0.0.1/b?x=\"1\""), ("com.a", "http://127.0.0.1/a"));
        cache.SaveToCache(map, "hostMG_MoreGamesIds");
        string text = Store.GetString("hostMG_MoreGamesIds");
        Assert.StartsWith("{\"games\":[{\"key\":\"com.b\",\"value\":\"http://127.0.0.1/b?x=", text);
        Assert.DoesNotContain(" ", text);
        Assert.DoesNotContain("\n", text);
        var back = cache.ReadFromCache("hostMG_MoreGamesIds", 10);
        // Compared as arrays of pairs, so a change of order fails as well as a changed value.
        Assert.Equal(map.ToArray(), back.ToArray());
        Assert.NotSame(map, back);
    }

    [Fact]
    public void An_empty_map_is_an_empty_array_and_reads_back_empty()
    {
        cache.SaveToCache(Map(), "k");
        Assert.Equal("{\"games\":[]}", Store.GetString("k"));
        Assert.Empty(cache.ReadFromCache("k", 10));
    }

    /// <summary>
    /// The result has the smaller of the two numbers: 15 stored and 10 asked give 10, 3 stored and
    /// 10 asked give 3. A count of zero or below gives an empty list and no exception.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 10)]
    [InlineData(3, 10, 3)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -1, 0)]
    public void Reading_takes_at_most_count_entries_in_stored_order(int stored, int count, int expected)
    {
        cache.SaveToCache(Map(Enumerable.Range(0, stored).Select(i => ("com.g" + i, "v" + i)).ToArray()), "k");
        var back = cache.ReadFromCache("k", count);
        Assert.Equal(Enumerable.Range(0, expected).Select(i => "com.g" + i), back.Keys);
    }

    [Fact]
    public void A_missing_key_reads_as_an_empty_list()
        => Assert.Empty(cache.ReadFromCache("nothing here", 10));

    /// <summary>
    /// The cases fail at different depths: text that cannot be parsed, a root that is not an
    /// object, a key that is not a string, and a games field that is not an array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"games\":[{\"key\":1}]}")]
    [InlineData("{\"games\":\"x\"}")]
    public void A_damaged_record_reads_as_an_empty_list_with_a_warning(string text)
    {
        // Written straight to the store, since saving through the cache would always produce a
        // well-formed record.
        Store.SetString("k", text);
        Assert.Empty(cache.ReadFromCache("k", 10));
        Assert.Contains(Warnings, w => w.StartsWith("more games: the cached list k is damaged"));
    }

    /// <summary>
    /// Unlike damaged records these can be parsed. A null list or a null entry and an unknown field
    /// must not throw, and a game that is kept must come with its value intact.
    /// </summary>
    [Theory]
    [InlineData("{\"games\":null}")]
    [InlineData("{\"games\":[null,{\"key\":\"com.ok\",\"value\":\"v\"}]}")]
    [InlineData("{\"other\":1,\"games\":[{\"key\":\"com.ok\",\"value\":\"v\"}]}")]
    public void Odd_but_readable_records_keep_what_they_can(string text)
    {
        Store.SetString("k", text);
        var back = cache.ReadFromCache("k", 10);
        Assert.True(back.Count <= 1);
        if (back.Count == 1) Assert.Equal("v", back["com.ok"]);
    }

    [Fact]
    public void A_record_tampered_with_unsafe_identifiers_drops_them()
    {
        Store.SetString("k", Record(("../../../etc/x", "a"), ("com.ok", "b"), ("a/b", "c")));
        // Identifiers are checked on reading too, because they later become file names and the
        // store can be edited outside the game. Two of the three entries go, with a warning for
        // each.
        Assert.Equal(["com.ok"], cache.ReadFromCache("k", 10).Keys);
        Assert.Equal(2, Warnings.Count(w => w.Contains("is not a safe file name")));
    }

    // ----- icon files -----

    [Fact]
    public void Icon_files_hold_the_bytes_as_sent_under_the_data_folder()
    {
        // The folder does not exist before the first save, so saving has to create it.
        Assert.False(Directory.Exists(DataDir + "/MoreGames"));
        byte[] bytes = Png(Color.Blue);
        cache.SaveSpriteToCache("com.maker.a", bytes);
        Assert.Equal(bytes, File.ReadAllBytes(DataDir + "/MoreGames/com.maker.a.dat"));
        // A second save replaces the file. These three bytes are no image and are still written,
        // so callers have to check what they pass in.
        cache.SaveSpriteToCache("com.maker.a", [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(IconFile("com.maker.a")));
    }

    [Fact]
    public void Reading_icon_files_gives_an_entry_per_game_with_none_where_there_is_no_usable_file()
    {
        cache.SaveSpriteToCache("com.a", Png(Color.Red, 5));
        cache.SaveSpriteToCache("com.broken", [1, 2, 3, 4]);
        // An icon that is absent or cannot be decoded keeps its key with a null value, so the
        // result lines up with the list it was asked for. The 5 by 5 picture is not enlarged to
        // 160.
        var icons = cache.ReadSpriteFromCache(Map(("com.a", "x"), ("com.none", "y"), ("com.broken", "z")), 160);
        Assert.Equal(["com.a", "com.none", "com.broken"], icons.Keys);
        Assert.Equal((5, 5), (icons["com.a"]!.Width, icons["com.a"]!.Height)); // the image's own size
        Assert.Equal(Color.Red, icons["com.a"]!.GetPixel(2, 2));
        Assert.Null(icons["com.none"]);
        Assert.Null(icons["com.broken"]);
        Assert.Contains(Warnings, w => w.StartsWith("cannot decode image " + IconFile("com.broken")));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("../../escaped")]
    [InlineData("sub/escaped")]
    [InlineData("/tmp/escaped")]
    [InlineData("..")]
    [InlineData("")]
    public void Unsafe_identifiers_never_become_files(string id)
    {
        // Saving, reading and asking for the path must all refuse the identifier, as any of them
        // could otherwise reach a file outside the folder.
        cache.SaveSpriteToCache(id, Png(Color.Red));
        Assert.Null(cache.ReadIcon(id));
        Assert.Null(MG_LocalCache.IconFile(id));
        Assert.Contains(Warnings, w => w.EndsWith("is not a safe file name; game skipped"));
        // nothing at all was written, inside the data folder or beside it
        Assert.Empty(Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories));
        // Seen from the MoreGames folder, "../escaped" would land in the data folder, which the
        // line above covers, and "../../escaped" in its parent, which is checked here.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "escaped.dat")));
    }

    // ----- the icon loader -----

    MG_Data Games(params (string id, string url)[] games)
    {
        var go = new GameObject("reader");
        var d = go.AddComponent<MG_Data>();
        foreach (var (id, url) in games) d.AddGame(id, url, "http://127.0.0.1/store/" + id);
        return d;
    }

    /// <summary>
    /// Runs one pass to its event and returns what was raised. Listening starts before the load so
    /// that the event is not missed, and the listeners are cleared afterwards so that a second pass
    /// on the same reader does not add to the first list. An existing loader is reused.
    /// </summary>
    List<(OrderedDictionary<string, Texture2D?> icons, OrderedDictionary<string, string> links)> Pass(MG_Data data, bool useCache)
    {
        var events = ListenForIcons();
        var loader = data.GameObject.GetComponent<MG_LoadIcons>() ?? data.GameObject.AddComponent<MG_LoadIcons>();
        loader.LoadIcons(useCache, 160);
        RunUntil(() => events.Count > 0, "the icon pass");
        MG_Events.Clear();
        return events;
    }

    [Fact]
    public void A_first_pass_downloads_every_icon_and_writes_its_file_and_a_second_pass_downloads_nothing()
    {
        var data = Games(("com.a", ServeIcon("/a.png", Color.Red)), ("com.b", ServeIcon("/b.png", Color.Green)));
        var first = Pass(data, useCache: false);
        Assert.Equal(["/a.png", "/b.png"], Server.Requests);
        // The event hands over the reader's own maps and not copies, so a listener that changes
        // them changes the reader.
        Assert.Same(data.IconsSprite, first[0].icons);
        Assert.Same(data.GameStoreLink, first[0].links);
        Assert.Equal(Color.Red, first[0].icons["com.a"]!.GetPixel(1, 1));
        Assert.Equal(Png(Color.Green), File.ReadAllBytes(IconFile("com.b")));

        // The cache flag is off again, yet the request count stays at 2: icons obtained by the
        // first pass are not fetched a second time.
        var second = Pass(data, useCache: false);
        Assert.Equal(2, Server.Requests.Count);
        Assert.Equal(["com.a", "com.b"], second[0].icons.Keys);
    }

    [Fact]
    public void With_every_icon_file_present_a_cached_pass_makes_no_request()
    {
        cache.SaveSpriteToCache("com.a", Png(Color.Red));
        cache.SaveSpriteToCache("com.b", Png(Color.Green));
        // Neither address is mapped on the server, so the icons can come from the files alone.
        var data = Games(("com.a", Url("/a.png")), ("com.b", Url("/b.png")));
        var events = Pass(data, useCache: true);
        Assert.Empty(Server.Requests);
        Assert.All(events[0].icons.Values, Assert.NotNull);
        Assert.Equal(Color.Green, events[0].icons["com.b"]!.GetPixel(0, 0));
    }

    [Fact]
    public void Downloads_run_one_at_a_time_in_list_order()
    {
        // Counts the requests being answered at the moment and remembers the highest number. Each
        // answer takes 60 ms, so overlapping downloads would push it to 2. The counter and the
        // list are guarded because the handler may run on server threads.
        int open = 0, most = 0;
        var order = new List<string>();
        Server.MapPrefix("/slow/", r =>
        {
            int now = Interlocked.Increment(ref open);
            lock (order) { order.Add(r.Path); most = Math.Max(most, now); }
            Thread.Sleep(60);
            Interlocked.Decrement(ref open);
            return HttpReply.Bytes(Png(Color.White), "image/png");
        });
        var data = Games(Enumerable.Range(0, 5).Select(i => ("com.g" + i, Url("/slow/" + i + ".png"))).ToArray());
        Pass(data, useCache: false);
        Assert.Equal(1, most);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "/slow/" + i + ".png"), order);
    }

    [Fact]
    public void A_failed_download_is_logged_the_pass_goes_on_and_the_event_still_comes()
    {
        // A missing page and a text that is no address at all surround one good icon, so the pass
        // must survive a failure at the start and at the end.
        var data = Games(("com.a", Url("/missing.png")), ("com.b", ServeIcon("/b.png", Color.Green)), ("com.c", "not an address"));
        var events = Pass(data, useCache: false);
        Assert.Equal(["Error on load game icon from:  " + Url("/missing.png"), "Error on load game icon from:  not an address"], Errors);
        // Accepts a missing entry as well as a null one for the failed game.
        Assert.Null(events[0].icons.GetValueOrDefault("com.a"));
        Assert.NotNull(events[0].icons["com.b"]);
        Assert.False(File.Exists(IconFile("com.a")));
    }

    [Fact]
    public void A_failed_download_falls_back_to_the_icon_file_of_an_earlier_run()
    {
        cache.SaveSpriteToCache("com.a", Png(Color.Red));
        // Nothing listens on this port, so the connection itself fails, unlike the missing page
        // above where the server does answer.
        var data = Games(("com.a", $"http://127.0.0.1:{ClosedPort()}/a.png"));
        var events = Pass(data, useCache: false);
        Assert.Single(Errors);
        // The file is used although the cache flag is off; that flag does not rule out the
        // fallback after a failed download.
        Assert.Equal(Color.Red, events[0].icons["com.a"]!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_that_is_not_an_image_is_never_cached_and_shows_the_cached_or_placeholder_icon(bool hadFile)
    {
        byte[] good = Png(Color.Red);
        if (hadFile) cache.SaveSpriteToCache("com.a", good);
        // The request succeeds and delivers a web page, so the loader has to judge the content and
        // cannot rely on the success of the download.
        Server.Map("/a.png", HttpReply.Text("<html>error page</html>", "text/html"));
        var data = Games(("com.a", Url("/a.png")));
        var events = Pass(data, useCache: false);
        Assert.Contains(Warnings, w => w == $"more games: the icon of com.a from {Url("/a.png")} is not an image; using the cached or placeholder icon");
        var icon = events[0].icons["com.a"];
        if (hadFile)
        {
            Assert.Equal(Color.Red, icon!.GetPixel(0, 0));
            // The good file must remain byte for byte; overwriting it with the page would lose the
            // icon for later runs as well.
            Assert.Equal(good, File.ReadAllBytes(IconFile("com.a")));
        }
        else
        {
            Assert.Same(MG_Placeholder.Icon, icon);
            Assert.False(File.Exists(IconFile("com.a")));
        }
    }

    [Fact]
    public void A_pass_without_a_list_on_its_object_warns_and_does_nothing()
    {
        // The object has a loader but no game list, which the loader looks for beside itself.
        var loader = new GameObject("lonely").AddComponent<MG_LoadIcons>();
        loader.LoadIcons(true, 160);
        Assert.Contains(Warnings, w => w == "more games: no game list on lonely; icons not loaded");
    }

    [Fact]
    public void A_new_pass_replaces_a_running_one_and_takes_the_newer_list()
    {
        // The delay of 300 ms keeps the first pass busy while the list grows and the second pass
        // is started.
        Server.Map("/a.png", new HttpReply { Delay = TimeSpan.FromMilliseconds(300), ContentType = "image/png", Body = Png(Color.Red) });
        ServeIcon("/b.png", Color.Green);
        var data = Games(("com.a", Url("/a.png")));
        var loader = data.GameObject.AddComponent<MG_LoadIcons>();
        var events = ListenForIcons();
        loader.LoadIcons(false, 160);
        Assert.True(loader.IsLoading);
        data.AddGame("com.b", Url("/b.png"), "http://127.0.0.1/b"); // a read lands during the pass
        loader.LoadIcons(false, 160);
        RunUntil(() => events.Count > 0, "the second pass");
        // Runs on for a while after the first event, so that a late one from the replaced pass
        // would still be caught by the count.
        Settle(20);
        Assert.Single(events);
        Assert.NotNull(events[0].icons["com.b"]);
    }
}
