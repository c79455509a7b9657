using System.Runtime.InteropServices;

namespace Derby.Engine;

/// <summary>
/// Under a file-size limit (ulimit -f) the system kills a process whose write passes it, unless the
/// process ignores the signal: then the write just fails, and the log and the store handle that.
/// </summary>
public static class FileSizeLimit
{
    static PosixSignalRegistration? registration;

    /// <summary>Turns the kill into a failed write for the rest of the process (Linux and macOS; nothing elsewhere).</summary>
    public static void FailWritesInsteadOfExiting()
    {
        if (registration != null || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        const int SIGXFSZ = 25; // the same number on Linux and macOS
        try { registration = PosixSignalRegistration.Create((PosixSignal)SIGXFSZ, context => context.Cancel = true); }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException)
        {
            Log.Warning($"cannot catch the file-size signal: {e.Message}");
        }
    }
}
