using System.Globalization;
using System.Reflection;
using System.Text;

namespace Derby.Cli;

/// <summary>A command line that cannot be used: the message names the option and what it needs.</summary>
public sealed class CommandLineException(string message) : ArgumentException(message);

/// <summary>What a parsed command line asks for before anything else runs.</summary>
public enum CommandLineRequest { Run, Help, Version }

/// <summary>
/// The command-line conventions of every Derby program: <c>--opt value</c> and <c>--opt=value</c>, flags without
/// values, <c>--help</c> (<c>-h</c>) listing every option, <c>--version</c>, and a refusal (exit code 2) of anything
/// unknown or malformed. Options are declared once; the parser and the help text both come from the declarations.
/// </summary>
public sealed class CommandLineParser
{
    sealed record Option(string Name, string? ValueName, string Help, Action<string, string?> Apply);

    readonly List<Option> options = new();
    readonly string program, summary;

    public CommandLineParser(string program, string summary)
    {
        this.program = program;
        this.summary = summary;
    }

    /// <summary>An option without a value.</summary>
    public CommandLineParser Flag(string name, string help, Action set)
        => Add(new Option(name, null, help, (_, _) => set()));

    /// <summary>An option with a text value.</summary>
    public CommandLineParser Text(string name, string valueName, string help, Action<string> set)
        => Add(new Option(name, valueName, help, (_, v) => set(v!)));

    /// <summary>An option with a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public CommandLineParser Int(string name, string valueName, string help, Action<int> set, int min = int.MinValue, int max = int.MaxValue)
        => Add(new Option(name, valueName, help, (n, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x))
                throw new CommandLineException($"{n} needs a whole number, not '{v}'");
            if (x < min || x > max) throw new CommandLineException($"{n} needs a number {Range(min, max)}, not {x}");
            set(x);
        }));

    static string Range(int min, int max)
        => max == int.MaxValue ? $"of at least {min}" : min == int.MinValue ? $"of at most {max}" : $"from {min} to {max}";

    CommandLineParser Add(Option o)
    {
        if (!o.Name.StartsWith("--", StringComparison.Ordinal) || o.Name.Contains('='))
            throw new ArgumentException($"option names start with -- and hold no '=': {o.Name}");
        if (options.Any(x => x.Name == o.Name) || o.Name is "--help" or "--version")
            throw new ArgumentException($"option {o.Name} is declared twice");
        options.Add(o);
        return this;
    }

    /// <summary>Applies the arguments in order (a repeated option: the last one holds); throws <see cref="CommandLineException"/>.</summary>
    public CommandLineRequest Parse(IReadOnlyList<string> args)
    {
        var request = CommandLineRequest.Run;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help") { request = CommandLineRequest.Help; continue; }
            if (a == "--version") { if (request == CommandLineRequest.Run) request = CommandLineRequest.Version; continue; }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new CommandLineException($"unexpected argument '{a}' (options start with --; see --help)");
            int eq = a.IndexOf('=');
            string name = eq < 0 ? a : a[..eq];
            var o = options.Find(x => x.Name == name)
                ?? throw new CommandLineException($"unknown option '{name}' (see --help)");
            string? value = eq < 0 ? null : a[(eq + 1)..];
            if (o.ValueName == null)
            {
                if (value != null) throw new CommandLineException($"{name} takes no value");
            }
            else if (value == null)
            {
                // a following option is not taken for a value: "--data-dir --headless" is a missing folder
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value ({name} {o.ValueName} or {name}={o.ValueName})");
                value = args[++i];
            }
            o.Apply(name, value);
        }
        return request;
    }

    /// <summary>The help text: every option with its value and meaning.</summary>
    public string Usage()
    {
        var rows = options.Select(o => (left: o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}", help: o.Help)).ToList();
        rows.Add(("-h, --help", "show this help and exit"));
        rows.Add(("--version", "show the version and exit"));
        int width = rows.Max(r => r.left.Length) + 2;
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).AppendLine(" [options]");
        sb.AppendLine(summary);
        sb.AppendLine();
        sb.AppendLine("options (--opt value or --opt=value):");
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// Parses, prints help, version or the error, and gives the exit code to stop with (0 for help and version, 2 for
    /// a bad command line), or null when the program should run.
    /// </summary>
    public int? ParseOrExit(IReadOnlyList<string> args, TextWriter output, TextWriter error, Assembly versionOf)
    {
        CommandLineRequest request;
        try { request = Parse(args); }
        catch (CommandLineException e)
        {
            error.WriteLine($"{program}: {e.Message}");
            error.WriteLine($"try '{program} --help'");
            return 2;
        }
        switch (request)
        {
            case CommandLineRequest.Help: output.WriteLine(Usage()); return 0;
            case CommandLineRequest.Version: output.WriteLine($"{program} {ProductVersion.Display(versionOf)}"); return 0;
            default: return null;
        }
    }
}
