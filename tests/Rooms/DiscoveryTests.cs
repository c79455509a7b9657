/*
 * Tests the search for servers from both ends: LanDiscovery against a running harness server on
 * loopback, and the DiscoveryMessages packets by themselves. Search sends the questions and Poll
 * gathers the answers into Found, so the waits poll the search inside the harness's own pump loop.
 * A question carries a number that its answer repeats.
 */
using System.Net;

namespace Derby.Rooms.Tests;

/// <summary>Finding room servers without a connection; the questions go only to this machine here.</summary>
public class DiscoveryTests
{
    [Fact]
    public void A_server_answers_a_search_with_its_rooms_players_and_a_ping()
    {
        using var h = new ServerHarness();
        h.InRoom("one", "a", create: true);
        h.Client(name: "b");
        using var lan = new LanDiscovery();
        Assert.True(lan.Search(h.Server.Port, new[] { IPAddress.Loopback }));
        Assert.True(h.PumpUntil(() => { lan.Poll(); return lan.Found.Count == 1; }));
        var f = lan.Found.Single();
        Assert.Equal(new ServerAddress("127.0.0.1", h.Server.Port), f.Address);
        // One player is in the room and the other waits in the lobby, and both count as players.
        Assert.Equal((1, 2), (f.Rooms, f.Players));
        Assert.InRange(f.PingMs, 0, 5000);
    }

    [Fact]
    public void Nothing_answers_where_no_server_listens_and_a_new_search_forgets_old_answers()
    {
        using var h = new ServerHarness();
        using var lan = new LanDiscovery();
        lan.Search(h.Server.Port, new[] { IPAddress.Loopback });
        Assert.True(h.PumpUntil(() => { lan.Poll(); return lan.Found.Count == 1; }));
        // Asks the port next to the server's, going round to 1 after 65535 so that the number
        // stays a valid port.
        lan.Search(h.Server.Port + 1 == 65536 ? 1 : h.Server.Port + 1, new[] { IPAddress.Loopback });
        h.Settle(300);
        lan.Poll();
        Assert.Empty(lan.Found);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'D', (byte)'R', (byte)'B', (byte)'Y', (byte)'?' })]
    [InlineData(new byte[] { (byte)'D', (byte)'R', (byte)'B', (byte)'Y', (byte)'!', 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Odd_bytes_are_neither_question_nor_answer(byte[] b)
    {
        Assert.False(DiscoveryMessages.IsQuestion(b, out _));
        Assert.False(DiscoveryMessages.IsAnswer(b, out _, out _, out _, out _));
    }

    [Fact]
    public void An_answer_repeats_the_question_and_reads_back()
    {
        Assert.True(DiscoveryMessages.IsQuestion(DiscoveryMessages.Question(42), out var n));
        Assert.Equal(42ul, n);
        // 70000 players read back as 65535: the count is held at the 16-bit maximum, where plain
        // truncation would give 4464.
        Assert.True(DiscoveryMessages.IsAnswer(DiscoveryMessages.Answer(42, 3, 70000), out n, out var v, out var rooms, out var players));
        Assert.Equal((42ul, Limits.ProtocolVersion, 3, 65535), (n, v, rooms, players));
    }
}
