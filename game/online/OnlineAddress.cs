using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game;

/// <summary>The room server the lobby uses: the player's setting in the store, or this machine.</summary>
public static class OnlineAddress
{
    /// <summary>Store key of the server address the player set in the lobby ("host", "host:port", "[v6]:port").</summary>
    public const string StoreKey = StoreKeys.OnlineServer;

    /// <summary>The stored address; this machine's default when there is none or it cannot be read.</summary>
    public static ServerAddress Stored(ProgressStore store)
    {
        if (!store.HasKey(StoreKey)) return ServerAddress.Default;
        string text = store.GetString(StoreKey);
        if (ServerAddress.TryParse(text, out var a, out var why)) return a;
        Log.Warning($"online: stored server address '{text}' cannot be used ({why}); using {ServerAddress.Default}");
        return ServerAddress.Default;
    }

    /// <summary>Keeps an address for the next runs.</summary>
    public static void Store(ProgressStore store, ServerAddress a) => store.SetString(StoreKey, a.ToString());
}
