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

    // a picture scaled down from this many pixels or more leaves enough garbage to collect at once
    const long ReleaseAfterPixels = 2048 * 2048;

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
    public static WebRequest Get(string? url) => Start(url, false, 0);

    /// <summary>
    /// Starts a GET whose answer is also decoded as an image (PNG, JPG, BMP, TGA) into <see cref="WebRequest.Texture"/>,
    /// on the worker. With <paramref name="maxSide"/> above 0 a larger picture is scaled down to fit a square of that
    /// side (its shape kept), so a huge picture costs memory only while it is decoded.
    /// </summary>
    public static WebRequest GetTexture(string? url, int maxSide = 0) => Start(url, true, maxSide);

    /// <summary>True for http and https addresses of this machine (loopback addresses and "localhost").</summary>
    public static bool IsLocal(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Decodes encoded image bytes into a texture, refusing pictures larger than <see cref="MaxImagePixels"/>
    /// before any pixel memory is taken; null with a logged warning when the bytes are not a usable image.
    /// With <paramref name="maxSide"/> above 0 a picture wider or taller than that is scaled down to fit
    /// (the average of the pixels each new pixel covers, weighted by their alpha).
    /// </summary>
    public static Texture2D? DecodeImage(byte[]? data, string name, int maxSide = 0)
    {
        if (TooLarge(data, out var size))
        {
            Log.Warning($"cannot decode image {name}: {size} is too large");
            return null;
        }
        // a picture that fits is kept exactly as it comes
        if (maxSide <= 0 || !TryReadImageSize(data, out int fw, out int fh) || Fit(fw, fh, maxSide) == (fw, fh))
            return Texture2D.LoadImage(data, name);
        // a PNG larger than asked is scaled as its rows are read: the full picture is never held
        if (PngScaler.IsPng(data))
        {
            var (pw, ph) = Fit(fw, fh, maxSide);
            var pixels = PngScaler.Decode(data, pw, ph, out _, out _, out var broken);
            if (broken != null)
            {
                Log.Warning($"cannot decode image {name}: {broken}");
                return null;
            }
            if (pixels != null)
            {
                var small = new Texture2D(pw, ph) { Name = name };
                small.SetRawData(pixels);
                small.Apply();
                return small;
            }
        }
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            Log.Warning($"cannot decode image {name}: {e.Message}");
            return null;
        }
        if (img == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"cannot decode image {name}");
            return null;
        }
        var (w, h) = Fit(img.Width, img.Height, maxSide);
        var tex = new Texture2D(w, h) { Name = name };
        tex.SetRawData(ScaleFlipped(img.Data, img.Width, img.Height, w, h));
        tex.Apply();
        if ((long)img.Width * img.Height >= ReleaseAfterPixels)
        {
            // the full-size pixels are garbage now; a list of huge pictures would otherwise pile them up
            // until the collector's own time came (a background collection: the frame does not wait)
            img = null!;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        return tex;
    }

    /// <summary>The size a picture is scaled to so that neither side passes <paramref name="maxSide"/>.</summary>
    public static (int width, int height) Fit(int width, int height, int maxSide)
    {
        if (maxSide <= 0 || (width <= maxSide && height <= maxSide)) return (width, height);
        double k = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * k), 1, maxSide), Math.Clamp((int)Math.Round(height * k), 1, maxSide));
    }

    // box filter from a top-down picture into bottom-up rows (the texture's order); colour weighted by alpha so edges keep no dark fringe
    static byte[] ScaleFlipped(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int dy = 0; dy < dh; dy++)
        {
            int y0 = (int)((long)dy * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(dy + 1) * sh / dh));
            int row = (dh - 1 - dy) * dw * 4;
            for (int dx = 0; dx < dw; dx++)
            {
                int x0 = (int)((long)dx * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(dx + 1) * sw / dw));
                long r = 0, g = 0, b = 0, a = 0, pr = 0, pg = 0, pb = 0;
                for (int y = y0; y < y1; y++)
                {
                    int i = (y * sw + x0) * 4;
                    for (int x = x0; x < x1; x++, i += 4)
                    {
                        int alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                        pr += src[i]; pg += src[i + 1]; pb += src[i + 2];
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = row + dx * 4;
                Average(dst, o, r, g, b, a, pr, pg, pb, n);
            }
        }
        return dst;
    }

    /// <summary>
    /// One scaled pixel from the sums of the pixels it covers: colour weighted by alpha, or, where all of
    /// them are clear, their plain average (so a clear rim keeps its colour and filtering adds no dark edge).
    /// </summary>
    internal static void Average(byte[] dst, int o, long r, long g, long b, long a, long pr, long pg, long pb, long n)
    {
        if (a > 0)
        {
            dst[o] = (byte)((r + a / 2) / a);
            dst[o + 1] = (byte)((g + a / 2) / a);
            dst[o + 2] = (byte)((b + a / 2) / a);
        }
        else
        {
            dst[o] = (byte)((pr + n / 2) / n);
            dst[o + 1] = (byte)((pg + n / 2) / n);
            dst[o + 2] = (byte)((pb + n / 2) / n);
        }
        dst[o + 3] = (byte)((a + n / 2) / n);
    }

    /// <summary>Width and height from an image file's header, without decoding it; false when the bytes are no image.</summary>
    public static bool TryReadImageSize([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? data, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length == 0) return false;
        try
        {
            using var ms = new MemoryStream(data, false);
            if (StbImageSharp.ImageInfo.FromStream(ms) is not { } i) return false;
            (width, height) = (i.Width, i.Height);
            return width > 0 && height > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static bool TooLarge(byte[]? data, out string size)
    {
        size = "";
        if (!TryReadImageSize(data, out int w, out int h)) return false; // not an image: the decoder says so
        size = $"{w}x{h}";
        return (long)w * h > MaxImagePixels;
    }

    static WebRequest Start(string? url, bool texture, int maxSide)
    {
        var world = World.Current;
        var request = new WebRequest(url ?? "", texture, maxSide);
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
        // pictures are decoded here, not on the main thread: a large one takes a while and much memory
        Texture2D? texture = error == null && request.WantsTexture ? DecodeImage(body, request.Url, request.MaxSide) : null;
        // a scaled picture is also kept as a file of its own size, for caches
        byte[]? picture = texture != null && TryReadImageSize(body, out int w, out int h) && (w, h) != (texture.Width, texture.Height)
            ? texture.EncodeToPng() : null;
        world.RunOnMainThread(() => request.Finish(error, code, error == null ? body : null, texture, picture));
    }

    static async Task<byte[]?> ReadLimited(HttpContent content, int maxResponseBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength is long length and <= int.MaxValue && length <= maxResponseBytes)
        {
            // the size is known: read into one array of it instead of a growing stream and its copy
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
            return body;
        }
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
    byte[]? pictureBytes;
    string? text;

    internal WebRequest(string url, bool wantsTexture, int maxSide = 0)
    {
        Url = url;
        WantsTexture = wantsTexture;
        MaxSide = maxSide;
    }

    internal readonly CancellationTokenSource Cancel = new();

    public string Url { get; }
    public bool WantsTexture { get; }

    /// <summary>Largest side of the decoded picture of a texture request (0: as it comes).</summary>
    public int MaxSide { get; }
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

    /// <summary>
    /// The decoded picture as an image file: a PNG of the scaled picture when the answer was scaled down,
    /// else the answer itself; empty without a texture.
    /// </summary>
    public byte[] PictureBytes => Texture == null ? Array.Empty<byte>() : pictureBytes ?? bytes;

    /// <summary>Gives up: the request ends with the error "aborted" when its worker notices.</summary>
    public void Abort() => Cancel.Cancel();

    internal override bool KeepWaiting(World world) => !IsDone;

    internal void Finish(string? error, int code, byte[]? body, Texture2D? texture = null, byte[]? picture = null)
    {
        if (IsDone) return;
        Error = error;
        ResponseCode = code;
        bytes = body ?? Array.Empty<byte>();
        Texture = error == null ? texture : null;
        pictureBytes = Texture == null ? null : picture;
        IsDone = true;
    }

    static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
