/*
 * Drives the button and music components through a headless host whose world saves progress in an
 * in-memory store that the test also holds. A test builds a component by hand or loads the garage,
 * steps frames so that the GUI is drawn, and clicks in canvas coordinates. The outcome is read
 * from the keys in the store, the links recorded by the headless platform, the GUI draw list and
 * the log. The draw list shows the state of the last stepped frame, so a check on what is visible
 * needs a step after the change. The music tests watch the audio source and the voices of the
 * world instead.
 */
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>
/// The bonus, social and music components: the track flags a bonus press writes, the key that hides the
/// bonus button, the links each press opens, the garage's main menu that shows them, and the music.
/// </summary>
public class BonusButtonsTests : IDisposable
{
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    /// <summary>
    /// Canvas units, on the 480 by 320 layout that Drawn scales to pixels.
    /// </summary>
    static readonly Rect At = new(100, 100, 40, 40);

    /// <summary>
    /// The log is static and outlives a test, so its recent entries are cleared before the host
    /// exists. Without that, the tests that search for a warning or count errors could match lines
    /// left by an earlier one.
    /// </summary>
    public BonusButtonsTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        // The world gets the same store object as the test, so a key set here is seen by the
        // components and the reverse.
        host = new HeadlessHost(GameWorlds.Options(4, store));
    }

    public void Dispose() => host.Dispose();

    List<string> Opened => ((HeadlessPlatform)host.World.Platform).OpenedUrls;

    /// <summary>
    /// Scans track0 to track23, two past the highest flag that a case expects (track21), so a write
    /// slightly too far would show. The names come back in index order, which lets tests compare
    /// them with plain ordered arrays.
    /// </summary>
    static string[] Flags(ProgressStore s) => Enumerable.Range(0, 24).Where(i => s.HasKey("track" + i)).Select(i => "track" + i).ToArray();

    /// <summary>
    /// The fields are filled in after AddComponent has returned, so whatever the component does at
    /// creation cannot depend on them. That is why track0 is already in the store when this
    /// returns, while the key and the link matter only from the first frame or press on.
    /// </summary>
    buttonBonusScript Bonus(string key = "bonus1", string url = "https://example.com/bonus", Rect? rect = null)
    {
        var b = new GameObject("bonus " + key).AddComponent<buttonBonusScript>();
        b.gameName = key;
        b.gameURL = url;
        b.buttonPositionDimension = rect ?? At;
        return b;
    }

    /// <summary>
    /// Presses the middle of the rectangle; for At that is the canvas point (120, 120).
    /// </summary>
    void Click(Rect r) => host.ClickCanvas(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Looks for a draw command at the place of the canvas rectangle. X and width scale by screen
    /// width / 480 and Y by screen height / 320, and a difference below one pixel is accepted to
    /// absorb rounding. Height is not compared, so a command with the same corner and width counts
    /// as a match.
    /// </summary>
    bool Drawn(Rect r)
    {
        var px = new Rect(r.X * host.World.ScreenWidth / 480f, r.Y * host.World.ScreenHeight / 320f, r.Width * host.World.ScreenWidth / 480f, r.Height * host.World.ScreenHeight / 320f);
        return host.World.GuiDrawList.Commands.Any(c => MathF.Abs(c.Rect.X - px.X) < 1 && MathF.Abs(c.Rect.Y - px.Y) < 1 && MathF.Abs(c.Rect.Width - px.Width) < 1);
    }

    // ----- bonus button -----

    [Fact]
    public void A_bonus_button_writes_track0_at_creation_and_its_first_press_the_next_two_flags()
    {
        Bonus();
        Assert.Equal(1, store.GetInt("track0"));
        host.Step();
        Assert.True(Drawn(At));
        Click(At);
        Assert.Equal(new[] { "track0", "track1", "track2" }, Flags(store));
        Assert.Equal(1, store.GetInt("bonus1"));
        Assert.Equal(new[] { "https://example.com/bonus" }, Opened);
        // The press alone does not redraw; this frame rebuilds the draw list without the button.
        host.Step();
        Assert.False(Drawn(At));
        // A second click on the empty spot must not open the link again, so hiding also ends the
        // reaction to presses.
        Click(At);
        Assert.Single(Opened);
    }

    /// <summary>
    /// Pairs of flag numbers before and after one press. The gap is the first missing flag whose
    /// predecessor exists, and the press writes that flag and the one after it. With 0, 1, 2 set
    /// the gap is 3, so 3 and 4 are written; with 0 and 2 set it is 1, and writing 1 and 2 adds
    /// just one new flag. With 0 to 19 set, track19 is the last predecessor looked at, which gives
    /// 20 and 21.
    /// </summary>
    public static IEnumerable<object[]> Gaps => new[]
    {
        // no "track0" (deleted since): there is no gap to fill
        new object[] { Array.Empty<int>(), Array.Empty<int>() },
        new object[] { new[] { 3 }, new[] { 3, 4, 5 } },
        new object[] { new[] { 0 }, new[] { 0, 1, 2 } },
        new object[] { new[] { 0, 1, 2 }, new[] { 0, 1, 2, 3, 4 } },
        // "track1" deleted while "track0" and "track2" exist: the gap after track0 is filled again
        new object[] { new[] { 0, 2 }, new[] { 0, 1, 2 } },
        new object[] { new[] { 0, 1, 2, 3, 4, 7 }, new[] { 0, 1, 2, 3, 4, 5, 6, 7 } },
        new object[] { Enumerable.Range(0, 20).ToArray(), Enumerable.Range(0, 22).ToArray() },
        // a gap only at 20 lies beyond the scan (it stops at "track19"): nothing more is written
        new object[] { Enumerable.Range(0, 21).ToArray(), Enumerable.Range(0, 21).ToArray() },
        new object[] { Enumerable.Range(0, 22).ToArray(), Enumerable.Range(0, 22).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_press_writes_two_flags_after_the_first_gap(int[] before, int[] after)
    {
        var b = Bonus();
        // Creating the button wrote track0, so it is removed to start from exactly the flags
        // listed in the case.
        store.DeleteKey("track0");
        foreach (var i in before) store.SetInt("track" + i, 1);
        // Calls the press handler directly, so neither a drawn frame nor a click is involved.
        b.Press();
        Assert.Equal(after.Select(i => "track" + i).ToArray(), Flags(store));
    }

    /// <summary>
    /// The second press scans the flags as the first one left them: after track0 to track2 the gap
    /// is track3, so it adds track3 and track4. The buttons share the flags but hide by their own
    /// keys.
    /// </summary>
    [Fact]
    public void Two_bonus_buttons_each_extend_the_flags_by_two()
    {
        var first = new Rect(20, 20, 40, 40);
        var second = new Rect(200, 20, 40, 40);
        Bonus("bonusA", "https://example.com/a", first);
        Bonus("bonusB", "https://example.com/b", second);
        host.Step();
        Click(first);
        Assert.Equal(new[] { "track0", "track1", "track2" }, Flags(store));
        Click(second);
        Assert.Equal(new[] { "track0", "track1", "track2", "track3", "track4" }, Flags(store));
        Assert.Equal(new[] { "https://example.com/a", "https://example.com/b" }, Opened);
        host.Step();
        Assert.False(Drawn(first));
        Assert.False(Drawn(second));
    }

    [Fact]
    public void A_bonus_pressed_in_an_earlier_run_never_shows_again_but_still_writes_track0()
    {
        // The key is stored before the button exists, as it would be after a press in a previous
        // session.
        store.SetInt("bonus1", 1);
        Bonus();
        host.Step(3);
        Assert.False(Drawn(At));
        Assert.Equal(new[] { "track0" }, Flags(store));
    }

    /// <summary>
    /// A link of blanks is treated like a missing one: the press logs a warning and opens nothing,
    /// yet the key and both new flags are saved. The player thus loses the button even though no
    /// page opened.
    /// </summary>
    [Fact]
    public void The_key_is_written_before_the_link_whatever_the_link_holds()
    {
        var b = Bonus(url: "  ");
        host.Step();
        Click(At);
        Assert.Equal(1, store.GetInt("bonus1"));
        Assert.Empty(Opened);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no link"));
        Assert.Equal(3, Flags(store).Length);
        _ = b;
    }

    // ----- social button -----

    [Fact]
    public void A_social_button_opens_its_link_once_a_press_and_never_hides()
    {
        var s = new GameObject("social").AddComponent<buttonVKFBScript>();
        s.gameName = "socialPage";
        s.gameURL = "https://example.com/page";
        s.buttonPositionDimension = At;
        host.Step();
        Assert.False(store.HasKey("socialPage"));
        Click(At);
        Assert.Equal(new[] { "https://example.com/page" }, Opened);
        Assert.Equal(1, store.GetInt("socialPage"));
        Click(At);
        host.Step();
        Assert.Equal(2, Opened.Count);
        Assert.True(Drawn(At));
        Assert.Empty(Flags(store));
    }

    // ----- in the garage -----

    changeCarScript Garage()
    {
        // The player name goes into the store before the scene loads, and two frames are run so
        // that the menu has been drawn by the time a test looks at it.
        store.SetString("playerName", "Ace");
        host.LoadScene("garage");
        host.Step(2);
        return host.Find<changeCarScript>()!;
    }

    static readonly Rect[] GarageButtons = { GarageMenuExtras.BonusRect, GarageMenuExtras.CommunityRect, GarageMenuExtras.ShareRect };

    [Fact]
    public void The_garage_main_menu_shows_the_three_buttons_and_no_other_window_does()
    {
        var garage = Garage();
        Assert.Equal(0, garage.scene);
        Assert.All(GarageButtons, r => Assert.True(Drawn(r), $"drawn at {r}"));
        foreach (var window in new[] { 1, 2, 3, 4, 5 })
        {
            garage.scene = window;
            host.Step(2);
            Assert.All(GarageButtons, r => Assert.False(Drawn(r), $"window {window} hides {r}"));
        }
        // Back to the main menu first, so that the open "more games" object is the one remaining
        // reason for the buttons to be hidden.
        garage.scene = 0;
        garage.moreGamesObject!.SetActive(true);
        host.Step(2);
        Assert.All(GarageButtons, r => Assert.False(Drawn(r)));
    }

    /// <summary>
    /// Loading the garage already creates the bonus button, hence track0 before any click. The
    /// bonus press then fills track1 and track2, while the other two buttons add links but no
    /// flags.
    /// </summary>
    [Fact]
    public void The_garage_buttons_open_their_links_once_and_the_bonus_unlocks_two_tracks()
    {
        var garage = Garage();
        Assert.Equal(1, store.GetInt("track0"));
        Click(GarageMenuExtras.BonusRect);
        Click(GarageMenuExtras.CommunityRect);
        Click(GarageMenuExtras.ShareRect);
        Assert.Equal(new[] { GarageMenuExtras.BonusUrl, GarageMenuExtras.CommunityUrl, GarageMenuExtras.ShareUrl }, Opened);
        Assert.Equal(new[] { "track0", "track1", "track2" }, Flags(store));
        Assert.Equal(1, store.GetInt(StoreKeys.Bonus));
        Assert.Equal(0, garage.scene); // nothing of the menu itself was pressed
        host.Step();
        Assert.False(Drawn(GarageMenuExtras.BonusRect));
        Assert.True(Drawn(GarageMenuExtras.CommunityRect));
    }

    /// <summary>
    /// The menu rectangles are literals in canvas units, so they have to be updated here when the
    /// menu layout moves. Two rectangles overlap when they do so on both axes; the strict
    /// comparisons let buttons that merely touch at an edge pass.
    /// </summary>
    [Fact]
    public void The_garage_buttons_lie_clear_of_the_main_menu_controls()
    {
        Rect[] menu = { new(320, 290, 40, 15), new(400, 290, 40, 15), new(300, 140, 160, 30), new(300, 190, 160, 30), new(300, 240, 160, 30), new(440, 50, 25, 25), new(6, 6, 96, 24) };
        foreach (var b in GarageButtons)
            foreach (var m in menu)
                Assert.False(b.X < m.XMax && m.X < b.XMax && b.Y < m.YMax && m.Y < b.YMax, $"{b} overlaps {m}");
    }

    // ----- music -----

    static AudioClip Tone(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 44100)], 44100);

    (musicScript music, AudioSource source) Music(params AudioClip?[] clips)
    {
        // The clips are set in the initializer before the script is added, because it starts
        // playing at creation. PlayOnAwake is off so that a playing source can be put down to the
        // script and not to the source itself.
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var m = new musicScript { musicClips = clips };
        go.Add(m);
        return (m, source);
    }

    /// <summary>
    /// Each tone lasts a tenth of a second, so 600 frames see many endings and give the random
    /// choice ample chances to reach all three clips.
    /// </summary>
    [Fact]
    public void Music_starts_at_creation_and_follows_each_ending_with_another_clip_at_once()
    {
        var clips = new[] { Tone("a", 0.1f), Tone("b", 0.1f), Tone("c", 0.1f) };
        var (_, source) = Music(clips);
        Assert.True(source.IsPlaying);
        var heard = new HashSet<string>();
        int silentRun = 0, longestSilence = 0;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            heard.Add(source.Clip!.Name);
            // Counts frames in a row without sound and starts again at zero as soon as the source
            // plays.
            silentRun = source.IsPlaying ? 0 : silentRun + 1;
            longestSilence = Math.Max(longestSilence, silentRun);
        }
        // the end is noticed in the next frame's update, which starts the next clip
        Assert.True(longestSilence <= 1, $"silent for {longestSilence} frames");
        // every clip of the list comes up, the last one too
        Assert.Equal(new[] { "a", "b", "c" }, heard.OrderBy(n => n).ToArray());
    }

    /// <summary>
    /// Stops both game time and the audio listener, and expects clips to keep ending and being
    /// replaced. In two seconds 0.2 s clips could play ten times at most, so asking for five leaves
    /// room for the frames lost between them.
    /// </summary>
    [Fact]
    public void Music_plays_on_through_a_pause()
    {
        var (_, source) = Music(Tone("a", 0.2f), Tone("b", 0.2f));
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        try
        {
            // A restart shows up as a new voice object, so the size of the set is the number of
            // plays.
            var voices = new HashSet<AudioVoice>();
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                foreach (var v in host.World.Audio.Voices) if (v.Source == source) voices.Add(v);
            }
            Assert.True(voices.Count >= 5, $"{voices.Count} clips in 2 s of pause");
        }
        finally
        {
            // Both settings are static and would leak into later tests if an assertion failed
            // before they were reset.
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }
    }

    /// <summary>
    /// At 60 frames a second the clip lasts 3 frames; with one more to notice the end, a play takes
    /// 4, which gives 60 / 4 = 15 plays.
    /// </summary>
    [Fact]
    public void Music_with_one_clip_repeats_it()
    {
        var (_, source) = Music(Tone("only", 0.05f));
        var voices = new HashSet<AudioVoice>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            foreach (var v in host.World.Audio.Voices) if (v.Source == source) voices.Add(v);
        }
        Assert.True(voices.Count >= 15, $"{voices.Count} plays in a second");
        Assert.All(voices, v => Assert.Equal("only", v.Clip.Name));
    }

    /// <summary>
    /// Half a second covers many updates, so finding exactly one error shows that the empty list is
    /// not reported again every frame.
    /// </summary>
    [Fact]
    public void Music_without_clips_logs_one_error_and_stays_quiet()
    {
        var (_, source) = Music();
        host.RunFor(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("musicScript"));
    }

    [Fact]
    public void The_garage_plays_its_generated_music()
    {
        Garage();
        var music = host.Find<musicScript>()!;
        var source = music.GetComponent<AudioSource>()!;
        Assert.True(music.musicClips.Length >= 3);
        // Clip length is in seconds.
        Assert.All(music.musicClips, c => Assert.True(c!.Length > 8f, $"{c.Name} lasts {c.Length} s"));
        Assert.True(source.IsPlaying);
        Assert.Contains(source.Clip, music.musicClips);
    }
}
