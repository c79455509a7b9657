using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Derby.Game;
using Derby.Rooms;
using LiteNetLib;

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

    /// <summary>The core the server is pinned to (DERBY_ROOMS_BENCH_SERVER_CORE, else 0); the generator keeps off it.</summary>
    static int ServerCore => int.TryParse(Environment.GetEnvironmentVariable("DERBY_ROOMS_BENCH_SERVER_CORE"), out var c) && c >= 0 && c < 64 ? c : 0;

    static readonly int[] DefaultLevels = { 100, 250, 500, 1000, 1500, 2000, 2500, 3000, 4000, 5000, 6000, 7500, 10000 };

    /// <summary>The players-per-core levels, in order (DERBY_ROOMS_BENCH_LEVELS, comma-separated, picks a few for a short A/B run).</summary>
    static int[] Levels()
    {
        var text = Environment.GetEnvironmentVariable("DERBY_ROOMS_BENCH_LEVELS");
        if (string.IsNullOrWhiteSpace(text)) return DefaultLevels;
        var levels = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(x => int.TryParse(x, out var n) ? n : 0).Where(n => n > 0 && n % 5 == 0).ToArray();
        return levels.Length > 0 ? levels : DefaultLevels;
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
    /// The room server in a child process pinned to one core; simulated players (real clients, from several
    /// loopback addresses) in rooms of five, each sending 20 car states a second. Each level runs for a few
    /// seconds; the figure is the largest level whose relayed states arrive within 20 ms at the 99th percentile.
    /// </summary>
    public static void ClientsPerCore(Action<string, double, string> report)
    {
        int port = FreeUdpPort();
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        int serverCore = ServerCore;
        foreach (var a in new[] { "-c", serverCore.ToString(System.Globalization.CultureInfo.InvariantCulture), Environment.ProcessPath ?? "dotnet" }) psi.ArgumentList.Add(a);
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
            // the generator keeps off the server's core: every thread of this process (the runtime's too), and the
            // threads made from here inherit that
            var restore = KeepOffCore(serverCore);
            int best = 0, generatorCores = CoresOf(Process.GetCurrentProcess());
            double perClientShare = double.NaN, bestRate = 0, usPerCopy = double.NaN, kernelShare = double.NaN;
            int pid = server.Id;
            // the server's datagram counts, asked of the child on its input
            ServerCounts Counts()
            {
                server.StandardInput.WriteLine("stats");
                server.StandardInput.Flush();
                var f = server.StandardOutput.ReadLine()?.Split(' ');
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                return f is { Length: 5 } && long.TryParse(f[1], inv, out var i) && long.TryParse(f[2], inv, out var o) && long.TryParse(f[3], inv, out var p)
                    && double.TryParse(f[4], inv, out var u) ? new ServerCounts(i, o, p, u) : default;
            }
            foreach (int level in Levels())
            {
                var r = Level(port, level, () => (CpuSeconds(pid), CpuSeconds(pid, kernelOnly: true), Counts()));
                kernelShare = r.KernelShare;
                // a generator pass near the delay bound, or its cores near full, would make the generator, not the server, the limit
                report($"rooms.relay_ms_p99_at_{level}_clients", r.P99,
                    $"ms ({r.Delivered:0.00} of states delivered, {r.CopiesPerSecond:0} copies a second, server core busy {r.ServerShare:P0} ({r.KernelShare:P0} of it in the kernel) while relaying, "
                    + $"{r.DatagramsIn:0} datagrams in and {r.DatagramsOut:0} out a second, {r.PassesPerSecond:0} passes a second of which the library's update {r.UpdateShare:P0} of the core, generator pass {r.GeneratorPassMs:0.0} ms, generator cores busy {r.GeneratorShare:P0} of {generatorCores})");
                if (r.ServerShare > 0 && r.CopiesPerSecond > 0) { perClientShare = r.ServerShare / level; usPerCopy = r.ServerShare * 1e6 / r.CopiesPerSecond; }
                if (r.P99 < 20 && r.Delivered > 0.9) { best = level; bestRate = r.CopiesPerSecond; }
                else break;
            }
            restore();
            report("rooms.clients_per_core", best, "clients (server pinned to one core; p99 measured end to end through simulated players in this process, on a loaded machine)");
            report("rooms.relayed_copies_per_s_at_best", bestRate, "states/s delivered (each state goes to the four other members)");
            // the server's processor time per delivered copy is the figure load on the machine moves least; it is
            // exact at a level the server cannot keep up with, and an upper bound below it, where the server
            // polls straight on while packets come rather than sleep
            report("rooms.server_cpu_us_per_copy", usPerCopy, $"us (at the last level, while relaying; one incoming state makes four copies; {kernelShare:P0} of it in the kernel)");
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
        // DERBY_ROOMS_BENCH_POLL_MS tries another tick of the server's passes
        int pollMs = int.TryParse(Environment.GetEnvironmentVariable("DERBY_ROOMS_BENCH_POLL_MS"), out var ms) && ms >= 0 ? ms : new RoomServerSettings().PollIntervalMs;
        using var host = new RoomServerHost(new RoomServerSettings { Port = port, MaxConnections = 10000, MaxConnectionsPerAddress = 10000, Log = RoomLog.Discard, PollIntervalMs = pollMs });
        if (!host.Start()) return 2;
        Console.WriteLine("ready");
        Console.Out.Flush();
        // the parent asks for the datagram counts and ends it; a bench never leaves it behind for long
        var lifetime = Stopwatch.StartNew();
        while (lifetime.Elapsed < TimeSpan.FromMinutes(10) && Console.ReadLine() is string line)
        {
            if (line != "stats") continue;
            var (received, sent) = host.Datagrams;
            var (passes, updateSeconds) = host.PassStatistics;
            Console.WriteLine(FormattableString.Invariant($"stats {received} {sent} {passes} {updateSeconds}"));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>
    /// One simulated player: its own socket (the server tells peers apart by address), run without the
    /// library's threads so a few generator threads drive thousands of them; it speaks the wire format
    /// directly and decodes only what it waits for.
    /// </summary>
    sealed class LoadPeer
    {
        readonly EventBasedNetListener listener = new();
        public readonly NetManager Net;
        public NetPeer? Peer;
        public int Actor;
        public bool InRoom;
        public int View => Actor * Limits.ViewIdsPerActor + 1;
        long lastUpdate;

        public LoadPeer(Action<long> relayed)
        {
            Net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10000, AutoRecycle = true };
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var b = reader.GetRemainingBytesSpan();
                if (b.Length < 2) return;
                switch ((MessageType)b[1])
                {
                    // view, sequence, payload count, then the sender's clock in the payload's first bytes
                    case MessageType.StateRelay when b.Length >= 20: relayed(BinaryPrimitives.ReadInt64LittleEndian(b[12..])); break;
                    case MessageType.Welcome: Actor = ((WelcomeMessage)MessageCodec.Decode(b)).Actor; break;
                    case MessageType.JoinedRoom: InRoom = true; break;
                }
            };
            listener.PeerConnectedEvent += peer => peer.Send(MessageCodec.Encode(new HelloMessage("bench-load", "p")), DeliveryMethod.ReliableOrdered);
        }

        /// <summary>The peer's socket, so that one wait serves a generator thread's players; null where the library hides it.</summary>
        public System.Net.Sockets.Socket? Socket { get; private set; }

        static readonly System.Reflection.FieldInfo? SocketField = typeof(NetManager).BaseType?.GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            ?? typeof(NetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

        public void Start(int port, long nowTicks)
        {
            Net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0, true);
            Socket = SocketField?.GetValue(Net) as System.Net.Sockets.Socket;
            Peer = Net.Connect("127.0.0.1", port, RoomClientSettings.DefaultConnectionKey);
            lastUpdate = nowTicks;
        }

        /// <summary>Reads what arrived, then lets the library send what is queued and keep its timers.</summary>
        public void Pump(long nowTicks)
        {
            Receive();
            Update(nowTicks);
        }

        public void Receive() => Net.PollEvents();

        /// <summary>Sends what is queued and keeps the library's timers.</summary>
        public void Update(long nowTicks)
        {
            Net.ManualUpdate((float)((nowTicks - lastUpdate) * 1000.0 / Stopwatch.Frequency));
            lastUpdate = nowTicks;
        }

        public void Send(byte[] packet, bool reliable) => Peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    readonly record struct LevelResult(double P99, double Delivered, double ServerShare, double KernelShare, double CopiesPerSecond,
        double DatagramsIn, double DatagramsOut, double PassesPerSecond, double UpdateShare, double GeneratorPassMs, double GeneratorShare);

    /// <summary>The server's counters so far: datagrams read and sent, passes, seconds in the library's update.</summary>
    readonly record struct ServerCounts(long In, long Out, long Passes, double UpdateSeconds);

    /// <summary>An epoll set over a generator thread's sockets (Linux on x64, where the event record's layout is known).</summary>
    sealed class Readiness : IDisposable
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
        struct EpollEvent { public uint Events; public ulong Data; }

        struct TimeSpec { public long Seconds, Nanoseconds; }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int epoll_create1(int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent e);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int epoll_pwait2(int epfd, [System.Runtime.InteropServices.Out] EpollEvent[] events, int max, in TimeSpec timeout, nint sigmask);

        [System.Runtime.InteropServices.DllImport("libc")]
        static extern int close(int fd);

        readonly int fd;
        readonly EpollEvent[] events;

        Readiness(int fd, int count) { this.fd = fd; events = new EpollEvent[count]; }

        /// <summary>Null where epoll cannot be used or a socket is unknown: the caller then reads every socket each pass.</summary>
        public static Readiness? For(System.Net.Sockets.Socket?[] sockets)
        {
            if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64
                || sockets.Length == 0 || sockets.Any(s => s == null)) return null;
            int fd = epoll_create1(0);
            if (fd < 0) return null;
            var set = new Readiness(fd, sockets.Length);
            for (int i = 0; i < sockets.Length; i++)
            {
                var e = new EpollEvent { Events = 1 /* EPOLLIN */, Data = (ulong)i };
                if (epoll_ctl(fd, 1 /* EPOLL_CTL_ADD */, (int)sockets[i]!.Handle, ref e) != 0) { set.Dispose(); return null; }
            }
            return set;
        }

        /// <summary>Waits at most the given seconds for any socket to be readable; fills the indexes of those that are.</summary>
        public int Wait(int[] ready, double seconds)
        {
            long ns = (long)(seconds * 1e9);
            int n = epoll_pwait2(fd, events, events.Length, new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 }, 0);
            for (int i = 0; i < n; i++) ready[i] = (int)events[i].Data;
            return Math.Max(0, n);
        }

        public void Dispose() => close(fd);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int sched_getaffinity(int pid, nint size, out ulong mask);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int sched_setaffinity(int pid, nint size, in ulong mask);

    /// <summary>Moves every thread of this process off a core (Linux; elsewhere the main thread's affinity alone); returns what puts them back.</summary>
    static Action KeepOffCore(int core)
    {
        if (Environment.ProcessorCount <= 1 || core >= 64) return () => { };
        if (!OperatingSystem.IsLinux())
        {
            if (!OperatingSystem.IsWindows()) return () => { };
            using var self = Process.GetCurrentProcess();
            nint all = self.ProcessorAffinity, without = all & ~((nint)1 << core);
            if (without == 0) return () => { };
            self.ProcessorAffinity = without;
            return () => { if (OperatingSystem.IsWindows()) { using var p = Process.GetCurrentProcess(); p.ProcessorAffinity = all; } };
        }
        var before = new List<(int Tid, ulong Mask)>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int tid) || sched_getaffinity(tid, sizeof(ulong), out ulong mask) != 0) continue;
            ulong without = mask & ~(1UL << core);
            if (without == 0 || without == mask) continue;
            if (sched_setaffinity(tid, sizeof(ulong), without) == 0) before.Add((tid, mask));
        }
        return () => { foreach (var (tid, mask) in before) sched_setaffinity(tid, sizeof(ulong), mask); };
    }

    static int CoresOf(Process p) => OperatingSystem.IsLinux() || OperatingSystem.IsWindows() ? System.Numerics.BitOperations.PopCount((ulong)p.ProcessorAffinity) : Environment.ProcessorCount;

    /// <param name="server">The server's processor seconds (all, kernel) and its counters so far.</param>
    static LevelResult Level(int port, int count, Func<(double Cpu, double Kernel, ServerCounts Counts)> server)
    {
        var failed = new LevelResult(double.NaN, 0, double.NaN, double.NaN, 0, 0, 0, 0, double.NaN, 0, double.NaN);
        var clock = Stopwatch.StartNew();
        int threads = Math.Clamp(count / 250, 1, 8);
        // each generator thread keeps its own delays: no lock on the way of a relayed state
        var delays = Enumerable.Range(0, threads).Select(_ => new List<double>()).ToArray();
        bool measuring = false;
        var peers = new LoadPeer[count];
        for (int i = 0; i < count; i++)
        {
            var mine = delays[i % threads];
            peers[i] = new LoadPeer(sentAt => { if (measuring) mine.Add((clock.ElapsedTicks - sentAt) * 1000.0 / Stopwatch.Frequency); });
        }
        var groups = Enumerable.Range(0, threads).Select(w => peers.Where((_, i) => i % threads == w).ToArray()).ToArray();
        try
        {
            // connecting a few hundred at a time: the server's handshake queue is not what is measured
            for (int i = 0; i < count; i++)
            {
                peers[i].Start(port, clock.ElapsedTicks);
                if (i % 200 == 199) Pump(groups, clock, () => false, 0.05);
            }
            if (!Pump(groups, clock, () => peers.All(p => p.Actor != 0), 30)) return failed;
            for (int i = 0; i < count; i += 5) peers[i].Send(MessageCodec.Encode(new CreateRoomMessage("r" + (i / 5), 5)), true);
            if (!Pump(groups, clock, () => peers.Where((_, i) => i % 5 == 0).All(p => p.InRoom), 30)) return failed;
            for (int i = 0; i < count; i++) if (i % 5 != 0) peers[i].Send(MessageCodec.Encode(new JoinRoomMessage("r" + (i / 5))), true);
            if (!Pump(groups, clock, () => peers.All(p => p.InRoom), 30)) return failed;
            foreach (var p in peers)
                p.Send(MessageCodec.Encode(new InstantiateMessage(new ObjectRecord(p.View, p.Actor, "carJeep1Net", "", Vector3.Zero, Quaternion.Identity, 0))), true);
            Pump(groups, clock, () => false, 0.5);

            // each player sends 20 states a second; every thread sends and reads its own
            const double seconds = 4;
            long sent = 0;
            var passMs = new List<double>();
            measuring = true;
            var atStart = server();
            using var self = Process.GetCurrentProcess();
            var generatorAtStart = self.TotalProcessorTime;
            var relaying = Stopwatch.StartNew();
            bool aligned = Environment.GetEnvironmentVariable("DERBY_ROOMS_BENCH_ALIGNED") == "1";
            var workers = groups.Select((mine, w) => new Thread(() =>
            {
                var packet = MessageCodec.Encode(new StateMessage(0, 0, new byte[120]));
                // each player's sends at its own phase, as players whose games started apart: members of a room
                // sending at one moment would let the server put their states in one datagram, which players do not.
                // DERBY_ROOMS_BENCH_ALIGNED=1 gives a room's members one phase, to show what aligned sends would buy
                var phases = new Random(w + 1);
                var next = new double[mine.Length];
                for (int i = 0; i < mine.Length; i++)
                    next[i] = 0.05 * (aligned ? new Random(1 + (i * threads + w) / Limits.MaxPlayersPerRoom).NextDouble() : phases.NextDouble());
                // one wait on all the thread's sockets wakes it when a relay arrives, and says which: no read
                // attempt per player per pass (that alone would load the generator more than the server)
                using var ready = Readiness.For(mine.Select(p => p.Socket).ToArray());
                var woken = new int[mine.Length];
                uint seq = 0;
                long mySent = 0;
                long passes = 0;
                double passTime = 0, nextTimers = 0;
                while (relaying.Elapsed.TotalSeconds < seconds)
                {
                    double t = relaying.Elapsed.TotalSeconds, due = t + 0.001;
                    passes++;
                    for (int i = 0; i < mine.Length; i++)
                    {
                        var p = mine[i];
                        if (t >= next[i])
                        {
                            next[i] += 0.05;
                            // the peer's queue copies the packet: one buffer serves every player of the thread
                            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), p.View);
                            BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(6), ++seq);
                            BinaryPrimitives.WriteInt64LittleEndian(packet.AsSpan(12), clock.ElapsedTicks);
                            p.Send(packet, false);
                            // sent at once rather than at the next timer pass
                            p.Update(clock.ElapsedTicks);
                            mySent++;
                        }
                        due = Math.Min(due, next[i]);
                    }
                    if (ready == null || t >= nextTimers)
                    {
                        // pings and acknowledgements; and without the one wait, reading too
                        nextTimers = t + 0.005;
                        foreach (var p in mine) { if (ready == null) p.Receive(); p.Update(clock.ElapsedTicks); }
                    }
                    passTime += relaying.Elapsed.TotalSeconds - t;
                    if (ready == null) { Thread.Sleep(1); continue; }
                    int n = ready.Wait(woken, Math.Max(0, due - relaying.Elapsed.TotalSeconds));
                    double r = relaying.Elapsed.TotalSeconds;
                    for (int k = 0; k < n; k++) mine[woken[k]].Receive();
                    passTime += relaying.Elapsed.TotalSeconds - r;
                }
                Interlocked.Add(ref sent, mySent);
                lock (passMs) passMs.Add(passTime * 1000 / Math.Max(1, passes));
            }) { IsBackground = true, Name = "rooms load " + w }).ToList();
            foreach (var t in workers) t.Start();
            foreach (var t in workers) t.Join();
            var atEnd = server();
            double elapsed = relaying.Elapsed.TotalSeconds;
            self.Refresh();
            double generatorShare = (self.TotalProcessorTime - generatorAtStart).TotalSeconds / (elapsed * CoresOf(self));
            double share = (atEnd.Cpu - atStart.Cpu) / elapsed;
            double kernelShare = (atEnd.Kernel - atStart.Kernel) / Math.Max(1e-9, atEnd.Cpu - atStart.Cpu);
            Pump(groups, clock, () => false, 0.3);
            measuring = false;
            var d = delays.SelectMany(x => x).ToList();
            d.Sort();
            double p99 = d.Count == 0 ? double.NaN : d[Math.Min(d.Count - 1, (int)(d.Count * 0.99))];
            return new LevelResult(p99, sent == 0 ? 0 : d.Count / (sent * 4.0), share, kernelShare, d.Count / seconds,
                (atEnd.Counts.In - atStart.Counts.In) / elapsed, (atEnd.Counts.Out - atStart.Counts.Out) / elapsed,
                (atEnd.Counts.Passes - atStart.Counts.Passes) / elapsed, (atEnd.Counts.UpdateSeconds - atStart.Counts.UpdateSeconds) / elapsed,
                passMs.Count == 0 ? 0 : passMs.Max(), generatorShare);
        }
        finally
        {
            foreach (var p in peers) p.Net.Stop();
        }
    }

    /// <summary>Pumps every peer from the generator threads' groups on this thread until done or the time is up.</summary>
    static bool Pump(LoadPeer[][] groups, Stopwatch clock, Func<bool> done, double seconds)
    {
        var end = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++)
        {
            foreach (var g in groups) foreach (var p in g) p.Pump(clock.ElapsedTicks);
            if (done()) return true;
            if (end.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Processor time a process used so far (user and system), from /proc; 0 where that cannot be read.</summary>
    static double CpuSeconds(int pid) => CpuSeconds(pid, kernelOnly: false);

    /// <summary>Processor time a process used so far, all of it or only that in the kernel (sockets, mostly).</summary>
    static double CpuSeconds(int pid, bool kernelOnly)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // fields after the command name in parentheses; utime and stime are the 14th and 15th
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long user = long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture), kernel = long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
            return (kernelOnly ? kernel : user + kernel) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { return 0; }
    }

    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
