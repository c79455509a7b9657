using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Derby.Game;
using Derby.Rooms;

namespace Derby.Bench;

/// <summary>The rooms group's online-play figures: how close a copy stays to its owner, and how many players one server core carries.</summary>
static class RoomsOnlineFigures
{
    /// <summary>The hidden argument that makes the bench process a room server (pinned to one core by its parent).</summary>
    public const string ServerArgument = "--rooms-bench-server";

    public static void Run(Action<string, double, string> report)
    {
        CopyError(report);
        ClientsPerCore(report);
    }

    /// <summary>
    /// A car at 15 m/s weaving through turns, its states sent at the game's rate over a simulated link of
    /// 100 ± 20 ms and 2 % loss, drawn by the copy code the game uses, 60 frames a second for two minutes.
    /// </summary>
    static void CopyError(Action<string, double, string> report)
    {
        const double duration = 120, frame = 1.0 / 60, send = 1.0 / OnlineSettings.SendRate, delay = 0.1, jitter = 0.02, loss = 0.02;
        var rng = new Random(7);
        var copy = new CopyMotion();
        var inFlight = new List<(double at, double sent)>();
        var errors = new List<double>();
        int snapBacks = 0;
        double nextSend = 0;
        var shownBefore = Vector3.Zero;
        for (double now = 0; now < duration; now += frame)
        {
            while (nextSend <= now)
            {
                if (rng.NextDouble() >= loss) inFlight.Add((nextSend + delay + (rng.NextDouble() * 2 - 1) * jitter, nextSend));
                nextSend += send;
            }
            inFlight.Sort((a, b) => a.at.CompareTo(b.at));
            while (inFlight.Count > 0 && inFlight[0].at <= now)
            {
                var s = Weave(inFlight[0].sent);
                // the owner's clock runs on its own epoch
                copy.Add(inFlight[0].sent + 5000, inFlight[0].at, s.p, s.r, s.v);
                inFlight.RemoveAt(0);
            }
            // the latency a copy assumes: twice the connection's one-way ping, here the link's mean
            copy.Update(now, (float)delay);
            if (!copy.HasState) continue;
            var truth = Weave(now);
            if (now > 5) errors.Add(Vector3.Distance(copy.Position, truth.p));
            // a snap-back: the copy moving against the car's way by more than a frame's travel
            var step = copy.Position - shownBefore;
            if (now > 5 && Vector3.Dot(step, Vector3.Normalize(truth.v)) < -0.25f) snapBacks++;
            shownBefore = copy.Position;
        }
        errors.Sort();
        report("rooms.copy_error_m_p50", errors[errors.Count / 2], "m (simulated link in-process, 100±20 ms, 2 % loss, real copy code)");
        report("rooms.copy_error_m_p95", errors[(int)(errors.Count * 0.95)], "m");
        report("rooms.copy_snapbacks", snapBacks, "frames");
    }

