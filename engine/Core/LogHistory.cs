namespace Derby.Engine;

/// <summary>The last few hundred log lines of one world (or of the process while no world runs), oldest first.</summary>
public sealed class LogHistory
{
    const int Keep = 500;
    readonly List<(LogLevel level, string text)> lines = new();

    public void Add(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
            if (lines.Count > Keep) lines.RemoveRange(0, lines.Count - Keep);
        }
    }

    public List<(LogLevel level, string text)> Lines { get { lock (lines) return new(lines); } }

    public void Clear() { lock (lines) lines.Clear(); }
}

public sealed partial class World
{
    /// <summary>Lines logged while this world was current on the logging thread.</summary>
    public LogHistory RecentLog { get; } = new();

    /// <summary>The current world, or null while none runs.</summary>
    internal static World? CurrentOrNull => threadCurrent ?? globalCurrent;
}
