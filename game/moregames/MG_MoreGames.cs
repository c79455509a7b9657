using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Base of the store readers: loads the cached list at creation, waits for the additional settings,
/// starts the reader's own read, then sorts the result, starts the icon loader and caches the list.
/// </summary>
public abstract class MG_MoreGames : Behaviour
{
    public const string CACHE_KEY_PATH = StoreKeys.MoreGamesIds;
    public const string CACHE_KEY_LINK = StoreKeys.MoreGamesLinks;

    public string PLATFORM = "";
    public string DeveloperID = "";
    public bool AlwaysUseCachedIcons;
    public bool ReadOnStart = true;
    public bool AutoLoadIcons = true;
    public int IconSize = 160;
    public int Limit = 10;
    public MG_LoadIcons? IconLoader;
    public MG_Data? GamesData;
    public MG_LocalCache? LocalCache;
    public MG_AdditionSettings? Settings;
    public Action<bool>? OnReadComplete;
    public bool inProcess;
    protected string developerUrl = "";
    public Action? PageReader;

    public string DeveloperUrl
    {
        get => developerUrl;
        set => developerUrl = value;
    }

    /// <summary>Starts the reader's reading routine (given to <see cref="Init"/> as the page reader).</summary>
    public abstract void ReadData();

    /// <summary>Sets up the reader: the cached list becomes the current one, then the settings or the read start.</summary>
    public void Init(Action _PageReader)
    {
        GamesData = GameObject.AddComponent<MG_Data>();
        LocalCache = new MG_LocalCache();
        GamesData.IconsPath = LocalCache.ReadFromCache(PLATFORM + CACHE_KEY_PATH, Limit);
        GamesData.GameStoreLink = LocalCache.ReadFromCache(PLATFORM + CACHE_KEY_LINK, Limit);
        Settings = GetComponent<MG_AdditionSettings>();
        PageReader = _PageReader;
        if (Settings != null)
        {
            Settings.StartCoroutine(Settings.ReadSettings(OnSettingsReadComplete));
            return;
        }
        if (ReadOnStart) ReadPage();
    }

    public void OnSettingsReadComplete()
    {
        GamesData?.SortGames(Settings?.SortedList);
        if (ReadOnStart) ReadPage();
    }

    public void ReadPage()
    {
        OnReadComplete = null;
        PageReader?.Invoke();
    }

    public void ManualReadPage(Action<bool>? _callback, bool _auto)
    {
        OnReadComplete = _callback;
        AutoLoadIcons = _auto;
        PageReader?.Invoke();
    }

    public void LoadIcons()
    {
        IconLoader = GetComponent<MG_LoadIcons>() ?? GameObject.AddComponent<MG_LoadIcons>();
        IconLoader.LoadIcons(AlwaysUseCachedIcons, IconSize);
    }

    public override void OnEnable()
    {
        MG_Events.onReadStoreData += ManualReadPage;
        MG_Events.onManualLoadIcons += LoadIcons;
    }

    public override void OnDisable()
    {
        MG_Events.onReadStoreData -= ManualReadPage;
        MG_Events.onManualLoadIcons -= LoadIcons;
    }

    /// <summary>After a read: tell the caller, sort, load the icons and store the list.</summary>
    protected void Finish(bool result)
    {
        OnReadComplete?.Invoke(result);
        if (GamesData == null) return;
        if (Settings != null) GamesData.SortGames(Settings.SortedList);
        if (AutoLoadIcons) LoadIcons();
        LocalCache ??= new MG_LocalCache();
        LocalCache.SaveToCache(GamesData.IconsPath, PLATFORM + CACHE_KEY_PATH);
        LocalCache.SaveToCache(GamesData.GameStoreLink, PLATFORM + CACHE_KEY_LINK);
    }

    protected static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
