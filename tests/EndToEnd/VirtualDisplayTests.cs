using System.Diagnostics;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>Killed Xvfb servers leave their lock and socket behind; their numbers must become free again.</summary>
public class VirtualDisplayTests
{
    static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Theory]
    [InlineData("dead", true)]
    [InlineData("alive", false)]
    [InlineData("garbage", false)]
    public void A_display_number_is_free_only_when_its_lock_names_no_living_server(string owner, bool free)
    {
        // a number past the range the tests start servers on
        int n = 480 + Environment.ProcessId % 19;
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile) || File.Exists(socket)) return; // someone really uses it
        Directory.CreateDirectory("/tmp/.X11-unix");
        string content = owner switch { "dead" => DeadPid().ToString(), "alive" => Environment.ProcessId.ToString(), _ => "not a pid" };
        File.WriteAllText(lockFile, $"{content,10}\n");
        File.WriteAllText(socket, "");
        try
        {
            Assert.Equal(free, VirtualDisplay.IsFree(n));
            // a stale lock and socket are cleared, a live one is left alone
            Assert.Equal(!free, File.Exists(lockFile));
            Assert.Equal(!free, File.Exists(socket));
        }
        finally
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
    }
}
