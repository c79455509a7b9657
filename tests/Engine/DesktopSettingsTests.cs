/*
 * Checks that desktop settings survive between runs, that damaged files and failing disks do no
 * harm, and that windows and data folders land in usable places. A DesktopSettingsKeeper loads the
 * file and applies it to the world it is given; it writes changes back while the host steps and
 * again when disposed. Capture combines the world's state with the loaded settings, which supply
 * what a run cannot know, such as the window in a run without one. Tests that span two runs
 * dispose the first keeper before its host, then open a new host on the same folder.
 */
namespace Derby.Engine.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-settings-" + Guid.NewGuid().ToString("N"));

    public DesktopSettingsTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still open, must not
        // turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(dir, DesktopSettings.FileName);

    /// <summary>
    /// Hosts of one test share the folder, with empty catalogs for scenes and templates, so a later
    /// host finds what an earlier keeper wrote.
    /// </summary>
    HeadlessHost NewHost() => new(new WorldOptions { DataDir = dir, Catalog = new SceneCatalog(), Templates = new TemplateCatalog() });

    [Theory]
    [InlineData(null, true)]
    [InlineData(4, false)]
    public void Only_a_start_without_a_kept_level_asks_for_a_first_choice_and_a_tried_level_is_not_kept(int? kept, bool asks)
    {
        if (kept != null) Assert.True(new DesktopSettings { Quality = kept }.Save(FilePath));
        using var host = NewHost();
        using var keeper = new DesktopSettingsKeeper(host.World, FilePath);
        Assert.Equal(asks, host.World.Quality.NeedsFirstChoice);
        host.World.Quality.TryLevel(0);
        // While the first choice is open, trying level 0 is captured as null, so the next start
        // asks again. With a level kept earlier, the tried level 0 is captured. SetLevel ends the
        // open choice in both cases.
        Assert.Equal(asks ? null : 0, DesktopSettings.Capture(host.World, keeper.Loaded).Quality);
        host.World.Quality.SetLevel(3);
        Assert.False(host.World.Quality.NeedsFirstChoice);
        Assert.Equal(3, DesktopSettings.Capture(host.World, keeper.Loaded).Quality);
    }

    [Fact]
    public void Settings_changed_in_one_run_are_there_in_the_next()
    {
        var window = new WindowPlacement(140, 90, 1440, 900);
        using (var host = NewHost())
        using (var keeper = new DesktopSettingsKeeper(host.World, FilePath))
        {
            var platform = (HeadlessPlatform)host.World.Platform;
            platform.HasWindow = true;
            var audio = host.World.AudioSettings;
            host.World.Quality.SetLevel(0);
            audio.MasterVolume = 0.8f;
            audio.MusicVolume = 0.25f;
            audio.EffectsVolume = 0.6f;
            audio.MasterMuted = true;
            platform.Placement = window;
            // The keeper has to see the windowed placement during these steps, before the switch
            // to full screen; that is the one expected back in the second run.
            host.Step(5);
            platform.FullScreen = true;   // the placement of a full-screen window is not its windowed one
            platform.Placement = new WindowPlacement(0, 0, 2560, 1440);
            host.Step(5);
        }
        // a new world starts from the defaults, so what follows comes from the file
        using (var host = NewHost())
        {
            // Level 3 is the default here. The check before the keeper exists proves that the 0
            // seen afterwards came from the file.
            Assert.Equal(3, host.World.Quality.Level);
            using var keeper = new DesktopSettingsKeeper(host.World, FilePath);
            var audio = host.World.AudioSettings;
            Assert.Equal(0, host.World.Quality.Level);
            Assert.Equal((0.8f, 0.25f, 0.6f, true), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume, audio.MasterMuted));
            Assert.True(keeper.Loaded.FullScreen);
            Assert.Equal(window, keeper.Loaded.Window);
        }
    }

    [Fact]
    public void The_settings_go_to_their_own_world_and_not_to_whichever_is_current()
    {
        Assert.True(new DesktopSettings { Quality = 1, MusicVolume = 0.2f }.Save(FilePath));
        using var mine = NewHost();
        using var other = NewHost(); // made current after mine
        // The keeper is made while the other world is current, so one that went through the
        // current world would change the wrong levels.
        using (new DesktopSettingsKeeper(mine.World, FilePath))
        {
            Assert.Equal((1, 0.2f), (mine.World.Quality.Level, mine.World.AudioSettings.MusicVolume));
            Assert.Equal((3, 1f), (other.World.Quality.Level, other.World.AudioSettings.MusicVolume));
        }
    }

    [Fact]
    public void A_run_without_a_window_keeps_what_the_last_window_left()
    {
        var window = new DesktopSettings { FullScreen = true, Window = new WindowPlacement(10, 20, 1024, 768) };
        Assert.True(window.Save(FilePath));
        using (var host = NewHost())
        using (new DesktopSettingsKeeper(host.World, FilePath))
        {
            // This change makes the keeper rewrite the file. Without a write the window values
            // would survive trivially and the test would prove nothing.
            host.World.AudioSettings.EffectsVolume = 0.5f;
            host.RunFor(1f);
        }
        var after = DesktopSettings.Load(FilePath);
        Assert.Equal(0.5f, after.EffectsVolume);
        Assert.True(after.FullScreen);
        Assert.Equal(window.Window, after.Window);
    }

    [Fact]
    public void A_change_is_written_once_it_held_still_and_a_dragged_slider_is_one_write()
    {
        using var host = NewHost();
        using var keeper = new DesktopSettingsKeeper(host.World, FilePath);
        host.Step(60);
        var first = File.GetLastWriteTimeUtc(FilePath); // the first run writes the defaults it found
        File.Delete(FilePath);
        // The slider goes from 1 down to 0.3 in steps of 0.05, one a frame. The first value equals
        // the default; each later one has to start the waiting time again, so no file may appear
        // during the loop.
        for (int i = 20; i >= 6; i--)
        {
            host.World.AudioSettings.MusicVolume = i / 20f;
            host.Step();
            Assert.False(File.Exists(FilePath), $"written while the slider still moved (frame {i})");
        }
        host.RunFor((float)DesktopSettingsKeeper.SettleSeconds + 0.1f);
        Assert.Contains("volume.music = 0.3", File.ReadAllText(FilePath));
        File.Delete(FilePath);
        host.RunFor(2f);
        Assert.False(File.Exists(FilePath), "nothing changed, nothing written");
        Assert.NotEqual(default, first);
    }

    [Theory]
    [InlineData("quality = 9", "quality")]
    [InlineData("quality = low", "quality")]
    [InlineData("volume.music = 1.5", "volume.music")]
    [InlineData("volume.music = loud", "volume.music")]
    [InlineData("fullscreen = maybe", "fullscreen")]
    [InlineData("window.width = 10", "window.width")]
    [InlineData("colour = blue", "colour")]
    [InlineData("\u0001\u0002 binary", "binary")]
    public void A_bad_line_is_skipped_with_a_warning_and_the_rest_is_read(string bad, string named)
    {
        // The bad line stands between good ones, so the test sees both that earlier values stay
        // and that reading goes on after it.
        File.WriteAllText(FilePath, $"quality = 1\n{bad}\nvolume.effects = 0.5\nmute = 1\n");
        // Emptied first, so that a warning found below was raised by this load.
        Log.ClearRecent();
        var s = DesktopSettings.Load(FilePath);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains(named));
        Assert.Equal(0.5f, s.EffectsVolume);
        Assert.True(s.Muted);
        Assert.Equal(1, s.Quality); // a bad quality line leaves the good one before it standing
    }

    [Fact]
    public void A_window_is_remembered_only_with_all_four_numbers()
    {
        File.WriteAllText(FilePath, "window.x = 10\nwindow.y = 20\nwindow.width = 800\n");
        Assert.Null(DesktopSettings.Load(FilePath).Window);
        // Appending the missing height to the same file turns the null into a full placement, so
        // the three earlier lines were valid in themselves.
        File.AppendAllText(FilePath, "window.height = 600\n");
        Assert.Equal(new WindowPlacement(10, 20, 800, 600), DesktopSettings.Load(FilePath).Window);
    }

    [Fact]
    public void No_file_gives_the_defaults_and_text_round_trips()
    {
        var d = DesktopSettings.Load(FilePath);
        Assert.Equal(new DesktopSettings(), d);
        // Values that are easily lost: a negative x, for a monitor left of the main one, and a
        // music volume of 0, which must not be read back as missing. The comparison goes by value.
        var s = new DesktopSettings { Quality = 4, FullScreen = true, Window = new(-1900, 5, 1280, 720), MasterVolume = 0.125f, MusicVolume = 0f, EffectsVolume = 0.333f, Muted = true };
        Assert.True(s.Save(FilePath));
        Assert.Equal(s, DesktopSettings.Load(FilePath));
        Assert.False(File.Exists(FilePath + ".new"));
    }

    [Fact]
    public void A_disk_that_refuses_the_file_costs_a_warning_not_the_game()
    {
        // A file takes the place of the parent folder, so the write has to fail on every platform,
        // whatever rights the test runs with.
        File.WriteAllText(Path.Combine(dir, "blocker"), "a file where a folder should be");
        string path = Path.Combine(dir, "blocker", DesktopSettings.FileName);
        using var host = NewHost();
        Log.ClearRecent();
        var keeper = new DesktopSettingsKeeper(host.World, path);
        host.World.AudioSettings.EffectsVolume = 0.5f;
        host.RunFor(2f);
        // Disposed by hand, so that the last attempt to write has happened before the warnings are
        // counted.
        keeper.Dispose();
        // once in the run, once more at its end: not a warning every frame
        Assert.InRange(Log.Recent.Count(l => l.level == LogLevel.Warning && l.text.Contains("cannot write the settings")), 1, 2);
    }

    /// <summary>
    /// The monitor with the larger overlap wins. At x = 1000 a width of 1200 covers 920 of the
    /// first and 280 of the second, so x becomes 1920 - 1200 = 720. At x = 1500 it is 420 against
    /// 780, so x becomes 1920. The title bar margin gives way when the window needs the monitor's
    /// full height. Centring gives (1920 - 1200) / 2 = 360 and (1080 - 800) / 2 = 140.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // fits where it was: kept
        { new(100, 100, 1200, 800), new(100, 100, 1200, 800) },
        // on the second monitor: kept there
        { new(2000, 200, 1200, 800), new(2000, 200, 1200, 800) },
        // hanging off the right edge of the first, mostly on it: pulled in
        { new(1000, 100, 1200, 800), new(720, 100, 1200, 800) },
        // mostly on the second: pulled onto it
        { new(1500, 100, 1200, 800), new(1920, 100, 1200, 800) },
        // title bar above the top of the desktop: pulled down
        { new(100, -50, 1200, 800), new(100, WindowPlacement.TitleBar, 1200, 800) },
        // larger than the monitor it is on: shrunk to it
        { new(0, 0, 3000, 2000), new(0, 0, 1920, 1080) },
        // as tall as the monitor: kept, at its top
        { new(50, 10, 1200, 1080), new(50, 0, 1200, 1080) },
        // on a monitor that is gone: centred on the first
        { new(9000, 9000, 1200, 800), new(360, 140, 1200, 800) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_remembered_window_is_put_back_on_a_monitor(WindowPlacement remembered, WindowPlacement expected)
    {
        // The second monitor starts where the first one ends and is larger, so a clamp to the
        // wrong one shows in the result.
        var monitors = new[] { new WindowPlacement(0, 0, 1920, 1080), new WindowPlacement(1920, 0, 2560, 1440) };
        Assert.Equal(expected, remembered.ClampTo(monitors));
    }

    /// <summary>
    /// With an empty list there is nothing to clamp to, and the placement must come back unchanged.
    /// </summary>
    [Fact]
    public void Without_monitors_a_placement_stays_as_it_is()
        => Assert.Equal(new WindowPlacement(5, 5, 500, 400), new WindowPlacement(5, 5, 500, 400).ClampTo([]));
}

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/x/data", "/home/ann", "/x/data/derby")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/derby")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/derby")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/derby")] // not absolute: ignored
    public void Linux_follows_the_xdg_rules(string? xdg, string? home, string expected)
    {
        // The lookup is handed in as a function, so the cases do not depend on the real
        // environment or on the system the tests run on. Any other variable reads as unset.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DataFolders.Default(Env, linux: true, mac: false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not/rooted")]
    public void An_empty_home_still_gives_an_absolute_folder(string? home)
    {
        // XDG_DATA_HOME is unset here too, so neither variable gives a usable base. The test asks
        // for a rooted path ending in derby and leaves the choice of fallback open.
        string? Env(string name) => name == "HOME" ? home : null;
        var dir = DataFolders.Default(Env, linux: true, mac: false);
        Assert.True(Path.IsPathRooted(dir), dir);
        Assert.EndsWith("derby", dir);
    }
}
