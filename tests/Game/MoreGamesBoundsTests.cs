/*
 * Feeds oversized input to the "more games" code and checks that its limits hold. Lists, icons and
 * settings come from the fixture's local server or are handed straight to the classes, and the
 * tests then count what was kept in memory, requested, written to the MoreGames folder and logged.
 * Size limits apply to a whole text, a single address, a single icon file and the folder in total,
 * so each has a case of its own. Where a limit has a constant, the expected number is mostly taken
 * from it.
 */
using System.Text;
using Derby.Engine;
using Derby.Server.Http;

namespace Derby.Game.Tests;

/// <summary>What a maker's server sends cannot make the game hold or write without bound.</summary>
public class MoreGamesBoundsTests : MoreGamesFixture
{
    readonly MG_LocalCache cache = new();

    /// <summary>
    /// Builds the list as JSON text. The icon argument is a format string filled with the game's
    /// number, so "icons/{0}.png" becomes "icons/7.png" for game 7.
    /// </summary>
    static string List(int games, string icon)
    {
        var sb = new StringBuilder("{\"games\":[");
        sb.AppendJoin(",", Enumerable.Range(0, games).Select(i =>
            $"{{\"bundleid\":\"com.maker.g{i}\",\"icon\":\"{string.Format(icon, i)}\",\"path\":\"http://127.0.0.1/g{i}\"}}"));
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Serves the list and reads it through to the end of the icon pass. The read on start is
    /// switched off so that it begins with the manual call, and the listener is attached before
    /// that, so the event cannot be missed. The wait may take long, as dozens of icons are fetched.
    /// </summary>
    MG_OwnServer ReadList(string list)
    {
        Server.Map("/games.json", HttpReply.Text(list));
        var events = ListenForIcons();
        var r = Reader<MG_OwnServer>(x => { x.DeveloperID = Url("/games.json"); x.ReadOnStart = false; });
        bool? result = null;
        r.ManualReadPage(ok => result = ok, true);
        RunUntil(() => events.Count > 0, "the icon pass", 60);
        Assert.True(result);
        return r;
    }

    /// <summary>
    /// Draws a checkerboard with squares of 64 pixels, which makes 16 by 16 squares at a size of
    /// 1024.
    /// </summary>
    static byte[] BigPng(int size)
    {
        var t = new Texture2D(size, size, false);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, (x / 64 + y / 64) % 2 == 0 ? Color.Red : Color.Blue);
        return t.EncodeToPng();
    }

    [Fact]
    public void A_list_of_2000_games_is_cut_to_50_with_one_warning_and_at_most_50_downloads_and_files()
    {
        // Any path below /icons/ gets an answer, so a download beyond the cap would succeed and
        // show up in the counts.
        Server.MapPrefix("/icons/", _ => HttpReply.Bytes(Png(Color.White), "image/png"));
        var r = ReadList(List(2000, "icons/{0}.png"));
        Assert.Equal(MG_Data.MaxGames, r.GamesData!.IconsPath.Count);
        Assert.Equal("com.maker.g49", r.GamesData.IconsPath.Keys.Last());   // the first ones, in list order
        Assert.Single(Warnings, w => w.Contains("more than 50 games"));
        // The cap must apply before the downloads: cutting the list afterwards would leave the
        // same 50 games but 2000 requests.
        Assert.Equal(MG_Data.MaxGames, Server.Requests.Count(p => p.StartsWith("/icons/")));
        Assert.Equal(MG_Data.MaxGames, Directory.GetFiles(DataDir + "/MoreGames").Length);
    }

    [Fact]
    public void Large_icons_are_kept_and_cached_at_the_icon_size()
    {
        byte[] big = BigPng(1024);
        Server.MapPrefix("/icons/", _ => HttpReply.Bytes(big, "image/png"));
        // 40 games stay below the cap of 50, so a missing icon here could not be blamed on the cut
        // list.
        var r = ReadList(List(40, "icons/{0}.png"));
        var icons = r.GamesData!.IconsSprite;
        Assert.Equal(40, icons.Count);
        Assert.All(icons.Values, t => Assert.Equal((160, 160), (t!.Width, t.Height)));
        // the files hold the scaled pictures, not the downloads
        var files = Directory.GetFiles(DataDir + "/MoreGames");
        Assert.Equal(40, files.Length);
        Assert.All(files, f =>
        {
            // The size comes from the bytes on disk, independently of the cache class that wrote
            // them.
            Assert.True(Web.TryReadImageSize(File.ReadAllBytes(f), out int w, out int h));
            Assert.Equal((160, 160), (w, h));
        });
        // and read back at that size on the next visit
        var again = cache.ReadIcon("com.maker.g0", 160)!;
        Assert.Equal((160, 160), (again.Width, again.Height));
    }

    [Fact]
    public void The_icon_folder_keeps_its_newest_files_within_the_count_cap()
    {
        Directory.CreateDirectory(DataDir + "/MoreGames");
        var old = DateTime.UtcNow.AddDays(-10);
        for (int i = 0; i < 100; i++)
        {
            var f = IconFile("com.old" + i.ToString("000"));
            File.WriteAllBytes(f, Png(Color.White));
            // Write times rise by a minute per file, which makes com.old000 the oldest and gives
            // the trimming a definite order.
            File.SetLastWriteTimeUtc(f, old.AddMinutes(i));
        }
        // Saving a new icon is what triggers the trimming; the new file counts towards the cap and
        // must survive it.
        cache.SaveSpriteToCache("com.new", Png(Color.Red));
        var left = Directory.GetFiles(DataDir + "/MoreGames").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Equal(MG_LocalCache.MaxIconFiles, left.Count);
        Assert.Contains("com.new", left);
        Assert.DoesNotContain("com.old000", left);   // the oldest went first
        Assert.Contains("com.old099", left);
    }

