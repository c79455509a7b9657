namespace Derby.Rooms;

/// <summary>Runs a room server on its own thread until stopped: the dedicated server process uses it.</summary>
public sealed class RoomServerHost : IDisposable
{
    readonly RoomServer server;
    readonly CancellationTokenSource stop = new();
    Thread? thread;

    public RoomServerHost(RoomServerSettings settings) => server = new RoomServer(settings);

    public int Port => server.Port;

    /// <summary>Datagrams the server read and sent since start.</summary>
    public (long Received, long Sent) Datagrams => server.Datagrams;

    /// <summary>Opens the socket and starts polling; false (logged) when it cannot listen.</summary>
    public bool Start()
    {
        if (!server.Start()) return false;
        // the server's state is touched only by this thread
        thread = new Thread(() =>
        {
            try { server.Run(stop.Token); }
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
