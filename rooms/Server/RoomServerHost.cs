namespace Derby.Rooms;

/// <summary>Runs a room server on its own thread until stopped: the dedicated server process uses it.</summary>
public sealed class RoomServerHost : IDisposable
{
    readonly RoomServer server;
    readonly RoomServerSettings settings;
    readonly CancellationTokenSource stop = new();
    Thread? thread;

    public RoomServerHost(RoomServerSettings settings)
    {
        this.settings = settings;
        server = new RoomServer(settings);
    }

    public int Port => server.Port;

    /// <summary>Datagrams the server read and sent since start.</summary>
    public (long Received, long Sent) Datagrams => server.Datagrams;

    /// <summary>Passes made since start, and the seconds spent in the library's update.</summary>
    public (long Passes, double UpdateSeconds) PassStatistics => server.PassStatistics;

    /// <summary>Opens the socket and starts polling; false (logged) when it cannot listen.</summary>
    public bool Start()
    {
        if (!server.Start()) return false;
        // the server's state is touched only by this thread
        thread = new Thread(() =>
        {
            try { server.Run(stop.Token, settings.PollIntervalMs); }
            catch (Exception e) { server.Core.Log.Error($"rooms server stopped: {e}"); }
        })
        { IsBackground = true, Name = "rooms server" };
        thread.Start();
        return true;
    }

    public void Dispose()
    {
        stop.Cancel();
        thread?.Join(2000);
        server.Dispose();
        stop.Dispose();
    }
}
