namespace Derby.Engine.Tests;

/// <summary>The log file and the line event belong to the process: every other test's lines would land in them.</summary>
[CollectionDefinition("process log", DisableParallelization = true)]
public sealed class ProcessLogCollection { }

[Collection("process log")]
public class LogTests
{
    [Fact]
    public void Lines_of_three_levels_go_to_the_file_as_plain_text()
    {
        Log.ToConsole = false;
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
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("[info] garage loaded", lines[0]);
            Assert.EndsWith("[warning] Can not connect to http://127.0.0.1:1/", lines[1]);
            Assert.EndsWith("[error] something broke", lines[2]);
            Assert.Equal([(LogLevel.Info, "garage loaded"), (LogLevel.Warning, "Can not connect to http://127.0.0.1:1/"), (LogLevel.Error, "something broke")], heard);
            Assert.Equal((LogLevel.Error, "something broke"), Log.Recent[^1]);
        }
        finally
        {
            Log.Message -= Listen;
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        Log.ToConsole = false;
        Log.OpenFile("/proc/derby-cannot-write-here/derby.log");
        Log.Info("still fine");
        Assert.Equal((LogLevel.Info, "still fine"), Log.Recent[^1]);
        Log.CloseFile();
    }
}
