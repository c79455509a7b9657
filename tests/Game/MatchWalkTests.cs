/*
 * Runs the match_walk.txt script against a headless host that starts in the boot scene, and checks
 * the exit code, the final scene and the logged decision. A fresh data folder with a random name
 * keeps saved progress from other runs out of the match.
 */
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>The scripted single-player match of the game, from the garage's main menu and back, headless.</summary>
public class MatchWalkTests
{
    [Fact]
    public void A_match_from_the_main_menu_is_decided_and_leads_back_to_car_selection()
    {
        Log.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "derby-walk-" + Guid.NewGuid().ToString("N"));
        using var host = GameWorlds.Headless(11, "boot", dataDir: dir);
        var output = new StringWriter();
        var runner = new ScriptRunner(host) { Output = output };
        string script = Path.Combine(AppContext.BaseDirectory, "scripts", "match_walk.txt");
        int code = runner.Run(File.ReadAllLines(script));
        var ad = Derby.Sdk.Ads.AdService.For(host.World).Current;
        // The message gathers script output, scene, advert, time scale and the last eight log
        // lines, so a stalled walk can be diagnosed from the failure text alone.
        Assert.True(code == ScriptRunner.Ok, output + $" scene {host.ActiveScene.Name}, suspended {host.World.Suspended}, advert {ad?.Title} {ad?.Elapsed}, time scale {host.World.Time.timeScale}, " + string.Join(";", Log.Recent.TakeLast(8).Select(l => l.text)));
        Assert.Equal("garage", host.ActiveScene.Name);
        Assert.Contains(Log.Recent, l => l.text == "script: match decided");
    }
}
