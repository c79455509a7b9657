using Derby.Server.Http;

// The maker's server process. It listens on 127.0.0.1 only.
int port = MakerEndpoints.DefaultPort;
int roomsPort = Derby.Rooms.RoomServerSettings.DefaultPort;
string? content = null, writeDemo = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--http-port": port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--rooms-port": roomsPort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--content": content = Next(); break;
            case "--write-demo": writeDemo = Next(); break;
            case "-h": case "--help":
                Console.WriteLine("usage: Derby.Server [--http-port N (default 8090)] [--rooms-port N (default 5056, UDP)] [--content DIR] [--write-demo DIR]");
                return 0;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

if (writeDemo != null)
{
    MakerContent.Demo($"http://127.0.0.1:{port}").WriteTo(writeDemo);
    Console.WriteLine($"demo content written to {writeDemo}");
    return 0;
}

LocalHttpHost host;
try { host = new LocalHttpHost(port); }
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 2;
}
// the room server for online play runs beside the endpoints; the endpoints still serve if its port is taken
using var rooms = new Derby.Rooms.RoomServerHost(new Derby.Rooms.RoomServerSettings { Port = roomsPort });
if (rooms.Start()) Console.WriteLine($"room server on udp 127.0.0.1:{rooms.Port}");
else Console.Error.WriteLine($"room server: cannot listen on udp 127.0.0.1:{roomsPort}");
using (host)
{
    var data = content != null ? MakerContent.FromFolder(content) : MakerContent.Demo(host.BaseUrl);
    MakerEndpoints.Register(host, data);
    Console.WriteLine($"maker endpoints on {host.BaseUrl}{MakerEndpoints.GamesPath} and {MakerEndpoints.SettingsPath}");
    var done = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
    done.Wait();
}
return 0;
