using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Fills the more-games grid: one clickable copy of the template icon per game that has a picture and
/// an openable store link; a click opens the link with the operating system.
/// </summary>
public class CreateIcons : Behaviour
{
    public Image? icon;
    /// <summary>Called after each pass that placed icons (the current world's; the opener listens).</summary>
    public static Action? OnIconsCreated
    {
        get => World.Current.Service<Listeners>().iconsCreated;
        set => World.Current.Service<Listeners>().iconsCreated = value;
    }

    sealed class Listeners { public Action? iconsCreated; }
    public List<string> AlreadyCreated = new();

    public override void OnEnable() => MG_Events.onLoadIconComplete += Process;

    public override void OnDisable() => MG_Events.onLoadIconComplete -= Process;

    public void Process(OrderedDictionary<string, Texture2D?> icons, OrderedDictionary<string, string> Links)
    {
        if (icon == null) return;
        icon.GameObject.SetActive(false);
        var parent = icon.Transform.Parent;
        foreach (var (id, sprite) in icons.ToArray())
        {
            if (sprite == null || AlreadyCreated.Contains(id)) continue;
            if (!Links.TryGetValue(id, out var link) || !MG_Safety.IsOpenableLink(link))
            {
                // without a page to open the icon would be a dead button; a later pass may bring the link
                Log.Warning($"more games: no store link that can be opened for {id} (\"{MG_Safety.Printable(link)}\"); no icon placed");
                continue;
            }
            AlreadyCreated.Add(id);
            var clone = parent != null ? Instantiate(icon, parent) : Instantiate(icon);
            clone.GameObject.Name = "icon " + id;
            clone.Sprite = sprite;
            clone.GameObject.SetActive(true);
            var button = clone.GetComponent<UiButton>();
            string target = link;
            button?.OnClick.AddListener(() => Application.OpenUrl(target));
        }
        OnIconsCreated?.Invoke();
    }
}
