using System.Text.Json;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Keeps the more-games lists in the progress store (as a JSON record per map) and the downloaded
/// icons as files "/MoreGames/" + bundle identifier + ".dat" under the data folder, so the panel
/// works without a network.
/// </summary>
public class MG_LocalCache
{
    public const string CacheFolder = "/MoreGames/";

    public sealed class Games
    {
        public Game[] games { get; set; } = Array.Empty<Game>();
    }

    public sealed class Game
    {
        public string key { get; set; } = "";
        public string value { get; set; } = "";
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public void SaveToCache(OrderedDictionary<string, string> data, string DataKey)
    {
        var record = new Games { games = new Game[data.Count] };
        int i = 0;
        foreach (var (key, value) in data) record.games[i++] = new Game { key = key, value = value ?? "" };
        Prefs.SetString(DataKey, JsonSerializer.Serialize(record, Json));
    }

    /// <summary>At most <paramref name="count"/> entries in stored order; empty when the key is absent or its text is not a list record.</summary>
    public OrderedDictionary<string, string> ReadFromCache(string DataKey, int count)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (!Prefs.HasKey(DataKey)) return map;
        Games? record;
        try { record = JsonSerializer.Deserialize<Games>(Prefs.GetString(DataKey), Json); }
        catch (JsonException e)
        {
            Log.Warning($"more games: the cached list {DataKey} is damaged ({e.Message}); starting without it");
            return map;
        }
        var games = record?.games ?? Array.Empty<Game>();
        int n = Math.Min(games.Length, count);
        for (int i = 0; i < n; i++)
        {
            var g = games[i];
            if (g == null || !MG_Safety.CheckBundleId(g.key)) continue;
            map[g.key] = g.value ?? "";
        }
        return map;
    }

    /// <summary>The icon file of a game; null (with a warning) for an identifier that is not a safe file name.</summary>
    public static string? IconFile(string id)
        => MG_Safety.CheckBundleId(id) ? Application.PersistentDataPath + CacheFolder + id + ".dat" : null;

    /// <summary>Most icon files kept; the oldest go first when a new one would pass this.</summary>
    public const int MaxIconFiles = 64;
    /// <summary>Most bytes of all icon files together.</summary>
    public const long MaxIconBytes = 8L * 1024 * 1024;
    /// <summary>Largest icon file written or read (icons are stored at their display size).</summary>
    public const int MaxIconFileBytes = 512 * 1024;

    public void SaveSpriteToCache(string id, byte[] bytes)
    {
        var path = IconFile(id);
        if (path == null) return;
        if (bytes.Length > MaxIconFileBytes)
        {
            Log.Warning($"more games: the icon of {id} is {bytes.Length} bytes; not cached");
            return;
        }
        try
        {
            string folder = Application.PersistentDataPath + CacheFolder;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            Trim(folder, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"more games: cannot write the icon of {id} to {path}: {e.Message}");
        }
    }

    /// <summary>Keeps the icon folder within <see cref="MaxIconFiles"/> and <see cref="MaxIconBytes"/>, dropping the files written longest ago (never the one just written).</summary>
    static void Trim(string folder, string keep)
    {
        var files = new DirectoryInfo(folder).GetFiles("*.dat").OrderBy(f => f.LastWriteTimeUtc).ToList();
        long total = files.Sum(f => f.Length);
        int count = files.Count;
        foreach (var f in files)
        {
            if (count <= MaxIconFiles && total <= MaxIconBytes) break;
            if (string.Equals(f.FullName, Path.GetFullPath(keep), StringComparison.Ordinal)) continue;
            try
            {
                long length = f.Length;
                f.Delete();
                count--;
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"more games: cannot remove the old icon file {f.FullName}: {e.Message}");
            }
        }
    }

    /// <summary>One entry per game of <paramref name="data"/>: its icon from the file (at most <paramref name="iconSize"/> on a side), or none when there is no usable file.</summary>
    public OrderedDictionary<string, Texture2D?> ReadSpriteFromCache(OrderedDictionary<string, string> data, int iconSize)
    {
        var icons = new OrderedDictionary<string, Texture2D?>(StringComparer.Ordinal);
        foreach (var id in data.Keys) icons[id] = ReadIcon(id, iconSize);
        return icons;
    }

    /// <summary>
    /// The cached icon of a game, or none when there is no file or it is not an image. A file too big to be
    /// one of ours (an earlier version kept icons as they came) is removed, so the icon is fetched again.
    /// </summary>
    public Texture2D? ReadIcon(string id, int iconSize = 0)
    {
        var path = IconFile(id);
        if (path == null || !File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxIconFileBytes) { Drop(path, "too big"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"more games: cannot read the icon file {path}: {e.Message}");
            return null;
        }
        // decoding a huge picture here would stall the garage; a fresh download is decoded off the main thread
        if (iconSize > 0 && Web.TryReadImageSize(bytes, out int w, out int h) && Math.Max(w, h) > 2 * Math.Max(iconSize, 256))
        {
            Drop(path, $"{w}x{h}");
            return null;
        }
        var icon = Web.DecodeImage(bytes, path, iconSize);
        if (icon != null)
        {
            icon.Name = id;
            icon.WrapMode = TextureWrapMode.Clamp;
        }
        return icon;
    }

    static void Drop(string path, string why)
    {
        Log.Warning($"more games: the icon file {path} is {why}; removed");
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
