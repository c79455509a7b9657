using System.Collections;
using Derby.Engine;

namespace Derby.Game;

/// <summary>Asks the store's lookup service for the developer's software and reads its JSON answer.</summary>
public class MG_Itunes : MG_MoreGames
{
    public sealed class AppStoreData
    {
        public AppStoreItems[] results = Array.Empty<AppStoreItems>();
    }

    public sealed class AppStoreItems
    {
        public string trackViewUrl = "";
        public string bundleId = "";
        public string artworkUrl100 = "";
    }

    /// <summary>Scheme and host of the lookup service; the default is the stand-in on this machine.</summary>
    public string LookupService = MG_Addresses.LookupService;

    public override void Awake()
    {
        PLATFORM = "ios";
        developerUrl = LookupService + "/lookup?id=" + DeveloperID + "&entity=software&limit=" + Decimal(Limit);
        Init(ReadData);
    }

    public override void ReadData() => StartCoroutine(CheckItunes());

    public IEnumerator CheckItunes()
    {
        if (inProcess) yield break;
        inProcess = true;
        var request = Web.Get(developerUrl);
        yield return request;
        string? problem = null;
        var answer = request.Error == null ? Parse(request.Text, out problem) : null;
        if (answer == null)
        {
            if (request.Error != null) Log.Warning("Can not connect to " + developerUrl);
            else Log.Warning($"more games: the answer of {developerUrl} is {problem}; keeping the cached list");
            OnReadComplete?.Invoke(false);
            // the list cached at start is all there is: give it its icons (from the files when offline)
            if (AutoLoadIcons && GamesData is { IconsPath.Count: > 0 }) LoadIcons();
            inProcess = false;
            yield break;
        }
        string size = Decimal(IconSize) + "x" + Decimal(IconSize) + "bb";
        // element 0 is the developer, the games follow
        for (int i = 1; i < answer.results.Length; i++)
        {
            var item = answer.results[i];
            if (string.IsNullOrEmpty(item.bundleId)) continue;
            GamesData!.AddGame(item.bundleId, item.artworkUrl100.Replace("100x100bb", size, StringComparison.Ordinal), item.trackViewUrl);
        }
        Finish(true);
        inProcess = false;
    }

    /// <summary>The lookup answer; null when the text is not a JSON object with a "results" list.</summary>
    public static AppStoreData? Parse(string text, out string? problem)
    {
        var items = MG_Json.ArrayOf(text, "results", out problem);
        if (items == null) return null;
        return new AppStoreData
        {
            results = items.Select(e => new AppStoreItems
            {
                trackViewUrl = MG_Json.Str(e, "trackViewUrl"),
                bundleId = MG_Json.Str(e, "bundleId"),
                artworkUrl100 = MG_Json.Str(e, "artworkUrl100"),
            }).ToArray(),
        };
    }
}
