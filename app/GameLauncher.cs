using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;
using Derby.Game.Content;

namespace Derby.App;

/// <summary>Builds the world for the command line and runs it in the chosen host.</summary>
static class GameLauncher
{
    public static int Run(CommandLine cl, string dataDir)
    {
        if (cl.Server) return RunRoomServer(cl);
        GameSetup.RegisterDefaults();
        // --connect holds for this run; the lobby's own setting stays as the player left it
        if (cl.Connect is Derby.Rooms.ServerAddress server) NetworkServices.Factory = world => new RoomsNetworkService(world, server: server);
        var store = SqliteProgressStore.Open(Path.Combine(dataDir, "progress.db"));
        // the window opens as it was left, unless the command line asks for a size
        var settings = DesktopSettings.Load(Path.Combine(dataDir, DesktopSettings.FileName));
        var remembered = settings.Window;
        var options = new WorldOptions
        {
            DataDir = dataDir,
            Store = store,
            Seed = cl.Seed,
            ScreenWidth = cl.Width ?? remembered?.Width ?? CommandLine.DefaultWidth,
            ScreenHeight = cl.Height ?? remembered?.Height ?? CommandLine.DefaultHeight,
        };
        string scene = cl.Scene ?? GameSetup.BootScene;
        if (SceneCatalog.Default.Find(scene) == null)
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", SceneCatalog.Default.Names)}");
            store.Dispose();
            return 2;
        }
        return cl.Headless ? RunHeadless(cl, options, scene, settings) : RunWindowed(cl, options, scene, settings);
    }

    /// <summary>The dedicated room server for online play (on 127.0.0.1 unless --bind says), until stopped (or for --frames ticks of 10 ms).</summary>
    static int RunRoomServer(CommandLine cl)
    {
        int port = cl.RoomsPort ?? Derby.Rooms.RoomServerSettings.DefaultPort;
        string at = new Derby.Rooms.ServerAddress(cl.Bind, port).ToString();
        using var host = new Derby.Rooms.RoomServerHost(new Derby.Rooms.RoomServerSettings { Address = cl.Bind, Port = port, Log = Derby.Game.RoomSession.ToEngineLog });
        if (!host.Start())
        {
            Console.Error.WriteLine($"cannot listen on udp {at}");
            return 2;
        }
        Console.WriteLine($"room server on udp {new Derby.Rooms.ServerAddress(cl.Bind, host.Port)}");
        var done = new ManualResetEventSlim(); // not disposed: the exit handler may still set it
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        if (cl.Frames is int ticks) done.Wait(TimeSpan.FromMilliseconds(ticks * 10.0));
        else done.Wait();
        return 0;
    }

    static DesktopSettingsKeeper KeepSettings(World world, DesktopSettings loaded)
        => new(world, Path.Combine(world.DataDir, DesktopSettings.FileName), loaded);

    static int RunWindowed(CommandLine cl, WorldOptions options, string scene, DesktopSettings loaded)
    {
        var world = new World(options);
        var place = loaded.Window;
        RaylibHost host;
        try
        {
            host = new RaylibHost(world, new RaylibHostOptions
            {
                Width = options.ScreenWidth,
                Height = options.ScreenHeight,
                X = place?.X,
                Y = place?.Y,
                FullScreen = loaded.FullScreen,
                Title = "Derby",
                FontRegular = GameFonts.Regular,
                FontBold = GameFonts.Bold,
                Icon = AppIcon.Rgba(64),
                // automation drives the input itself and must not be disturbed by the pointer
                RealInput = cl.Script == null,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // one line, on standard error and in the log
            Log.Error($"cannot open the window: {e.Message}; --headless runs without one");
            world.Dispose();
            return 2;
        }
        using (host)
        {
            // kept from here on: a window that did not open leaves the settings as they were
            var settings = KeepSettings(world, loaded);
            Log.Info($"windowed start in scene '{scene}', data in {options.DataDir}");
            try
            {
                world.MakeCurrent();
                world.LoadSceneImmediate(scene);
                if (cl.Script != null) return ScriptRunner.RunFile(host, cl.Script);
                host.Run(cl.Frames ?? int.MaxValue);
                return 0;
            }
            finally
            {
                // written while the window still answers where it is
                settings.Dispose();
                world.Dispose();
            }
        }
    }

    static int RunHeadless(CommandLine cl, WorldOptions options, string scene, DesktopSettings loaded)
    {
        using var host = new HeadlessHost(options) { RealTime = cl.RealTime };
        using var settings = KeepSettings(host.World, loaded);
        Log.Info($"headless start in scene '{scene}', data in {options.DataDir}");
        host.LoadScene(scene);
        if (cl.Script != null)
        {
            int code = ScriptRunner.RunFile(host, cl.Script);
            return code;
        }
        if (cl.Frames is int frames)
        {
            for (int i = 0; i < frames && !host.World.QuitRequested; i++) host.Step();
            return 0;
        }
        // no frame budget: run until quit at the frame rate of the simulated clock instead of spinning a core
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 1; !host.World.QuitRequested; i++)
        {
            host.Step();
            var ahead = TimeSpan.FromSeconds(i * (double)host.FrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        return 0;
    }
}
