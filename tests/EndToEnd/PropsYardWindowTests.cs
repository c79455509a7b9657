/*
 * Runs the app as a separate process on the test screen, with a script that photographs the props
 * yard, holds the drive key and photographs it again. The exit code covers the script's own
 * expectations, and the two saved pictures are then judged by statistics instead of by exact
 * pixels.
 */
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The props yard in the real window: it draws a lit, furnished scene and the player's car drives through it.</summary>
[Collection("screen")]
public sealed class PropsYardWindowTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-props-" + Guid.NewGuid().ToString("N"));

    public PropsYardWindowTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_props_yard_is_drawn_and_the_car_drives_into_it()
    {
        var still = Path.Combine(screen.ArtifactsDir, "propsyard.png");
        var driving = Path.Combine(screen.ArtifactsDir, "propsyard-driving.png");
        var r = WindowedApp.Run(screen, dir, new[]
        {
            "wait 3",
            "expect-scene propsyard",
            $"screenshot {still}",
            "expect catapultScript.isShot == false",
            "down w",
            "wait 2.5",
            "up w",
            $"screenshot {driving}",
            "quit",
        }, "--scene", "propsyard");
        // Checked before the pictures are read, since a run that failed early may not have written
        // them.
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var a = WindowedApp.Read(still);
        var b = WindowedApp.Read(driving);
        foreach (var p in new[] { a, b })
        {
            // These bounds reject a blank, flat, black or burnt-out frame without depending on the
            // exact rendering.
            Assert.True(p.DistinctColours > 200, $"only {p.DistinctColours} colours");
            Assert.True(p.LumaSpread > 0.04, $"almost no contrast ({p.LumaSpread:0.000})");
            Assert.InRange(p.MeanLuma, 0.03, 0.97);
        }
        // Without this, two good pictures of a car that never moved would pass.
        Assert.True(WindowedApp.Difference(a, b) > 0.01, "the view did not change while the car drove");
    }
}
