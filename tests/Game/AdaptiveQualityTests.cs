/*
 * Drives a headless world with invented frame times to check how the game picks a quality level
 * and when it advises a lower one. Garage builds the first-start world, and Run feeds it frames
 * whose length depends on the level in force, so a level change at once alters the speed the probe
 * sees. Match builds a race instead, where the tests step frames themselves and look for the
 * notice among the drawn texts. The level goes through QualitySettings and World.Quality, so it
 * has to be set up after the host exists and before the frames that judge it.
 */
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>
/// The first start measures the garage and keeps the highest level that holds 60 fps; a slow match suggests a lower
/// level. The headless host's frame time is the frame-time source: each level gets its own.
/// </summary>
public sealed class AdaptiveQualityTests
{
    /// <summary>
    /// The player name is stored before the host is built, and the first-choice flag is set before
    /// any test frame runs, so the measuring starts or stays off from the first step.
    /// </summary>
    static HeadlessHost Garage(bool firstStart)
    {
        Log.ToConsole = false;
        var store = new MemoryProgressStore();
        store.SetString("playerName", "Ace");
        var host = GameWorlds.Headless(5, "garage", store);
        host.World.Quality.NeedsFirstChoice = firstStart;
        return host;
    }

    /// <summary>Runs frames whose length is the current level's frame time, for so many seconds of them.</summary>
    static void Run(HeadlessHost host, Func<int, float> frameTime, float seconds)
    {
        // Counts simulated seconds, not frames: at 30 fps half a second is about 15 steps, at 120
        // fps about 60.
        for (float t = 0; t < seconds;)
        {
            // The level is read again before each step because the step itself may change it; a
            // length worked out once would keep charging the old level's cost.
            host.FrameTime = frameTime(host.World.Quality.Level);
            t += host.FrameTime;
            host.Step();
        }
    }

    [Theory]
    [InlineData(60, 45, 30, 4)]
    [InlineData(58, 45, 30, 4)] // a 60 Hz display shows frames a little either side of a sixtieth
    [InlineData(40, 75, 120, 3)]
    [InlineData(30, 50, 90, 0)]
    [InlineData(20, 25, 30, 0)] // nothing holds it: the lowest
    public void The_first_start_keeps_the_highest_level_that_holds_60_fps(float highFps, float mediumFps, float lowFps, int chosen)
    {
        using var host = Garage(firstStart: true);
        // Levels 4, 3 and below get the high, medium and low rates. With 40, 75 and 120 fps, level
        // 4 misses 60, level 3 holds it, and the faster low level is not taken: the answer is 3.
        Run(host, level => 1f / (level >= 4 ? highFps : level == 3 ? mediumFps : lowFps), 10f);
        Assert.Equal(chosen, host.World.Quality.Level);
        Assert.False(host.World.Quality.NeedsFirstChoice, "the pick is kept like the player's choice");
        Assert.False(host.Find<QualityProbe>()!.Enabled);
        // and it stays: the probe does not measure again
        Run(host, _ => 1f / 10f, 5f);
        Assert.Equal(chosen, host.World.Quality.Level);
    }

    [Fact]
    public void A_kept_level_is_not_measured()
    {
        using var host = Garage(firstStart: false);
        QualitySettings.SetQualityLevel(3);
        // Level 3 crawls at 20 fps while the others would run at 200, so any measuring would have
        // a strong reason to leave it.
        Run(host, level => level == 3 ? 1f / 20f : 1f / 200f, 6f);
        Assert.Equal(3, host.World.Quality.Level);
    }

    [Fact]
    public void A_level_the_player_picks_while_it_measures_ends_the_measuring()
    {
        using var host = Garage(firstStart: true);
        // Half a second is too short for a verdict, so the probe is still on level 4 when the
        // player steps in.
        Run(host, _ => 1f / 30f, 0.5f);
        Assert.Equal(4, host.Find<QualityProbe>()!.Trying);
        host.World.Quality.SetLevel(0); // the options window's low
        Run(host, _ => 1f / 120f, 6f);
        Assert.Equal(0, host.World.Quality.Level);
        // Trying is -1 when no level is under test.
        Assert.Equal(-1, host.Find<QualityProbe>()!.Trying);
    }

