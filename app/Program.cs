using System.Runtime.InteropServices;
using Derby.App;
using Derby.Cli;
using Derby.Engine;
using Derby.Game;

// a full disk or a file-size limit makes writes fail, never the game end
FileSizeLimit.FailWritesInsteadOfExiting();

WindowsConsole.AttachToParent();
var cl = new CommandLine();
if (CommandLine.Parser(cl).ParseOrExit(args, Console.Out, Console.Error, typeof(CommandLine).Assembly) is int exit) return exit;

string dataDir;
try
{
    dataDir = Path.GetFullPath(cl.DataDir ?? DataFolders.Default());
    Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"cannot use the data folder '{cl.DataDir ?? DataFolders.Default()}': {e.Message}");
    return 2;
}
Log.OpenFile(Path.Combine(dataDir, "derby.log"));
Log.Info($"Derby {ProductVersion.Full(typeof(CommandLine).Assembly)} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
try
{
    return GameLauncher.Run(cl, dataDir);
}
catch (Exception e)
{
    // the last line of the log says why the game stopped
    Log.Error($"the game stopped on an unexpected error: {e}");
    return 1;
}
finally
{
    Log.CloseFile();
}
