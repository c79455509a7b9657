using System.Globalization;

namespace Derby.App;

/// <summary>The app's command line; kept stable because tests and tools drive it.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }
    public string? Script { get; private set; }
    public bool Server { get; private set; }
    /// <summary>UDP port of the room server started by --server (on 127.0.0.1).</summary>
    public int? RoomsPort { get; private set; }
    public int Width { get; private set; } = 1200;
    public int Height { get; private set; } = 800;
    public bool Help { get; private set; }

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int NextInt()
            {
                var v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{a} needs a number, not '{v}'");
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Math.Max(0, NextInt()); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--seed": c.Seed = NextInt(); break;
                case "--scene": c.Scene = Next(); break;
                case "--script": c.Script = Next(); break;
                case "--server": c.Server = true; break;
                case "--rooms-port": c.RoomsPort = NextInt() is int rp and >= 1 and <= 65535 ? rp : throw new ArgumentException("--rooms-port needs a port from 1 to 65535"); break;
                case "--width": c.Width = Math.Max(320, NextInt()); break;
                case "--height": c.Height = Math.Max(240, NextInt()); break;
                case "-h": case "--help": c.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }

    public const string Usage = """
        usage: Derby [options]
          --headless        run without a window
          --frames N        run N frames, then exit
          --data-dir DIR    keep progress, logs and caches in DIR
          --seed N          seed the random source
          --scene NAME      start in that scene instead of the boot scene
          --script FILE     run an automation script
          --server          run the room server instead of the game (udp 127.0.0.1)
          --rooms-port N    its port (default 5056)
          --width W --height H   window size (default 1200 by 800)
        """;
}
