using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The hub through which the more-games pieces talk without holding each other. A callback is known by
/// its target and method, so removing a freshly made delegate of the same method removes the one added.
/// Subscribing swaps the list atomically; raising calls the list as it was when the raise began, and a
/// failing callback is logged without keeping the others from their call. Each world has its own hub.
/// </summary>
public static class MG_Events
{
    /// <summary>The subscriptions of one world.</summary>
    sealed class Hub
    {
        public Action<Action<bool>?, bool>? readStoreData;
        public Action? manualLoadIcons;
        public Action<OrderedDictionary<string, Texture2D?>, OrderedDictionary<string, string>>? loadIconComplete;
        public Action<bool, string?, List<string>>? settingsReadComplete;
    }

    static Hub H => World.Current.Service<Hub>();

    /// <summary>Asks the readers to read again: completion callback (may be none), then whether to load icons afterwards.</summary>
    public static event Action<Action<bool>?, bool>? onReadStoreData
    {
        add { var h = H; lock (h) h.readStoreData += value; }
        remove { var h = H; lock (h) h.readStoreData -= value; }
    }
    /// <summary>Asks the readers to load their icons.</summary>
    public static event Action? onManualLoadIcons
    {
        add { var h = H; lock (h) h.manualLoadIcons += value; }
        remove { var h = H; lock (h) h.manualLoadIcons -= value; }
    }
    /// <summary>An icon pass ended: icons and store links by bundle identifier.</summary>
    public static event Action<OrderedDictionary<string, Texture2D?>, OrderedDictionary<string, string>>? onLoadIconComplete
    {
        add { var h = H; lock (h) h.loadIconComplete += value; }
        remove { var h = H; lock (h) h.loadIconComplete -= value; }
    }
    /// <summary>The additional settings were read: badge, icon identifier of the open button, bubble list.</summary>
    public static event Action<bool, string?, List<string>>? onSettingsReadComplete
    {
        add { var h = H; lock (h) h.settingsReadComplete += value; }
        remove { var h = H; lock (h) h.settingsReadComplete -= value; }
    }

    public static void ReadStoreData(Action<bool>? result, bool AutoLoadIcons)
        => Raise(H.readStoreData, h => h(result, AutoLoadIcons));

    public static void LoadIcons() => Raise(H.manualLoadIcons, h => h());

    public static void OnLoadIconsComplete(OrderedDictionary<string, Texture2D?> icons, OrderedDictionary<string, string> links)
        => Raise(H.loadIconComplete, h => h(icons, links));

    public static void OnAddSettingsReadComlete(bool Badge, string? iconID, List<string> BubbleList)
        => Raise(H.settingsReadComplete, h => h(Badge, iconID, BubbleList));

    public static void AddReadStoreData(Action<Action<bool>?, bool> callback) => onReadStoreData += callback;
    public static void RemoveReadStoreData(Action<Action<bool>?, bool> callback) => onReadStoreData -= callback;
    public static void AddManualLoadIcons(Action callback) => onManualLoadIcons += callback;
    public static void RemoveManualLoadIcons(Action callback) => onManualLoadIcons -= callback;
    public static void AddLoadIconComplete(Action<OrderedDictionary<string, Texture2D?>, OrderedDictionary<string, string>> callback) => onLoadIconComplete += callback;
    public static void RemoveLoadIconComplete(Action<OrderedDictionary<string, Texture2D?>, OrderedDictionary<string, string>> callback) => onLoadIconComplete -= callback;
    public static void AddSettingsReadComplete(Action<bool, string?, List<string>> callback) => onSettingsReadComplete += callback;
    public static void RemoveSettingsReadComplete(Action<bool, string?, List<string>> callback) => onSettingsReadComplete -= callback;

    /// <summary>Number of callbacks of each event (tests read it).</summary>
    public static (int readStoreData, int manualLoadIcons, int loadIconComplete, int settingsReadComplete) SubscriberCounts
    {
        get { var h = H; return (Count(h.readStoreData), Count(h.manualLoadIcons), Count(h.loadIconComplete), Count(h.settingsReadComplete)); }
    }

    /// <summary>Drops every subscription of the current world.</summary>
    public static void Clear()
    {
        var h = H;
        lock (h) (h.readStoreData, h.manualLoadIcons, h.loadIconComplete, h.settingsReadComplete) = (null, null, null, null);
    }

    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Error($"more games: {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e}"); }
        }
    }
}
