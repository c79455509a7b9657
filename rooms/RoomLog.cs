using System.Diagnostics;

namespace Derby.Rooms;

public enum RoomLogLevel { Info, Warning, Error }

/// <summary>Where the room service's lines go: the game passes its engine log, the server process its console.</summary>
public delegate void RoomLogWriter(RoomLogLevel level, string text);

/// <summary>
/// The room service's log. Lines a peer can cause go through <see cref="Limited"/>: at most one a second
/// for each cause, the next one saying how many were left out, so no peer can flood the log.
/// </summary>
public sealed class RoomLog
{
    /// <summary>Longest a single line may be: peers choose some of the text.</summary>
    public const int MaxLineLength = 400;
    const long LimitWindowMs = 1000;

    readonly RoomLogWriter write;
    readonly Func<long> clockMs;
    readonly object gate = new();
    readonly Dictionary<string, (long windowStart, int suppressed)> causes = new();

    public RoomLog(RoomLogWriter? write = null, Func<long>? clockMs = null)
    {
        this.write = write ?? ToConsole;
        if (clockMs == null)
        {
            var sw = Stopwatch.StartNew();
            clockMs = () => sw.ElapsedMilliseconds;
        }
        this.clockMs = clockMs;
    }

    /// <summary>Writes to standard error with a time stamp (the bare server's default).</summary>
    public static void ToConsole(RoomLogLevel level, string text)
    {
        string tag = level switch { RoomLogLevel.Info => "info", RoomLogLevel.Warning => "warning", _ => "error" };
        Console.Error.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
    }

    /// <summary>Writes nothing.</summary>
    public static void Discard(RoomLogLevel level, string text) { }

    public void Info(string text) => Write(RoomLogLevel.Info, text);
    public void Warning(string text) => Write(RoomLogLevel.Warning, text);
    public void Error(string text) => Write(RoomLogLevel.Error, text);

    /// <summary>
    /// A line of a cause that a peer can repeat. <paramref name="cause"/> must be one of the code's own
    /// fixed texts, never something a peer sent, so the table of causes stays small.
    /// </summary>
    public void Limited(RoomLogLevel level, string cause, string text)
    {
        long now = clockMs();
        int left;
        lock (gate)
        {
            if (causes.TryGetValue(cause, out var c) && now - c.windowStart < LimitWindowMs)
            {
                causes[cause] = (c.windowStart, c.suppressed + 1);
                return;
            }
            left = causes.TryGetValue(cause, out c) ? c.suppressed : 0;
            causes[cause] = (now, 0);
        }
        Write(level, left > 0 ? $"{text} ({left} more like it since the last such line)" : text);
    }

    void Write(RoomLogLevel level, string text)
    {
        if (text.Length > MaxLineLength) text = text[..MaxLineLength] + "...";
        try { write(level, text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
