using System.Diagnostics;
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>A test that needs the network test bed; skipped, saying why, where namespaces cannot be made.</summary>
public sealed class NetBedFactAttribute : FactAttribute
{
    public NetBedFactAttribute() => Skip = NetBed.Unavailable;
}

/// <summary>Each bed runs a server and several games on this machine: one bed at a time, so their clocks are not starved by each other.</summary>
[CollectionDefinition("network bed")]
public sealed class NetBedCollection { }

/// <summary>
/// Several machines on this one: a Linux network namespace per host, joined by a bridge that lives in a
/// namespace of its own, on the private subnet 10.231.0.0/24 that exists only inside them (nothing is
/// routed anywhere else). A host's link can be delayed with jitter (vde_switch and wirefilter between
/// two taps) and lose packets or be cut off (nftables in the host's namespace). Names are unique per
/// bed, so beds run side by side; everything is removed on dispose, also after a failure.
/// </summary>
public sealed class NetBed : IDisposable
{
    public const string Subnet = "10.231.0";
    static int beds;
    static readonly Lazy<string?> unavailable = new(Probe);

    /// <summary>Why no bed can be made here, or null when it can.</summary>
    public static string? Unavailable => unavailable.Value;

    readonly string id;
    readonly string dir;
    readonly List<string> namespaces = new();
    readonly List<Process> processes = new();
    readonly Dictionary<string, int> hosts = new();

