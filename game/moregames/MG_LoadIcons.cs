using System.Collections;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Fills the icons of the reader's games: from the icon files when asked, then by downloading each
/// missing icon in turn, one request at a time; announces the end of each pass on the event hub.
/// </summary>
public class MG_LoadIcons : Behaviour
{
    public MG_Data? GamesData;
    public OrderedDictionary<string, string>? IconsPath;
    public Texture2D? tmpIcon;

    readonly MG_LocalCache cache = new();
    Routine? pass;
    int iconSize;

    /// <summary>Starts a pass and returns at once; a pass still running is replaced by the new one.</summary>
    public void LoadIcons(bool UseCache, int iconSize)
    {
        GamesData ??= GetComponent<MG_Data>();
        if (GamesData == null)
        {
            Log.Warning($"more games: no game list on {Name}; icons not loaded");
            return;
        }
        this.iconSize = iconSize;
        if (UseCache) GamesData.IconsSprite = cache.ReadSpriteFromCache(GamesData.IconsPath, iconSize);
        // two passes would share the download slot: the newer one, with the newer list, wins
        StopCoroutine(pass);
        pass = StartCoroutine(Load());
    }

    public bool IsLoading => pass is { IsDone: false };

    public IEnumerator Load()
    {
        var data = GamesData!;
        IconsPath = data.IconsPath;
        // walk a copy: a read that lands during the pass may change the list
        foreach (var (id, url) in IconsPath.ToArray())
        {
            if (data.GetIcon(id) != null) continue;
            yield return LoadIcon(id, url);
            if (tmpIcon != null) data.AddIcon(id, tmpIcon);
        }
        MG_Events.OnLoadIconsComplete(data.IconsSprite, data.GameStoreLink);
    }

    public IEnumerator LoadIcon(string id, string iconPath)
    {
        tmpIcon = null;
        // decoded and scaled to the icon's size on the worker: a huge picture costs its memory only there
        var request = Web.GetTexture(iconPath, iconSize);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("Error on load game icon from:  " + iconPath);
            // an icon fetched on an earlier run is better than none
            tmpIcon = cache.ReadIcon(id, iconSize);
            yield break;
        }
        if (request.Texture == null)
        {
            // never cache what does not decode: the next run would read it back
            Log.Warning($"more games: the icon of {id} from {iconPath} is not an image; using the cached or placeholder icon");
            tmpIcon = cache.ReadIcon(id, iconSize) ?? MG_Placeholder.Icon;
            yield break;
        }
        cache.SaveSpriteToCache(id, request.PictureBytes);
        tmpIcon = request.Texture;
        tmpIcon.Name = id;
        tmpIcon.WrapMode = TextureWrapMode.Clamp;
    }
}
