namespace Derby.Engine;

/// <summary>The last few hundred log lines of one world (or of a flow of control where no world runs), oldest first.</summary>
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
    /// <summary>Lines logged while this world was current where they were logged.</summary>
    public LogHistory RecentLog { get; } = new();

    /// <summary>
    /// The world of this flow of control, without the process-wide fallback: a line logged where no world runs
    /// must not land in (or clear) the lines of whichever world happens to be the process's.
    /// </summary>
    internal static World? FlowCurrent => flowCurrent.Value;
}
