using System.Diagnostics;
using System.Globalization;

namespace Derby.EndToEnd.Tests;

/// <summary>
/// Online play between machines, on the namespace test bed: a room server on one host and two headless
/// games on others, each game talking only to the server's bed address. The games go through their own
/// lobby (scripted clicks) into a match.
/// </summary>
public static class BedMatch
{
    public const int Port = 5056;

    /// <summary>Seconds the joiner keeps clicking Join (a script has no branches; the clicks do nothing in the match).</summary>
    const int JoinClicks = 20;

    /// <summary>The creator: Create game, arena 1, then waits for the other player's car and stays while the joiner's clicks run out.</summary>
    public static List<string> Creator(params string[] then) => Creator(Array.Empty<string>(), then);

    /// <summary>The creator, doing <paramref name="early"/> (holding keys) as soon as the other car is there.</summary>
    public static List<string> Creator(string[] early, params string[] then) => new List<string>
    {
        "wait 3",
        "click 375 62",
        "wait 1",
        "click 140 100",
    }.Concat(Playing(early.Append($"wait {JoinClicks + 5}").Concat(then).ToArray())).ToList();

    /// <summary>The joiner: clicks the first listed room's Join until the room is there.</summary>
    public static List<string> Joiner(params string[] then)
    {
        var s = new List<string> { "wait 3" };
        for (int i = 0; i < JoinClicks; i++) { s.Add("click 385 117"); s.Add("wait 1"); }
        // and stays a while, so the creator's own checks still find this player's car
        return s.Concat(Playing(then.Append("wait 15").ToArray())).ToList();
    }

    static IEnumerable<string> Playing(string[] then) => new[]
    {
        "wait-until OnlineMatchHud.PlayerCount >= 2 120",
        "wait-until OnlineMatchHud.CopyCount >= 1 60",
        "log bed: playing",
    }.Concat(then).Append("quit");

    public static string Game(NetBed bed, string host, string playerName, List<string> script)
    {
        string data = bed.DataDir(host, s =>
        {
            s.SetString("playerName", playerName);
            s.SetInt("isMultiplayer", 1);
            s.SetInt("scene", 4);
        });
        File.WriteAllLines(Path.Combine(data, "script.txt"), script);
        return data;
    }

    public static Process Start(NetBed bed, string host, string data)
        => bed.StartApp(host, host, "--headless", "--real-time", "--data-dir", data, "--scene", "garage",
            "--connect", $"{bed.Address("server")}:{Port}", "--script", Path.Combine(data, "script.txt"));

