using Derby.Server;
using Derby.Server.Http;

// The maker's server process. Its HTTP endpoints listen on 127.0.0.1 only; the room server where --bind says.
var cl = new ServerCommandLine();
if (ServerCommandLine.Parser(cl).ParseOrExit(args, Console.Out, Console.Error, typeof(ServerCommandLine).Assembly) is int exit) return exit;
int port = cl.HttpPort, roomsPort = cl.RoomsPort;
string? content = cl.Content, writeDemo = cl.WriteDemo;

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
using var rooms = new Derby.Rooms.RoomServerHost(new Derby.Rooms.RoomServerSettings { Address = cl.Bind, Port = roomsPort });
if (rooms.Start()) Console.WriteLine($"room server on udp {new Derby.Rooms.ServerAddress(cl.Bind, rooms.Port)}");
else Console.Error.WriteLine($"room server: cannot listen on udp {new Derby.Rooms.ServerAddress(cl.Bind, roomsPort)}");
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
