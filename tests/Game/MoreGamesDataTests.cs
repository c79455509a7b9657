/*
 * Exercises the more-games helpers with no web request: a test builds an MG_Data or
 * MG_AdditionSettings component on a new GameObject, or raises MG_Events directly, and checks what
 * comes back. The base class constructor sets up a host before each test body runs. Subscribers in
 * MG_Events and the entries behind Warnings and Errors are static, so checks such as zero
 * subscribers or no errors rely on earlier tests leaving nothing behind.
 */
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>The shared pieces of the more-games module: the game maps, the event hub, the settings text and the identifier checks.</summary>
public class MoreGamesDataTests : MoreGamesFixture
{
    /// <summary>
    /// Both addresses are derived from the id, so "A" gets "icon/A" and "link/A" and a value shows
    /// which key it belongs to. Ids go through AddGame, which skips refused ones, so the result can
    /// hold fewer games than were passed.
    /// </summary>
    MG_Data Data(params string[] ids)
    {
        var d = new GameObject("data").AddComponent<MG_Data>();
        foreach (var id in ids) d.AddGame(id, "icon/" + id, "link/" + id);
        return d;
    }

    // ----- ordering -----

    [Theory]
    [InlineData("A,B,C,D", "", "A,B,C,D")]
    [InlineData("A,B,C,D", "C,A", "C,A,B,D")]
    [InlineData("A,B,C,D", "X,D,Y", "D,A,B,C")]
    [InlineData("A,B,C,D", "B,B,A,B", "B,A,C,D")]
    [InlineData("A,B", "C", "A,B")]
    [InlineData("", "A", "")]
    public void Sorting_puts_the_named_games_first_and_keeps_the_rest_in_order(string games, string sortList, string expected)
    {
        // Dropping empty entries turns the "" row into no games at all; a plain Split would yield
        // one empty identifier.
        var d = Data(games.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var links = d.GameStoreLink;
        // With "X,D,Y" the unknown X and Y are passed over, D moves to the front and A, B, C
        // follow in their old order. With "B,B,A,B" only the first mention of a game counts,
        // giving B, A, C, D.
        d.SortGames(sortList.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList());
        Assert.Equal(expected, string.Join(",", d.IconsPath.Keys));
        // Each path must travel with its key; comparing key order alone would miss values that
        // stayed behind.
        Assert.All(d.IconsPath, p => Assert.Equal("icon/" + p.Key, p.Value));
        // the links keep their own order and object
        Assert.Same(links, d.GameStoreLink);
        Assert.Equal(games, string.Join(",", d.GameStoreLink.Keys));
    }

    [Fact]
    public void Sorting_swaps_in_a_new_map_so_holders_of_the_old_one_keep_the_old_order()
    {
        var d = Data("A", "B");
        // GetIconsPath hands out the live map, not a copy, so reordering it in place would change
        // the order under whoever holds it.
        var held = d.GetIconsPath();
        d.SortGames(["B"]);
        Assert.NotSame(held, d.IconsPath);
        Assert.Equal(["A", "B"], held.Keys);
        Assert.Equal(["B", "A"], d.IconsPath.Keys);
    }

    [Fact]
    public void Adding_a_known_game_replaces_both_addresses_and_keeps_its_place()
    {
        // B sits in the middle, so a replacement that removed and re-added it would show up as A,
        // C, B.
        var d = Data("A", "B", "C");
        d.AddGame("B", "new icon", "new link");
        Assert.Equal(["A", "B", "C"], d.IconsPath.Keys);
        Assert.Equal("new icon", d.IconsPath["B"]);
        Assert.Equal("new link", d.GameStoreLink["B"]);
        Assert.Equal(["A", "B", "C"], d.GameStoreLink.Keys);
    }

    [Fact]
    public void Icons_are_looked_up_by_identifier_and_an_unknown_or_empty_entry_gives_none()
    {
        var d = Data("A");
        var pic = Texture2D.Solid(Color.Red);
        d.AddIcon("A", pic);
        // A null picture is accepted. GetIcon then answers null for it just as for an unknown id,
        // so its result alone cannot tell the two apart.
        d.AddIcon("B", null);
        Assert.Same(pic, d.GetIcon("A"));
        Assert.Null(d.GetIcon("B"));
        Assert.Null(d.GetIcon("nobody"));
    }

    [Fact]
    public void Clearing_empties_the_same_maps_and_the_replace_operations_swap_them()
    {
        var d = Data("A");
        d.AddIcon("A", Texture2D.Solid(Color.Red));
        // The references are taken before clearing, and the emptiness checks run on them: unlike a
        // sort, ClearData is seen by holders of the maps.
        var (paths, links, icons) = (d.IconsPath, d.GameStoreLink, d.IconsSprite);
        d.ClearData();
        Assert.Same(paths, d.IconsPath);
        Assert.Same(links, d.GameStoreLink);
        Assert.Same(icons, d.IconsSprite);
        Assert.Empty(paths);
        Assert.Empty(links);
        Assert.Empty(icons);

        var newPaths = Map(("X", "x"));
        var newLinks = Map(("X", "lx"));
        var newIcons = new OrderedDictionary<string, Texture2D?> { ["X"] = null };
        d.AddGamesFromCache(newPaths);
        d.AddStoreLinkFromCache(newLinks);
        d.AddIconsFromCache(newIcons);
        // The replace operations store the given map without copying it, so the caller and MG_Data
        // share one object afterwards.
        Assert.Same(newPaths, d.GetIconsPath());
        Assert.Same(newLinks, d.GetGameStoreLink());
        Assert.Same(newIcons, d.GetIconSprite());
    }

    // ----- identifiers from outside -----

    [Theory]
    [InlineData("com.maker.game", true)]
    [InlineData("com.maker.game_2-free", true)]
    [InlineData("1234567", true)]
    [InlineData("", false)]
    [InlineData("../evil", false)]
    [InlineData("..", false)]
    [InlineData("com..maker", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:evil", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("com.maker game", false)]
    [InlineData("com.maker\"game", false)]
    [InlineData("com.maker\rgame", false)]
    [InlineData("com.maker\0game", false)]
    [InlineData("игра", false)]
    [InlineData("CON", false)]
    [InlineData("nul.game", false)]
    [InlineData("console.game", true)]
    public void Only_identifiers_that_are_safe_file_names_are_accepted(string id, bool safe)
    {
        // "CON" and "nul.game" are refused because Windows reserves those device names in either
        // case and even with an extension, while "console.game" merely starts with the same
        // letters. "com..maker" is refused for its double dot although it has no separator.
        Assert.Equal(safe, MG_Safety.IsSafeBundleId(id));
        var d = Data(id);
        Assert.Equal(safe, d.IconsPath.ContainsKey(id));
        // Only the text around the identifier is matched, so the rows with control characters do
        // not depend on how the log writes them.
        if (!safe) Assert.Contains(Warnings, w => w.StartsWith("more games: bundle identifier \"") && w.EndsWith("\" is not a safe file name; game skipped"));
    }

    [Fact]
    public void An_overlong_identifier_is_refused()
    {
        // The limit is inclusive: a name of exactly MaxBundleIdLength passes and one more
        // character fails. The letter itself is acceptable, so length alone decides.
        Assert.True(MG_Safety.IsSafeBundleId(new string('a', MG_Safety.MaxBundleIdLength)));
        Assert.False(MG_Safety.IsSafeBundleId(new string('a', MG_Safety.MaxBundleIdLength + 1)));
    }

    /// <summary>
    /// Both http and https pass, also with a port and a query; other schemes, and text with no
    /// scheme at all, are refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8090/store/apps/details?id=a", true)]
    [InlineData("https://store.example/app/a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_links_may_be_opened(string link, bool openable)
        => Assert.Equal(openable, MG_Safety.IsOpenableLink(link));

    // ----- the event hub -----

    sealed class Listener
    {
        public readonly List<string> calls = new();
        public readonly string name;
        public Listener(string name) => this.name = name;
        public void Icons() => calls.Add(name);
        /// <summary>
        /// The type name, the method name and this message are all looked for in the logged error,
        /// so renaming any of them breaks that test.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void Raising_with_nobody_listening_does_nothing()
    {
        MG_Events.ReadStoreData(null, true);
        MG_Events.LoadIcons();
        MG_Events.OnLoadIconsComplete(new(), new());
        MG_Events.OnAddSettingsReadComlete(true, "x", new());
        Assert.Equal((0, 0, 0, 0), MG_Events.SubscriberCounts);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Callbacks_run_once_each_in_subscription_order_and_a_fresh_delegate_removes_its_twin()
    {
        var a = new Listener("a");
        var b = new Listener("b");
        MG_Events.AddManualLoadIcons(a.Icons);
        MG_Events.AddManualLoadIcons(b.Icons);
        MG_Events.LoadIcons();
        Assert.Equal(["a"], a.calls);
        Assert.Equal(["b"], b.calls);

        // Delegates are equal when target and method match, so a subscriber can remove itself with
        // a plain method group and need not keep the delegate it added.
        MG_Events.RemoveManualLoadIcons(new Action(a.Icons)); // a new delegate of the same target and method
        MG_Events.LoadIcons();
        Assert.Equal(["a"], a.calls);
        Assert.Equal(["b", "b"], b.calls);
        Assert.Equal(1, MG_Events.SubscriberCounts.manualLoadIcons);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var broken = new Listener("broken");
        var fine = new Listener("fine");
        // The broken callback goes first: an ordinary multicast call would stop at its exception
        // and never reach the second one.
        MG_Events.AddManualLoadIcons(broken.Fail);
        MG_Events.AddManualLoadIcons(fine.Icons);
        MG_Events.LoadIcons();
        Assert.Equal(["fine"], fine.calls);
        Assert.Contains(Errors, e => e.StartsWith("more games: Listener.Fail failed:") && e.Contains("listener broke"));
    }

    [Fact]
    public void Events_pass_their_arguments_through_by_reference()
    {
        var icons = new OrderedDictionary<string, Texture2D?>();
        var links = Map(("a", "l"));
        object? gotIcons = null, gotLinks = null;
        MG_Events.onLoadIconComplete += (i, l) => { gotIcons = i; gotLinks = l; };
        MG_Events.OnLoadIconsComplete(icons, links);
        Assert.Same(icons, gotIcons);
        Assert.Same(links, gotLinks);

        Action<bool>? gotCallback = null;
        bool gotAuto = false;
        Action<bool> callback = _ => { };
        MG_Events.onReadStoreData += (c, auto) => { gotCallback = c; gotAuto = auto; };
        MG_Events.ReadStoreData(callback, true);
        Assert.Same(callback, gotCallback);
        Assert.True(gotAuto);
    }

    // ----- the settings text -----

    public static TheoryData<string, string, bool, string?> SettingsTexts => new()
    {
        // text, sorted list, badge, button icon
        { "//sort\nA\n\nB\n//end\nC", "A,B", false, null },
        { "//sort\nA\nB\nC", "A,B,C", false, null },
        // a text saved on Windows
        { "//sort\nA\r\nB\r\n", "A,B", false, null },
        { "//sort\r\nA\r\n\r\nB \t\r\n//badge\r\nshow\r\n//button\r\ncom.maker.game\r\n", "A,B", true, "com.maker.game" },
        { "//badge\nshow\n", "", true, null },
        { "//badge\nplease show it\n", "", true, null },
        { "//badge\nhide\n", "", false, null },
        { "//badge\nShow\n", "", false, null },
        { "//button\ncom.maker.game\n", "", false, "com.maker.game" },
        { "//button\n  spaced id \n", "", false, "  spaced id" },
        { "//sort\nA\n//button\nB\nC", "A", false, "B" },
        { "//sort and badge\nA\n", "A", false, null },
        { "//badge and button\nshow\n", "", true, null },
        { "//SORT\nA\n", "", false, null },
        { "A\n//sort\nhttp://x//y\n", "http://x//y", false, null },
        { " //sort\nA\n", "", false, null },
        { "//sort\nA\n//badge\nshow\nB", "A", true, null },
        { "//button", "", false, null },
        { "//badge", "", false, null },
        { "", "", false, null },
    };

    /// <summary>
    /// The rows fix the rules: a header must start its line and is matched in lower case, trailing
    /// white space is dropped but leading spaces stay, and text before the first header is ignored.
    /// When a header names two sections, as in "//sort and badge", the rows show sort winning over
    /// badge and badge over button.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsTexts))]
    public void The_settings_text_is_read_line_by_line(string text, string sorted, bool badge, string? button)
    {
        var s = new GameObject("settings").AddComponent<MG_AdditionSettings>();
        // In "//sort\nA\n//button\nB\nC", A joins the list, the button header closes it, B becomes
        // the button icon and C belongs to nothing, because badge and button take just the one
        // line after their header.
        s.ParseASettings(text);
        Assert.Equal(sorted, string.Join(",", s.GetSortedList()));
        Assert.Equal(badge, s.ShowBadge);
        Assert.Equal(button, s.ButtonIconID);
        Assert.Empty(s.BubbleList);
    }

    [Fact]
    public void Badge_and_button_keep_their_values_when_a_later_text_does_not_set_them()
    {
        var s = new GameObject("settings").AddComponent<MG_AdditionSettings>();
        s.ParseASettings("//badge\nshow\n//button\nA\n");
        s.ParseASettings("//sort\nB\n");
        Assert.True(s.ShowBadge);
        Assert.Equal("A", s.ButtonIconID);
        // A badge section whose line lacks "show" turns the badge off; leaving the section out, as
        // the second text does, changes nothing.
        s.ParseASettings("//badge\nno\n");
        Assert.False(s.ShowBadge);
    }
}
