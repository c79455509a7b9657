using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The garage controller: shows one car on the turntable, runs the shop and draws every garage window
/// (0 main menu, 1 car selection, 2 track selection, 3 options, 4 online lobby, 5 player name, 6 free ride).
/// </summary>
public class changeCarScript : Behaviour, INetworkCallbacks
{
    // ----- scene settings: showroom and car selection -----
    public GameObject? mainCamera;
    public int scene;
    public GameObject?[] cars = Array.Empty<GameObject?>();
    public int[] carPrices = Array.Empty<int>();
    public int[] carLocked = Array.Empty<int>();
    public int language;
    public int isMultiplayer;
    public GameObject? currentVhicle;
    public int carIndex;
    public int playerMoney;
    public GameObject? circle;
    public Texture2D? background;
    public GuiStyle? buttonLeft, buttonRight, buttons, messages, lockedStyle;
    public string[] lockedText = { "Locked", "Закрыто" };
    public string[] buttonBuy = { "Buy", "Купить" };
    public string[] sureBuyText = { "Buy this car?", "Купить эту машину?" };
    public string[] buttonYes = { "Yes", "Да" };
    public string[] buttonNo = { "No", "Нет" };
    public string[] notEnoughText = { "Not enough money", "Не хватает денег" };
    public string[] buttonOK = { "OK", "OK" };
    public string[] back = { "Back", "Назад" };
    public string[] next = { "Next", "Далее" };
    public bool isBuyMessage;
    public bool isNotEnough;
    public GameObject? moreGamesObject;
    public UiButton? buttonMoreGames, buttonBackFromMoreGames;

    // ----- main menu -----
    public GuiStyle? englishButton, russianButton, exitButton;
    public string[] career = { "Career", "Карьера" };
    public string[] multiplayer = { "Multiplayer", "Мультиплеер" };
    public string[] options = { "Options", "Настройки" };
    public string[] freerideLocked = { "Free ride is not open yet", "Свободная езда пока закрыта" };
    public bool isFreerideOpen;

    // ----- free ride: the scenes to drive in without a match -----
    public string[] freeRideText = { "Free ride", "Свободная езда" };
    public string[] freeRideCarText = { "Your car: number {0}", "Ваша машина: номер {0}" };

    // ----- track selection -----
    public GuiStyle?[] tracks = new GuiStyle?[Arenas.All.Count];
    public Texture2D?[] trackOpenTexture = new Texture2D?[Arenas.All.Count];
    public string[] loadingText = { "Loading...", "Загрузка..." };
    public GuiStyle? loadingStyle;
    public bool isLoading;

    // ----- options -----
    public string[] lowText = { "Low quality", "Низкое качество" };
    public string[] mediumText = { "Medium quality", "Среднее качество" };
    public string[] highText = { "High quality", "Высокое качество" };
    public string[] buttonsText = { "Buttons", "Кнопки" };
    public string[] gyroText = { "Tilt", "Наклон" };
    public string[] camDistText = { "View distance", "Дальность прорисовки" };
    public GuiStyle? camDistStyle;
    public float cameraFar = 100f;
    public bool isButtons = true;
    public bool isGyro;

    // ----- player name -----
    public string[] playerNameText = { "Enter your name", "Введите ваше имя" };
    public string playerName = "";
    public string[] moreGames = { "More games", "Другие игры" };

    // ----- online lobby -----
    public string roomName = "";
    public Vector2 scrollPosition;
    public int scrollY = 5;
    public int track = 1;
    public string[] createGame = { "Create game", "Создать игру" };
    public string[] nameRoom = { "Room name", "Комната" };
    public string[] connect = { "Join", "Войти" };
    public GuiStyle? textStyle;

    // ----- beyond the menus' own texts: the money shown in car selection -----
    public string[] moneyText = { "Money", "Деньги" };
    // a rewarded video pays this much, so locked cars can be earned
    public string[] watchVideoText = { "Watch a video: +{0}$", "Смотреть видео: +{0}$" };
    public int rewardVideoAmount = 500;
    public GuiStyle? moneyStyle;
    public string[] titleText = { "Demolition Derby", "Дерби на выживание" };
    public string[] chooseTrackText = { "Choose an arena", "Выберите арену" };
    public string[][] trackNames = Arenas.All.Select(a => a.Names).ToArray();
    public string[] metresText = { " m", " м" };
    public GuiStyle? titleStyle, headingStyle, trackNameStyle, panelStyle;
    // ----- the options window's sound panel, and the version in the main menu's corner -----
    public string[] soundText = { "Sound", "Звук" };
    public string[] masterVolumeText = { "Volume", "Громкость" };
    public string[] musicVolumeText = { "Music", "Музыка" };
    public string[] effectsVolumeText = { "Effects", "Эффекты" };
    public string[] muteText = { "Mute", "Без звука" };
    public GuiStyle? smallTextStyle, versionStyle;
    /// <summary>The skin of the garage's GUI (its boxes frame the dialog backdrop); the engine's default when unset.</summary>
    public GuiSkin? skin;