    /// <summary>15 m/s along a path that turns one way and the other (a turn of 25 m radius at its tightest).</summary>
    static (Vector3 p, Quaternion r, Vector3 v) Weave(double t)
    {
        // heading rate swings between ±0.6 rad/s every 6 s; integrated in closed form
        const double speed = 15, amp = 0.6, w = 2 * Math.PI / 6;
        double heading = amp / w * (1 - Math.Cos(w * t));
        // position by fine integration from 0 (cached in steps of 1 ms)
        var p = Integrate(t, speed, amp, w);
        var v = new Vector3((float)(Math.Sin(heading) * speed), 0, (float)(Math.Cos(heading) * speed));
        return (p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)heading), v);
    }

    static readonly List<Vector3> path = new() { Vector3.Zero };

    static Vector3 Integrate(double t, double speed, double amp, double w)
    {
        const double dt = 0.001;
        int n = (int)(t / dt);
        while (path.Count <= n + 1)
        {
            double tt = (path.Count - 1) * dt + dt / 2;
            double h = amp / w * (1 - Math.Cos(w * tt));
            path.Add(path[^1] + new Vector3((float)(Math.Sin(h) * speed * dt), 0, (float)(Math.Cos(h) * speed * dt)));
        }
        double f = t / dt - n;
        return Vector3.Lerp(path[n], path[n + 1], (float)f);
    }

    // ----- clients per core -----

    /// <summary>
    /// The room server in a child process pinned to core 0; simulated players (real clients, from several
    /// loopback addresses) in rooms of five, each sending 20 car states a second. Each level runs for a few
    /// seconds; the figure is the largest level whose relayed states arrive within 20 ms at the 99th percentile.
    /// </summary>
    static void ClientsPerCore(Action<string, double, string> report)
    {
        int port = FreeUdpPort();
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", "0", Environment.ProcessPath ?? "dotnet" }) psi.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "") == "dotnet") psi.ArgumentList.Add(typeof(RoomsOnlineFigures).Assembly.Location);
        psi.ArgumentList.Add(ServerArgument);
        psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Process? server;
        try { server = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { report("rooms.clients_per_core_failed", 1, "(taskset missing)"); return; }
        if (server == null) return;
        try
        {
            if (server.StandardOutput.ReadLine() is not string ready || !ready.StartsWith("ready", StringComparison.Ordinal))
            { report("rooms.clients_per_core_failed", 1, ""); return; }
            int best = 0;
            double perClientShare = double.NaN;
            foreach (int level in new[] { 100, 250, 500, 1000, 2000, 5000 })
            {
                int pid = server.Id;
                var (p99, delivered, share) = Level(port, level, () => CpuSeconds(pid));
                report($"rooms.relay_ms_p99_at_{level}_clients", p99, $"ms ({delivered:0.00} of states delivered, server core busy {share:P0} while relaying)");
                if (share > 0) perClientShare = share / level;
                if (p99 < 20 && delivered > 0.9) best = level;
                else break;
            }
            report("rooms.clients_per_core", best, "clients (server pinned to one core; p99 measured end to end through real clients in this process, on a loaded machine)");
            // what the server's own processor time says one core would carry, the load generator aside
            if (perClientShare > 0) report("rooms.clients_per_core_by_cpu", Math.Floor(1 / perClientShare), "clients (extrapolated from the server's processor time at the last level)");
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(5000);
            server.Dispose();
        }
    }

    /// <summary>The server process: listens on the loopback with room for many players from one address, until its input closes.</summary>
    public static int Serve(string[] args)
    {
        int port = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        using var host = new RoomServerHost(new RoomServerSettings { Port = port, MaxConnections = 5000, MaxConnectionsPerAddress = 5000, Log = RoomLog.Discard });
        if (!host.Start()) return 2;
        Console.WriteLine("ready");
        Console.Out.Flush();
        // the parent ends it; a bench never leaves it behind for long
        Thread.Sleep(TimeSpan.FromMinutes(10));
        return 0;
    }

    static (double p99, double delivered, double serverShare) Level(int port, int count, Func<double> serverCpu)
    {
        var clients = new List<RoomClient>();
        var delays = new List<double>();
        long sentStates = 0, receivedStates = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = new RoomClient(new RoomClientSettings { Port = port, Log = RoomLog.Discard, DisconnectTimeout = 10000 });
                c.StateReceived += (_, _, payload) =>
                {
                    long sentAt = BinaryPrimitives.ReadInt64LittleEndian(payload);
                    lock (delays) delays.Add((clock.ElapsedTicks - sentAt) * 1000.0 / Stopwatch.Frequency);
                    Interlocked.Increment(ref receivedStates);
                };
                clients.Add(c);
                c.Connect("bench-load", "p" + i);
            }
            if (!PollUntil(clients, () => clients.All(c => c.InLobby), 30)) return (double.NaN, 0, double.NaN);
            for (int i = 0; i < count; i++)
            {
                string room = "r" + (i / 5);
                if (i % 5 == 0) clients[i].CreateRoom(room, 5);
            }
            if (!PollUntil(clients, () => clients.Where((c, i) => i % 5 == 0).All(c => c.InRoom), 30)) return (double.NaN, 0, double.NaN);
            for (int i = 0; i < count; i++) if (i % 5 != 0) clients[i].JoinRoom("r" + (i / 5));
            if (!PollUntil(clients, () => clients.All(c => c.InRoom), 30)) return (double.NaN, 0, double.NaN);
            foreach (var c in clients)
                c.SendInstantiate(new ObjectRecord(c.Actor * Limits.ViewIdsPerActor + 1, c.Actor, "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0));
            PollUntil(clients, () => false, 0.5);
            lock (delays) delays.Clear();
            receivedStates = 0;
            // the load is spread over several threads, each sending and polling its own clients, so the
            // generator is not what limits the figure; each client sends 20 states a second, spread over the 50 ms
            int threads = Math.Clamp(count / 25, 1, 12);
            double cpuAtStart = serverCpu();
            var relaying = Stopwatch.StartNew();
            var workers = new List<Thread>();
            for (int w = 0; w < threads; w++)
            {
                var mine = clients.Where((_, i) => i % threads == w).ToList();
                var worker = new Thread(() =>
                {
                    var payload = new byte[120];
                    var next = new double[mine.Count];
                    for (int i = 0; i < mine.Count; i++) next[i] = 0.05 * i / mine.Count;
                    var run = Stopwatch.StartNew();
                    uint seq = 0;
                    while (run.Elapsed.TotalSeconds < 4)
                    {
                        double t = run.Elapsed.TotalSeconds;
                        for (int i = 0; i < mine.Count; i++)
                        {
                            if (t < next[i]) continue;
                            next[i] += 0.05;
                            BinaryPrimitives.WriteInt64LittleEndian(payload, clock.ElapsedTicks);
                            mine[i].SendState(mine[i].Actor * Limits.ViewIdsPerActor + 1, ++seq, payload);
                            Interlocked.Increment(ref sentStates);
                        }
                        foreach (var c in mine) c.Poll();
                        Thread.Sleep(1);
                    }
                }) { IsBackground = true, Name = "rooms load " + w };
                workers.Add(worker);
                worker.Start();
            }
            foreach (var t in workers) t.Join();
            double share = (serverCpu() - cpuAtStart) / relaying.Elapsed.TotalSeconds;
            PollUntil(clients, () => false, 0.3);
            List<double> d;
            lock (delays) d = new List<double>(delays);
            d.Sort();
            double p99 = d.Count == 0 ? double.NaN : d[Math.Min(d.Count - 1, (int)(d.Count * 0.99))];
            return (p99, sentStates == 0 ? 0 : receivedStates / (sentStates * 4.0), share);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    static bool PollUntil(List<RoomClient> clients, Func<bool> done, double seconds)
    {
        var end = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++)
        {
            foreach (var c in clients) c.Poll();
            if (done()) return true;
            if (end.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Processor time a process used so far (user and system), from /proc; 0 where that cannot be read.</summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // fields after the command name in parentheses; utime and stime are the 14th and 15th
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { return 0; }
    }

    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
