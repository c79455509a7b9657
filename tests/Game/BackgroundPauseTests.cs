/*
 * Takes the game window out of focus or minimises it during a match and checks time, movement and
 * sound. Start loads a match as single player or online; GoAway and ComeBack set the window flags
 * on the headless platform, and the game reacts in the steps that follow. A held match is
 * recognised by a time scale of 0, an unchanged clock and a silent mix, and it must not be
 * confused with the player's own pause.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>A match whose window goes to the background holds still and silent, and goes on when it comes back.</summary>
public sealed class BackgroundPauseTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryProgressStore store = new();

    public BackgroundPauseTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(5, store));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The platform of a headless host is the headless one, whose window flags can be set from
    /// here.
    /// </summary>
    HeadlessPlatform Platform => (HeadlessPlatform)host.World.Platform;

    /// <summary>
    /// The mode is stored before the scene loads, so the match starts with it.
    /// </summary>
    mainSceneScript Start(int multiplayer = 0)
    {
        store.SetInt("isMultiplayer", multiplayer);
        host.LoadScene("derbytrack1");
        host.Step(2);
        return host.Find<mainSceneScript>()!;
    }

    /// <summary>
    /// Sums the absolute samples of one stereo block of 512 frames. The sum is 0 only when each
    /// sample is, so a loud left side cannot cancel the right.
    /// </summary>
    float Loudness()
    {
        var buf = new float[2 * 512];
        host.World.Audio.Mix(buf, 44100);
        host.World.Audio.Mix(buf, 44100); // the second block is past the gain ramp
        return buf.Sum(MathF.Abs);
    }

    public enum Away { FocusLost, Minimised, Both }

    /// <summary>
    /// Each test excludes the other way, so Both passes the two of them and sets both flags.
    /// </summary>
    void GoAway(Away how)
    {
        if (how != Away.Minimised) Platform.Focused = false;
        if (how != Away.FocusLost) Platform.Minimized = true;
    }

    void ComeBack()
    {
        Platform.Focused = true;
        Platform.Minimized = false;
    }

    [Theory]
    [InlineData(Away.FocusLost)]
    [InlineData(Away.Minimised)]
    [InlineData(Away.Both)]
    public void A_single_player_match_holds_and_mutes_in_the_background_and_goes_on_where_it_was(Away how)
    {
        var ms = Start();
        // opponents start chasing: the cars move and their engines are heard
        host.RunFor(2f);
        Assert.True(Loudness() > 0, "the match should be heard");
        var bot = ms.bots[0].Transform;
        // Taken before the window goes, to show that not even the first background frame adds game
        // time.
        double clock = host.World.Time.time;

        GoAway(how);
        host.Step();
        Vector3 held = bot.Position;
        double heldClock = host.World.Time.time;
        Assert.Equal(clock, heldClock); // from the very frame that saw the window go, before its physics

        host.RunFor(3f);
        Assert.Equal(0f, host.World.Time.timeScale);
        Assert.Equal(heldClock, host.World.Time.time);
        // Exact equality is meant: a held car may not creep by the smallest amount.
        Assert.Equal(held, bot.Position);
        Assert.Equal(0f, Loudness());
        Assert.False(ms.isPaused, "the pause menu does not open: the match goes on by itself on return");

        ComeBack();
        host.RunFor(1f);
        Assert.Equal(1f, host.World.Time.timeScale);
        // One second has run, with a tenth allowed for the frames that notice the return.
        Assert.True(host.World.Time.time > heldClock + 0.9f, "game time runs again");
        Assert.NotEqual(held, bot.Position);
        Assert.True(Loudness() > 0, "sound comes back");
    }

    [Fact]
    public void A_match_paused_by_the_player_stays_paused_after_the_window_returns()
    {
        var ms = Start();
        // The player's pause comes first, so the window's return must not lift it along with its
        // own hold.
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.True(ms.isPaused);
        GoAway(Away.FocusLost);
        host.RunFor(1f);
        ComeBack();
        host.RunFor(1f);
        Assert.True(ms.isPaused);
        Assert.Equal(0f, host.World.Time.timeScale);
        host.Press(KeyCode.Escape); // and the player's own resume still works
        host.Step(2);
        Assert.Equal(1f, host.World.Time.timeScale);
    }

    [Fact]
    public void An_online_match_runs_on_in_the_background()
    {
        Start(multiplayer: 1);
        double clock = host.World.Time.time;
        GoAway(Away.FocusLost);
        host.RunFor(1f);
        Assert.Equal(1f, host.World.Time.timeScale);
        // Other players go on regardless, so an online match keeps the clock running: nearly the
        // whole second passes.
        Assert.True(host.World.Time.time > clock + 0.9f);
    }

    [Fact]
    public void A_match_that_starts_in_the_background_waits_for_the_window()
    {
        // The window is away before the match exists, so there is no change of focus to react to;
        // the match has to look at the state it starts in.
        GoAway(Away.FocusLost);
        host.Step();
        Start();
        host.RunFor(1f);
        Assert.Equal(0f, host.World.Time.timeScale);
        ComeBack();
        host.Step(2);
        Assert.Equal(1f, host.World.Time.timeScale);
    }
}
