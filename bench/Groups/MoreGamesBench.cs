using System.Diagnostics;
using Derby.Engine;
using Derby.Game;
using Derby.Server.Http;

namespace Derby.Bench;

sealed class MoreGamesBench : BenchGroup
{
    public override string Name => "moregames";
    public override string Description => "web GETs on 127.0.0.1, an icon pass of the 8 demo games downloaded and from the cache files";

    public override void Run(Action<string, double, string> report)
    {
        Log.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "derby-bench-mg-" + Guid.NewGuid().ToString("N"));
        using var server = new LocalHttpHost();
        MakerEndpoints.Register(server, MakerContent.Demo(server.BaseUrl));
        server.Map("/small", HttpReply.Text(new string('x', 1024)));
        using var host = new HeadlessHost(new WorldOptions { DataDir = dir, Seed = 1 });
        try
        {
            var get = new List<double>();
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
            MG_Events.onLoadIconComplete += (_, _) => passes++;
            for (int i = 0; i < 12; i++)
            {
                data.IconsSprite = new OrderedDictionary<string, Texture2D?>();
                int before = passes;
                var sw = Stopwatch.StartNew();
                loader.LoadIcons(false, 160);
                host.RunUntilRealTime(() => passes > before, 20);
                if (i >= 2) downloaded.Add(sw.Elapsed.TotalMilliseconds);

                before = passes;
                sw.Restart();
                loader.LoadIcons(true, 160); // every file is there: the pass ends at once
                if (passes > before && i >= 2) cached.Add(sw.Elapsed.TotalMilliseconds);
            }
            report("moregames.icon_pass_8_downloaded_ms_median", Median(downloaded), "ms");
            report("moregames.icon_pass_8_from_files_ms_median", Median(cached), "ms");
        }
        finally
        {
            MG_Events.Clear();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
