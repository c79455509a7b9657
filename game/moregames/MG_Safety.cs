using System.Text;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Checks on what the more-games lists bring in from outside: bundle identifiers become file names
/// under the cache folder, store links are handed to the operating system.
/// </summary>
public static class MG_Safety
{
    public const int MaxBundleIdLength = 150;

    static readonly string[] DeviceNames =
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// True when the identifier can be a file name on every desktop system: letters, digits, '.', '_'
    /// and '-', not starting with '.', no "..", not a device name, at most 150 characters.
    /// </summary>
    public static bool IsSafeBundleId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxBundleIdLength) return false;
        if (id[0] == '.' || id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-')) return false;
        string stem = id.Split('.')[0];
        return !DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Like <see cref="IsSafeBundleId"/>, and logs a warning for an identifier that is refused.</summary>
    public static bool CheckBundleId(string? id)
    {
        if (IsSafeBundleId(id)) return true;
        Log.Warning($"more games: bundle identifier \"{Printable(id)}\" is not a safe file name; game skipped");
        return false;
    }

    /// <summary>Only absolute http and https addresses without spaces or control characters are opened.</summary>
    public static bool IsOpenableLink(string? link) => LinkOpener.IsOpenable(link);

    /// <summary>The text with control characters shown as escapes and cut to a readable length (for log lines).</summary>
    public static string Printable(string? text)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder();
        foreach (char c in text.Length > 200 ? text[..200] : text)
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        if (text.Length > 200) sb.Append('…');
        return sb.ToString();
    }
}
