using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The real app in a real window (under Xvfb when there is no screen).</summary>
[Collection("screen")]
public sealed class WindowedAppTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-" + Guid.NewGuid().ToString("N"));

    public WindowedAppTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(screen.ArtifactsDir, name);

    static void AssertLooksDrawn(WindowedApp.Picture p, string what)
    {
        // a blank, black or single-colour window fails; a lit scene or a GUI has many colours and contrast
        Assert.True(p.DistinctColours > 200, $"{what}: only {p.DistinctColours} colours");
        Assert.True(p.LumaSpread > 0.04, $"{what}: almost no contrast ({p.LumaSpread:0.000})");
        Assert.InRange(p.MeanLuma, 0.03, 0.97);
    }

    [WindowFact]
    public void Boots_fills_the_bar_and_shows_the_garage()
    {
        var boot = Shot("boot.png");
        var garage = Shot("garage.png");
        var r = WindowedApp.Run(screen, dir, new[]
        {
            "expect-scene boot",
            "wait-until FirstScene.percent > 0 5",
            $"screenshot {boot}",
            "wait 3",
            "expect-scene garage",
            $"screenshot {garage}",
            "quit",
        });
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var b = WindowedApp.Read(boot);
        var g = WindowedApp.Read(garage);
        Assert.Equal((1200, 800), (b.Width, b.Height));
        AssertLooksDrawn(g, "garage");
        Assert.True(b.LumaSpread > 0.01, "the boot screen is blank");
        Assert.True(WindowedApp.Difference(b, g) > 0.03, "the garage looks like the boot screen");
    }

    [WindowFact]
    public void Window_size_follows_the_command_line_and_an_arena_is_lit()
    {
        var shot = Shot("derbytrack1-960x540.png");
        var r = WindowedApp.Run(screen, dir, new[] { "wait 1.5", $"screenshot {shot}", "quit" },
            "--scene", "derbytrack1", "--width", "960", "--height", "540");
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var p = WindowedApp.Read(shot);
        Assert.Equal((960, 540), (p.Width, p.Height));
        AssertLooksDrawn(p, "arena");
    }

    [WindowFact]
    public void A_failed_expectation_in_the_window_exits_3_and_names_it()
    {
        var r = WindowedApp.Run(screen, dir, new[] { "expect-scene nowhere" });
        Assert.Equal(3, r.Code);
        Assert.Contains("expect-scene nowhere", r.Out);
    }
}
