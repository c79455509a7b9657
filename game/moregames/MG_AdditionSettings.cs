using System.Collections;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Reads the maker's settings text (which games come first, the open button's badge and icon) from
/// its server, keeps the last good copy in the store under "MG_ASettings", and announces the result.
/// </summary>
public class MG_AdditionSettings : Behaviour
{
    public const string CacheKey = StoreKeys.MoreGamesSettings;

    /// <summary>Address of the settings text; the default is the maker's server on this machine.</summary>
    public string URL = MG_Addresses.Settings;
    public List<string> SortedList = new();
    public List<string> BubbleList = new();
    public bool ShowBadge;
    public string? ButtonIconID;

    /// <summary>Largest settings text read; a longer answer is refused and the cached text used.</summary>
    public const int MaxTextBytes = 64 * 1024;

    /// <summary>Most identifiers the sort list keeps (a list holds no more games than this anyway).</summary>
    public const int MaxSorted = 4 * MG_Data.MaxGames;

    public Routine InitSettings(Action? callback) => StartCoroutine(ReadSettings(callback));

    public List<string> GetSortedList() => SortedList;

    public IEnumerator ReadSettings(Action? OnComplete)
    {
        SortedList = new List<string>();
        BubbleList = new List<string>();
        var request = Web.Get(URL);
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("Can not connect to " + URL);
            Log.Warning("Trying to read local cache");
            if (Prefs.HasKey(CacheKey)) ParseASettings(Prefs.GetString(CacheKey));
        }
        else if (request.Bytes.Length > MaxTextBytes)
        {
            // a settings text is a few lines; a huge one would sit in the store and the sort list
            Log.Warning($"more games: the settings text of {URL} is {request.Bytes.Length} bytes, more than {MaxTextBytes}; using the cached one");
            if (Prefs.HasKey(CacheKey)) ParseASettings(Prefs.GetString(CacheKey));
        }
        else
        {
            Prefs.SetString(CacheKey, request.Text);
            ParseASettings(request.Text);
        }
        if (OnComplete != null) OnComplete();
        MG_Events.OnAddSettingsReadComlete(ShowBadge, ButtonIconID, BubbleList);
    }

    /// <summary>
    /// Applies one settings text. Lines end at line feeds, with or without a carriage return before them
    /// (spaces and tabs at a line's end are dropped too); "//" opens a header at the start of a
    /// line: "sort" starts the list of identifiers (up to the next header), "badge" and "button" take
    /// the next line as their value. A header on the last line, without a value line, is ignored.
    /// </summary>
    public void ParseASettings(string? txt)
    {
        // a text saved on Windows ends its lines with "\r\n": identifiers must not keep the "\r"
        var lines = (txt ?? "").Split('\n').Select(l => l.TrimEnd('\r', ' ', '\t')).ToArray();
        bool sort = false;
        for (int j = 0; j < lines.Length; j++)
        {
            string line = lines[j];
            if (line.StartsWith("//", StringComparison.Ordinal))
            {
                bool hasValue = j + 1 < lines.Length;
                if (line.Contains("sort", StringComparison.Ordinal)) sort = true;
                else if (line.Contains("badge", StringComparison.Ordinal))
                {
                    if (hasValue) ShowBadge = lines[j + 1].Contains("show", StringComparison.Ordinal);
                    sort = false;
                }
                else if (line.Contains("button", StringComparison.Ordinal))
                {
                    if (hasValue) ButtonIconID = lines[j + 1];
                    sort = false;
                }
                else sort = false;
            }
            else if (sort && line.Length > 0 && SortedList.Count < MaxSorted)
                SortedList.Add(line);
        }
    }
}