    AdsScript? adsScript;
    VehicleCamera? kitCamera;

    /// <summary>The number of the free-ride window (the one a free ride's pause menu returns to).</summary>
    public const int FreeRideWindow = 6;
    /// <summary>The key and pad bindings page, reached from the options.</summary>
    public const int ControlsWindow = 7;

    public override void Awake()
    {
        // 1. a paused match may have left time stopped
        Time.TimeScale = 1f;
        // 2, 3. the window to open; the name dialog first on a first run
        if (!Prefs.HasKey(StoreKeys.Scene)) Prefs.SetInt(StoreKeys.Scene, 0);
        scene = Prefs.GetInt(StoreKeys.Scene);
        if (scene < 0 || scene > FreeRideWindow)
        {
            Log.Warning($"garage: stored window {scene} does not exist; opening the main menu");
            scene = 0;
        }
        if (!Prefs.HasKey(StoreKeys.PlayerName)) scene = 5;
        // a match whose connection ended comes back to the lobby, still in online mode
        if (scene == 4) isMultiplayer = Prefs.GetInt(StoreKeys.IsMultiplayer);
        // 4. advert counter
        if (!Prefs.HasKey(StoreKeys.AdCount)) Prefs.SetInt(StoreKeys.AdCount, 0);
        _ = Prefs.GetInt(StoreKeys.AdCount);
        // 5. language
        if (!Prefs.HasKey(StoreKeys.Language)) Prefs.SetInt(StoreKeys.Language, 0);
        language = Prefs.GetInt(StoreKeys.Language);
        if (language != 0 && language != 1)
        {
            Log.Warning($"garage: stored language {language} does not exist; showing language 0");
            language = 0;
        }
        // 6. money
        playerMoney = Prefs.HasKey(StoreKeys.PlayerMoney) ? Prefs.GetInt(StoreKeys.PlayerMoney) : 0;
        // 7.
        ChangeMoreGamesButtonsText();
        // 8. every car but the first is open at each start...
        for (int i = 1; i < carLocked.Length; i++) carLocked[i] = 0;
        // ...and a car the player paid for stays open (otherwise the purchase would be lost)
        for (int i = 0; i < carLocked.Length; i++)
            if (Prefs.GetInt(StoreKeys.CarOpen(i)) == 1) carLocked[i] = 0;
        // 9, 10, 11. the car on the turntable, handed to the kit camera
        kitCamera = mainCamera != null ? mainCamera.GetComponent<VehicleCamera>() : null;
        if (mainCamera != null && kitCamera == null) Log.Warning("garage: the main camera carries no vehicle camera");
        SpawnCar();
        FollowShownCar();
        Cinematic();
        setCarParameters();
        // 12. weather and daytime draws for the match
        Prefs.SetInt(StoreKeys.IsRain, Rng.Range(0, 3));
        Prefs.SetInt(StoreKeys.IsDay, Rng.Range(0, 3));
        // 13. every track is open
        for (int i = 0; i < tracks.Length; i++)
        {
            if (tracks[i] != null && i < trackOpenTexture.Length)
                tracks[i]!.Normal.Background = trackOpenTexture[i];
        }
        // 14, 15. options chosen earlier
        if (Prefs.HasKey(StoreKeys.CameraFar))
        {
            float far = Prefs.GetFloat(StoreKeys.CameraFar);
            if (float.IsFinite(far)) cameraFar = Math.Clamp(far, 100f, 1000f);
            else Log.Warning($"garage: stored camera distance {far} is not a number; keeping {cameraFar}");
        }
        if (Prefs.HasKey(StoreKeys.IsButtons))
        {
            int v = Prefs.GetInt(StoreKeys.IsButtons);
            isButtons = v != 0;
            isGyro = v == 0;
        }
        // 16. preload a rewarded video when the ads object exists
        var ads = GameObject.Find("AdsManager");
        adsScript = ads != null ? ads.GetComponent<AdsScript>() : null;
        adsScript?.LoadRewardedAd();
    }

    /// <summary>The advert manager of the scene, when there is one (rewarded videos).</summary>
    internal AdsScript? Ads => adsScript;

    void SpawnCar()
    {
        string name = Cars.NameOf(carIndex + 1);
        currentVhicle = Resources.Instantiate(name, Transform.Position, Transform.Rotation);
        if (currentVhicle == null) Log.Warning($"garage: no car to show for car number {carIndex + 1} ('{name}')");
    }

    /// <summary>Puts the car of <see cref="carIndex"/> on the turntable in place of the one shown.</summary>
    internal void ReplaceCar()
    {
        if (currentVhicle != null) Destroy(currentVhicle);
        SpawnCar();
        // the camera must not keep watching the car just destroyed: its orbit would stop for the rest of the visit
        FollowShownCar();
        setCarParameters();
        Cinematic();
    }

    /// <summary>Hands the car on the turntable to the kit camera.</summary>
    void FollowShownCar()
    {
        if (currentVhicle == null || kitCamera == null) return;
        kitCamera.PlayerCar = currentVhicle.Transform;
        kitCamera.SetTarget(currentVhicle);
    }

