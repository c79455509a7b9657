using System.Runtime.InteropServices;

namespace Derby.App;

/// <summary>
/// The Windows build is a windowed program (no console window of its own opens with the game); started from a
/// command prompt it writes --help, --version and errors there.
/// </summary>
static partial class WindowsConsole
{
    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(-1);
    }
}
