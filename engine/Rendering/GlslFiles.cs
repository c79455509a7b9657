using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Derby.Engine;

/// <summary>
/// GLSL kept as files embedded in the assembly that uses them (logical name "shaders/NAME"), read by name.
/// A line <c>#include "NAME"</c> takes in another file of the same assembly; variants are compiled from one
/// file with defines put after the version line.
/// </summary>
public static class GlslFiles
{
    static readonly ConcurrentDictionary<(Assembly, string), string> cache = new();

    /// <summary>The file's text with its includes taken in.</summary>
    public static string Load(Assembly assembly, string name)
        => cache.GetOrAdd((assembly, name), k => Expand(k.Item1, k.Item2, new Stack<string>()));

    /// <summary>"#version 330", the defines, then the file: the form of every compile-time variant.</summary>
    public static string Variant(Assembly assembly, string name, params (string Name, int Value)[] defines)
        => "#version 330\n" + Defines(defines) + Load(assembly, name);

    public static string Defines(params (string Name, int Value)[] defines)
    {
        var sb = new StringBuilder();
        foreach (var (n, v) in defines) sb.Append("#define ").Append(n).Append(' ').Append(v).Append('\n');
        return sb.ToString();
    }

    static string Expand(Assembly assembly, string name, Stack<string> including)
    {
        if (including.Contains(name)) throw new InvalidOperationException($"shader file {name} includes itself ({string.Join(" <- ", including)})");
        using var stream = assembly.GetManifestResourceStream("shaders/" + name)
            ?? throw new InvalidOperationException($"shader file {name} is missing from {assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        including.Push(name);
        var sb = new StringBuilder();
        for (string? line; (line = reader.ReadLine()) != null;)
        {
            var t = line.TrimStart();
            if (t.StartsWith("#include", StringComparison.Ordinal))
            {
                var q = t.Split('"');
                if (q.Length < 3 || q[1].Length == 0) throw new InvalidOperationException($"shader file {name}: bad include line '{line}'");
                sb.Append(Expand(assembly, q[1], including));
            }
            else sb.Append(line).Append('\n');
        }
        including.Pop();
        return sb.ToString();
    }
}
