using Derby.Cli;

namespace Derby.App;

/// <summary>The app's command line; kept stable because tests and tools drive it.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>Headless frames keep to the wall clock (for online play against real servers).</summary>
    public bool RealTime { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }
    public string? Script { get; private set; }
    public bool Server { get; private set; }
    /// <summary>UDP port of the room server started by --server.</summary>
    public int? RoomsPort { get; private set; }
    /// <summary>Address the room server listens on (127.0.0.1 unless asked; 0.0.0.0 for the local network).</summary>
    public string Bind { get; private set; } = "127.0.0.1";
    /// <summary>The room server the game's online play uses for this run, instead of the one set in the lobby.</summary>
    public Derby.Rooms.ServerAddress? Connect { get; private set; }
    /// <summary>Window size asked for on the command line (else the remembered one, else 1200 by 800).</summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public CommandLineRequest Request { get; private set; }

    public const int DefaultWidth = 1200, DefaultHeight = 800;

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> for a bad command line.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        c.Request = Parser(c).Parse(args);
        return c;
    }

    /// <summary>The options, declared once for the parser and the help text, writing into <paramref name="c"/>.</summary>
    public static CommandLineParser Parser(CommandLine c) => new CommandLineParser("Derby", "A car-demolition derby.")
        .Flag("--headless", "run without a window; frames on a simulated clock of 1/60 s", () => c.Headless = true)
        .Flag("--real-time", "with --headless: frames keep to the wall clock also in a script (online play meets real networks)", () => c.RealTime = true)
        .Int("--frames", "N", "run N frames, then exit", n => c.Frames = n, min: 0)
        .Text("--data-dir", "DIR", "keep progress, settings, log and caches in DIR", v => c.DataDir = v)
        .Int("--seed", "N", "seed the random source", n => c.Seed = n)
        .Text("--scene", "NAME", "start in that scene instead of the boot scene", v => c.Scene = v)
        .Text("--script", "FILE", "run an automation script", v => c.Script = v)
        .Int("--width", "W", $"window width (default: as last time, else {DefaultWidth})", n => c.Width = n, min: 320, max: 16384)
        .Int("--height", "H", $"window height (default: as last time, else {DefaultHeight})", n => c.Height = n, min: 240, max: 16384)
        .Flag("--server", "run the room server for online play instead of the game", () => c.Server = true)
        .Int("--rooms-port", "N", "its port (default 5056)", n => c.RoomsPort = n, min: 1, max: 65535)
        .Text("--bind", "ADDRESS", "the address it listens on (default 127.0.0.1; 0.0.0.0 or an interface's address for the local network, ::1 or :: for IPv6)",
            v => c.Bind = BindAddress(v))
        .Text("--connect", "HOST[:PORT]", "play online through that room server (default: the lobby's setting, else 127.0.0.1:5056)",
            v => c.Connect = Derby.Rooms.ServerAddress.TryParse(v, out var a, out var why) ? a : throw new CommandLineException($"--connect: {why}"));

    /// <summary>An IP address the server can listen on, or a refusal naming it.</summary>
    public static string BindAddress(string v)
        => Derby.Rooms.RoomServer.TryBindAddresses(v.Trim(), out _, out _) ? v.Trim() : throw new CommandLineException($"--bind needs an IP address, not '{v}'");

    public static string Usage => Parser(new CommandLine()).Usage();
}
