using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>
/// The garage's bonus and social buttons, in the main menu's free bottom-left corner, and its background
/// music. The links and store keys are scene settings; nothing contacts them unless a player presses.
/// </summary>
public static class GarageMenuExtras
{
    public static readonly Rect BonusRect = new(8, 266, 44, 44);
    public static readonly Rect CommunityRect = new(58, 274, 34, 34);
    public static readonly Rect ShareRect = new(98, 274, 34, 34);

    public const string BonusUrl = "https://example.com/derby/bonus-game";
    public const string CommunityUrl = "https://example.com/derby/community";
    public const string ShareUrl = "https://example.com/derby/share";

    public static void Prepare() => Parallel.Invoke(MenuIcons.PaintAll, () => _ = MusicLoops.All);

    /// <summary>Adds the buttons and their gate to the garage controller's object, and the music object.</summary>
    public static void Build(GameObject controller, changeCarScript garage)
    {
        var bonus = controller.AddComponent<buttonBonusScript>();
        bonus.gameButton = GarageStyles.Image("bonusButton", MenuIcons.Bonus);
        bonus.buttonPositionDimension = BonusRect;
        bonus.gameName = StoreKeys.Bonus;
        bonus.gameURL = BonusUrl;

        var community = controller.AddComponent<buttonVKFBScript>();
        community.gameButton = GarageStyles.Image("communityButton", MenuIcons.Community);
        community.buttonPositionDimension = CommunityRect;
        community.gameName = StoreKeys.Community;
        community.gameURL = CommunityUrl;

        var share = controller.AddComponent<buttonVKFBScript>();
        share.gameButton = GarageStyles.Image("shareButton", MenuIcons.Share);
        share.buttonPositionDimension = ShareRect;
        share.gameName = StoreKeys.Share;
        share.gameURL = ShareUrl;

        var gate = controller.AddComponent<MenuButtonsGate>();
        gate.garage = garage;
        gate.buttons = new Behaviour?[] { bonus, community, share };

        var music = new GameObject("music");
        var source = music.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = 0.35f;
        source.Group = AudioGroup.Music;
        music.AddComponent<musicScript>().musicClips = MusicLoops.All;
    }
}