    [Fact]
    public void The_icon_folder_keeps_within_its_byte_cap_and_refuses_a_file_too_big_to_be_an_icon()
    {
        Directory.CreateDirectory(DataDir + "/MoreGames");
        // The 30 files of 400 KiB come to 12,288,000 bytes. They hold random bytes and no
        // pictures, as the trimming goes by size and age.
        var noise = new byte[400 * 1024];
        new System.Random(1).NextBytes(noise);
        for (int i = 0; i < 30; i++)
        {
            var f = IconFile("com.big" + i.ToString("00"));
            File.WriteAllBytes(f, noise);
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-1).AddMinutes(i));
        }
        cache.SaveSpriteToCache("com.new", Png(Color.Red));
        var files = new DirectoryInfo(DataDir + "/MoreGames").GetFiles();
        Assert.InRange(files.Sum(f => f.Length), 0, MG_LocalCache.MaxIconBytes);
        Assert.Contains(files, f => f.Name == "com.new.dat");

        // One byte above the limit for a single file, the smallest size that has to be refused.
        cache.SaveSpriteToCache("com.huge", new byte[MG_LocalCache.MaxIconFileBytes + 1]);
        Assert.False(File.Exists(IconFile("com.huge")));
    }

    [Fact]
    public void An_icon_file_of_a_huge_picture_from_an_earlier_version_is_removed_instead_of_decoded()
    {
        Directory.CreateDirectory(DataDir + "/MoreGames");
        File.WriteAllBytes(IconFile("com.old"), BigPng(2048));
        // Reading both refuses and deletes the file, so the next visit does not meet it again.
        Assert.Null(cache.ReadIcon("com.old", 160));
        Assert.False(File.Exists(IconFile("com.old")));
        Assert.Contains(Warnings, w => w.Contains("2048x2048"));
        // a file of a modest picture larger than the icon is scaled as it is read
        File.WriteAllBytes(IconFile("com.mid"), BigPng(300));
        var mid = cache.ReadIcon("com.mid", 160)!;
        Assert.Equal((160, 160), (mid.Width, mid.Height));
    }

    [Fact]
    public void A_list_of_thousands_of_refused_games_names_only_the_first_ten_in_the_log()
    {
        var data = new GameObject("reader").AddComponent<MG_Data>();
        // These identifiers climb out of the folder and are refused. The next game has a proper
        // identifier but an overlong link; its refusal falls after the logging limit and must add
        // no line either.
        for (int i = 0; i < 2000; i++) data.AddGame("../escape" + i, "http://127.0.0.1/i.png", "http://127.0.0.1/s");
        data.AddGame("com.long", "http://127.0.0.1/i.png", "http://127.0.0.1/" + new string('a', 3000));
        data.AddGame("com.fine", "http://127.0.0.1/i.png", "http://127.0.0.1/s");
        Assert.Equal(["com.fine"], data.IconsPath.Keys);
        // The extra line is the closing one that says the rest are not named. 2001 refusals thus
        // leave as many lines as the limit plus one.
        Assert.Equal(MG_Data.MaxRefusalsLogged + 1, Warnings.Count(w => w.StartsWith("more games:")));
        Assert.Contains(Warnings, w => w.Contains("the rest are not named"));
    }

    [Fact]
    public void An_address_longer_than_a_link_may_be_refuses_its_game()
    {
        var data = new GameObject("reader").AddComponent<MG_Data>();
        // Address and link are checked separately: the first game has a 3017 character icon
        // address and the second a link of that length, both above 2048.
        data.AddGame("com.icon", "http://127.0.0.1/" + new string('i', 3000), "http://127.0.0.1/s");
        data.AddGame("com.link", "http://127.0.0.1/i.png", "http://127.0.0.1/" + new string('l', 3000));
        Assert.Empty(data.IconsPath);
        Assert.Equal(2, Warnings.Count(w => w.Contains("longer than 2048 characters")));
    }

    [Fact]
    public void A_huge_settings_text_is_refused_for_the_cached_one_and_a_long_sort_list_is_cut()
    {
        // Stored beforehand so that there is something to fall back on. The served text is about
        // 329,000 characters long, five times the limit of 65536.
        Store.SetString(MG_AdditionSettings.CacheKey, "//sort\ncom.cached\n");
        Server.Map("/settings.txt", HttpReply.Text("//sort\n" + string.Concat(Enumerable.Range(0, 20000).Select(i => $"com.maker.g{i}\n"))));
        var s = Host.World.Build(() => new GameObject("settings").AddComponent<MG_AdditionSettings>());
        s.URL = Url("/settings.txt");
        bool done = false;
        s.InitSettings(() => done = true);
        RunUntil(() => done, "the settings read");
        Assert.Equal(["com.cached"], s.SortedList);
        // The refused text must not replace the cached one, or the next start would have no good
        // settings left.
        Assert.Equal("//sort\ncom.cached\n", Store.GetString(MG_AdditionSettings.CacheKey));
        Assert.Contains(Warnings, w => w.Contains("more than 65536"));

        // Emptied so that com.cached cannot remain in front of the new entries. The 1000 short
        // names make under 5,000 characters, so the cap on entries is what cuts them, from the
        // end.
        s.SortedList = new();
        s.ParseASettings("//sort\n" + string.Concat(Enumerable.Range(0, 1000).Select(i => $"g{i}\n")));
        Assert.Equal(MG_AdditionSettings.MaxSorted, s.SortedList.Count);
        Assert.Equal("g0", s.SortedList[0]);
    }
}
