using System.Reflection;
using Derby.Bench;
using Derby.Engine;

// the rooms group's server runs in a child process of the bench, pinned to one core
if (args.Length >= 2 && args[0] == RoomsOnlineFigures.ServerArgument) return RoomsOnlineFigures.Serve(args);

// Every group is a BenchGroup subclass in this assembly.
var groups = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => t.IsSubclassOf(typeof(BenchGroup)) && !t.IsAbstract)
    .Select(t => (BenchGroup)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Name)
    .ToList();

if (args.Length == 0 || args[0] == "--list")
{
    foreach (var g in groups) Console.WriteLine($"{g.Name}: {g.Description}");
    return args.Length == 0 ? 2 : 0;
}

Log.ToConsole = false;
int code = 0;
foreach (var name in args)
{
    var g = groups.FirstOrDefault(x => x.Name == name);
    if (g == null)
    {
        Console.Error.WriteLine($"unknown group '{name}'; --list names them");
        code = 2;
        continue;
    }
    g.Run((figure, value, unit) => Console.WriteLine($"{figure}: {BenchGroup.Format(value)} {unit}"));
}
return code;
