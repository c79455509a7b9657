using Derby.App;
using Derby.Engine;
using Derby.Game;

// a full disk or a file-size limit makes writes fail, never the game end
FileSizeLimit.FailWritesInsteadOfExiting();

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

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
