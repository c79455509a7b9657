/*
 * Starts the app as a separate process on the town scene, with a script that takes one screenshot,
 * presses M and takes another. The test then judges the two pictures by colour count, contrast and
 * how far they differ. Each instance has its own data folder, deleted in Dispose, while the
 * pictures stay in the shared artifacts folder.
 */
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The town in the real window: the street from behind the player's car, then the map over it.</summary>
[Collection("screen")]
public sealed class TownWindowTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-town-" + Guid.NewGuid().ToString("N"));

    public TownWindowTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_town_shows_its_streets_and_M_lays_the_map_over_them()
    {
        // Artifacts outlive a run, so old pictures are deleted first; otherwise a leftover could
        // pass for a new screenshot.
        var street = Path.Combine(screen.ArtifactsDir, "town_street.png");
        var map = Path.Combine(screen.ArtifactsDir, "town_map.png");
        File.Delete(street);
        File.Delete(map);
        var r = WindowedApp.Run(screen, dir, new[]
        {
            "expect-scene town",
            "wait 3",
            "screenshot " + street,
            "press m",
            "wait 0.5",
            "screenshot " + map,
            "press m",
            "quit",
        }, "--scene", "town");
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var a = WindowedApp.Read(street);
        var b = WindowedApp.Read(map);
        foreach (var (name, p) in new[] { ("street", a), ("map", b) })
        {
            Assert.True(p.DistinctColours > 500, $"{name}: only {p.DistinctColours} colours");
            Assert.True(p.LumaSpread > 0.05, $"{name}: almost no contrast");
        }
        // The difference is a mean over sampled pixels on a 0 to 1 scale.
        Assert.True(WindowedApp.Difference(a, b) > 0.02, "the map did not change the picture");
    }
}
