/*
 * Plays derby matches on a headless host and checks how they start, how they are decided and what
 * the player gets for it. Start loads a track and returns its match script; a test then sets hit
 * points, the clock or chase targets by hand to force a situation, steps the world so that the
 * scripts react, and reads the script, the store or the drawn texts. Difficulty, language, money
 * and car choice come from the host's store, so the tests write them before calling Start.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The rules that make a derby fair and always decided: countdown, clock, prizes, difficulty, the player's car standing out.</summary>
public class MatchRulesTests : IDisposable
{
    readonly HeadlessHost host;

    public MatchRulesTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(4);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The two steps let the scene set up its script and cars. The countdown is still running on
    /// return, so tests that need moving cars or a running clock must first run past countdownTime.
    /// </summary>
    mainSceneScript Start(string track = "derbytrack1")
    {
        host.LoadScene(track);
        host.Step(2);
        return host.Find<mainSceneScript>()!;
    }

    /// <summary>
    /// Read anew from the GUI draw list at each use, so step the world after a change before
    /// looking here.
    /// </summary>
    string Texts => string.Join("|", host.World.GuiDrawList.Texts);

    static CarControl Control(GameObject car) => car.GetComponent<CarControl>()!;

    [Fact]
    public void The_countdown_holds_every_car_still_then_lets_them_drive()
    {
        host.World.Store.SetInt("isButtons", 0);
        var ms = Start();
        Assert.True(ms.isCountingDown);
        Assert.Contains("3", Texts);
        host.Step(20); // settled on the springs
        // Indexed like sceneCars, where the player's car comes first: start[0] is used for it
        // below, and a bot looks up its own index.
        var start = ms.sceneCars.Select(c => c.Transform.Position).ToArray();
        host.KeyDown(KeyCode.W);
        // Stops 0.7 short because the steps already run count towards the countdown as well; the
        // 2.5 further down carries the match past its end.
        host.RunFor(ms.countdownTime - 0.7f);
        Assert.True(ms.isCountingDown);
        for (int i = 0; i < start.Length; i++)
        {
            // Only movement along the ground counts; a car may still bob on its springs.
            var moved = ms.sceneCars[i].Transform.Position - start[i];
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"car {i} moved {moved} during the countdown");
        }
        Assert.Equal(0f, ms.matchTime);
        host.RunFor(2.5f);
        host.KeyUp(KeyCode.W);
        Assert.False(ms.isCountingDown);
        Assert.True(ms.matchTime > 0f);
        Assert.True(Vector3.Distance(ms.currentVhicle!.Transform.Position, start[0]) > 2f, "the player did not get away after the countdown");
        // One opponent that got away is enough here.
        Assert.Contains(ms.bots, b => Vector3.Distance(b.Transform.Position, start[ms.sceneCars.IndexOf(b)]) > 2f);
    }

    [Theory]
    [InlineData(4, 1, "Victory! First place", 500)]
    [InlineData(3, 2, "Second place", 250)]
    [InlineData(2, 3, "Third place", 100)]
    [InlineData(1, 4, "You lost", 0)]
    [InlineData(0, 5, "You lost", 0)]
    public void Placing_pays_its_prize_once_and_the_message_shows_it(int botsKilled, int place, string message, int prize)
    {
        // Starting at 40 tells a prize that is added from one that overwrites the money: first
        // place must give 540, not 500.
        host.World.Store.SetInt("playerMoney", 40);
        var ms = Start();
        host.RunFor(ms.countdownTime + 0.2f);
        // Hit points below zero make a wreck. There are four opponents, and the place is one more
        // than the number still alive: two wrecked leave two, so the player comes third.
        for (int i = 0; i < botsKilled; i++) Control(ms.bots[i]).hitPoints = -0.5f;
        // Lets the match take in these wrecks before the player's own, so that the placing counts
        // only the survivors.
        host.Step(3);
        // With all four opponents wrecked the match is already won; in the other rows the player's
        // own wreck ends it.
        if (place != 1) Control(ms.currentVhicle!).hitPoints = -0.5f;
        host.Step(3);
        Assert.True(ms.isGameOver);
        Assert.Equal(place, ms.finalPlace);
        Assert.Equal(prize, ms.prize);
        Assert.Equal(40 + prize, host.World.Store.GetInt("playerMoney"));
        Assert.Contains(message, Texts);
        if (prize > 0) Assert.Contains($"Prize: {prize}$", Texts);
        else Assert.DoesNotContain("Prize", Texts);
        // later wrecks neither pay again nor change the placing
        foreach (var b in ms.bots) Control(b).hitPoints = -0.5f;
        host.Step(5);
        Assert.Equal(40 + prize, host.World.Store.GetInt("playerMoney"));
        Assert.Equal(place, ms.finalPlace);
    }

    [Fact]
    public void The_prize_line_speaks_russian_too()
    {
        // 1 selects Russian, the second text of a language pair.
        host.World.Store.SetInt("language", 1);
        var ms = Start();
        // The countdown has not been waited out, and the match must be decided all the same.
        foreach (var b in ms.bots) Control(b).hitPoints = -0.5f;
        host.Step(3);
        Assert.Contains("Приз: 500$", Texts);
    }

    /// <summary>
    /// The place is one plus the number of opponents with more health than the player. In the last
    /// row 801 beats 800 but the equal 800 does not, and -1 is a wreck, so the player is second: a
    /// tie goes to the player.
    /// </summary>
    [Theory]
    [InlineData(new[] { 900f, 500f, 500f, 500f }, 800f, 2, 250)]
    [InlineData(new[] { 700f, 600f, 500f, 100f }, 800f, 1, 500)]
    [InlineData(new[] { 900f, 900f, 900f, 900f }, 100f, 5, 0)]
    [InlineData(new[] { 800f, 801f, -1f, 100f }, 800f, 2, 250)]
    public void When_the_clock_runs_out_the_most_health_wins_and_everyone_stops(float[] bots, float player, int place, int prize)
    {
        var ms = Start();
        ms.timeLimit = 4f;
        host.RunFor(ms.countdownTime + 0.5f);
        // About 3.5 of the 4 seconds are left, so the clock counts a started second as a whole
        // one.
        Assert.Contains("0:04", Texts);
        for (int i = 0; i < bots.Length; i++)
        {
            Control(ms.bots[i]).hitPoints = bots[i];
            // A factor of 0 keeps crashes from taking health, so the values set here still stand
            // when the clock runs out.
            Control(ms.bots[i]).damageFactor = 0f;
        }
        var me = Control(ms.currentVhicle!);
        me.hitPoints = player;
        me.damageFactor = 0f;
        Assert.True(host.RunUntil(() => ms.isGameOver, 6f), "the clock did not decide the match");
        Assert.True(ms.timeUp);
        Assert.Equal(place, ms.finalPlace);
        Assert.Equal(prize, ms.prize);
        Assert.Contains("Time's up!", Texts);
        Assert.All(ms.sceneCars, c => Assert.False(c.GetComponent<CarController>()!.CanControl));
    }

    [Fact]
    public void The_clock_turns_to_the_rule_in_its_last_half_minute()
    {
        var ms = Start();
        // The rule is shown during the countdown, goes away while the clock runs and comes back
        // near the end.
        Assert.Contains("At 0:00 the car with the most health wins", Texts);
        host.RunFor(ms.countdownTime + 0.5f);
        Assert.DoesNotContain("most health", Texts);
        // Moves the clock straight to 20 seconds before the limit, so the text reads 0:20 or just
        // under without playing the whole match.
        ms.matchTime = ms.timeLimit - 20f;
        host.Step(2);
        Assert.Contains("0:2", Texts);
        Assert.Contains("At 0:00 the car with the most health wins", Texts);
    }

    /// <summary>
    /// Each row holds the stored level, the opponents' driving skill and the damage factor of the
    /// player's car. Nothing stored (null) and an unknown level (7) both play like level 1.
    /// </summary>
    public static TheoryData<int?, float, float> Difficulties => new()
    {
        { null, 1f, 1f },
        { 0, 0.8f, 0.55f },
        { 1, 1f, 1f },
        { 2, 1.25f, 1.4f },
        { 7, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void The_stored_difficulty_sets_the_opponents_driving_and_how_hard_they_hit_the_player(int? stored, float skill, float hit)
    {
        if (stored is int level) host.World.Store.SetInt(Difficulty.StoreKey, level);
        var ms = Start();
        var expected = skill == 1f ? AiProfile.Default : AiProfile.Default.WithSkill(skill);
        foreach (var b in ms.bots)
        {
            // At skill 1 the opponents must hold the Default object itself; at any other skill an
            // equal profile will do.
            if (skill == 1f) Assert.Same(AiProfile.Default, b.GetComponent<AiController>()!.Profile);
            else Assert.Equal(expected, b.GetComponent<AiController>()!.Profile);
        }
        Assert.Equal(hit, Control(ms.currentVhicle!).damageFactor);
    }

    [Fact]
    public void At_easy_the_opponents_leave_the_player_alone_at_first_and_never_chase_a_wreck()
    {
        host.World.Store.SetInt(Difficulty.StoreKey, 0);
        var ms = Start();
        host.RunFor(ms.countdownTime + 1f);
        var player = ms.currentVhicle!.Transform;
        foreach (var b in ms.bots) b.GetComponent<AiController>()!.ChaseTarget = player;
        // Time enough for the opponents to look at their target again and drop one they may not
        // keep.
        host.RunFor(0.6f);
        Assert.All(ms.bots, b => Assert.NotSame(player, b.GetComponent<AiController>()!.ChaseTarget));
        // a wreck is nobody's target for long
        var wreck = ms.bots[0];
        Control(wreck).hitPoints = -0.5f;
        foreach (var b in ms.bots.Skip(1)) b.GetComponent<AiController>()!.ChaseTarget = wreck.Transform;
        host.RunFor(0.6f);
        Assert.All(ms.bots.Skip(1), b => Assert.NotSame(wreck.Transform, b.GetComponent<AiController>()!.ChaseTarget));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_opponent_sent_after_a_wreck_goes_for_another_opponent_and_for_the_player_only_when_none_is_left(int level)
    {
        host.World.Store.SetInt(Difficulty.StoreKey, level);
        var ms = Start();
        host.RunFor(ms.countdownTime + 0.1f);
        // parked, so no touch draws a target of its own
        foreach (var car in ms.sceneCars) car.GetComponent<CarController>()!.CanControl = false;
        var player = ms.currentVhicle!.Transform;
        var wreck = ms.bots[0];
        Control(wreck).hitPoints = -0.5f;
        // Repeated so that one lucky choice of target is not enough to pass.
        for (int round = 0; round < 6; round++)
        {
            foreach (var b in ms.bots.Skip(1)) b.GetComponent<AiController>()!.ChaseTarget = wreck.Transform;
            host.RunFor(0.6f);
            // Three opponents are left, so each has two others to turn to and no reason to pick
            // the player.
            foreach (var b in ms.bots.Skip(1))
            {
                var target = b.GetComponent<AiController>()!.ChaseTarget;
                Assert.NotNull(target);
                Assert.NotSame(player, target);
                Assert.NotSame(wreck.Transform, target);
                Assert.NotSame(b.Transform, target);
            }
        }
        // the last opponent standing has only the player left
        Control(ms.bots[1]).hitPoints = -0.5f;
        Control(ms.bots[2]).hitPoints = -0.5f;
        host.Step(2);
        var last = ms.bots[3].GetComponent<AiController>()!;
        last.ChaseTarget = wreck.Transform;
        host.RunFor(0.6f);
        Assert.Same(player, last.ChaseTarget);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Opponents_never_drive_the_player_s_model(int carIndex)
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            // Seeded before Start, which loads the scene and picks the opponents; six seeds try
            // six draws for the same player's car.
            Rng.InitState(seed);
            host.World.Store.SetInt("carIndex", carIndex);
            var ms = Start();
            int own = Control(ms.currentVhicle!).carIndex;
            Assert.Equal(carIndex, own);
            Assert.All(ms.bots, b => Assert.NotEqual(own, Control(b).carIndex));
        }
    }

    [Fact]
    public void The_floating_bars_hang_over_the_roof_and_a_marker_shows_the_player_s_car_at_first()
    {
        var ms = Start();
        foreach (var b in ms.bots)
        {
            var cc = Control(b);
            Assert.True(cc.barHeight > CarTemplates.RoofTop(b) + 0.3f, $"{b.Name}: bar at {cc.barHeight}, roof at {CarTemplates.RoofTop(b)}");
        }
        var marker = host.Find<PlayerMarker>();
        Assert.NotNull(marker);
        Assert.Same(ms.currentVhicle!.Transform, marker!.car);
        // RoofTop is measured from the car's origin, so the car's height is added to compare it
        // with the marker's world position.
        Assert.True(marker.Transform.Position.Y > ms.currentVhicle.Transform.Position.Y + CarTemplates.RoofTop(ms.currentVhicle));
        host.RunFor(marker.lifeTime + 0.5f);
        Assert.Null(host.Find<PlayerMarker>());
    }

    /// <summary>
    /// One health value is tried for each colour; the exact points where the colour changes are not
    /// fixed here.
    /// </summary>
    [Theory]
    [InlineData(900f, "#4fd05a")]
    [InlineData(450f, "#f2d43a")]
    [InlineData(150f, "#f0493a")]
    public void The_player_s_bar_turns_yellow_then_red(float hp, string colour)
    {
        var ms = Start();
        var me = Control(ms.currentVhicle!);
        me.hitPoints = hp;
        host.Step(2);
        Assert.Equal(Color.FromHex(colour), ms.healthBarColor!.Color);
    }

    [Theory]
    [InlineData(true, 180f, 195f, "garage")]   // where the pause menu's Restart lies under the message
    [InlineData(true, 300f, 195f, "garage")]   // the pause menu's Garage under the message
    [InlineData(true, 240f, 120f, "garage")]   // the message alone
    [InlineData(false, 180f, 195f, "derbytrack1")] // no message: Restart restarts
    public void With_the_end_message_up_a_click_presses_only_the_message(bool decided, float x, float y, string scene)
    {
        var ms = Start();
        host.RunFor(ms.countdownTime + 0.5f);
        if (decided) Control(ms.currentVhicle!).hitPoints = -0.5f;
        host.Step(3);
        Assert.Equal(decided, ms.isGameOver);
        // Paused after the match is decided, so in those rows the end message and the pause menu
        // are up together and overlap.
        host.Press(KeyCode.Escape);
        host.Step(2);
        Assert.True(ms.isPaused);
        // The scene object is compared, not its name, so restarting the same track counts as a
        // change too.
        var before = host.ActiveScene;
        host.ClickCanvas(x, y);
        Assert.True(host.RunUntil(() => host.ActiveScene != before, 5f), "the click did nothing");
        Assert.Equal(scene, host.ActiveScene.Name);
        // The stored 1 is the garage's car selection, the panel the player returns to after a
        // match.
        if (decided) Assert.Equal(1, host.World.Store.GetInt(StoreKeys.Scene));
    }

    [Fact]
    public void After_the_player_s_death_the_camera_control_still_switches_views()
    {
        var ms = Start();
        host.RunFor(ms.countdownTime + 0.2f);
        Control(ms.currentVhicle!).hitPoints = -0.5f;
        host.Step(5);
        var cam = ms.camera!;
        var rig = cam.GetComponent<CarCameras>()!;
        var vcam = cam.GetComponent<VehicleCamera>()!;
        Assert.True(rig.Enabled);
        Assert.False(vcam.Enabled);
        // Death has handed the camera to the rig. The first click must bring the kit's camera
        // back, and only then can the second one change its mode.
        ms.OnCameraClick();
        host.Step(2);
        Assert.True(vcam.Enabled, "the camera control switched a camera that is off");
        Assert.False(rig.Enabled);
        var mode = vcam.CameraMode;
        ms.OnCameraClick();
        host.Step(2);
        Assert.NotEqual(mode, vcam.CameraMode);
    }
}
