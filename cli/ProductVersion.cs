using System.Reflection;

namespace Derby.Cli;

/// <summary>The version every Derby assembly carries (set once for the repository) and the commit it was built from.</summary>
public static class ProductVersion
{
    /// <summary>The full informational version, such as "1.0.0+5f1c0e...": the release and the source commit.</summary>
    public static string Full(Assembly assembly)
        => assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
           ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The release number alone ("1.0.0").</summary>
    public static string Number(Assembly assembly)
    {
        var full = Full(assembly);
        int plus = full.IndexOf('+');
        return plus < 0 ? full : full[..plus];
    }

    /// <summary>"1.0.0 (commit 5f1c0e2)", or the number alone when the build knew no commit.</summary>
    public static string Display(Assembly assembly)
    {
        var full = Full(assembly);
        int plus = full.IndexOf('+');
        if (plus < 0) return full;
        var commit = full[(plus + 1)..];
        return $"{full[..plus]} (commit {commit[..Math.Min(7, commit.Length)]})";
    }
}
