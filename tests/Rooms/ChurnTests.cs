using System.Buffers.Binary;
using System.Diagnostics;
using LiteNetLib;

namespace Derby.Rooms.Tests;

/// <summary>It measures how much honest traffic gets through a flood: other tests' sockets and threads beside it would count as flood.</summary>
[CollectionDefinition("loopback flood", DisableParallelization = true)]
public sealed class LoopbackFloodCollection { }

/// <summary>One peer floods create and leave while an honest room of five streams its cars and twenty players wait in the lobby.</summary>
[Collection("loopback flood")]
public class ChurnTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(20_000, true)]  // over the message budget: the flooder is closed
    [InlineData(1_500, false)]  // under it: every request is read and the lobby's limits hold it back
    public void A_create_and_leave_flood_starves_neither_an_honest_room_nor_the_lobby(int pairsPerSecond, bool closed)
    {
        using var h = new ServerHarness(s => s.MaxConnectionsPerAddress = 64);
        var members = new List<RoomClient> { h.InRoom("honest", "h0", create: true) };
        for (int i = 1; i < 5; i++) members.Add(h.InRoom("honest", "h" + i));
        var lobby = Enumerable.Range(0, 20).Select(i => h.Client(name: "l" + i)).ToList();
        int lists = 0;
        foreach (var l in lobby) l.RoomListUpdated += () => lists++;

        var clock = Stopwatch.StartNew();
        var views = members.Select(m => m.Actor * Limits.ViewIdsPerActor + 1).ToArray();
        var got = new int[5, 5];
        var delaysMs = new List<double>();
        for (int r = 0; r < 5; r++)
        {
            int receiver = r;
            members[r].StateReceived += (_, _, payload) =>
            {
                got[receiver, payload[0]]++;
                delaysMs.Add((clock.ElapsedTicks - BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(1))) * 1000.0 / Stopwatch.Frequency);
            };
        }
        for (int m = 0; m < 5; m++)
            members[m].SendInstantiate(new ObjectRecord(views[m], members[m].Actor, "carJeep1Net", "", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0));
        h.Settle();

        var flooder = h.Raw();
        Assert.True(h.PumpUntil(() => flooder.Connected));
        flooder.Send(new HelloMessage("0.3NewCars", "flood"));
        var create = MessageCodec.Encode(new CreateRoomMessage("churn", 5));
        var leave = MessageCodec.Encode(new LeaveRoomMessage());

        RoomClient? newcomer = null;
        int pairs = 0, rounds = 0;
        uint seq = 0;
        var nextState = TimeSpan.Zero;
        var start = clock.Elapsed;
        // bounded in time and in count
        while (clock.Elapsed - start < TimeSpan.FromSeconds(2) && rounds < 200)
        {
            // paced by the clock: the flood keeps its rate whatever the machine's load
            int due = (int)Math.Min(40_000, (clock.Elapsed - start).TotalSeconds * pairsPerSecond);
            for (; pairs < due && flooder.Gone == null; pairs++)
            {
                flooder.Send(create, DeliveryMethod.Unreliable);
                flooder.Send(leave, DeliveryMethod.Unreliable);
            }
            if (clock.Elapsed - start >= nextState)
            {
                nextState += TimeSpan.FromMilliseconds(1000.0 / 30);
                seq++;
                rounds++;
                for (int m = 0; m < 5; m++)
                {
                    var payload = new byte[9];
                    payload[0] = (byte)m;
                    BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(1), clock.ElapsedTicks);
                    members[m].SendState(views[m], seq, payload);
                }
            }
            if (newcomer == null && clock.Elapsed - start > TimeSpan.FromSeconds(1))
            {
                newcomer = h.Unconnected();
                newcomer.Connect("0.3NewCars", "newcomer");
            }
            h.Pump();
            Thread.Sleep(1);
        }
        h.Settle(300);

        int delivered = 0;
        for (int r = 0; r < 5; r++)
            for (int s = 0; s < 5; s++)
                if (r != s) delivered += got[r, s];
        double delivery = delivered / (rounds * 20.0);
        Assert.True(delivery >= 0.95, $"honest states delivered: {delivery:P1} of {rounds * 20}; flood of {pairs} create/leave pairs");
        Assert.True(h.PumpUntil(() => newcomer!.InLobby), "a new player was not welcomed during the flood");
        // a few lists a second for each lobby member, however many changes there were
        Assert.True(lists <= lobby.Count * 4 * 4, $"{lists} room lists to {lobby.Count} lobby members");
        Assert.True(h.ServerLog.Lines.Count < 100, $"{h.ServerLog.Lines.Count} server log lines");
        Assert.True(h.Server.Core.RateLimited > 0);
        Assert.Equal(closed, flooder.Gone != null);
        Assert.NotEmpty(delaysMs);
        delaysMs.Sort();
        output.WriteLine($"delivery {delivery:P1}, p99 {delaysMs[(int)(delaysMs.Count * 0.99)]:F1} ms, {pairs} pairs, {lists} lists, {h.Server.Core.RateLimited} refused");
    }
}
