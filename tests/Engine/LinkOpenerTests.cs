/*
 * Checks which links are handed to the system's opener and in what form. Where the opener is
 * really started, a small shell script takes its place and writes the arguments it got to a file,
 * which the test then reads. A refused link must leave that file absent and a warning in the log.
 * Each test has its own folder and world, both cleaned up on disposal.
 */
using System.Diagnostics;

namespace Derby.Engine.Tests;

/// <summary>Links reach the system's opener whole, as one argument, and only web links do.</summary>
public sealed class LinkOpenerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-links-" + Guid.NewGuid().ToString("N"));
    readonly string opener;
    readonly string received;
    // a world of the test's own: the log lines it checks are its own, not those of tests running beside it
    readonly HeadlessHost host = new(new WorldOptions());

    public LinkOpenerTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(dir);
        received = Path.Combine(dir, "received");
        // a stand-in for xdg-open: writes how many arguments it got, then each between brackets
        opener = Path.Combine(dir, "opener.sh");
        // The first write replaces the file with the argument count and the later ones append. A
        // link passed whole gives "1" and one bracketed line; a link split in two would give "2"
        // and two lines.
        File.WriteAllText(opener, $"#!/bin/sh\nout='{received}'\nprintf '%s\\n' \"$#\" > \"$out\"\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\" >> \"$out\"; done\n");
        // The script is started directly, so it needs the execute permission.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// These links hold characters a shell would act on, an encoded space, an upper-case scheme and
    /// non-ASCII letters. Each must arrive unchanged, neither decoded nor normalised.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/ok")]
    [InlineData("http://127.0.0.1:8090/store/apps/details?id=com.derbyworks.stuntstars")]
    [InlineData("HTTPS://127.0.0.1/UP")]
    [InlineData("https://127.0.0.1/a?b=c&d=e;f=$(id)")]
    [InlineData("https://127.0.0.1/ok%20--help")]
    [InlineData("https://127.0.0.1/путь#frag")]
    [InlineData("https://127.0.0.1/it's")]
    public void A_web_link_reaches_the_opener_as_exactly_one_argument(string link)
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in is a shell script
        using var p = new LinkOpener(opener).Open(link);
        Assert.NotNull(p);
        // The file is complete only after the script has ended, so the wait must come before the
        // read.
        Assert.True(p.WaitForExit(20_000), "the stand-in opener did not finish");
        Assert.Equal(["1", "[" + link + "]"], File.ReadAllLines(received));
    }

    /// <summary>
    /// Covers missing text, whitespace and control characters, quotes and other forbidden signs,
    /// foreign schemes, option-like text, malformed or missing hosts, and a link of 2118
    /// characters.
    /// </summary>
    public static TheoryData<string?> HostileLinks => new()
    {
        null, "",
        "https://127.0.0.1/ok --help",
        "https://127.0.0.1/\" \"file:///etc/passwd",
        "https://127.0.0.1/\"file:///etc/passwd",
        "https://127.0.0.1/a\nfile:///etc/passwd",
        "https://127.0.0.1/a\rb", "https://127.0.0.1/a\tb", "https://127.0.0.1/a\u00a0b", "https://127.0.0.1/a\u2028b",
        "https://127.0.0.1/a\u001b[2Jb", "https://127.0.0.1/a\0b",
        " https://127.0.0.1/", "https://127.0.0.1/ ",
        "https://127.0.0.1/<script>", "https://127.0.0.1/a|b", "https://127.0.0.1/a\\b", "https://127.0.0.1/a`id`",
        "file:///etc/passwd", "javascript:alert(1)", "mailto:a@b.c", "ftp://127.0.0.1/", "smb://127.0.0.1/share",
        "--help", "-https://127.0.0.1/", "https:/127.0.0.1/", "https:127.0.0.1", "http://", "127.0.0.1/ok", "/etc/passwd",
        "https://127.0.0.1/" + new string('a', 2100),
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void A_link_that_is_not_a_plain_web_link_is_refused_with_a_warning_and_nothing_starts(string? link)
    {
        Log.ClearRecent();
        Assert.False(LinkOpener.IsOpenable(link));
        Assert.Null(new LinkOpener(opener).Open(link));
        Assert.False(File.Exists(received));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("link not opened"));

        // the game's own way in refuses it before any platform sees it
        Application.OpenUrl(link!);
        Assert.Empty(((HeadlessPlatform)host.World.Platform).OpenedUrls);
    }

    [Fact]
    public void The_system_opener_gets_the_link_as_its_only_argument()
    {
        // Builds the start information without launching anything. On Windows the link itself is
        // the file name for the shell to open; elsewhere it goes into the argument list, which
        // keeps it in one piece.
        var psi = new LinkOpener().StartInfo("https://127.0.0.1/ok");
        if (OperatingSystem.IsWindows())
        {
            Assert.True(psi.UseShellExecute);
            Assert.Equal("https://127.0.0.1/ok", psi.FileName);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        Assert.Equal(["https://127.0.0.1/ok"], psi.ArgumentList);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_a_warning()
    {
        Log.ClearRecent();
        // The link is acceptable here and only the program is missing, so the warning starts
        // differently from that of a refused link, and no exception gets out.
        Assert.Null(new LinkOpener(Path.Combine(dir, "no-such-opener")).Open("https://127.0.0.1/ok"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("cannot open"));
    }
}
