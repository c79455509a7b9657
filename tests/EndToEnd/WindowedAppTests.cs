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

    [WindowTheory]
    [InlineData("3.0")]
    [InlineData("2.1")]
    public void Without_opengl_3_3_the_app_exits_2_with_one_line_that_says_so(string version)
    {
        // Mesa offers only the given version: the window library would crash making its context
        var data = Path.Combine(dir, "gl" + version);
        var r = WindowedApp.Run(screen, data, new[] { "quit" }, new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = version });
        Assert.True(r.Code == 2, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "one line on standard error, not:\n" + r.Err);
        Assert.Contains("OpenGL 3.3", lines[0]);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "derby.log")), l => l.Contains("OpenGL 3.3") && l.Contains("--headless"));
    }

    [WindowFact]
    public void The_test_screen_passes_the_display_check()
    {
        try { Assert.Null(Derby.Engine.Raylib.DisplayCheck.Problem(Derby.Engine.Raylib.DesktopSystem.Linux, n => n == "DISPLAY" ? screen.Display : null)); }
        finally { Derby.Engine.Raylib.DisplayCheck.Release(); }
    }

    [WindowFact]
    public void Sound_streams_to_a_card_while_the_garage_runs()
    {
        // a sound card that discards what it gets: ALSA's null device, through a private ALSA configuration
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var data = Path.Combine(dir, "data");
        // three seconds and then 30 frames more: each frame queues at least 0.07 s ahead, so even a machine too busy
        // to feed the card between long frames streams well over 1.5 s, while a stream that stops streams nothing
        var r = WindowedApp.Run(screen, data, new[] { "set-key playerName string Ace", "wait 3", "frames 30", "quit" },
            new Dictionary<string, string> { ["HOME"] = home, ["DERBY_NO_AUDIO"] = "0", ["DERBY_AUDIO"] = "1" });
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var log = File.ReadAllText(Path.Combine(data, "derby.log"));
        var m = System.Text.RegularExpressions.Regex.Match(log, @"sound: ([0-9.]+) s played");
        if (!m.Success)
        {
            Assert.Contains("no sound device", log); // no ALSA on this machine: nothing to check
            return;
        }
        double played = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(played > 1.5, $"only {played} s of sound reached the card in a 3 s run and 30 frames");
    }
}