    [Fact]
    public void A_level_tried_while_measuring_is_not_written_to_the_settings()
    {
        using var host = Garage(firstStart: true);
        var none = new DesktopSettings();
        Run(host, _ => 1f / 30f, 0.5f);
        // While the probe is undecided the captured quality is null, so closing the game now would
        // not save a level nobody chose.
        Assert.Null(DesktopSettings.Capture(host.World, none).Quality);
        // Level 4 gets 30 fps and fails, level 3 gets 60 and holds, so the measuring ends within
        // these 8 seconds and the capture then carries 3.
        Run(host, level => level == 3 ? 1f / 60f : 1f / 30f, 8f);
        Assert.Equal(3, DesktopSettings.Capture(host.World, none).Quality);
    }

    // ----- the slow-match notice -----

    static HeadlessHost Match(int quality, int language = 0)
    {
        Log.ToConsole = false;
        var store = new MemoryProgressStore();
        store.SetInt("language", language);
        var host = GameWorlds.Headless(7, null, store);
        // The level is set before the scene loads, so the match runs at it from its first frame.
        QualitySettings.SetQualityLevel(quality);
        host.LoadScene("derbytrack1");
        return host;
    }

    static bool ShowsNotice(HeadlessHost host) => host.World.GuiDrawList.Texts.Any(t => LowFrameRateNotice.Text.Contains(t));

    [Theory]
    [InlineData("30 fps at high", 4, 30f, false, true)]
    [InlineData("30 fps at medium", 3, 30f, false, true)]
    [InlineData("50 fps at high", 4, 50f, false, false)]
    [InlineData("30 fps at low: nothing lower to suggest", 0, 30f, false, false)]
    [InlineData("60 fps with a long hitch each second", 4, 60f, true, false)]
    public void A_match_below_45_fps_for_seconds_suggests_a_lower_level_and_changes_nothing(string why, int quality, float fps, bool hitches, bool shown)
    {
        using var host = Match(quality);
        // The notice goes away again, so it is looked for after each step; one look at the end
        // could miss it.
        bool seen = false;
        for (int i = 0; i < fps * 8; i++)
        {
            // In the hitch case one frame in 60 lasts 0.12 s. That second still averages about 54
            // fps (60 frames in 1.10 s), above the 45 limit, so no notice is due.
            host.FrameTime = hitches && i % 60 == 59 ? 0.12f : 1f / fps;
            host.Step();
            seen |= ShowsNotice(host);
        }
        Assert.True(seen == shown, why);
        Assert.Equal(quality, host.World.Quality.Level);
    }

    [Theory]
    [InlineData(0, "The game runs slowly: a lower quality in Options may help")]
    [InlineData(1, "Игра идёт медленно: попробуйте качество пониже в настройках")]
    public void The_notice_speaks_the_player_s_language_and_goes_away(int language, string text)
    {
        using var host = Match(4, language);
        host.FrameTime = 1f / 25f;
        host.Step(25 * 6);
        Assert.Contains(text, host.World.GuiDrawList.Texts);
        // it sits clear of the match clock, which stays readable under it
        var commands = host.World.GuiDrawList.Commands;
        var notice = commands.First(c => c.Text == text).Rect;
        // The clock is found by its shape: four characters, a digit first and a colon second, as
        // in 4:59.
        var clock = commands.First(c => c.Text is { Length: 4 } t && t[1] == ':' && char.IsDigit(t[0])).Rect;
        Assert.False(notice.Overlaps(clock), $"the notice {notice} covers the clock {clock}");
        host.FrameTime = 1f / 60f;
        // Eight seconds at 60 fps give the notice time to leave after the rate recovers.
        host.Step(60 * 8);
        Assert.False(ShowsNotice(host));
    }
}
