namespace Derby.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain-text log lines to the console and to a log file in the data folder.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly LogHistory processHistory = new();

    // a line belongs to the world current where it is written (to the process where no world runs)
    static LogHistory History => World.FlowCurrent?.RecentLog ?? processHistory;

    /// <summary>Echo to the console (tests switch it off to keep their output short).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line (tests and the on-screen console listen).</summary>
    public static event Action<LogLevel, string>? Message;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The last few hundred lines of the current world, oldest first.</summary>
    public static List<(LogLevel level, string text)> Recent => History.Lines;

    public static void ClearRecent() => History.Clear();

    public static void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}";
        History.Add(level, text);
        lock (gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Message?.Invoke(level, text);
    }
}