    public NetBed()
    {
        id = "db" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..4] + "x" + Interlocked.Increment(ref beds);
        dir = Path.Combine(Path.GetTempPath(), "derby-netbed-" + id + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(dir);
        try
        {
            AddNamespace(Hub);
            Ip(Hub, "link add br0 type bridge");
            Ip(Hub, "link set br0 up");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Folder => dir;
    string Hub => id + "h";
    public string Namespace(string host) => id + host;

    /// <summary>A host's address on the bed.</summary>
    public string Address(string host) => $"{Subnet}.{hosts[host]}";

    /// <summary>
    /// Adds a host with its own namespace and address; a delay of "50+10" (milliseconds and jitter)
    /// holds every packet of its link, both ways.
    /// </summary>
    public void AddHost(string host, string? delay = null)
    {
        int n = hosts.Count + 1;
        hosts[host] = n;
        string ns = Namespace(host);
        AddNamespace(ns);
        // links live in the bed's own hub namespace, so short names cannot clash with another bed's
        string outer = $"h{n}o", inner = $"h{n}i";
        Ip(Hub, $"link add {inner} type veth peer name {outer}");
        Ip(Hub, $"link set {inner} netns {ns}");
        Ip(ns, $"link set {inner} name eth0");
        Ip(ns, $"addr add {Subnet}.{n}/24 dev eth0");
        Ip(ns, "link set eth0 up");
        // a search of the local network broadcasts; inside the bed that means its own link only
        Ip(ns, "route add 255.255.255.255/32 dev eth0");
        if (delay == null)
        {
            Ip(Hub, $"link set {outer} master br0");
            Ip(Hub, $"link set {outer} up");
            return;
        }
        // the link goes through its own bridge to tap A; the delay runs from A to tap B on the common bridge
        string bridge = $"h{n}b", tapA = $"h{n}a", tapB = $"h{n}z";
        Ip(Hub, $"link add {bridge} type bridge");
        Ip(Hub, $"tuntap add {tapA} mode tap");
        Ip(Hub, $"tuntap add {tapB} mode tap");
        Ip(Hub, $"link set {outer} master {bridge}");
        Ip(Hub, $"link set {tapA} master {bridge}");
        Ip(Hub, $"link set {tapB} master br0");
        foreach (var l in new[] { outer, tapA, tapB, bridge }) Ip(Hub, $"link set {l} up");
        string sock = Path.Combine(dir, host + ".vde");
        string log = Path.Combine(dir, host + ".vde.log");
        Run("ip", $"netns exec {Hub} sh -c \"vde_switch --daemon --hub --tap {tapA} --sock {sock} </dev/null >{log} 2>&1\"");
        if (!WaitFor(() => File.Exists(Path.Combine(sock, "ctl")), 10))
            throw new InvalidOperationException($"the delay switch of {host} did not start: {(File.Exists(log) ? File.ReadAllText(log) : "")}");
        // the filter reads its never-ending standard input from the pipe; it ends when that closes
        Run("ip", $"netns exec {Hub} sh -c \"setsid -f sh -c 'sleep infinity | wirefilter -v {sock}:tap://{tapB} -d {delay}' </dev/null >{log}.wf 2>&1\"");
        if (!WaitFor(() => LinkUp(tapB), 10))
            throw new InvalidOperationException($"the delay filter of {host} did not start: {(File.Exists(log + ".wf") ? File.ReadAllText(log + ".wf") : "")}");
    }

    /// <summary>Drops that share (0 to 100) of the packets arriving at a host.</summary>
    public void Loss(string host, int percent)
        => Nft(host, $"add table inet bedloss\nadd chain inet bedloss in {{ type filter hook input priority 0; policy accept; }}\nadd rule inet bedloss in iif != lo numgen random mod 100 < {percent} drop\n");

    /// <summary>Cuts a host off: nothing in or out but its own loopback, until <see cref="Restore"/>.</summary>
    public void Cut(string host)
        => Nft(host, "add table inet bedcut\n" +
                     "add chain inet bedcut in { type filter hook input priority 0; policy drop; }\nadd rule inet bedcut in iif lo accept\n" +
                     "add chain inet bedcut out { type filter hook output priority 0; policy drop; }\nadd rule inet bedcut out oif lo accept\n");

    public void Restore(string host) => Nft(host, "delete table inet bedcut\n");

    void Nft(string host, string rules)
    {
        string file = Path.Combine(dir, $"nft-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, rules);
        Run("ip", $"netns exec {Namespace(host)} nft -f {file}");
    }

    /// <summary>Starts the game (or its server) inside a host's namespace; ended on dispose if still running.</summary>
    public Process StartApp(string host, string name, params string[] args)
    {
        var app = typeof(Derby.App.CommandLine).Assembly.Location;
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "netns", "exec", Namespace(host), Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", app }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DERBY_NO_AUDIO"] = "1";
        var p = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes.Add(p);
        outputs[p] = output;
        return p;
    }

    readonly Dictionary<Process, System.Text.StringBuilder> outputs = new();

    public string OutputOf(Process p) { lock (outputs[p]) return outputs[p].ToString(); }

    /// <summary>A data folder with a progress store already holding these keys.</summary>
    public string DataDir(string name, Action<ProgressStore> seed)
    {
        string d = Path.Combine(dir, name);
        Directory.CreateDirectory(d);
        using (var store = SqliteProgressStore.Open(Path.Combine(d, "progress.db"))) seed(store);
        return d;
    }

    /// <summary>Polls until the condition holds; false after maxSeconds.</summary>
    public static bool WaitFor(Func<bool> condition, double maxSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int i = 0; i < 100_000; i++)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>The game's log so far (shared with the game writing it).</summary>
    public static string LogOf(string dataDir)
    {
        string path = Path.Combine(dataDir, "derby.log");
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    void AddNamespace(string ns)
    {
        Run("ip", $"netns add {ns}");
        namespaces.Add(ns);
        Ip(ns, "link set lo up");
    }

    static void Ip(string ns, string args) => Run("ip", $"-n {ns} {args}");

    bool LinkUp(string link)
    {
        var psi = new ProcessStartInfo("ip", $"-n {Hub} link show {link}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Contains("LOWER_UP", StringComparison.Ordinal);
    }

    static int Run(string file, string args, bool check = true)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(true); throw new TimeoutException($"{file} {args} did not finish"); }
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed ({p.ExitCode}): {err.Result}{o.Result}");
        return p.ExitCode;
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the network test bed needs Linux network namespaces";
        foreach (var tool in new[] { "ip", "nft", "vde_switch", "wirefilter", "setsid" })
            if (!OnPath(tool)) return $"the network test bed needs {tool} (apt-get install iproute2 nftables vde2)";
        string probe = "dbprobe" + Environment.ProcessId;
        try
        {
            if (Run("ip", $"netns add {probe}", check: false) != 0) return "cannot make a network namespace here (needs root or CAP_SYS_ADMIN)";
            Run("ip", $"netns del {probe}", check: false);
            return null;
        }
        catch (Exception e) { return "cannot make a network namespace here: " + e.Message; }
    }

    static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        // every process still in a namespace of this bed (the delay filters, a stray game) ends with it
        foreach (var ns in namespaces)
        {
            var pids = new ProcessStartInfo("ip", $"netns pids {ns}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            try
            {
                using var q = Process.Start(pids)!;
                string list = q.StandardOutput.ReadToEnd();
                q.WaitForExit(5000);
                foreach (var s in list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (int.TryParse(s, out int pid)) try { Process.GetProcessById(pid).Kill(true); } catch (ArgumentException) { } catch (InvalidOperationException) { }
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        foreach (var ns in Enumerable.Reverse(namespaces)) Run("ip", $"netns del {ns}", check: false);
        namespaces.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
