/*
 * Drives the process-wide Log with real files and checks what reaches the disk, the Message
 * listeners and Log.Recent. Each test turns console output off, opens a log path, logs, closes it
 * and then compares results. Log is static, so its open file, listeners, size cap and recent lines
 * are shared by whatever runs in the process; the collection therefore forbids parallel runs.
 * Tests that change the cap, a listener or the error stream put it back in a finally block, and
 * those that make a temporary folder delete it there.
 */
namespace Derby.Engine.Tests;

/// <summary>The log file and the line event belong to the process: every other test's lines would land in them.</summary>
[CollectionDefinition("process log", DisableParallelization = true)]
public sealed class ProcessLogCollection { }

/// <summary>
/// The string must match the collection definition's name exactly; with another name xunit would
/// use a plain collection and the ban on parallel runs would not apply.
/// </summary>
[Collection("process log")]
public class LogTests
{
    [Fact]
    public void Lines_of_three_levels_go_to_the_file_as_plain_text()
    {
        Log.ToConsole = false;
        // The folder is new for each run and is not created here, so reading the file back also
        // shows that OpenFile makes missing folders.
        var path = Path.Combine(Path.GetTempPath(), "derby-log-" + Guid.NewGuid().ToString("N"), "derby.log");
        var heard = new List<(LogLevel, string)>();
        void Listen(LogLevel l, string t) => heard.Add((l, t));
        Log.Message += Listen;
        try
        {
            Log.OpenFile(path);
            Log.Info("garage loaded");
            Log.Warning("Can not connect to http://127.0.0.1:1/");
            Log.Error("something broke");
            // Closed before reading, so that the lines are on disk and the file is no longer held
            // by the log.
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            // EndsWith leaves the start of the line open; only the level tag and the text are
            // fixed here.
            Assert.EndsWith("[info] garage loaded", lines[0]);
            Assert.EndsWith("[warning] Can not connect to http://127.0.0.1:1/", lines[1]);
            Assert.EndsWith("[error] something broke", lines[2]);
            // Listeners get the level and the bare text, in the order logged and without the tag
            // that the file carries.
            Assert.Equal([(LogLevel.Info, "garage loaded"), (LogLevel.Warning, "Can not connect to http://127.0.0.1:1/"), (LogLevel.Error, "something broke")], heard);
            Assert.Equal((LogLevel.Error, "something broke"), Log.Recent[^1]);
        }
        finally
        {
            // The event is static: left subscribed, this list would go on collecting the lines of
            // later tests.
            Log.Message -= Listen;
            // Needed when the try block fails before its own close; after a normal run it is a
            // second close, which must do no harm.
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        Log.ToConsole = false;
        // On Linux, /proc accepts no new folders, so the open fails. Neither this call nor the
        // logging after it may throw, and Recent must still fill without a file.
        Log.OpenFile("/proc/derby-cannot-write-here/derby.log");
        Log.Info("still fine");
        Assert.Equal((LogLevel.Info, "still fine"), Log.Recent[^1]);
        Log.CloseFile();
    }

    [Theory]
    [InlineData("https://127.0.0.1/a\n2026-01-01 00:00:00.000 [error] forged", "https://127.0.0.1/a\\n2026-01-01 00:00:00.000 [error] forged")]
    [InlineData("carriage\rreturn", "carriage\\rreturn")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("escape \u001b[31mred", "escape \\u001b[31mred")]
    [InlineData("nul \0 and del \u007f", "nul \\u0000 and del \\u007f")]
    [InlineData("line\u2028separator", "line\\u2028separator")]
    [InlineData("Ана O'Neil \"ok\" C:\\path", "Ана O'Neil \"ok\" C:\\path")]
    public void Control_characters_are_escaped_so_a_line_stays_one_line(string text, string written)
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "derby-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "derby.log");
        try
        {
            Log.OpenFile(path);
            Log.Warning(text);
            Log.CloseFile();
            // Splits at newlines alone, whereas ReadAllLines would also break at a carriage
            // return. An unescaped newline gives two entries and fails Single; other unescaped
            // characters fail the EndsWith below.
            var lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.EndsWith("[warning] " + written, lines[0]);
            Assert.Equal(text, Log.Recent[^1].text);   // listeners get the text as given
        }
        finally
        {
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_full_disk_drops_lines_with_one_note_and_closing_does_not_throw()
    {
        // Where the device does not exist the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return; // the device that answers every write with "no space"
        Log.ToConsole = false;
        // The note about the failed write is expected on the error stream, so that stream is
        // captured and restored later.
        var err = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(err);
        try
        {
            Log.OpenFile("/dev/full");
            // With the error line below, 51 lines are lost but one note is allowed, so the note
            // must not repeat for each line.
            for (int i = 0; i < 50; i++) Log.Info("set-key playerMoney int " + i);
            Log.Error("an error line too");
            Log.CloseFile();
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(oldErr);
            Log.CloseFile();
        }
        var notes = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(notes);
        Assert.Contains("cannot write the log file /dev/full", notes[0]);
        Assert.Equal((LogLevel.Error, "an error line too"), Log.Recent[^1]);
    }

    [Fact]
    public void The_file_moves_to_dot_1_at_its_cap_and_only_one_older_file_is_kept()
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "derby-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "derby.log");
        long oldCap = Log.MaxFileBytes;
        try
        {
            // Each line has at least 69 characters, so 400 lines need over 27,600 bytes and force
            // at least six moves. Finding just two files afterwards shows that each move replaces
            // the older one.
            Log.MaxFileBytes = 4000;
            Log.OpenFile(path);
            for (int i = 0; i < 400; i++) Log.Info($"line {i:000} " + new string('x', 60));
            Log.CloseFile();
            Assert.Equal([path, path + ".1"], Directory.GetFiles(dir).Order().ToArray());
            Assert.InRange(new FileInfo(path).Length, 1, 4000);
            // A line is far shorter than 1000 bytes, so a file that moves only when the next line
            // would not fit has at least 3000.
            Assert.InRange(new FileInfo(path + ".1").Length, 3000, 4000);
            var newest = File.ReadAllLines(path);
            var older = File.ReadAllLines(path + ".1");
            Assert.EndsWith("line 399 " + new string('x', 60), newest[^1]);
            // the older file ends where the newer begins: no line is split or lost between them
            int lastOld = int.Parse(older[^1].Split("line ")[1][..3]);
            int firstNew = int.Parse(newest[0].Split("line ")[1][..3]);
            Assert.Equal(lastOld + 1, firstNew);

            // a run that starts on a full file rotates before its first line
            Log.OpenFile(path);
            // This text alone is 3999 characters and passes the cap once its level tag is added.
            // It is still written, after the earlier lines move away, and "after" then pushes it
            // into the .1 file.
            Log.Info("next run " + new string('y', 3990));
            Log.Info("after");
            Log.CloseFile();
            Assert.Contains("next run", File.ReadAllText(path + ".1"));
            Assert.EndsWith("[info] after", File.ReadAllLines(path)[^1]);
        }
        finally
        {
            Log.MaxFileBytes = oldCap;
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void When_the_older_file_cannot_be_replaced_lines_go_on_in_the_current_file()
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "derby-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "derby.log");
        long oldCap = Log.MaxFileBytes;
        try
        {
            Directory.CreateDirectory(path + ".1");   // nothing can be moved onto a folder
            Log.MaxFileBytes = 2000;
            Log.OpenFile(path);
            for (int i = 0; i < 100; i++) Log.Info($"line {i:000}");
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            // A failed move may neither drop lines nor empty the file: all 100 stay in one place,
            // in spite of the cap.
            Assert.Equal(100, lines.Length);
            Assert.EndsWith("line 099", lines[^1]);
        }
        finally
        {
            Log.MaxFileBytes = oldCap;
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
