using System.Reflection;

namespace Derby.Game;

/// <summary>The game's release number (set once for the whole repository), as the garage shows it.</summary>
public static class GameVersion
{
    public static string Number { get; } = Read();

    static string Read()
    {
        var full = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = full.IndexOf('+');
        return plus < 0 ? full : full[..plus];
    }
}
