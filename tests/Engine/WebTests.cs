/*
 * Runs web requests against a small local HTTP server and checks what the request object shows
 * once it is done. The server works beside the frame loop, and an answer becomes visible when a
 * frame begins, so a typical test maps a path, starts a request and passes it to Finished, which
 * runs frames until it is done. Refused addresses are the exception, as they are done on return.
 * DecodeImage is also called directly where scaling and size limits matter, and the last test
 * checks the queue that carries work from another thread into a frame.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Derby.Server.Http;

namespace Derby.Engine.Tests;

/// <summary>Web GETs against a local HTTP host on 127.0.0.1; every wait is bounded by wall-clock time.</summary>
public class WebTests : EngineTestBase
{
    readonly LocalHttpHost server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Ten seconds of real time is the limit; an unfinished request fails here with its address
    /// rather than hanging the run. The same request is returned for chaining.
    /// </summary>
    WebRequest Finished(WebRequest r)
    {
        Assert.True(Host.RunUntilRealTime(() => r.IsDone, 10), $"no answer from {r.Url} within 10 s");
        return r;
    }

    static int ClosedPort()
    {
        // Port 0 lets the system choose a free port; stopping the listener leaves a number at
        // which nothing answers, for the refused-connection case.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_reply_is_handed_over_at_the_start_of_a_frame_never_earlier()
    {
        server.Map("/list.txt", HttpReply.Text("one\ntwo"));
        var r = Web.Get(server.BaseUrl + "/list.txt");
        // the worker may have its answer already; the request still shows nothing until a frame begins
        Thread.Sleep(200);
        Assert.False(r.IsDone);
        Assert.Null(r.Error);
        Finished(r);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("one\ntwo", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("one\ntwo"), r.Bytes);
        Assert.Null(r.Texture);
        Assert.Equal(1, server.CountOf("/list.txt"));
    }

    [Fact]
    public void A_routine_waits_on_a_request_across_frames()
    {
        server.Map("/a", HttpReply.Text("answer"));
        var go = new GameObject("reader");
        var reader = go.AddComponent<Reader>();
        reader.url = server.BaseUrl + "/a";
        // StartCoroutine runs the routine at once up to its first yield, which is why "asked" is
        // recorded before a frame has run.
        reader.StartCoroutine(reader.Read());
        Assert.Equal(["asked"], reader.steps);
        Assert.True(Host.RunUntilRealTime(() => reader.steps.Count == 2, 10));
        Assert.Equal(["asked", "got answer"], reader.steps);
    }

    sealed class Reader : Behaviour
    {
        public string url = "";
        public List<string> steps = new();

        public System.Collections.IEnumerator Read()
        {
            var r = Web.Get(url);
            steps.Add("asked");
            // Yielding the request parks the routine until it is done, so Error and Text are final
            // on the next line.
            yield return r;
            steps.Add(r.Error ?? "got " + r.Text);
        }
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        server.Map("/bom", HttpReply.Bytes([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'], "text/plain"));
        Assert.Equal("hi", Finished(Web.Get(server.BaseUrl + "/bom")).Text);
    }

    public enum Failure { NotFound, ServerError, Dropped, NothingListens }

    [Theory]
    [InlineData(Failure.NotFound, "HTTP 404 Not Found")]
    [InlineData(Failure.ServerError, "HTTP 500")]
    [InlineData(Failure.Dropped, "")]
    [InlineData(Failure.NothingListens, "Cannot connect to destination host")]
    public void Failed_requests_report_an_error_text_and_no_body(Failure failure, string errorStart)
    {
        server.Map("/boom", HttpReply.WithStatus(500, "Internal Server Error"));
        server.Map("/drop", new HttpReply { Drop = true });
        string url = failure switch
        {
            Failure.NotFound => server.BaseUrl + "/missing",
            Failure.ServerError => server.BaseUrl + "/boom",
            Failure.Dropped => server.BaseUrl + "/drop",
            _ => $"http://127.0.0.1:{ClosedPort()}/list.json",
        };
        var r = Finished(Web.Get(url));
        Assert.False(r.Succeeded);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.StartsWith(errorStart, r.Error);
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    /// <summary>
    /// Checks made before anything is sent end the request inside Get, so it is done without a
    /// frame having run.
    /// </summary>
    [Theory]
    [InlineData("", "not a web address")]
    [InlineData("no address", "not a web address")]
    [InlineData("ftp://127.0.0.1/list", "only http and https")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("http://example.com/list.json", "remote host refused: example.com")]
    [InlineData("https://10.0.0.1/list.json", "remote host refused: 10.0.0.1")]
    public void Addresses_that_are_not_local_web_addresses_fail_at_once_without_traffic(string url, string error)
    {
        var r = Web.Get(url);
        Assert.True(r.IsDone);
        Assert.StartsWith(error, r.Error);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The whole 127 block counts as loopback, whatever the port. The last row starts like a
    /// loopback address but is an ordinary host name, which a prefix comparison would let through.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/x", true)]
    [InlineData("http://127.8.9.10:81/x", true)]
    [InlineData("http://localhost:8090/x", true)]
    [InlineData("http://[::1]:8090/x", true)]
    [InlineData("http://192.168.1.2/x", false)]
    [InlineData("http://127.0.0.1.example.com/x", false)]
    public void Only_loopback_addresses_count_as_local(string url, bool local)
        => Assert.Equal(local, Web.IsLocal(new Uri(url)));

    [Fact]
    public void A_texture_request_decodes_the_image_and_keeps_its_bytes()
    {
        var picture = new Texture2D(3, 2, false);
        // The marked pixel sits in one corner of a picture with unequal sides, so a swapped or
        // flipped axis would show.
        picture.SetPixel(2, 1, Color.Red);
        byte[] png = picture.EncodeToPng();
        server.Map("/icon.png", HttpReply.Bytes(png, "image/png"));
        var r = Finished(Web.GetTexture(server.BaseUrl + "/icon.png"));
        Assert.True(r.Succeeded);
        Assert.Equal(png, r.Bytes);
        Assert.NotNull(r.Texture);
        Assert.Equal((3, 2), (r.Texture!.Width, r.Texture.Height));
        Assert.Equal(Color.Red, r.Texture.GetPixel(2, 1));
    }

    /// <summary>
    /// The longer side is brought down to maxSide and the other by the same factor, with 1 as the
    /// least: 1000x500 at 100 gives 100x50, while 3000x2 at 160 would give a height of 0.11 and
    /// gets 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 100, 100, 50)]
    [InlineData(500, 1000, 100, 50, 100)]
    [InlineData(1024, 1024, 160, 160, 160)]
    [InlineData(3000, 2, 160, 160, 1)]
    [InlineData(50, 80, 160, 50, 80)]     // small pictures keep their size
    [InlineData(300, 200, 0, 300, 200)]   // no limit asked
    public void A_texture_request_with_a_size_scales_the_picture_down_to_fit_keeping_its_shape(int w, int h, int maxSide, int ew, int eh)
    {
        // top half green, bottom half red, as the file stores it (top row first)
        var picture = new Texture2D(w, h, false);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            picture.SetPixel(x, y, y < h / 2 ? Color.Red : Color.Green);
        server.Map("/big.png", HttpReply.Bytes(picture.EncodeToPng(), "image/png"));
        var r = Finished(Web.GetTexture(server.BaseUrl + "/big.png", maxSide));
        Assert.NotNull(r.Texture);
        Assert.Equal((ew, eh), (r.Texture!.Width, r.Texture.Height));
        // Pictures scaled to fewer than 4 rows are left out, since both colours may blend in one
        // row.
        if (eh >= 4)
        {
            Assert.Equal(Color.Red, r.Texture.GetPixel(ew / 2, 0));        // bottom row stays at the bottom
            Assert.Equal(Color.Green, r.Texture.GetPixel(ew / 2, eh - 1));
        }
    }

    [Fact]
    public void Scaling_averages_by_alpha_so_clear_pixels_add_no_dark_edge()
    {
        // white and fully clear black in alternate columns: half as opaque, still white
        var picture = new Texture2D(64, 64, false);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            picture.SetPixel(x, y, x % 2 == 0 ? Color.White : new Color(0, 0, 0, 0));
        // Each target pixel covers one white and one clear column. A plain average would give a
        // grey of about 128; weighted by alpha the white counts 1 and the black 0, so the colour
        // stays 255 and alpha becomes 127.5, stored as 127 or 128.
        var t = Web.DecodeImage(picture.EncodeToPng(), "stripes", 32)!;
        Assert.Equal((32, 32), (t.Width, t.Height));
        var c = t.GetPixel(10, 10);
        Assert.Equal((255, 255, 255), (c.R8, c.G8, c.B8));
        Assert.InRange(c.A8, 127, 128);

        // where every pixel is clear, the colour stays (a filtered rim then fades instead of darkening)
        var clear = new Texture2D(64, 64, false);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            clear.SetPixel(x, y, new Color(1f, 0.5f, 0f, 0f));
        // Here the alpha weights sum to zero, so a weighted average has nothing to divide by and
        // the colour must be found another way. The green of 0.5 becomes 127.5 and rounds to 128.
        var k = Web.DecodeImage(clear.EncodeToPng(), "clear", 16)!.GetPixel(3, 3);
        Assert.Equal((255, 128, 0, 0), (k.R8, k.G8, k.B8, k.A8));

        // a picture that fits is kept exactly as it comes, clear pixels' colours too
        var fits = Web.DecodeImage(clear.EncodeToPng(), "fits", 64)!;
        Assert.Equal(clear.RawData.ToArray(), fits.RawData.ToArray());
    }

    [Fact]
    public void A_texture_request_whose_answer_is_not_an_image_succeeds_without_a_texture_and_warns()
    {
        server.Map("/icon.png", HttpReply.Text("<html>not found</html>"));
        var r = Finished(Web.GetTexture(server.BaseUrl + "/icon.png"));
        // Success speaks for the HTTP exchange alone; a caller must also test Texture for null.
        Assert.True(r.Succeeded);
        Assert.Null(r.Texture);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("cannot decode image " + r.Url));
    }

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_decoding()
    {
        byte[] png = new Texture2D(1, 1, false).EncodeToPng();
        // width and height of the header chunk: 5000 by 5000
        byte[] big = [0, 0, 0x13, 0x88];
        // A PNG has 8 signature bytes, then the header chunk's 4-byte length and 4-byte type, so
        // the width sits at offset 16 and the height at 20, both big-endian: 0x1388 is 5000.
        big.CopyTo(png, 16);
        big.CopyTo(png, 20);
        Assert.Null(Web.DecodeImage(png, "bomb"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text == "cannot decode image bomb: 5000x5000 is too large");
    }

    [Fact]
    public void Answers_larger_than_the_limit_are_errors()
    {
        Web.MaxResponseBytes = 100;
        server.Map("/big", HttpReply.Bytes(new byte[1000], "application/octet-stream"));
        var r = Finished(Web.Get(server.BaseUrl + "/big"));
        Assert.StartsWith("answer of 1000 bytes is larger than 100", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_slow_server_times_out_and_an_abort_ends_the_request()
    {
        Web.Timeout = TimeSpan.FromMilliseconds(300);
        // The 4 s delay is far past the 0.3 s time-out but within the later 15 s, so the second
        // request cannot end by timing out and its error must come from Abort.
        server.Map("/slow", new HttpReply { Delay = TimeSpan.FromSeconds(4), Body = [1] });
        var slow = Finished(Web.Get(server.BaseUrl + "/slow"));
        Assert.Equal("timed out after 0.3 s", slow.Error);

        Web.Timeout = TimeSpan.FromSeconds(15);
        var aborted = Web.Get(server.BaseUrl + "/slow");
        aborted.Abort();
        Assert.Equal("aborted", Finished(aborted).Error);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_before_the_frame_updates()
    {
        var journal = new List<string>();
        World.Build(() => new GameObject("r").Add(new Recorder { label = "r", journal = journal }));
        Host.Step();
        // Start-up entries are cleared so that index 0 is the first entry of the next frame.
        journal.Clear();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => World.RunOnMainThread(() => { ranOn = Environment.CurrentManagedThreadId; journal.Add("posted"); }));
        worker.Start();
        // Joining makes sure the work is queued before the check; an empty journal then proves it
        // did not run on the worker.
        worker.Join();
        Assert.Empty(journal);
        Host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal("posted", journal[0]);
        Assert.Contains("r:Update", journal);
    }
}
