using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Derby.Rooms;

/// <summary>
/// A room server's address as a player types it: a host name or IP address with an optional port
/// ("10.0.0.5", "derby.lan:5057", "[::1]:5056", "::1").
/// </summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public static readonly ServerAddress Default = new("127.0.0.1", RoomServerSettings.DefaultPort);

    /// <summary>Longest host name DNS allows.</summary>
    public const int MaxHostLength = 253;

    /// <summary>Reads "host", "host:port", "[v6]" or "[v6]:port" (a bare IPv6 address takes the default port).</summary>
    public static bool TryParse(string? text, out ServerAddress address, out string error)
    {
        address = default;
        string s = (text ?? "").Trim();
        if (s.Length == 0) { error = "no address"; return false; }
        string host;
        string? port = null;
        if (s[0] == '[')
        {
            int close = s.IndexOf(']');
            if (close < 0) { error = $"'{s}' lacks its closing ]"; return false; }
            host = s[1..close];
            string rest = s[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') { error = $"'{s}': a port follows the ] after a colon"; return false; }
                port = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) { error = $"'{host}' is not an IPv6 address"; return false; }
        }
        else if (s.Count(c => c == ':') > 1)
        {
            // more than one colon without brackets: an IPv6 address alone
            host = s;
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) { error = $"'{s}' is not an address (an IPv6 address with a port goes in brackets: [::1]:5056)"; return false; }
        }
        else
        {
            int colon = s.IndexOf(':');
            host = colon < 0 ? s : s[..colon];
            if (colon >= 0) port = s[(colon + 1)..];
            if (!IsHostName(host)) { error = $"'{host}' is not a host name or IPv4 address"; return false; }
        }
        int p = RoomServerSettings.DefaultPort;
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out p) || p < 1 || p > 65535))
        {
            error = $"'{port}' is not a port (1 to 65535)";
            return false;
        }
        if (IPAddress.TryParse(host, out var ip)) host = ip.ToString();
        address = new ServerAddress(host, p);
        error = "";
        return true;
    }

    public static ServerAddress Parse(string text)
        => TryParse(text, out var a, out var error) ? a : throw new FormatException(error);

    /// <summary>Letters, digits, '-' and '.', in labels of at most 63: no spaces, no schemes, no paths.</summary>
    static bool IsHostName(string host)
    {
        if (host.Length == 0 || host.Length > MaxHostLength) return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length == 0 || label.Length > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }

    /// <summary>The host as an IP address when it is one (no name to look up).</summary>
    public IPAddress? Literal => IPAddress.TryParse(Host, out var ip) ? ip : null;

    public override string ToString()
        => Host.Contains(':') ? $"[{Host}]:{Port.ToString(CultureInfo.InvariantCulture)}" : $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";
}