    internal void Cinematic() => kitCamera?.SetCinematic();

    // ----- operations bound to scene controls -----

    /// <summary>Marks the displayed car as the player's and holds it on the turntable.</summary>
    public void setCarParameters()
    {
        if (currentVhicle == null) return;
        var control = currentVhicle.GetComponent<CarControl>();
        if (control == null) return;
        control.human = true;
        control.directBrake = 9999999;
    }

    /// <summary>Turns the turntable and the car one degree about their own vertical axes.</summary>
    public void RotateCar()
    {
        if (circle != null) circle.Transform.Rotate(0f, 1f, 0f, Space.Self);
        if (currentVhicle != null) currentVhicle.Transform.Rotate(0f, 1f, 0f, Space.Self);
    }

    /// <summary>Leaves car selection for track selection (career) or the online lobby.</summary>
    public void Next()
    {
        if (Prefs.GetInt(StoreKeys.IsFreeRide) != 0) return;
        if (isMultiplayer == 0)
        {
            Prefs.SetInt(StoreKeys.CarIndex, carIndex);
            scene = 2;
        }
        else if (isMultiplayer == 1)
        {
            Prefs.SetInt(StoreKeys.CarIndex, carIndex);
            scene = 4;
        }
    }

    public void Prev() => scene = 0;

    public void ChangeMoreGamesButtonsText()
    {
        if (buttonMoreGames != null)
        {
            var label = buttonMoreGames.GetComponentInChildren<UiText>(true);
            if (label != null) label.Text = Languages.Pick(moreGames, language);
        }
        if (buttonBackFromMoreGames != null)
        {
            var label = buttonBackFromMoreGames.GetComponentInChildren<UiText>(true);
            if (label != null) label.Text = Languages.Pick(back, language);
        }
    }

    public void AutoResize(float screenWidth, float screenHeight) => GuiCanvas.AutoResize(screenWidth, screenHeight);

    // ----- the GUI pass: each window draws itself, in this order -----

    [NonSerialized] GarageMainMenu? mainMenu;
    [NonSerialized] GarageCarWindow? carWindow;
    [NonSerialized] GarageTrackWindow? trackWindow;
    [NonSerialized] GarageOptionsWindow? optionsWindow;
    [NonSerialized] GarageLobbyWindow? lobbyWindow;
    [NonSerialized] GaragePlayerNameWindow? playerNameWindow;
    [NonSerialized] GarageControlsWindow? controlsWindow;
    [NonSerialized] GarageFreeRideWindow? freeRideWindow;

    public override void OnGUI()
    {
        AutoResize(480, 320);
        if (skin != null) Gui.Skin = skin;
        if (moreGamesObject != null && moreGamesObject.ActiveInHierarchy)
        {
            if (Gui.TakeBack()) moreGamesObject.SetActive(false);
            return;
        }
        (mainMenu ??= new(this)).Draw();
        if (scene == 1 && !isFreerideOpen) (carWindow ??= new(this)).Draw();
        if (scene == 2 && !isFreerideOpen) (trackWindow ??= new(this)).Draw();
        if (scene == 3 && !isFreerideOpen) (optionsWindow ??= new(this)).Draw();
        if (scene == ControlsWindow && !isFreerideOpen) (controlsWindow ??= new(this)).Draw();
        bool lobby = false;
        if (scene == 4)
        {
            (lobbyWindow ??= new(this)).Draw();
            lobby = true;
        }
        if (buttonMoreGames != null)
        {
            var go = buttonMoreGames.GameObject;
            if (lobby) { if (go.ActiveSelf) go.SetActive(false); }
            else if (!go.ActiveSelf) go.SetActive(true);
        }
        if (scene == 5) (playerNameWindow ??= new(this)).Draw();
        if (scene == FreeRideWindow && !isFreerideOpen) (freeRideWindow ??= new(this)).Draw();
        if (scene is 0 or 3 && !isFreerideOpen && versionStyle != null)
            Gui.Label(new Rect(404, 306, 74, 13), "v" + GameVersion.Number, versionStyle);
    }

    /// <summary>The room is ours (created or joined): its track loads through the service for every member.</summary>
    public void OnJoinedRoom()
    {
        NetworkServices.Current.LoadLevel(Arenas.SceneOf(World.Current.Catalog, track));
    }

    /// <summary>
    /// The room could not be made: back to the lobby instead of a loading notice that never ends
    /// (the track window offers no way out once a track is chosen).
    /// </summary>
    public void OnCreateRoomFailed(string reason)
    {
        if (!isLoading || isMultiplayer != 1) return;
        Log.Warning($"garage: the room '{roomName}' could not be created ({reason})");
        isLoading = false;
        scene = 4;
    }

    /// <summary>A connection lost while a room was being made ends the wait the same way.</summary>
    public void OnDisconnected() => OnCreateRoomFailed("connection lost");
}
