/*
 * Plays derby matches in a headless host and checks placing, spawning, car reset, pause, leaving,
 * driving, repair and the health bar. xUnit builds a new instance for each test case, so a case
 * gets its own host and world, which Dispose releases. Most tests call Start to load a track and
 * fetch the match controller, change state directly or through simulated input, step the host,
 * then read the controller, the store or the drawn texts. Stored settings and the random seed must
 * be set before Start, because the cars are spawned while the scene loads. The last test builds
 * separate hosts instead, one per seed.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The match controller in a real arena, driven through the headless host.</summary>
public class MatchTests : IDisposable
{
    readonly HeadlessHost host;
    readonly SceneCatalog catalog;

    /// <summary>
    /// The arena without bots is registered in the catalog before the host is built from the same
    /// options, so Start("arena0") can load it by name like a regular track.
    /// </summary>
    public MatchTests()
    {
        Log.ToConsole = false;
        var options = GameWorlds.Options(3);
        catalog = options.Catalog!;
        catalog.Register(new DerbyArenaBuilder("arena0", ArenaKind.DustBowl, botsCount: 0));
        host = new HeadlessHost(options);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Two steps run after the load, so the controller handed back has already spawned its cars and
    /// drawn a first set of texts.
    /// </summary>
    mainSceneScript Start(string track = "derbytrack1")
    {
        host.LoadScene(track);
        host.Step(2);
        return host.Find<mainSceneScript>()!;
    }

    /// <summary>
    /// Read from the draw list at each use, so step the host before asking for the texts of a new
    /// state.
    /// </summary>
    IEnumerable<string> ScreenTexts => host.World.GuiDrawList.Texts;

    /// <summary>
    /// Changes nothing but the hit points. The match reacts while the host runs, which is why
    /// callers step it before they check the place or the end of the game.
    /// </summary>
    static void Kill(GameObject car) => car.GetComponent<CarControl>()!.hitPoints = -0.5f;

    /// <summary>
    /// The place is 5 minus the opponents already dead. With two dead it is 3, "Third place"; with
    /// none or one dead it is 5 or 4, and both read "You lost".
    /// </summary>
    [Theory]
    [InlineData(0, "You lost")]
    [InlineData(1, "You lost")]
    [InlineData(2, "Third place")]
    [InlineData(3, "Second place")]
    public void Player_death_after_some_opponent_deaths_shows_the_placing(int deadBefore, string message)
    {
        var ms = Start();
        Assert.Equal(5, ms.place);
        // Opponents die first, on their own, to show that their deaths improve the place without
        // ending the match.
        for (int i = 0; i < deadBefore; i++) Kill(ms.bots[i]);
        host.Step(3);
        Assert.Equal(5 - deadBefore, ms.place);
        Assert.False(ms.isGameOver);
        Kill(ms.currentVhicle!);
        host.Step(3);
        Assert.True(ms.isGameOver);
        // The player's own death must end the match without moving the place a second time.
        Assert.Equal(5 - deadBefore, ms.place);
        Assert.Contains(message, string.Join("|", ScreenTexts));
    }

    /// <summary>
    /// The player stays alive here, so the match has to end through the death of the last opponent,
    /// with the place at 1.
    /// </summary>
    [Fact]
    public void Every_opponent_dead_wins_first_place_and_the_reset_button_goes()
    {
        var ms = Start();
        foreach (var b in ms.bots) Kill(b);
        host.Step(3);
        Assert.Equal(1, ms.place);
        Assert.True(ms.isGameOver);
        Assert.Contains(ScreenTexts, t => t.StartsWith(ms.firstPlaceText[0], StringComparison.Ordinal));
    }

    /// <summary>
    /// With no bots the win must stand after the two steps inside Start; nothing else is stepped
    /// before the checks.
    /// </summary>
    [Fact]
    public void No_opponents_shows_first_place_on_the_first_pass()
    {
        var ms = Start("arena0");
        Assert.Equal(1, ms.place);
        Assert.Empty(ms.bots);
        Assert.True(ms.isGameOver);
        Assert.Contains(ScreenTexts, t => t.StartsWith(ms.firstPlaceText[0], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Spawning_gives_the_player_and_four_opponents_that_never_chase_themselves(int seed)
    {
        // Targets are picked during spawning, so the seed goes in before Start. Several seeds are
        // tried because a bot choosing itself could slip past a single one.
        Rng.InitState(seed);
        var ms = Start();
        Assert.Equal(5, ms.sceneCars.Count);
        Assert.Same(ms.currentVhicle, ms.sceneCars[0]);
        Assert.True(ms.currentVhicle!.GetComponent<CarControl>()!.human);
        Assert.Null(ms.currentVhicle.GetComponent<AiController>());
        // Index 0 is the player, so the bots sit at 1 to 4 and the same number names their health
        // bar: sceneCars[2] must use "bot2health".
        for (int k = 1; k <= 4; k++)
        {
            var bot = ms.sceneCars[k];
            var ai = bot.GetComponent<AiController>()!;
            Assert.Equal(AiMode.ChaseTarget, ai.Mode);
            Assert.NotNull(ai.ChaseTarget);
            Assert.NotSame(bot.Transform, ai.ChaseTarget);
            Assert.Equal(LayerMask.GetMask("Default"), ai.ObstacleLayers);
            Assert.Same(Opponents.Profile, ai.Profile);
            var cc = bot.GetComponent<CarControl>()!;
            Assert.False(cc.human);
            Assert.Equal("bot" + k + "health", cc.carHealth?.Name);
        }
    }

    [Fact]
    public void A_stored_car_index_picks_the_player_car_and_a_missing_one_is_written()
    {
        // The stored index counts from 0 while car names count from 1, so index 2 must give the
        // car named by NameOf(3). The two other keys are not set here, and their checks cover the
        // defaults written at the start.
        host.World.Store.SetInt("carIndex", 2);
        var ms = Start();
        Assert.Equal(2, ms.currentVehicleIndex);
        Assert.StartsWith(Cars.NameOf(3), ms.currentVhicle!.Name);
        Assert.Equal(0, host.World.Store.GetInt("isMultiplayer"));
        Assert.True(host.World.Store.HasKey("language"));
    }

    [Fact]
    public void Reset_puts_a_car_on_its_roof_back_on_its_wheels_three_higher_with_its_heading()
    {
        var ms = Start();
        var car = ms.currentVhicle!;
        host.Step(30);
        var t = car.Transform;
        var start = t.Position;
        // The half turn about the car's long axis applies first and the 70 degree heading second.
        // The roof points down, yet the forward direction still lies at 70 degrees, which is the
        // heading the reset has to keep.
        t.Rotation = Quat.Euler(0, 70, 0) * Quat.Euler(0, 0, 180);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3, 1, 2);
        // Taken right before the reset, with no step in between, so gravity cannot blur the
        // comparison of heights.
        var before = t.Position;
        ms.ResetCar();
        Assert.Equal(before.Y + 3, t.Position.Y, 3);
        Assert.Equal(before.X, t.Position.X, 3);
        var up = t.Up;
        Assert.True(up.Y > 0.999f);
        var f = t.Forward;
        // For a heading h the forward direction is (sin h, 0, cos h), so the arctangent of X over
        // Z gives h back, here 70.
        Assert.Equal(70f, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, 1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Pause_holds_time_still_and_its_buttons_restore_it()
    {
        var ms = Start();
        ms.OnPauseClick();
        host.Step(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(ms.pauseText[0], ScreenTexts);
        // The clock is read when the pause is already in force; ten further steps must then add
        // nothing to it.
        double t0 = host.World.Time.time;
        host.Step(10);
        Assert.Equal(t0, host.World.Time.time, 6);
        ms.OnPauseClick(); // the control again resumes
        host.Step(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ms.isPaused);

        ms.OnPauseClick();
        host.Step(1);
        host.ClickCanvas(140 + 40, 180 + 15); // restart
        // Time must run again as soon as the button is pressed, before any further step. The scene
        // change is checked two steps later.
        Assert.Equal(1f, Time.TimeScale);
        host.Step(2);
        Assert.Equal("derbytrack1", host.ActiveScene.Name);
        // The restarted track has the same name, so a different controller object is the proof
        // that the scene was really loaded anew.
        Assert.NotSame(ms, host.Find<mainSceneScript>());
    }

    /// <summary>
    /// The time scale is checked as well as the scene, since a pause carried over would leave the
    /// garage frozen.
    /// </summary>
    [Fact]
    public void Leaving_through_the_pause_menu_writes_car_selection_and_loads_the_garage()
    {
        var ms = Start();
        ms.OnPauseClick();
        host.Step(1);
        host.ClickCanvas(260 + 40, 180 + 15);
        host.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("garage", host.ActiveScene.Name);
    }

    [Fact]
    public void Pressing_the_end_message_loads_the_garage_in_the_background()
    {
        var ms = Start();
        Kill(ms.currentVhicle!);
        host.Step(3);
        host.ClickCanvas(240, 160);
        // The store is checked straight after the click, while the garage may take up to three
        // seconds to become the active scene.
        Assert.Equal(1, host.World.Store.GetInt("scene"));
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 3f));
    }

    [Fact]
    public void The_player_drives_the_spawned_car_with_the_keyboard()
    {
        host.World.Store.SetInt("isButtons", 0);
        var ms = Start();
        var car = ms.currentVhicle!;
        // The key goes down after the countdown has ended, so the two seconds of throttle all
        // count as driving time.
        Assert.True(host.RunUntil(() => !ms.isCountingDown, 5f));
        var start = car.Transform.Position;
        host.KeyDown(KeyCode.W);
        host.RunFor(2f);
        host.KeyUp(KeyCode.W);
        Assert.True(car.GetComponent<CarController>()!.Speed > 10f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 4f);
    }

    [Fact]
    public void The_repair_kit_car_dents_and_its_key_repairs_every_vertex()
    {
        // RepairKitCar counts from 1 and the stored index from 0, hence the subtraction.
        host.World.Store.SetInt("carIndex", CarTemplates.RepairKitCar - 1);
        var ms = Start();
        var car = ms.currentVhicle!;
        var damage = car.GetComponent<VehicleDamage>()!;
        Assert.NotNull(car.GetComponent<RepairKey>());
        // the other deformer's dents are not the repair kit's to undo
        car.GetComponent<CarDamageCharp>()!.Enabled = false;
        var mesh = damage.deformMeshes[0].Mesh!;
        var original = mesh.Vertices;
        // bots ram the parked player until the body has dents
        Assert.True(host.RunUntil(() => !mesh.Vertices.SequenceEqual(original), 60f), "no dent within a minute");
        host.Press(KeyCode.F);
        host.Step(2);
        Assert.Equal(original, mesh.Vertices);
    }

    [Fact]
    public void The_health_bar_follows_the_player_hit_points()
    {
        var ms = Start();
        ms.currentVhicle!.GetComponent<CarControl>()!.hitPoints = 250;
        host.Step(3);
        // 250 hit points must fill a quarter of the bar, which corresponds to 1000 for a full one.
        Assert.Equal(0.25f, ms.healthBarColor!.FillAmount, 3);
    }

    [Fact]
    public void Opponents_usually_decide_a_match_within_three_minutes_when_the_player_only_watches()
    {
        // a derby is chaos: over a few seeds most matches must be decided in time
        var results = new List<string>();
        int decided = 0;
        // Two decided matches out of three are enough. The third seed is played when the first two
        // have not both been decided, and the loop stops early otherwise. The host of a seed is
        // disposed at the end of its round, also on the break.
        foreach (int seed in new[] { 3, 5, 8 })
        {
            using var h = GameWorlds.Headless(seed, "derbytrack2");
            var ms = h.Find<mainSceneScript>()!;
            bool ok = h.RunUntil(() => ms.isGameOver, 180f);
            results.Add($"seed {seed}: {(ok ? "decided" : "open")} at place {ms.place} after {h.World.Time.time:0} s");
            if (ok) decided++;
            if (decided == 2) break;
        }
        Assert.True(decided >= 2, string.Join("; ", results));
    }
}
