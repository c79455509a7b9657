/*
 * Starts the real game as its own process on the test screen and uses xdotool to press keys and
 * move the focus. The game is observed from outside only: SettingsSay polls its settings file and
 * LogSays its derby.log until a text appears, the game exits or a minute passes. Each test waits
 * for the first settings write before it sends anything, and stops the game in a finally block.
 */
using System.Diagnostics;
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>
/// A test that presses keys and moves the focus on the X server (xdotool); skipped, saying why, without it, and on a
/// caller's own display (DISPLAY set), where it would type into the developer's desktop.
/// </summary>
public sealed class RealKeysFactAttribute : FactAttribute
{
    /// <summary>
    /// The first non-null reason wins; when all three are null, Skip stays null and xUnit runs the
    /// test.
    /// </summary>
    public RealKeysFactAttribute() => Skip = NoScreen.Reason
        ?? (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "presses real keys: runs only on the tests' own virtual screen (DISPLAY unset)" : null)
        ?? (File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xmessage") ? null : "needs xdotool and xmessage (apt-get install xdotool x11-utils)");
}

/// <summary>The window's own keys, pressed on the X server as a player would press them.</summary>
[Collection("screen")]
public sealed class RealKeysTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-keys-" + Guid.NewGuid().ToString("N"));

    public RealKeysTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so xdotool cannot block on a full output pipe while this
        // side waits for it to exit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result.Trim();
    }

    string Settings => Path.Combine(dir, DesktopSettings.FileName);

    // the settings are written half a second after they change: wait for it, bounded
    bool SettingsSay(string line, Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        // A game that has died will write nothing more, so the loop gives up at once instead of
        // using the whole minute.
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            // The file may be caught in the middle of a write; that IOException only means another
            // try after the pause.
            try { if (File.Exists(Settings) && File.ReadAllText(Settings).Contains(line)) return true; }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    Process StartGame()
    {
        Assert.True(screen.Display != null, "no screen: " + screen.Problem);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(Derby.App.CommandLine).Assembly.Location, "--data-dir", dir, "--scene", "garage" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["DERBY_NO_AUDIO"] = "1";
        var game = Process.Start(psi)!;
        // The output is thrown away, but it must still be read: once a redirected pipe fills up,
        // the game would block on its next write.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    static void Stop(Process game)
    {
        // Kills the whole process tree, because the game runs under a dotnet host and may have
        // children.
        if (!game.HasExited) game.Kill(true);
        game.WaitForExit(30_000);
        game.Dispose();
    }

    [RealKeysFact]
    public void Alt_Enter_and_F11_toggle_full_screen_and_it_is_remembered()
    {
        var game = StartGame();
        try
        {
            Assert.True(SettingsSay("fullscreen = 0", game), "the game never wrote its settings");
            // With --sync the search waits until the window exists. It may print several ids, one
            // a line, and the first is used; empty output splits into one empty string, which the
            // next check catches.
            string window = Xdotool("search", "--sync", "--name", "^Derby$").Split('\n')[0];
            Assert.NotEqual("", window);
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", "alt+Return");
            Assert.True(SettingsSay("fullscreen = 1", game), "Alt+Enter did not go full screen");
            // going full screen moves and resizes the window: the window manager may hand the focus around
            // meanwhile, and a key sent then is lost
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", "F11");
            // The same text was in the file at the start, so this proves something only because
            // the wait for "fullscreen = 1" has already succeeded.
            Assert.True(SettingsSay("fullscreen = 0", game), "F11 did not leave full screen");
            // back as it was: the windowed size and place were kept through full screen
            Assert.Contains("window.width = 1200", File.ReadAllText(Settings));
        }
        finally { Stop(game); }
    }

    bool LogSays(string text, Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        string log = Path.Combine(dir, "derby.log");
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            try
            {
                // The game keeps its log open for writing, so the reader must share both writing
                // and deleting; opening it with stricter sharing could be refused.
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains(text)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    [RealKeysFact]
    public void Another_window_taking_the_focus_sends_the_game_to_the_background_and_back()
    {
        var game = StartGame();
        Process? other = null;
        try
        {
            // The first settings write doubles as the sign that the game is up and running its
            // loop.
            Assert.True(SettingsSay("fullscreen = 0", game), "the game never started");
            string window = Xdotool("search", "--sync", "--name", "^Derby$").Split('\n')[0];
            var psi = new ProcessStartInfo("/usr/bin/xmessage", "-name derby-other -geometry 200x80+10+10 elsewhere") { UseShellExecute = false };
            psi.Environment["DISPLAY"] = screen.Display;
            other = Process.Start(psi)!;
            // The -name option given to xmessage is what --classname matches, so this finds the
            // helper window and not the game's.
            string otherWindow = Xdotool("search", "--sync", "--classname", "derby-other").Split('\n')[0];
            Xdotool("windowfocus", "--sync", otherWindow);
            // LogSays searches the whole log from its start, so the two waits need different
            // texts: a repeated one would match the earlier line at once.
            Assert.True(LogSays("the window went to the background", game), "losing the focus went unnoticed");
            Xdotool("windowfocus", "--sync", window);
            Assert.True(LogSays("the window is back in front", game), "the focus coming back went unnoticed");
        }
        finally
        {
            // Still null if the test failed before the helper started. The game is stopped
            // afterwards in any case.
            if (other != null) { if (!other.HasExited) other.Kill(); other.WaitForExit(10_000); other.Dispose(); }
            Stop(game);
        }
    }
}
