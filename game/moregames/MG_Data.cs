using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The games of one store reader: icon address, icon picture and store page per bundle identifier,
/// each map in the order its games were first added. The maps are handed out by reference; the
/// replace operations swap in a new map, so holders of the old one keep the old one.
/// </summary>
public class MG_Data : Behaviour
{
    public OrderedDictionary<string, string> IconsPath = new(StringComparer.Ordinal);
    public OrderedDictionary<string, Texture2D?> IconsSprite = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> GameStoreLink = new(StringComparer.Ordinal);

    /// <summary>Most games one list holds; a longer list from a server is cut here (each game costs an icon download and a file).</summary>
    public const int MaxGames = 50;

    /// <summary>Longest icon address or store link kept; a longer one makes the game refused (no link that long can be opened).</summary>
    public const int MaxAddressLength = LinkOpener.MaxLinkLength;

    /// <summary>Refused identifiers named one by one in the log; the rest of a hostile list is counted in one line.</summary>
    public const int MaxRefusalsLogged = 10;

    /// <summary>
    /// Adds or replaces a game; a known game keeps its place. An identifier that is not a safe file name is
    /// refused, and so are addresses longer than <see cref="MaxAddressLength"/> and a new game once the list
    /// holds <see cref="MaxGames"/>.
    /// </summary>
    public void AddGame(string BundleID, string IconPath, string StoreLink)
    {
        if (IconsPath.Count >= MaxGames && !IconsPath.ContainsKey(BundleID ?? ""))
        {
            if (!cutLogged) Log.Warning($"more games: the list holds more than {MaxGames} games; the rest are left out");
            cutLogged = true;
            return;
        }
        bool longAddress = (IconPath?.Length ?? 0) > MaxAddressLength || (StoreLink?.Length ?? 0) > MaxAddressLength;
        if (!MG_Safety.IsSafeBundleId(BundleID) || longAddress)
        {
            // a list of thousands of bad entries must not write thousands of log lines
            refused++;
            if (refused <= MaxRefusalsLogged)
            {
                if (longAddress) Log.Warning($"more games: the addresses of \"{MG_Safety.Printable(BundleID)}\" are longer than {MaxAddressLength} characters; game skipped");
                else MG_Safety.CheckBundleId(BundleID);
            }
            else if (refused == MaxRefusalsLogged + 1) Log.Warning("more games: more games of this list are refused; the rest are not named");
            return;
        }
        IconsPath[BundleID!] = IconPath ?? "";
        GameStoreLink[BundleID!] = StoreLink ?? "";
    }

    public void AddIcon(string BundleID, Texture2D? Icon)
    {
        if (string.IsNullOrEmpty(BundleID)) return;
        IconsSprite[BundleID] = Icon;
    }

    public Texture2D? GetIcon(string BundleID)
        => BundleID != null && IconsSprite.TryGetValue(BundleID, out var icon) ? icon : null;

    bool cutLogged;
    int refused;

    public void ClearData()
    {
        cutLogged = false;
        refused = 0;
        IconsPath.Clear();
        IconsSprite.Clear();
        GameStoreLink.Clear();
    }

    public void AddGamesFromCache(OrderedDictionary<string, string> Icons) => IconsPath = Icons;
    public void AddStoreLinkFromCache(OrderedDictionary<string, string> Links) => GameStoreLink = Links;
    public void AddIconsFromCache(OrderedDictionary<string, Texture2D?> Icons) => IconsSprite = Icons;

    public OrderedDictionary<string, string> GetIconsPath() => IconsPath;
    public OrderedDictionary<string, string> GetGameStoreLink() => GameStoreLink;
    public OrderedDictionary<string, Texture2D?> GetIconSprite() => IconsSprite;

    /// <summary>Puts the named games first, in the list's order; the others follow in their own order. A name given twice counts once.</summary>
    public void SortGames(List<string>? sortedList)
    {
        var sorted = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (sortedList != null)
            foreach (var id in sortedList)
                if (id != null && IconsPath.TryGetValue(id, out var path)) sorted.TryAdd(id, path);
        foreach (var (id, path) in IconsPath)
            sorted.TryAdd(id, path);
        IconsPath = sorted;
    }
}
