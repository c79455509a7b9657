using System.Text;

namespace Derby.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Plain-text log lines to the console and to a log file in the data folder. A line is one line:
/// control characters in the text are written as escapes. The file is kept small by moving it to
/// "name.1" when it reaches <see cref="MaxFileBytes"/>. Logging never throws: a line the disk will
/// not take is dropped, with one note on standard error the first time.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static FileStream? file;
    static string? filePath;
    static long fileLength;
    static long rotateAt;   // past the cap after a rotation that could not be done
    static bool noted;   // the one note on standard error was given for this file
    static readonly AsyncLocal<LogHistory?> flowHistory = new();

    // a line belongs to the world current where it is written; where no world runs, to that flow of control
    // (tests that open stores side by side each see their own lines)
    static LogHistory History => World.FlowCurrent?.RecentLog ?? (flowHistory.Value ??= new LogHistory());

    /// <summary>Echo to the console (tests switch it off to keep their output short).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Size at which the file is moved to "name.1" (the older one goes) and a new file is started.</summary>
    public static long MaxFileBytes { get; set; } = 5 * 1024 * 1024;

    /// <summary>Raised for every line (tests and the on-screen console listen).</summary>
    public static event Action<LogLevel, string>? Message;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseQuietly();
            filePath = path;
            noted = false;
            rotateAt = 0;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Open();
            }
            catch (Exception e)
            {
                CloseQuietly();
                filePath = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {Escape(e.Message)}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            CloseQuietly();
            filePath = null;
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The last few hundred lines of the current world (of this flow where none runs), oldest first (as given, without escapes).</summary>
    public static List<(LogLevel level, string text)> Recent => History.Lines;

    public static void ClearRecent() => History.Clear();

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {Escape(text)}";
        History.Add(level, text);
        lock (gate)
        {
            if (ToConsole)
            {
                try
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
                catch (IOException) { } // a closed console is no reason to stop
            }
            WriteToFile(line);
        }
        Message?.Invoke(level, text);
    }

    /// <summary>
    /// The text with every control character (and the Unicode line and paragraph separators) written
    /// as an escape: "\n", "\r", "\t", else "\u001b" and the like. Printable text is left as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    static void Open()
    {
        file = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        fileLength = file.Length;
    }

    static void WriteToFile(string line)
    {
        if (filePath == null) return;
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            if (file == null) Open(); // after a failed rotation
            if (fileLength > 0 && fileLength + bytes.Length > Math.Max(MaxFileBytes, rotateAt)) Rotate();
            // unbuffered: a line the disk refuses is gone at once, never held back to fail again at close
            file!.Write(bytes);
            fileLength += bytes.Length;
        }
        catch (Exception e)
        {
            if (!noted)
            {
                noted = true;
                try { Console.Error.WriteLine($"[warning] cannot write the log file {filePath} ({Escape(e.Message)}); log lines the disk refuses are dropped"); }
                catch (IOException) { }
            }
            // the file may now hold part of a line: resync the length from the disk
            try { if (file != null) fileLength = file.Length; }
            catch (Exception) { CloseQuietly(); }
        }
    }

    static void Rotate()
    {
        CloseQuietly();
        try
        {
            File.Move(filePath!, filePath + ".1", true);
            rotateAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another program holds the older file (Windows): go on in this one and try again a cap later
            rotateAt = fileLength + MaxFileBytes;
        }
        Open();
    }

    static void CloseQuietly()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); } catch (Exception) { } // nothing is buffered; a failing close loses nothing
    }
}
