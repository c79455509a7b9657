/*
 * Checks that a click on the garage's bonus button passes its URL to an external opener as a
 * single argument. A shell script written to a temporary folder takes the opener's place, is named
 * to the app through DERBY_LINK_OPENER, and records what it was called with. The test clicks the
 * button by script, waits for the record and compares it.
 */
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.EndToEnd.Tests;

/// <summary>A link opened from the garage's menu in the real window reaches the system's opener whole.</summary>
[Collection("screen")]
public sealed class LinkWindowTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-links-" + Guid.NewGuid().ToString("N"));

    public LinkWindowTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_bonus_button_hands_its_link_to_the_opener_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in opener is a shell script
        var received = Path.Combine(dir, "received");
        var opener = Path.Combine(dir, "opener.sh");
        // The record is built under another name and moved into place when complete, so a poll
        // that finds it never reads half. It holds the argument count, then one bracketed line per
        // argument.
        File.WriteAllText(opener, $"#!/bin/sh\nout='{received}'\nprintf '%s\\n' \"$#\" > \"$out.part\"\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\" >> \"$out.part\"; done\nmv \"$out.part\" \"$out\"\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var bonus = GarageMenuExtras.BonusRect;
        var r = WindowedApp.Run(screen, Path.Combine(dir, "data"), new[]
        {
            "set-key playerName string Ace",
            "wait 3",
            "expect-scene garage",
            $"click {bonus.Center.X} {bonus.Center.Y}",
            "wait 1",
            "quit",
        }, new Dictionary<string, string> { ["DERBY_OPEN_LINKS"] = "1", ["DERBY_LINK_OPENER"] = opener });
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        // The opener may still be writing after the app has exited, so its record is awaited for
        // up to 20 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(received) && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
        Assert.Equal(["1", "[" + GarageMenuExtras.BonusUrl + "]"], File.ReadAllLines(received));
    }
}
