/*
 * Checks what happens when the game has no usable screen, working from the inside out.
 * DisplayCheck.Problem is first called directly, with the environment and the X probe passed in as
 * functions, so every desktop system can be covered on one machine. The app is then run as a real
 * process through WindowedApp.RunApp, and its exit code, standard error and derby.log are read.
 * The last theory is pure arithmetic: WindowPixels turns a pointer position in window units into
 * render pixels.
 */
using System.Numerics;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>Without a usable screen the game says so and exits 2 instead of crashing in the window library.</summary>
public sealed class NoDisplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every theory row, so each run gets its own folder and
    /// derby.log holds lines from that run alone.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never start the app leave no folder behind; the DirectoryNotFoundException
        // that follows is an IOException and is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, null, null, "up", "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(DesktopSystem.Linux, "", null, "up", "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(DesktopSystem.Linux, null, "wayland-0", "up", "WAYLAND_DISPLAY=wayland-0")]
    [InlineData(DesktopSystem.Linux, ":99", null, "down", "no X server")]
    [InlineData(DesktopSystem.Linux, ":0", "wayland-0", "up", null)]
    [InlineData(DesktopSystem.Linux, ":0", null, "up", null)]
    [InlineData(DesktopSystem.Windows, null, null, "down", null)]
    [InlineData(DesktopSystem.MacOS, null, null, "down", null)]
    public void A_display_is_checked_before_the_window_opens(DesktopSystem system, string? display, string? wayland, string x, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Stays null when the probe is not called, which is how the last check tells "not tried"
        // from "tried with the wrong name".
        string? tried = null;
        var got = DisplayCheck.Problem(system, n => env.GetValueOrDefault(n), d => { tried = d; return x == "up" ? null : "no X server"; });
        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
        // only a named display is tried
        if (tried != null) Assert.Equal(display, tried);
    }

    [Fact]
    public void A_display_number_nobody_serves_cannot_be_opened()
    {
        int n = FreeDisplay();
        // Without the third argument the check uses its own probe, so this really tries to connect
        // to the free number.
        Assert.Equal($"no X server answers at DISPLAY=:{n}", DisplayCheck.Problem(DesktopSystem.Linux, v => v == "DISPLAY" ? $":{n}" : null));
    }

    static int FreeDisplay()
    {
        // The start lies between 600 and 696 depending on the process id, so parallel test
        // processes tend to look at different numbers. Neither a lock file nor a socket may exist;
        // nothing reserves the number afterwards.
        for (int n = 600 + Environment.ProcessId % 97; n < 900; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free display number");
    }

    public static TheoryData<string, string?, string?, string> Screens => new()
    {
        { "unset", null, null, "DISPLAY and WAYLAND_DISPLAY are unset" },
        { "dead", "dead", null, "no X server answers at DISPLAY=:" },
        { "wayland only", null, "wayland-derby-test", "WAYLAND_DISPLAY=wayland-derby-test" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_app_exits_2_with_one_line_that_says_why(string what, string? display, string? wayland, string reason)
    {
        // The row can only hold a marker, because a free number is known at run time; its expected
        // reason therefore stops at the colon.
        if (display == "dead") display = ":" + FreeDisplay();
        var r = WindowedApp.RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--data-dir", dir, "--frames", "5");
        Assert.True(r.Code == 2, $"{what}: exit {r.Code}\n{r.Out}\n{r.Err}");
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{what}: one line on standard error, not:\n{r.Err}");
        Assert.Contains(reason, lines[0]);
        Assert.Contains("--headless", lines[0]);
        var log = File.ReadAllLines(Path.Combine(dir, "derby.log"));
        Assert.Contains(log, l => l.Contains(reason) && l.Contains("--headless"));
    }

    [Fact]
    public void Headless_still_runs_without_a_display()
    {
        var r = WindowedApp.RunApp(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", dir, "--headless", "--frames", "5");
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
    }

    [Theory]
    [InlineData(1200, 800, 1200, 800, 300, 200, 300, 200)]      // an unscaled screen (Xvfb)
    [InlineData(1200, 800, 2400, 1600, 300, 200, 600, 400)]     // scale 2
    [InlineData(1000, 600, 1500, 900, 100, 100, 150, 150)]      // scale 1.5
    [InlineData(1200, 800, 0, 0, 300, 200, 300, 200)]           // render size not known yet
    public void The_pointer_is_passed_on_in_render_pixels(int sw, int sh, int rw, int rh, float mx, float my, float px, float py)
    {
        var w = WindowPixels.Of(sw, sh, rw, rh);
        Assert.Equal(new Vector2(px, py), w.ToRender(new Vector2(mx, my)));
        // A render size of 0 falls back to the window size, which makes the scale 1. Otherwise the
        // ratio applies: 1500 / 1000 = 1.5 takes 100 to 150.
        Assert.Equal((rw > 0 ? rw : sw, rh > 0 ? rh : sh), (w.RenderWidth, w.RenderHeight));
    }
}
