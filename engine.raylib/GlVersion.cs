using System.Text.RegularExpressions;

namespace Derby.Engine.Raylib;

/// <summary>Reads the version a GL_VERSION text names.</summary>
public static partial class GlVersion
{
    // desktop GL starts with "major.minor"; OpenGL ES says so first ("OpenGL ES 3.2 ...") and is not what the renderer speaks
    [GeneratedRegex(@"^\s*(\d+)\.(\d+)")]
    private static partial Regex Leading();

    /// <summary>(major, minor), or null when the text names no desktop GL version.</summary>
    public static (int Major, int Minor)? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var m = Leading().Match(text);
        if (!m.Success || !int.TryParse(m.Groups[1].ValueSpan, out int major) || !int.TryParse(m.Groups[2].ValueSpan, out int minor)) return null;
        return (major, minor);
    }

    public static bool AtLeast(string? text, int major, int minor)
        => Parse(text) is var (a, b) && (a > major || a == major && b >= minor);
}
