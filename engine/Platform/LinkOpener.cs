using System.Diagnostics;

namespace Derby.Engine;

/// <summary>
/// Hands a web link to the system's opener as one whole argument: xdg-open on Linux, open on macOS,
/// the shell's URL handler on Windows. Only absolute http and https links without spaces, control
/// characters or the characters a link never holds unescaped (quotes, angle brackets, back slashes...)
/// are handed over, so a link from a maker's list cannot become a second argument or a file to run.
/// </summary>
public sealed class LinkOpener
{
    public const int MaxLinkLength = 2048;

    // RFC 3986 leaves these out of links; a shell or an opener might read them
    const string Forbidden = "\"<>\\^`{|}";

    /// <summary>The program given the link; null for the system's own.</summary>
    public string? Command { get; }

    public LinkOpener(string? command = null) => Command = string.IsNullOrWhiteSpace(command) ? null : command;

    /// <summary>The opener of the desktop: the system's, or the program named by DERBY_LINK_OPENER.</summary>
    public static LinkOpener Desktop() => new(Environment.GetEnvironmentVariable("DERBY_LINK_OPENER"));

    /// <summary>True for a link that may be opened; otherwise <paramref name="why"/> says what is wrong with it.</summary>
    public static bool IsOpenable(string? link, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(link)) { why = "no link"; return false; }
        if (link.Length > MaxLinkLength) { why = $"longer than {MaxLinkLength} characters"; return false; }
        foreach (char c in link)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200b' or '\ufeff')
            {
                why = "it holds a space or a control character";
                return false;
            }
            if (Forbidden.Contains(c))
            {
                why = $"it holds '{c}'";
                return false;
            }
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !link.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            why = "only http and https links are opened";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host)) { why = "it names no host"; return false; }
        return true;
    }

    public static bool IsOpenable(string? link) => IsOpenable(link, out _);

    /// <summary>A link as a log line shows it: cut to 200 characters (the log escapes the rest).</summary>
    public static string Shown(string? link) => link == null ? "(none)" : link.Length > 200 ? link[..200] + "…" : link;

    /// <summary>How the opener is started for a link (the link is one argument of its own).</summary>
    public ProcessStartInfo StartInfo(string link)
    {
        ProcessStartInfo psi;
        if (Command == null && OperatingSystem.IsWindows())
            // the shell's URL handler: the checked link is the "file" it is asked to open
            psi = new ProcessStartInfo(link) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(Command ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
            psi.ArgumentList.Add(link);
        }
        return psi;
    }

    /// <summary>Starts the opener for a link that passes <see cref="IsOpenable(string?, out string)"/>; the started process, or null (with a warning) when it was refused or could not start.</summary>
    public Process? Open(string? link)
    {
        if (!IsOpenable(link, out var why))
        {
            Log.Warning($"link not opened ({why}): {Shown(link)}");
            return null;
        }
        try { return Process.Start(StartInfo(link!)); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"cannot open {Shown(link)}: {e.Message}");
            return null;
        }
    }
}
