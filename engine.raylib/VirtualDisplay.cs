using System.Diagnostics;

namespace Derby.Engine.Raylib;

/// <summary>
/// An Xvfb screen for runs without a display (tests, benchmarks, CI): picks a free display number,
/// starts the server and stops it again. Null when there is a display already or Xvfb is missing.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process process;
    // the process's display before this one was put in its place, given back when this one stops
    string? previousDisplay;
    bool usedForProcess;

    VirtualDisplay(Process p, string display) { process = p; Display = display; }

    /// <summary>The display name, e.g. ":93".</summary>
    public string Display { get; }

    public static string? XvfbPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts Xvfb at the given screen size; null (with the reason) when it cannot.</summary>
    public static VirtualDisplay? Start(int width, int height, out string? reason)
    {
        reason = null;
        var xvfb = XvfbPath();
        if (xvfb == null) { reason = "Xvfb is not installed (apt-get install xvfb)"; return null; }
        // one start at a time in this process; other processes are told apart by the server's lock file
        lock (starting)
        {
            for (int n = 90 + Environment.ProcessId % 200; n < 400; n++)
            {
                if (!IsFree(n)) continue;
                var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                };
                var p = Process.Start(psi);
                if (p == null) continue;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // ready once its socket appears
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                // the socket may be another server's that took the number first: ours has its pid in the lock
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id) return new VirtualDisplay(p, ":" + n);
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
        reason = "no free display number for Xvfb";
        return null;
    }

    static readonly object starting = new();

    static int LockOwner(int n)
    {
        // Xvfb writes the lock just before it opens the socket; give it a moment
        for (int i = 0; i < 50; i++)
        {
            try
            {
                if (int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid)) return pid;
            }
            catch (IOException) { }
            Thread.Sleep(10);
        }
        return 0;
    }

    /// <summary>
    /// A display number is taken while the server named in its lock file lives; a killed server leaves its lock
    /// and socket behind, and those are cleared (otherwise every killed run would use up a number for good).
    /// </summary>
    public static bool IsFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return false;
            if (Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            if (File.Exists(socket)) File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    /// <summary>Points this process's native environment (which the window library reads) at the display.</summary>
    public void UseForThisProcess()
    {
        if (!usedForProcess) previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        usedForProcess = true;
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (OperatingSystem.IsLinux()) SetEnv("DISPLAY", Display, 1);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(3000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
        // a display that is gone must not stay in the environment: the next user would try to open it
        if (usedForProcess && Environment.GetEnvironmentVariable("DISPLAY") == Display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", previousDisplay);
            if (OperatingSystem.IsLinux())
            {
                if (string.IsNullOrEmpty(previousDisplay)) UnsetEnv("DISPLAY");
                else SetEnv("DISPLAY", previousDisplay, 1);
            }
        }
    }
}
