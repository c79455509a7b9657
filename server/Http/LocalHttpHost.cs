/*
 * Answers GET and HEAD requests on the loopback address from routes that may be added or removed
 * while it runs. The constructor binds the port and starts AcceptLoop, which gives each connection
 * its own Serve task. Serve reads the head, checks the request line, lets Route pick a handler and
 * sends one reply through Write. Handlers can therefore run at the same time on pool threads,
 * which is why the routes and the request log are concurrent collections. Dispose cancels the
 * token that the accept loop, head reads and delays all watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Derby.Server.Http;

/// <summary>A GET request as the host saw it.</summary>
public sealed record HttpGet(string Method, string Path, string Query);

/// <summary>What a route answers. <see cref="Drop"/> closes the connection without an answer.</summary>
public sealed class HttpReply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public string ContentType { get; init; } = "application/octet-stream";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>Waits this long before answering (slow servers).</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>
    /// Takes effect after Delay, so the two together act as a server that hangs and then hangs up.
    /// </summary>
    public bool Drop { get; init; }

    public static HttpReply Text(string text, string contentType = "text/plain; charset=utf-8")
        => new() { ContentType = contentType, Body = Encoding.UTF8.GetBytes(text) };

    public static HttpReply Bytes(byte[] body, string contentType) => new() { ContentType = contentType, Body = body };

    /// <summary>
    /// The reason serves as both the status line text and the body, so it must not contain line
    /// breaks.
    /// </summary>
    public static HttpReply WithStatus(int status, string reason) => new() { Status = status, Reason = reason, ContentType = "text/plain; charset=utf-8", Body = Encoding.UTF8.GetBytes(reason) };

    /// <summary>
    /// One instance shared by all callers; its Body array must not be changed.
    /// </summary>
    public static readonly HttpReply NotFound = WithStatus(404, "Not Found");
}

/// <summary>
/// A small HTTP/1.1 host for GET routes, listening on 127.0.0.1 only: one request per connection,
/// bounded request heads and read times. The maker's endpoints run on it, and tests use it as their
/// local web server.
/// </summary>
public sealed class LocalHttpHost : IDisposable
{
    const int MaxHeadBytes = 16 * 1024;
    /// <summary>
    /// Limits the reading of the whole head, not each single read.
    /// </summary>
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    readonly TcpListener listener;
    readonly ConcurrentDictionary<string, Func<HttpGet, HttpReply>> exact = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<HttpGet, HttpReply>> prefixes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> served = new();
    readonly CancellationTokenSource stop = new();
    Task? acceptLoop;

    /// <summary>Binds 127.0.0.1 at the port (0 picks a free one) and starts answering.</summary>
    public LocalHttpHost(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back after Start, because with port 0 the system picks the number only when
        // binding.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a closing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Paths of the requests answered so far, in arrival order (query included).</summary>
    public IReadOnlyList<string> Requests => served.ToArray();

    /// <summary>
    /// "/a" counts "/a" and "/a?x=1" but not "/ab".
    /// </summary>
    public int CountOf(string path) => served.Count(p => p == path || p.StartsWith(path + "?", StringComparison.Ordinal));

    /// <summary>Answers GETs of exactly this path (the query is not part of it).</summary>
    public void Map(string path, Func<HttpGet, HttpReply> handler) => exact[path] = handler;

    public void Map(string path, HttpReply reply) => Map(path, _ => reply);

    /// <summary>Answers GETs of every path that starts with the prefix (exact routes win).</summary>
    public void MapPrefix(string prefix, Func<HttpGet, HttpReply> handler) => prefixes[prefix] = handler;

    public void Unmap(string path) => exact.TryRemove(path, out _);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the wait with an exception, which
            // is the loop's normal way out.
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a slow or delayed reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            // Fires on shutdown or after the read timeout, whichever comes first. The reply's
            // delay below watches only stop, so it may be longer than the timeout.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(ReadTimeout);
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            // Null means the client closed before the blank line or the head filled the buffer.
            if (head == null) { await Write(stream, HttpReply.WithStatus(400, "Bad Request"), false).ConfigureAwait(false); return; }
            var first = head.Split("\r\n", 2)[0].Split(' ');
            if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !first[1].StartsWith('/'))
            {
                await Write(stream, HttpReply.WithStatus(400, "Bad Request"), false).ConfigureAwait(false);
                return;
            }
            string method = first[0], target = first[1];
            if (method != "GET" && method != "HEAD")
            {
                await Write(stream, HttpReply.WithStatus(405, "Method Not Allowed"), false).ConfigureAwait(false);
                return;
            }
            int q = target.IndexOf('?');
            // "/a?x=1" gives path "/a" and query "x=1". Nothing is percent-decoded here; handlers
            // do that themselves.
            var request = new HttpGet(method, q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..]);
            // Logged before the handler runs, so requests that fail or are dropped are counted
            // too, while those refused with 400 or 405 are not.
            served.Enqueue(target);
            HttpReply reply;
            // Caught here so that a handler's own IOException becomes a 500 instead of being taken
            // for a lost client by the outer catch.
            try { reply = Route(request); }
            catch (Exception e) { reply = HttpReply.WithStatus(500, "Internal Server Error " + e.GetType().Name); }
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token).ConfigureAwait(false);
            if (reply.Drop) return;
            await Write(stream, reply, method == "HEAD").ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the client went away or was too slow: nothing to answer
        }
    }

    HttpReply Route(HttpGet request)
    {
        if (exact.TryGetValue(request.Path, out var h)) return h(request);
        // Longest prefix first, so "/a/b/" wins over "/a/" whatever order they were mapped in.
        foreach (var (prefix, handler) in prefixes.OrderByDescending(p => p.Key.Length))
            if (request.Path.StartsWith(prefix, StringComparison.Ordinal)) return handler(request);
        return HttpReply.NotFound;
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) return null;
            length += n;
            // Searches from the start each time, because the blank line may be split across two
            // reads.
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null; // head too long
    }

    static async Task Write(NetworkStream stream, HttpReply reply, bool headOnly)
    {
        // Content-Length states the body size even for HEAD, where the body itself is left out.
        var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n" +
                   $"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(reply.Body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancel comes first so the loop sees the stop. The wait covers only the accept loop;
        // connections already being served end on their own.
        stop.Cancel();
        listener.Stop();
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        acceptLoop = null;
    }
}