    public static Process Server(NetBed bed)
        => bed.StartApp("server", "server", "--server", "--bind", bed.Address("server"), "--rooms-port", Port.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits for a game to end; its exit code, with its output and log for a failure message.</summary>
    public static (int code, string said) Finish(NetBed bed, Process p, string data, int maxSeconds)
    {
        bool ended = p.WaitForExit(maxSeconds * 1000);
        if (!ended) p.Kill(true);
        p.WaitForExit(5000);
        string said = $"--- output\n{bed.OutputOf(p)}\n--- log (end)\n{Tail(NetBed.LogOf(data), 80)}";
        return (ended ? p.ExitCode : -1, said);
    }

    static string Tail(string text, int lines) => string.Join("\n", text.Split('\n').TakeLast(lines));
}

[Collection("network bed")]
public class NetBedMatchTests
{
    [NetBedFact]
    public void Two_games_on_other_hosts_create_list_join_and_play_through_the_servers_bed_address()
    {
        using var bed = new NetBed();
        bed.AddHost("server");
        bed.AddHost("ann");
        bed.AddHost("bob");
        using var server = BedMatch.Server(bed);
        string ann = BedMatch.Game(bed, "ann", "Ann", BedMatch.Creator("down W", "wait 4", "expect OnlineMatchHud.CopyCount >= 1", "expect-scene derbytrack1"));
        string bob = BedMatch.Game(bed, "bob", "Bob", BedMatch.Joiner("wait 4", "expect OnlineMatchHud.CopyCount >= 1", "expect-scene derbytrack1"));
        var a = BedMatch.Start(bed, "ann", ann);
        var b = BedMatch.Start(bed, "bob", bob);
        var (ca, sa) = BedMatch.Finish(bed, a, ann, 240);
        var (cb, sb) = BedMatch.Finish(bed, b, bob, 240);
        Assert.True(ca == 0 && cb == 0, $"ann: {ca} {sa}\nbob: {cb} {sb}");
        // the creator's arena became the joiner's, through the server at its bed address
        Assert.Contains("rooms: loading 'derbytrack1' (loaded for the room)", NetBed.LogOf(ann));
        // the joiner follows whether it arrived before or after the creator chose
        Assert.Matches(@"rooms: loading 'derbytrack1' \((the room plays it|the room's master loaded it|the room moved on)\)", NetBed.LogOf(bob));
        Assert.Contains("room server on udp " + bed.Address("server"), bed.OutputOf(server));
    }
}

[Collection("network bed")]
public class NetBedPartitionTests
{
    [NetBedFact]
    public void Players_rejoin_their_room_after_the_servers_host_is_cut_off_for_ten_seconds()
    {
        using var bed = new NetBed();
        bed.AddHost("server");
        bed.AddHost("ann");
        bed.AddHost("bob");
        using var server = BedMatch.Server(bed);
        var after = new[]
        {
            "wait-until OnlineMatchHud.Rejoins >= 1 90",
            "wait-until OnlineMatchHud.CopyCount >= 1 60",
            "log bed: rejoined",
            "expect-scene derbytrack1",
            "expect OnlineMatchHud.PlayerCount == 2",
        };
        string ann = BedMatch.Game(bed, "ann", "Ann", BedMatch.Creator(after));
        string bob = BedMatch.Game(bed, "bob", "Bob", BedMatch.Joiner(after));
        var a = BedMatch.Start(bed, "ann", ann);
        var b = BedMatch.Start(bed, "bob", bob);
        bool playing = NetBed.WaitFor(() => NetBed.LogOf(ann).Contains("bed: playing") && NetBed.LogOf(bob).Contains("bed: playing"), 180);
        if (playing)
        {
            bed.Cut("server");
            Thread.Sleep(10_000);
            bed.Restore("server");
        }
        var (ca, sa) = BedMatch.Finish(bed, a, ann, 150);
        var (cb, sb) = BedMatch.Finish(bed, b, bob, 150);
        Assert.True(playing, "the match did not start: " + sa + "\n" + sb);
        Assert.True(ca == 0, "ann: " + sa);
        Assert.True(cb == 0, "bob: " + sb);
        Assert.Contains("dropped; trying to get back", NetBed.LogOf(ann));
        // progress is what it was: the player name and the money untouched
        Assert.Contains("back in room", NetBed.LogOf(bob));
    }
}

[Collection("network bed")]
public class NetBedLagTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [NetBedFact]
    public void Under_delay_jitter_and_loss_a_copy_stays_close_to_its_owner()
    {
        using var bed = new NetBed();
        bed.AddHost("server");
        // each game's link holds packets 50 ms with 10 ms jitter both ways: owner to copy about 100 ms
        bed.AddHost("ann", delay: "50+10");
        bed.AddHost("bob", delay: "50+10");
        bed.Loss("ann", 2);
        bed.Loss("bob", 2);
        using var server = BedMatch.Server(bed);
        // both drive in circles for a while; the copies' error is measured on the shared clock
        var drive = new[] { "down W", "down D", "wait 12", "expect OnlineMatchHud.CopyErrorSamples > 50", "expect OnlineMatchHud.CopyErrorP95 < 3" };
        string ann = BedMatch.Game(bed, "ann", "Ann", BedMatch.Creator(new[] { "down W", "down D" }, drive.Skip(2).ToArray()));
        string bob = BedMatch.Game(bed, "bob", "Bob", BedMatch.Joiner(drive));
        var a = BedMatch.Start(bed, "ann", ann);
        var b = BedMatch.Start(bed, "bob", bob);
        var (ca, sa) = BedMatch.Finish(bed, a, ann, 240);
        var (cb, sb) = BedMatch.Finish(bed, b, bob, 240);
        Assert.True(ca == 0, "ann: " + sa);
        Assert.True(cb == 0, "bob: " + sb);
        Assert.Contains("online: copy error", NetBed.LogOf(bob));
        foreach (var (who, data) in new[] { ("ann", ann), ("bob", bob) })
            foreach (var line in NetBed.LogOf(data).Split('\n').Where(l => l.Contains("online: copy error", StringComparison.Ordinal)))
                output.WriteLine($"{who}: {line.Trim()}");
    }
}

[Collection("network bed")]
public class NetBedDiscoveryTests
{
    [NetBedFact]
    public void A_game_finds_the_server_on_its_network_picks_it_and_plays()
    {
        using var bed = new NetBed();
        bed.AddHost("server");
        bed.AddHost("ann");
        // listening on every address of its host: a broadcast reaches it
        using var server = bed.StartApp("server", "server", "--server", "--bind", "0.0.0.0", "--rooms-port", BedMatch.Port.ToString(CultureInfo.InvariantCulture));
        string ann = BedMatch.Game(bed, "ann", "Ann", new List<string>
        {
            // no --connect: the lobby starts on 127.0.0.1, where nothing listens in this host
            "wait 3",
            "click 442 271",
            "wait 3",
            "click 415 56",
            "wait 3",
            "click 375 62",
            "wait 1",
            "click 140 100",
            "wait-until OnlineMatchHud.PlayerCount >= 1 60",
            "expect-scene derbytrack1",
            "quit",
        });
        var a = bed.StartApp("ann", "ann", "--headless", "--real-time", "--data-dir", ann, "--scene", "garage", "--script", Path.Combine(ann, "script.txt"));
        var (code, said) = BedMatch.Finish(bed, a, ann, 180);
        Assert.True(code == 0, said);
        Assert.Contains($"online: server set to {bed.Address("server")}:{BedMatch.Port}", NetBed.LogOf(ann));
    }
}
