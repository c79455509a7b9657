using Derby.Engine;

namespace Derby.Game;

/// <summary>Dresses the button that opens the more-games panel: the chosen game's icon and, when the settings say so, a badge.</summary>
public class MG_OpenButton : Behaviour
{
    public Image? ButtonImage;
    public GameObject? Badge;
    public string? IconId;

    public override void Awake() => Badge?.SetActive(false);

    public override void OnEnable()
    {
        MG_Events.onSettingsReadComplete += OnAddSettingsReadComlete;
        MG_Events.onLoadIconComplete += OnRecieveIcon;
    }

    public override void OnDisable()
    {
        MG_Events.onSettingsReadComplete -= OnAddSettingsReadComlete;
        MG_Events.onLoadIconComplete -= OnRecieveIcon;
    }

    public void OnAddSettingsReadComlete(bool BadgeStatus, string? iconID, List<string> BubbleList)
    {
        Badge?.SetActive(BadgeStatus);
        IconId = iconID;
        _ = BubbleList;
    }

    public void OnRecieveIcon(OrderedDictionary<string, Texture2D?> icons, OrderedDictionary<string, string> links)
    {
        _ = links;
        if (string.IsNullOrEmpty(IconId) || ButtonImage == null) return;
        if (!icons.TryGetValue(IconId, out var icon)) return;
        // a game without a picture yet still shows a tile rather than a blank square
        ButtonImage.Sprite = icon ?? MG_Placeholder.Icon;
        ButtonImage.GameObject.SetActive(true);
    }
}
