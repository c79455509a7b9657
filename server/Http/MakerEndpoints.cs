using System.Net;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Derby.Server.Http;

/// <summary>One of the maker's games as the list server offers it.</summary>
public sealed record MakerGame(string BundleId, string Title, Vector3 Top, Vector3 Bottom, Emblem Emblem);

/// <summary>
/// What the maker's list server serves: the game list, the settings text and the icons, either from a
/// folder (games.json, settings.txt, icons/*.png) or the built-in set of the maker's other games.
/// </summary>
public sealed class MakerContent
{
    public string GamesJson { get; init; } = "{\"games\":[]}";
    public string SettingsText { get; init; } = "";
    /// <summary>Icon file name (as games.json names it, relative to the list) to PNG bytes.</summary>
    public Dictionary<string, byte[]> Icons { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Bundle identifier to title, for the stand-in store pages.</summary>
    public Dictionary<string, string> Titles { get; init; } = new(StringComparer.Ordinal);

    public static readonly MakerGame[] DemoGames =
    {
        new("com.derbyworks.monstertruck", "Monster Truck Smash", new(0.95f, 0.45f, 0.12f), new(0.62f, 0.14f, 0.05f), Emblem.Wheel),
        new("com.derbyworks.citycrash", "City Crash", new(0.2f, 0.55f, 0.95f), new(0.07f, 0.2f, 0.52f), Emblem.Road),
        new("com.derbyworks.rallystages", "Rally Stages", new(0.98f, 0.78f, 0.2f), new(0.8f, 0.38f, 0.04f), Emblem.Checker),
        new("com.derbyworks.offroadhills", "Offroad Hills", new(0.36f, 0.78f, 0.36f), new(0.1f, 0.38f, 0.18f), Emblem.Mountains),
        new("com.derbyworks.stuntstars", "Stunt Stars", new(0.85f, 0.3f, 0.75f), new(0.4f, 0.08f, 0.45f), Emblem.Star),
        new("com.derbyworks.dragvolt", "Drag Volt", new(0.3f, 0.85f, 0.9f), new(0.05f, 0.35f, 0.5f), Emblem.Bolt),
        new("com.derbyworks.bumperarena", "Bumper Arena", new(0.95f, 0.3f, 0.3f), new(0.5f, 0.05f, 0.1f), Emblem.Target),
        new("com.derbyworks.armoredrun", "Armored Run", new(0.6f, 0.64f, 0.7f), new(0.22f, 0.25f, 0.32f), Emblem.Shield),
    };

    /// <summary>The built-in list: store links point at this server's stand-in store pages.</summary>
    public static MakerContent Demo(string baseUrl, int iconSize = 160)
    {
        var games = new JsonArray();
        var icons = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var g in DemoGames)
        {
            string file = "icons/" + g.BundleId + ".png";
            icons[file] = IconPainter.Png(iconSize, g.Top, g.Bottom, g.Emblem);
            titles[g.BundleId] = g.Title;
            games.Add(new JsonObject
            {
                ["bundleid"] = g.BundleId,
                ["icon"] = file,
                ["path"] = baseUrl + MakerEndpoints.StorePage + "?id=" + g.BundleId,
            });
        }
        var settings = new StringBuilder()
            .Append("//sort\n").Append(DemoGames[1].BundleId).Append('\n').Append(DemoGames[4].BundleId).Append('\n')
            .Append("//badge\nshow\n")
            .Append("//button\n").Append(DemoGames[0].BundleId).Append('\n')
            .ToString();
        return new MakerContent
        {
            GamesJson = new JsonObject { ["games"] = games }.ToJsonString(),
            SettingsText = settings,
            Icons = icons,
            Titles = titles,
        };
    }

    /// <summary>Reads games.json, settings.txt and the icons folder of a content folder.</summary>
    public static MakerContent FromFolder(string dir)
    {
        string gamesPath = Path.Combine(dir, "games.json");
        string json = File.Exists(gamesPath) ? File.ReadAllText(gamesPath) : "{\"games\":[]}";
        string settingsPath = Path.Combine(dir, "settings.txt");
        var icons = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string iconDir = Path.Combine(dir, "icons");
        if (Directory.Exists(iconDir))
            foreach (var f in Directory.GetFiles(iconDir))
                icons["icons/" + Path.GetFileName(f)] = File.ReadAllBytes(f);
        return new MakerContent
        {
            GamesJson = json,
            SettingsText = File.Exists(settingsPath) ? File.ReadAllText(settingsPath) : "",
            Icons = icons,
        };
    }

    /// <summary>Writes the content as a folder that <see cref="FromFolder"/> reads back.</summary>
    public void WriteTo(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "icons"));
        File.WriteAllText(Path.Combine(dir, "games.json"), JsonNode.Parse(GamesJson)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.WriteAllText(Path.Combine(dir, "settings.txt"), SettingsText);
        foreach (var (file, bytes) in Icons)
            File.WriteAllBytes(Path.Combine(dir, "icons", Path.GetFileName(file)), bytes);
    }
}

/// <summary>
/// The maker's HTTP endpoints: the more-games list at <see cref="GamesPath"/>, the settings text at
/// <see cref="SettingsPath"/>, icons under <see cref="IconsPrefix"/>, and a stand-in store page.
/// </summary>
public static class MakerEndpoints
{
    public const int DefaultPort = 8090;
    public const string GamesPath = "/moregames/games.json";
    public const string SettingsPath = "/moregames/settings.txt";
    public const string IconsPrefix = "/moregames/icons/";
    public const string StorePage = "/store/apps/details";

    public static void Register(LocalHttpHost host, MakerContent content)
    {
        host.Map(GamesPath, HttpReply.Text(content.GamesJson, "application/json; charset=utf-8"));
        host.Map(SettingsPath, HttpReply.Text(content.SettingsText));
        host.MapPrefix(IconsPrefix, r =>
        {
            string file = "icons/" + Uri.UnescapeDataString(r.Path[IconsPrefix.Length..]);
            return content.Icons.TryGetValue(file, out var png) ? HttpReply.Bytes(png, "image/png") : HttpReply.NotFound;
        });
        host.Map(StorePage, r =>
        {
            string id = Query(r.Query, "id");
            string title = content.Titles.GetValueOrDefault(id, id);
            string html = $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
                          $"<body><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(id)}</p></body></html>";
            return HttpReply.Text(html, "text/html; charset=utf-8");
        });
    }

    static string Query(string query, string name)
    {
        foreach (var part in query.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == name) return Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return "";
    }
}
