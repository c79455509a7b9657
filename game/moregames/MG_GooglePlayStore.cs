using System.Collections;
using Derby.Engine;

namespace Derby.Game;

public enum BaseGoogleLink { dev = 0, developer = 1 }

/// <summary>
/// Reads the developer's page of the store's web site and picks the games out of its markup: each
/// game is a cover image marker followed by a title link marker with the bundle identifier.
/// </summary>
public class MG_GooglePlayStore : MG_MoreGames
{
    public const string ImageCoverPattern = "data-cover-small=\"";
    public const string BundleIDPattern = "<a class=\"title\" href=\"/store/apps/details?id=";

    public BaseGoogleLink LinkType = BaseGoogleLink.dev;

    /// <summary>Scheme and host of the store's web site; the default is the stand-in on this machine.</summary>
    public string StoreSite = MG_Addresses.StoreSite;

    public string BaseGooglePlayStoreLink => StoreSite + "/store/apps/details?id=";

    public override void Awake()
    {
        PLATFORM = "goole";
        developerUrl = StoreSite + (LinkType == BaseGoogleLink.developer ? "/store/apps/developer?id=" : "/store/apps/dev?id=") + DeveloperID;
        Init(ReadData);
    }

    public override void ReadData() => StartCoroutine(CheckGoogleStore());

    public IEnumerator CheckGoogleStore()
    {
        if (inProcess) yield break;
        inProcess = true;
        var request = Web.Get(developerUrl);
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("Can not connect to " + developerUrl);
            Finish(false);
        }
        else
        {
            var games = ScanPage(request.Text, Limit, IconSize).Where(g => MG_Safety.CheckBundleId(g.id)).ToList();
            if (games.Count == 0)
            {
                // changed markup or an error page: keep the cached list rather than wipe it
                Log.Warning($"more games: no games found on {developerUrl}; keeping the cached list");
                Finish(false);
            }
            else
            {
                GamesData!.ClearData();
                foreach (var (id, icon) in games) GamesData.AddGame(id, icon, BaseGooglePlayStoreLink + id);
                Finish(true);
            }
        }
        inProcess = false;
    }

    /// <summary>
    /// The games of a developer page in page order, at most <paramref name="limit"/>: bundle identifier
    /// and icon address sized to <paramref name="iconSize"/>. The scan stops at the first cover without
    /// a size part or a title marker after it.
    /// </summary>
    public static List<(string id, string icon)> ScanPage(string page, int limit, int iconSize)
    {
        var games = new List<(string, string)>();
        int a = 0;
        for (int n = 0; n < limit; n++)
        {
            int from = a + 5;
            if (from >= page.Length) break;
            int s = page.IndexOf(ImageCoverPattern, from, StringComparison.Ordinal);
            if (s < 0) break;
            int linkStart = s + ImageCoverPattern.Length;
            int sizeAt = s + 19 <= page.Length ? page.IndexOf("=w", s + 19, StringComparison.Ordinal) : -1;
            if (sizeAt < 0) break;
            string link = page[linkStart..sizeAt];
            string icon = (link.Contains("http", StringComparison.Ordinal) ? "" : "http:") + link + "=w" + Decimal(iconSize);
            a = page.IndexOf(BundleIDPattern, s, StringComparison.Ordinal);
            if (a < 0) break;
            int idStart = a + BundleIDPattern.Length;
            int quote = a + 47 <= page.Length ? page.IndexOf('"', a + 47) : -1;
            if (quote < 0) break;
            games.Add((page[idStart..quote], icon));
        }
        return games;
    }
}
