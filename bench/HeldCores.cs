using System.Diagnostics;

namespace Derby.Bench;

/// <summary>
/// Runs a part of a group again in a child process held to the first eight cores (taskset, and the software
/// GL told to start as many threads), relaying its figures with "_8core" on their names.
/// </summary>
static class HeldCores
{
    public const int Cores = 8;
    const string HeldVariable = "DERBY_BENCH_HELD";

    /// <summary>True inside the held child: its figures carry the suffix and it starts no child of its own.</summary>
    public static bool InChild => Environment.GetEnvironmentVariable(HeldVariable) == "1";

    /// <summary>"_8core" in the held child, else empty.</summary>
    public static string Suffix => InChild ? $"_{Cores}core" : "";

    /// <summary>Runs the group in the held child with the given environment; says why on standard error when it cannot.</summary>
    public static void Run(Action<string, double, string> report, string group, params (string Name, string Value)[] environment)
    {
        if (InChild) return;
        if (Environment.ProcessorCount <= Cores) { Console.Error.WriteLine($"{group}: {Environment.ProcessorCount} cores; no held run"); return; }
        if (!File.Exists("/usr/bin/taskset")) { Console.Error.WriteLine($"{group}: no taskset; no held run"); return; }
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("/usr/bin/taskset") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"0-{Cores - 1}");
        psi.ArgumentList.Add(self);
        // under "dotnet Derby.Bench.dll" the host needs the assembly again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(HeldCores).Assembly.Location);
        psi.ArgumentList.Add(group);
        psi.Environment[HeldVariable] = "1";
        psi.Environment["LP_NUM_THREADS"] = Cores.ToString();
        psi.Environment["DOTNET_PROCESSOR_COUNT"] = Cores.ToString();
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var child = Process.Start(psi)!;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            // "name: value unit" lines pass on as figures of this run
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            var parts = colon > 0 ? line[(colon + 2)..].Split(' ', 2) : Array.Empty<string>();
            if (parts.Length == 2 && double.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var v)) report(line[..colon], v, parts[1]);
            else Console.WriteLine(line);
        }
        child.WaitForExit();
    }
}
