/*
 * Tests the local HTTP host and the maker's endpoints over real loopback connections. The host
 * listens from its construction on a port it reports, and each test maps its routes before asking
 * for them. Raw sends exact bytes over a socket, for malformed requests and for checks on the
 * status line; the HttpClient serves the ordinary requests. The last two tests check the demo
 * content, first as served and then after a round trip through a folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Derby.Server.Http;

namespace Derby.Server.Tests;

/// <summary>The local HTTP host and the maker's endpoints on it, spoken to over 127.0.0.1.</summary>
public class MakerHttpTests : IDisposable
{
    readonly LocalHttpHost host = new();
    /// <summary>
    /// The proxy is switched off so that a system proxy setting cannot divert requests meant for
    /// loopback.
    /// </summary>
    readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Returns everything the host sends until it closes the connection, so this works only while
    /// the host closes after each reply. The receive timeout turns a stuck read into a failure
    /// after 10 seconds.
    /// </summary>
    string Raw(string request)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, host.Port);
        tcp.ReceiveTimeout = 10_000;
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        // Closes only the sending half, which tells the host that no more is coming. The case
        // whose head lacks its blank line depends on this to be answered; the reply can still be
        // read.
        tcp.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return reader.ReadToEnd();
    }

    [Fact]
    public void It_listens_on_the_loopback_address_only()
    {
        // Zero would mean the host had not yet learned which port it was given.
        Assert.NotEqual(0, host.Port);
        Assert.Equal($"http://127.0.0.1:{host.Port}", host.BaseUrl);
        // the socket is bound to 127.0.0.1, not to every interface
        Assert.Throws<SocketException>(() => new TcpListener(IPAddress.Loopback, host.Port).Start());
    }

    /// <summary>
    /// The cases cover a query that is ignored in matching, a prefix route, an unknown path, a
    /// wrong method, a target without its leading slash, a line that is no request, a head cut
    /// short, and HEAD, which gets the status without a body.
    /// </summary>
    [Theory]
    [InlineData("GET /a HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 200 OK", "exact")]
    [InlineData("GET /a?x=1 HTTP/1.1\r\n\r\n", "HTTP/1.1 200 OK", "exact")]
    [InlineData("GET /files/deep/b.txt HTTP/1.1\r\n\r\n", "HTTP/1.1 200 OK", "prefix /files/deep/b.txt")]
    [InlineData("GET /nothing HTTP/1.1\r\n\r\n", "HTTP/1.1 404 Not Found", "Not Found")]
    [InlineData("POST /a HTTP/1.1\r\nContent-Length: 0\r\n\r\n", "HTTP/1.1 405 Method Not Allowed", "Method Not Allowed")]
    [InlineData("GET a HTTP/1.1\r\n\r\n", "HTTP/1.1 400 Bad Request", "Bad Request")]
    [InlineData("NONSENSE\r\n\r\n", "HTTP/1.1 400 Bad Request", "Bad Request")]
    [InlineData("GET /a HTTP/1.1\r\n", "HTTP/1.1 400 Bad Request", "Bad Request")]
    [InlineData("HEAD /a HTTP/1.1\r\n\r\n", "HTTP/1.1 200 OK", "")]
    public void Requests_are_routed_and_bad_ones_refused(string request, string statusLine, string body)
    {
        host.Map("/a", HttpReply.Text("exact"));
        host.MapPrefix("/files/", r => HttpReply.Text("prefix " + r.Path));
        string answer = Raw(request);
        Assert.StartsWith(statusLine + "\r\n", answer);
        // The body must follow the blank line directly and end the answer, so for HEAD the answer
        // has to stop at the blank line.
        Assert.EndsWith("\r\n\r\n" + body, answer);
    }

    [Fact]
    public async Task A_failing_route_answers_500_and_the_host_goes_on()
    {
        host.Map("/bad", _ => throw new InvalidOperationException("broken"));
        host.Map("/good", HttpReply.Text("fine"));
        Assert.StartsWith("HTTP/1.1 500", Raw("GET /bad HTTP/1.1\r\n\r\n"));
        Assert.Equal("fine", await client.GetStringAsync(host.BaseUrl + "/good"));
        // The failed request is recorded too, in order of arrival.
        Assert.Equal(["/bad", "/good"], host.Requests);
    }

    [Fact]
    public void A_head_larger_than_16_kB_is_refused()
    {
        // The header value alone passes the limit. No route is mapped here, so a 400 instead of a
        // 404 shows that the size is refused before routing.
        string answer = Raw("GET /a HTTP/1.1\r\nX: " + new string('x', 20_000) + "\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400 Bad Request", answer);
    }

    [Fact]
    public async Task The_demo_content_serves_a_list_whose_icons_and_store_pages_all_answer()
    {
        MakerEndpoints.Register(host, MakerContent.Demo(host.BaseUrl));
        using var list = JsonDocument.Parse(await client.GetStringAsync(host.BaseUrl + MakerEndpoints.GamesPath));
        var games = list.RootElement.GetProperty("games").EnumerateArray().ToList();
        // Checked before the loop because Zip stops at the shorter sequence and would hide missing
        // games.
        Assert.Equal(MakerContent.DemoGames.Length, games.Count);
        foreach (var (g, demo) in games.Zip(MakerContent.DemoGames))
        {
            string id = g.GetProperty("bundleid").GetString()!;
            Assert.Equal(demo.BundleId, id);
            string icon = g.GetProperty("icon").GetString()!;
            Assert.DoesNotContain("http", icon); // relative to the list's folder
            var png = await client.GetByteArrayAsync(host.BaseUrl + "/moregames/" + icon);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // A PNG stores its width big-endian in bytes 16 to 19, so they are reversed for
            // BitConverter on a little-endian machine.
            Assert.Equal(160, BitConverter.ToInt32(png[16..20].Reverse().ToArray()));
            // Unlike the icon, the store page's path is a full address, which is why Demo is given
            // the host's base address.
            string page = await client.GetStringAsync(g.GetProperty("path").GetString()!);
            Assert.Contains("<h1>" + demo.Title + "</h1>", page);
        }
        string settings = await client.GetStringAsync(host.BaseUrl + MakerEndpoints.SettingsPath);
        Assert.StartsWith("//sort\n", settings);
        Assert.Contains("//badge\nshow\n", settings);
    }

    [Fact]
    public void Content_written_to_a_folder_reads_back_the_same()
    {
        string dir = Path.Combine(Path.GetTempPath(), "derby-maker-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = MakerContent.Demo("http://127.0.0.1:8090", 32);
            demo.WriteTo(dir);
            var back = MakerContent.FromFolder(dir);
            // The list read back is serialised again, so that differences in whitespace do not
            // count.
            Assert.Equal(demo.GamesJson, JsonSerializer.Serialize(JsonDocument.Parse(back.GamesJson).RootElement));
            Assert.Equal(demo.SettingsText, back.SettingsText);
            // Both key sets are sorted, since their order is not part of the content, and compared
            // first so that the lookup below finds each icon.
            Assert.Equal(demo.Icons.Keys.Order(), back.Icons.Keys.Order());
            Assert.All(demo.Icons, p => Assert.Equal(p.Value, back.Icons[p.Key]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
