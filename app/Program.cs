using Derby.App;
using Derby.Engine;
using Derby.Game;

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

string dataDir = Path.GetFullPath(cl.DataDir ?? DataFolders.Default());
Directory.CreateDirectory(dataDir);
Log.OpenFile(Path.Combine(dataDir, "derby.log"));
try
{
    return GameLauncher.Run(cl, dataDir);
}
finally
{
    Log.CloseFile();
}
