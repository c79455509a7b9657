using System.Collections;
using Derby.Engine;

namespace Derby.Game;

/// <summary>Reads the JSON game list that the maker keeps on its own server; <c>DeveloperID</c> is the list's address.</summary>
public class MG_OwnServer : MG_MoreGames
{
    public sealed class GameList
    {
        public Game[] games = Array.Empty<Game>();
    }

    public sealed class Game
    {
        public string bundleid = "";
        public string icon = "";
        public string path = "";
    }

    public MG_OwnServer() => DeveloperID = MG_Addresses.GameList;

    public override void Awake()
    {
        developerUrl = DeveloperID;
        PLATFORM = "host";
        Init(ReadData);
    }

    public override void ReadData() => StartCoroutine(ReadOwnData());

    public IEnumerator ReadOwnData()
    {
        var request = Web.Get(developerUrl);
        yield return request;
        string? problem = null;
        var list = request.Error == null ? Parse(request.Text, out problem) : null;
        if (list == null)
        {
            if (request.Error != null) Log.Warning("Can not connect to " + developerUrl);
            else Log.Warning($"more games: the answer of {developerUrl} is {problem}; keeping the cached list");
            OnReadComplete?.Invoke(false);
            // the list cached at start is all there is: give it its icons (from the files when offline)
            if (AutoLoadIcons && GamesData is { IconsPath.Count: > 0 }) LoadIcons();
            yield break;
        }
        foreach (var g in list.games)
            GamesData!.AddGame(g.bundleid, IconAddress(developerUrl, g.icon), g.path);
        Finish(true);
    }

    /// <summary>An icon given with "http" is taken as it is; otherwise it is relative to the list's folder.</summary>
    public static string IconAddress(string listUrl, string icon)
    {
        if (icon.Contains("http", StringComparison.Ordinal)) return icon;
        int slash = listUrl.LastIndexOf('/');
        return (slash < 0 ? "" : listUrl[..slash]) + "/" + icon;
    }

    /// <summary>The list; null when the text is not a JSON object with a "games" list.</summary>
    public static GameList? Parse(string text, out string? problem)
    {
        var items = MG_Json.ArrayOf(text, "games", out problem);
        if (items == null) return null;
        return new GameList
        {
            games = items.Select(e => new Game
            {
                bundleid = MG_Json.Str(e, "bundleid"),
                icon = MG_Json.Str(e, "icon"),
                path = MG_Json.Str(e, "path"),
            }).ToArray(),
        };
    }
}
