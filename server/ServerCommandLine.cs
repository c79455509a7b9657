/*
 * Declares the server's options and holds their values. Parser ties each option to a lambda that
 * writes into the instance passed in, so the caller must read that same instance after parsing.
 * Options not given keep the defaults set on the properties.
 */
using Derby.Cli;

namespace Derby.Server;

/// <summary>The server's command line, with the same conventions as the game's.</summary>
public sealed class ServerCommandLine
{
    public int HttpPort { get; private set; } = Http.MakerEndpoints.DefaultPort;
    public int RoomsPort { get; private set; } = Rooms.RoomServerSettings.DefaultPort;
    public string Bind { get; private set; } = "127.0.0.1";
    /// <summary>
    /// Null selects the built-in list.
    /// </summary>
    public string? Content { get; private set; }
    /// <summary>
    /// When set, the process writes the folder and exits without listening.
    /// </summary>
    public string? WriteDemo { get; private set; }

    /// <summary>
    /// The port ranges start at 1, so 0 cannot be used to ask for a free port. The bind address is
    /// trimmed and checked during parsing, so a bad one is reported as a command line error before
    /// any socket is opened.
    /// </summary>
    public static CommandLineParser Parser(ServerCommandLine c) => new CommandLineParser("Derby.Server",
            "The maker's HTTP endpoints (game list, settings text, icons) on 127.0.0.1 and the room server.")
        .Int("--http-port", "N", $"HTTP port (default {Http.MakerEndpoints.DefaultPort})", n => c.HttpPort = n, min: 1, max: 65535)
        .Int("--rooms-port", "N", $"UDP port of the room server (default {Rooms.RoomServerSettings.DefaultPort})", n => c.RoomsPort = n, min: 1, max: 65535)
        .Text("--bind", "ADDRESS", "address the room server listens on (default 127.0.0.1; 0.0.0.0 for the local network); the HTTP endpoints stay on 127.0.0.1",
            v => c.Bind = Rooms.RoomServer.TryBindAddresses(v.Trim(), out _, out _) ? v.Trim() : throw new CommandLineException($"--bind needs an IP address, not '{v}'"))
        .Text("--content", "DIR", "serve games.json, settings.txt and icons/ from DIR instead of the built-in list", v => c.Content = v)
        .Text("--write-demo", "DIR", "write the built-in list as such a folder, then exit", v => c.WriteDemo = v);

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> for a bad command line.</summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new ServerCommandLine();
        Parser(c).Parse(args);
        return c;
    }
}
