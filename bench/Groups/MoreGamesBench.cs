/*
 * Measures the code that lists other games and loads their icons, against an HTTP server in the
 * same process. Run takes the memory figures of two long lists first, then times small GETs, then
 * times icon passes with and without the cache files. Each wait runs the headless host until a
 * condition holds. The end of an icon pass is seen through counters hooked to the static
 * MG_Events, so its handlers are cleared after each user and the order of the stages matters.
 */
using System.Diagnostics;
using Derby.Engine;
using Derby.Game;
using Derby.Server.Http;

namespace Derby.Bench;

sealed class MoreGamesBench : BenchGroup
{
    public override string Name => "moregames";
    public override string Description => "web GETs on 127.0.0.1, an icon pass of the 8 demo games downloaded and from the cache files, the memory of a list of 40 games with 4096-pixel icons and of one of 2,000 games";

    public override void Run(Action<string, double, string> report)
    {
        Log.ToConsole = false;
        // A new GUID in the name gives each run an empty data directory, so no icon file of an
        // earlier run can turn a download into a cache read.
        string dir = Path.Combine(Path.GetTempPath(), "derby-bench-mg-" + Guid.NewGuid().ToString("N"));
        using var server = new LocalHttpHost();
        MakerEndpoints.Register(server, MakerContent.Demo(server.BaseUrl));
        server.Map("/small", HttpReply.Text(new string('x', 1024)));
        using var host = new HeadlessHost(new WorldOptions { DataDir = dir, Seed = 1 });
        try
        {
            // first, while the process is still small: its whole working set is the figure
            HostileList(report, host, server, "large", 40, LargeIcon(4096));
            HostileList(report, host, server, "small", 2000, LargeIcon(96));

            var get = new List<double>();
            // Requests go one at a time, and dropping the first 20 leaves 200 samples. Each time
            // includes the host frames run until the reply is seen as done.
            for (int i = 0; i < 220; i++)
            {
                var sw = Stopwatch.StartNew();
                var r = Web.Get(server.BaseUrl + "/small");
                host.RunUntilRealTime(() => r.IsDone, 10);
                if (i >= 20) get.Add(sw.Elapsed.TotalMilliseconds); // the first ones open connections and compile
            }
            report("web.get_1kB_ms_median", Median(get), "ms");

            var data = new GameObject("reader").AddComponent<MG_Data>();
            foreach (var g in MakerContent.DemoGames)
                data.AddGame(g.BundleId, server.BaseUrl + "/moregames/icons/" + g.BundleId + ".png", server.BaseUrl + "/store");
            var loader = data.GameObject.AddComponent<MG_LoadIcons>();
            var downloaded = new List<double>();
            var cached = new List<double>();
            int passes = 0;
            // A running count instead of a flag: each wait compares it with the value noted before
            // its own pass, so earlier passes cannot end it.
            MG_Events.onLoadIconComplete += (_, _) => passes++;
            for (int i = 0; i < 12; i++)
            {
                // A new dictionary takes the icons of the previous round away before the download
                // pass starts. Two of the twelve rounds are warm-up, which leaves ten samples.
                data.IconsSprite = new OrderedDictionary<string, Texture2D?>();
                int before = passes;
                var sw = Stopwatch.StartNew();
                loader.LoadIcons(false, 160);
                host.RunUntilRealTime(() => passes > before, 20);
                if (i >= 2) downloaded.Add(sw.Elapsed.TotalMilliseconds);

                before = passes;
                sw.Restart();
                loader.LoadIcons(true, 160); // every file is there: the pass ends at once
                // No frames are run here, so a sample is taken only if the completion event was
                // raised inside the LoadIcons call itself.
                if (passes > before && i >= 2) cached.Add(sw.Elapsed.TotalMilliseconds);
            }
            report("moregames.icon_pass_8_downloaded_ms_median", Median(downloaded), "ms");
            report("moregames.icon_pass_8_from_files_ms_median", Median(cached), "ms");
            MG_Events.Clear();
        }
        finally
        {
            // Handlers and the server address are static and outlive this group, so they are reset
            // even when a stage throws. A directory that cannot be deleted with an IOException
            // does not fail the run.
            MG_Events.Clear();
            MG_Addresses.MakerServer = MG_Addresses.DefaultMakerServer;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A picture of that side that compresses well, as a maker's icon might (4096 pixels: about 65 kB).</summary>
    static byte[] LargeIcon(int side)
    {
        // Four bytes a pixel: a side of 4096 takes 67,108,864 bytes before compression, a side of
        // 96 only 36,864.
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            int i = (y * side + x) * 4;
            // Squares of 256 pixels: at x = 300, y = 10 the sum is 1 + 0, odd, so the second
            // colour. A side of 96 never leaves the first square and is one flat colour.
            bool check = (x / 256 + y / 256) % 2 == 0;
            px[i] = check ? (byte)230 : (byte)40; px[i + 1] = 120; px[i + 2] = check ? (byte)40 : (byte)200; px[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The garage's reader on a list of that many games whose icons are all the given picture; the largest working set while it reads and loads.</summary>
    static void HostileList(Action<string, double, string> report, HeadlessHost host, LocalHttpHost server, string name, int games, byte[] icon)
    {
        // Every address under the prefix gets the same bytes, yet each game has an address of its
        // own in the list.
        server.MapPrefix("/hostile/" + name + "/", _ => HttpReply.Bytes(icon, "image/png"));
        var list = new System.Text.StringBuilder("{\"games\":[");
        list.AppendJoin(",", Enumerable.Range(0, games).Select(i =>
            $"{{\"bundleid\":\"com.hostile.{name}{i}\",\"icon\":\"{server.BaseUrl}/hostile/{name}/{i}.png\",\"path\":\"http://127.0.0.1/{i}\"}}"));
        server.Map("/hostile/" + name + ".json", HttpReply.Text(list.Append("]}").ToString()));
        string folder = Application.PersistentDataPath + MG_LocalCache.CacheFolder;
        // Without the old folder the icons have to be downloaded, and the file count at the end
        // covers this list alone.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        // The setting applies to the next blocking full collection, so it has to come before
        // Collect. It lets the large pixel array LargeIcon left behind be given up before the
        // starting figure is read.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long before = self.WorkingSet64, most = before;
        int passes = 0;
        MG_Events.onLoadIconComplete += (_, _) => passes++;
        var sw = Stopwatch.StartNew();
        var reader = host.World.Build(() =>
        {
            var go = new GameObject("hostile " + name);
            var r = go.AddComponent<MG_OwnServer>();
            r.DeveloperID = server.BaseUrl + "/hostile/" + name + ".json";
            return r;
        });
        // The condition doubles as the sampler: each check reads the working set again, and
        // Refresh is needed because Process keeps the values it read before. A peak between two
        // checks is not seen.
        host.RunUntilRealTime(() =>
        {
            self.Refresh();
            most = Math.Max(most, self.WorkingSet64);
            return passes > 0;
        }, 300);
        sw.Stop();
        int kept = reader.GamesData?.IconsSprite.Count ?? 0;
        report($"moregames.list_{games}_{name}_icons_pass_s", sw.Elapsed.TotalSeconds, "s");
        report($"moregames.list_{games}_{name}_icons_kept", kept, "games");
        report($"moregames.list_{games}_{name}_icons_working_set_peak_mb", most / 1048576.0, "MB");
        report($"moregames.list_{games}_{name}_icons_working_set_growth_mb", (most - before) / 1048576.0, "MB");
        // GetTotalMemory(true) collects first, so this is what is still referenced. It must be
        // read before the reader is destroyed below, or the icons it keeps would be missing.
        report($"moregames.list_{games}_{name}_icons_managed_heap_after_mb", GC.GetTotalMemory(true) / 1048576.0, "MB");
        // Worked out from the icon's size and the cap on games, not counted on the wire.
        report($"moregames.list_{games}_{name}_icons_downloaded_mb", (double)icon.Length * Math.Min(games, MG_Data.MaxGames) / 1048576.0, "MB");
        report($"moregames.list_{games}_{name}_icon_files", Directory.GetFiles(folder).Length, "files");
        EngineObject.DestroyImmediate(reader.GameObject);
        MG_Events.Clear();
    }
}
