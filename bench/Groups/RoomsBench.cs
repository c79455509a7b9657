using System.Diagnostics;
using System.Numerics;
using Derby.Rooms;

namespace Derby.Bench;

sealed class RoomsBench : BenchGroup
{
    public override string Name => "rooms";
    public override string Description => "room service: a car state's encoding, the server's relay rate in a room of five, and the owner-to-copy delay on 127.0.0.1";

    static byte[] CarState()
    {
        var s = StateStream.ForWriting();
        for (int i = 0; i < 7; i++) s.Write(0.5f);
        s.Write(2); s.Write(1); s.Write(false); s.Write(false); s.Write(1f); s.Write(true); s.Write(false); s.Write(false); s.Write(0);
        s.Write(new Vector3(1, 2, 3)); s.Write(Quaternion.Identity); s.Write(new Vector3(4, 0, 9)); s.Write("Player1"); s.Write(870f);
        return s.ToArray();
    }

    public override void Run(Action<string, double, string> report)
    {
        var payload = CarState();
        report("rooms.car_state_bytes", MessageCodec.Encode(new StateMessage(1001, 1, payload)).Length, "bytes");
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) MessageCodec.Decode(MessageCodec.Encode(new StateMessage(1001, 1, payload)));
        // batches of 1,000: one round trip is below the clock's grain
        var codec = Sample(200, () => { for (int i = 0; i < 1000; i++) MessageCodec.Decode(MessageCodec.Encode(new StateMessage(1001, 1, payload))); });
        report("rooms.state_encode_decode_us_median", Median(codec) / 1000.0, "us");

        // the server's rules alone: five members each streaming one car
        int sent = 0;
        var core = new RoomServerCore((_, _, _) => sent++);
        for (int p = 1; p <= 5; p++)
        {
            core.OnConnected(p);
            core.OnReceive(p, MessageCodec.Encode(new HelloMessage("bench", "p" + p)));
            core.OnReceive(p, MessageCodec.Encode(p == 1 ? new CreateRoomMessage("r", 5) : new JoinRoomMessage("r")));
        }
        var actors = core.Players.OrderBy(x => x.Peer).Select(x => x.Actor).ToArray();
        var states = new byte[5][];
        for (int p = 0; p < 5; p++)
        {
            int view = actors[p] * Limits.ViewIdsPerActor + 1;
            core.OnReceive(p + 1, MessageCodec.Encode(new InstantiateMessage(new ObjectRecord(view, actors[p], "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0))));
            states[p] = MessageCodec.Encode(new StateMessage(view, 1, payload));
        }
        sent = 0;
        var sw = Stopwatch.StartNew();
        int rounds = 0;
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            for (int p = 0; p < 5; p++) core.OnReceive(p + 1, states[p]);
            rounds++;
        }
        report("rooms.server_states_relayed_per_s", rounds * 5 / sw.Elapsed.TotalSeconds, "states/s");

        // owner to copy over the loopback: server on its own thread, two clients polled here
        using var host = new RoomServerHost(new RoomServerSettings { Port = 0 });
        if (!host.Start()) { report("rooms.loopback_failed", 1, ""); return; }
        using var a = new RoomClient(new RoomClientSettings { Port = host.Port });
        using var b = new RoomClient(new RoomClientSettings { Port = host.Port });
        bool Wait(Func<bool> c)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!c() && DateTime.UtcNow < end) { a.Poll(); b.Poll(); Thread.Sleep(0); }
            return c();
        }
        a.Connect("bench"); b.Connect("bench");
        if (!Wait(() => a.InLobby && b.InLobby)) { report("rooms.loopback_failed", 1, ""); return; }
        a.CreateRoom("r", 5);
        Wait(() => a.InRoom);
        b.JoinRoom("r");
        Wait(() => b.InRoom);
        int myView = a.Actor * Limits.ViewIdsPerActor + 1;
        a.SendInstantiate(new ObjectRecord(myView, a.Actor, "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0));
        uint lastSeen = 0;
        b.StateReceived += (_, seq, _) => lastSeen = seq;
        Thread.Sleep(100);
        var delays = new List<double>();
        var clock = new Stopwatch();
        for (uint seq = 1; seq <= 200; seq++)
        {
            clock.Restart();
            a.SendState(myView, seq, payload);
            if (!Wait(() => lastSeen >= seq)) break;
            delays.Add(clock.Elapsed.TotalMilliseconds);
        }
        delays.Sort();
        if (delays.Count == 0) { report("rooms.loopback_failed", 1, ""); return; }
        report("rooms.owner_to_copy_ms_median", Median(delays), "ms");
        report("rooms.owner_to_copy_ms_p95", delays[(int)(delays.Count * 0.95) - 1], "ms");
    }
}
