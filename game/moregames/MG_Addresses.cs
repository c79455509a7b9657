using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Default addresses of the more-games sources. All of them are on this machine: the maker's list
/// server of server/ listens on 127.0.0.1:8090. Components take these when they are made, so a scene
/// (or a test with its own server) sets <see cref="MakerServer"/> before building.
/// </summary>
public static class MG_Addresses
{
    public const string DefaultMakerServer = "http://127.0.0.1:8090";

    /// <summary>
    /// Where every world starts looking: set once at start-up, before any world runs (a test assembly points
    /// it at a port where nothing listens).
    /// </summary>
    public static string StartMakerServer { get; set; } = DefaultMakerServer;

    sealed class State { public string? makerServer; }

    /// <summary>Scheme, host and port of the current world's maker's server, without a closing slash.</summary>
    public static string MakerServer
    {
        get => (World.HasCurrent ? World.Current.Service<State>().makerServer : null) ?? StartMakerServer;
        set => World.Current.Service<State>().makerServer = value;
    }

    public static string GameList => MakerServer + "/moregames/games.json";
    public static string Settings => MakerServer + "/moregames/settings.txt";
    /// <summary>Stand-in for the store's web site (developer pages and game pages).</summary>
    public static string StoreSite => MakerServer;
    /// <summary>Stand-in for the store's lookup service.</summary>
    public static string LookupService => MakerServer;
}
