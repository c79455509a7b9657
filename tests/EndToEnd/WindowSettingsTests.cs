/*
 * Checks the window settings that pass between runs through the settings file in the data folder.
 * One test lets a first run write that file and a second read it; the others write it themselves
 * before starting the app. Results are read from screenshots, the log and the file once the
 * process has exited.
 */
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The window opens as the player left it: size, place (on a monitor) and full screen.</summary>
[Collection("screen")]
public sealed class WindowSettingsTests : IDisposable
{
    readonly ScreenFixture screen;
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID keeps one case's settings out
    /// of the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-window-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and so is ignored too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(screen.ArtifactsDir, name);

    string LogText => File.ReadAllText(Path.Combine(dir, "derby.log"));

    [WindowFact]
    public void The_next_run_opens_at_the_size_of_the_last()
    {
        var first = WindowedApp.Run(screen, dir, ["wait 0.3", "quit"], "--width", "900", "--height", "600");
        Assert.True(first.Code == 0, $"exit {first.Code}\n{first.Out}\n{first.Err}");
        Assert.Contains("window.width = 900", File.ReadAllText(Path.Combine(dir, DesktopSettings.FileName)));

        var shot = Shot("window-remembered-900x600.png");
        // No size is passed this time, so 900 by 600 has to come from what the first run saved in
        // the same folder.
        var second = WindowedApp.Run(screen, dir, ["wait 0.3", $"screenshot {shot}", "quit"]);
        Assert.True(second.Code == 0, $"exit {second.Code}\n{second.Out}\n{second.Err}");
        var p = WindowedApp.Read(shot);
        Assert.Equal((900, 600), (p.Width, p.Height));
    }

    /// <summary>
    /// Centring leaves half the spare room on each side: (1280 - 800) / 2 = 240 and (800 - 500) / 2
    /// = 150.
    /// </summary>
    [WindowTheory]
    [InlineData(100, 60, 800, 500, "800x500 at 100,60")]       // fits: where it was
    [InlineData(5000, 4000, 800, 500, "800x500 at 240,150")]   // a monitor that is gone: centred on the screen (1280 by 800)
    [InlineData(0, 0, 2000, 1500, "1280x800 at 0,0")]          // larger than the screen: shrunk to it
    public void A_remembered_place_is_put_on_the_screen(int x, int y, int w, int h, string expected)
    {
        // Run makes this folder too, but only later, and the settings must be in place before the
        // app starts.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName),
            new DesktopSettings { Window = new WindowPlacement(x, y, w, h) }.ToText());
        var r = WindowedApp.Run(screen, dir, ["wait 0.3", "quit"]);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        Assert.Contains($"window {expected}", LogText);
    }

    [WindowFact]
    public void Full_screen_is_remembered()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), new DesktopSettings { FullScreen = true }.ToText());
        var shot = Shot("window-full-screen.png");
        var r = WindowedApp.Run(screen, dir, ["wait 0.5", "expect Settings.FullScreen == true", $"screenshot {shot}", "quit"]);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var p = WindowedApp.Read(shot);
        // 1280 by 800 is the size ScreenFixture gives the Xvfb it starts.
        Assert.Equal((1280, 800), (p.Width, p.Height));
        Assert.Contains("fullscreen = 1", File.ReadAllText(Path.Combine(dir, DesktopSettings.FileName)));
    }
}
