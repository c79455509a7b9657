using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Derby.Engine;

/// <summary>
/// Web GET requests. The transfer runs off the main thread; its result is handed back through the
/// world at the start of a frame, so components see a request finish between two of their hooks.
/// Only this machine may be reached unless <see cref="AllowRemoteHosts"/> is set: a request for any
/// other host fails at once with an error text and no traffic. The settings are the current world's.
/// </summary>
public static class Web
{
    static WebSettings S => World.Current.WebSettings;

    /// <summary>Lets requests leave this machine. Nothing in the game sets it.</summary>
    public static bool AllowRemoteHosts { get => S.AllowRemoteHosts; set => S.AllowRemoteHosts = value; }

    /// <summary>Longest a request may take from start to the last byte.</summary>
    public static TimeSpan Timeout { get => S.Timeout; set => S.Timeout = value; }

    /// <summary>Largest body accepted; a longer answer is an error.</summary>
    public static int MaxResponseBytes { get => S.MaxResponseBytes; set => S.MaxResponseBytes = value; }

    /// <summary>Largest picture (width × height) a texture request decodes.</summary>
    public const int MaxImagePixels = 4096 * 4096;

    // no proxy (a proxy would carry loopback traffic elsewhere) and no redirects (one could lead off the machine)
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts a GET of the address; yield the request from a routine to wait for it.</summary>
    public static WebRequest Get(string? url) => Start(url, false);

    /// <summary>Starts a GET whose answer is also decoded as an image (PNG, JPG, BMP, TGA) into <see cref="WebRequest.Texture"/>.</summary>
    public static WebRequest GetTexture(string? url) => Start(url, true);

    /// <summary>True for http and https addresses of this machine (loopback addresses and "localhost").</summary>
    public static bool IsLocal(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Decodes encoded image bytes into a texture, refusing pictures larger than <see cref="MaxImagePixels"/>
    /// before any pixel memory is taken; null with a logged warning when the bytes are not a usable image.
    /// </summary>
    public static Texture2D? DecodeImage(byte[]? data, string name)
    {
        if (TooLarge(data, out var size))
        {
            Log.Warning($"cannot decode image {name}: {size} is too large");
            return null;
        }
        return Texture2D.LoadImage(data, name);
    }

    static bool TooLarge(byte[]? data, out string size)
    {
        size = "";
        if (data == null || data.Length == 0) return false;
        try
        {
            using var ms = new MemoryStream(data, false);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            if (info is not { } i) return false; // not an image: the decoder says so
            size = $"{i.Width}x{i.Height}";
            return i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxImagePixels;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static WebRequest Start(string? url, bool texture)
    {
        var world = World.Current;
        var request = new WebRequest(url ?? "", texture);
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            request.Finish($"not a web address: \"{url}\"", 0, null);
            return request;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            request.Finish($"only http and https can be read, not {uri.Scheme}", 0, null);
            return request;
        }
        var settings = world.WebSettings.Copy();
        if (!settings.AllowRemoteHosts && !IsLocal(uri))
        {
            Log.Warning($"web: {uri.Host} is not this machine; only local addresses may be reached");
            request.Finish($"remote host refused: {uri.Host}", 0, null);
            return request;
        }
        _ = Run(world, settings, request, uri);
        return request;
    }

    // the settings are copied when the request starts: the transfer does not see later changes
    static async Task Run(World world, WebSettings settings, WebRequest request, Uri uri)
    {
        var timeout = settings.Timeout;
        int maxBytes = settings.MaxResponseBytes;
        string? error = null;
        int code = 0;
        byte[]? body = null;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(request.Cancel.Token);
            cts.CancelAfter(timeout);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            if (code < 200 || code > 299)
                error = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
            else if (response.Content.Headers.ContentLength is long n && n > maxBytes)
                error = $"answer of {n} bytes is larger than {maxBytes}";
            else
            {
                body = await ReadLimited(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (body == null) error = $"answer is larger than {maxBytes} bytes";
            }
        }
        catch (OperationCanceledException)
        {
            error = request.Cancel.IsCancellationRequested ? "aborted" : $"timed out after {timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            error = e.InnerException is SocketException se ? $"Cannot connect to destination host ({se.SocketErrorCode})" : e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
        {
            error = e.Message;
        }
        world.RunOnMainThread(() => request.Finish(error, code, error == null ? body : null));
    }

    static async Task<byte[]?> ReadLimited(HttpContent content, int maxResponseBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + read > maxResponseBytes) return null;
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }
}

/// <summary>A world's web settings: whether other hosts may be reached, the time-out and the size limit.</summary>
public sealed class WebSettings
{
    public bool AllowRemoteHosts { get; set; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
    public int MaxResponseBytes { get; set; } = 16 * 1024 * 1024;

    internal WebSettings Copy() => (WebSettings)MemberwiseClone();
}

public sealed partial class World
{
    /// <summary>The settings web requests started in this world go by.</summary>
    public WebSettings WebSettings { get; } = new();
}

/// <summary>
/// One GET. Everything it reports is set on the main thread in one go: until <see cref="IsDone"/> it
/// holds nothing; then either <see cref="Error"/> says why it failed, or the answer is in
/// <see cref="Bytes"/> and <see cref="Text"/> (and <see cref="Texture"/> for a texture request whose
/// answer is an image).
/// </summary>
public sealed class WebRequest : YieldInstruction
{
    byte[] bytes = Array.Empty<byte>();
    string? text;

    internal WebRequest(string url, bool wantsTexture)
    {
        Url = url;
        WantsTexture = wantsTexture;
    }

    internal readonly CancellationTokenSource Cancel = new();

    public string Url { get; }
    public bool WantsTexture { get; }
    public bool IsDone { get; private set; }

    /// <summary>Why the request failed (no connection, HTTP status, refused address, ...); null on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>The HTTP status code; 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as it arrived.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => text ??= DecodeText(bytes);

    /// <summary>The decoded picture of a texture request; null when the answer is not an image (a warning says so).</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Gives up: the request ends with the error "aborted" when its worker notices.</summary>
    public void Abort() => Cancel.Cancel();

    internal override bool KeepWaiting(World world) => !IsDone;

    internal void Finish(string? error, int code, byte[]? body)
    {
        if (IsDone) return;
        Error = error;
        ResponseCode = code;
        bytes = body ?? Array.Empty<byte>();
        if (error == null && WantsTexture) Texture = Web.DecodeImage(bytes, Url);
        IsDone = true;
    }

    static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
