using System.Globalization;
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The garage controller: shows one car on the turntable, runs the shop and draws every garage window
/// (0 main menu, 1 car selection, 2 track selection, 3 options, 4 online lobby, 5 player name).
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

    // ----- track selection -----
    public GuiStyle?[] tracks = new GuiStyle?[4];
    public Texture2D?[] trackOpenTexture = new Texture2D?[4];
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
    bool awaitingReward;
    public GuiStyle? moneyStyle;
    public string[] titleText = { "Demolition Derby", "Дерби на выживание" };
    public string[] chooseTrackText = { "Choose an arena", "Выберите арену" };
    public string[][] trackNames =
    {
        new[] { "Dust Bowl", "Пыльная чаша" }, new[] { "Stadium", "Стадион" },
        new[] { "Figure Eight", "Восьмёрка" }, new[] { "Junkyard", "Свалка" },
    };
    public string[] metresText = { " m", " м" };
    public GuiStyle? titleStyle, headingStyle, trackNameStyle, panelStyle;
    /// <summary>The skin of the garage's GUI (its boxes frame the dialog backdrop); the engine's default when unset.</summary>
    public GuiSkin? skin;

    AdsScript? adsScript;
    VehicleCamera? kitCamera;

    public const string LockedKeyFormat = "car{0}open";

    public override void Awake()
    {
        // 1. a paused match may have left time stopped
        Time.TimeScale = 1f;
        // 2, 3. the window to open; the name dialog first on a first run
        if (!Prefs.HasKey("scene")) Prefs.SetInt("scene", 0);
        scene = Prefs.GetInt("scene");
        if (scene < 0 || scene > 5)
        {
            Log.Warning($"garage: stored window {scene} does not exist; opening the main menu");
            scene = 0;
        }
        if (!Prefs.HasKey("playerName")) scene = 5;
        // 4. advert counter
        if (!Prefs.HasKey("adcount")) Prefs.SetInt("adcount", 0);
        _ = Prefs.GetInt("adcount");
        // 5. language
        if (!Prefs.HasKey("language")) Prefs.SetInt("language", 0);
        language = Prefs.GetInt("language");
        if (language != 0 && language != 1)
        {
            Log.Warning($"garage: stored language {language} does not exist; showing language 0");
            language = 0;
        }
        // 6. money
        playerMoney = Prefs.HasKey("playerMoney") ? Prefs.GetInt("playerMoney") : 0;
        // 7.
        ChangeMoreGamesButtonsText();
        // 8. every car but the first is open at each start...
        for (int i = 1; i < carLocked.Length; i++) carLocked[i] = 0;
        // ...and a car the player paid for stays open (otherwise the purchase would be lost)
        for (int i = 0; i < carLocked.Length; i++)
            if (Prefs.GetInt(CarOpenKey(i)) == 1) carLocked[i] = 0;
        // 9, 10, 11. the car on the turntable, handed to the kit camera
        kitCamera = mainCamera != null ? mainCamera.GetComponent<VehicleCamera>() : null;
        if (mainCamera != null && kitCamera == null) Log.Warning("garage: the main camera carries no vehicle camera");
        SpawnCar();
        if (currentVhicle != null && kitCamera != null)
        {
            kitCamera.PlayerCar = currentVhicle.Transform;
            kitCamera.SetTarget(currentVhicle);
        }
        Cinematic();
        setCarParameters();
        // 12. weather and daytime draws for the match
        Prefs.SetInt("isRain", Rng.Range(0, 3));
        Prefs.SetInt("isDay", Rng.Range(0, 3));
        // 13. every track is open
        for (int i = 0; i < 4; i++)
        {
            if (i < tracks.Length && tracks[i] != null && i < trackOpenTexture.Length)
                tracks[i]!.Normal.Background = trackOpenTexture[i];
        }
        // 14, 15. options chosen earlier
        if (Prefs.HasKey("cameraFar"))
        {
            float far = Prefs.GetFloat("cameraFar");
            if (float.IsFinite(far)) cameraFar = Math.Clamp(far, 100f, 1000f);
            else Log.Warning($"garage: stored camera distance {far} is not a number; keeping {cameraFar}");
        }
        if (Prefs.HasKey("isButtons"))
        {
            int v = Prefs.GetInt("isButtons");
            isButtons = v != 0;
            isGyro = v == 0;
        }
        // 16. preload a rewarded video when the ads object exists
        var ads = GameObject.Find("AdsManager");
        adsScript = ads != null ? ads.GetComponent<AdsScript>() : null;
        adsScript?.LoadRewardedAd();
    }

    /// <summary>The store key that records a bought car: "car" + number + "open".</summary>
    public static string CarOpenKey(int index) => string.Format(CultureInfo.InvariantCulture, LockedKeyFormat, index + 1);

    /// <summary>The template resource of a local car by index.</summary>
    public static string CarTemplateName(int index) => "carJeep" + (index + 1).ToString(CultureInfo.InvariantCulture) + CarTemplates.LocalSuffix;

    int CarCount => cars.Length;

    bool IsLocked => carIndex >= 0 && carIndex < carLocked.Length && carLocked[carIndex] == 1;

    int Price => carIndex >= 0 && carIndex < carPrices.Length ? carPrices[carIndex] : 0;

    string T(string[]? texts)
    {
        if (texts == null || texts.Length == 0) return "";
        return texts[Math.Clamp(language, 0, texts.Length - 1)] ?? "";
    }

    void SpawnCar()
    {
        string name = CarTemplateName(carIndex);
        currentVhicle = Resources.Instantiate(name, Transform.Position, Transform.Rotation);
        if (currentVhicle == null) Log.Warning($"garage: no car to show for car number {carIndex + 1} ('{name}')");
    }

    void ReplaceCar()
    {
        if (currentVhicle != null) Destroy(currentVhicle);
        SpawnCar();
        setCarParameters();
        Cinematic();
    }

    void Cinematic() => kitCamera?.SetCinematic();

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
        if (Prefs.GetInt("isFreeRide") != 0) return;
        if (isMultiplayer == 0)
        {
            Prefs.SetInt("carIndex", carIndex);
            scene = 2;
        }
        else if (isMultiplayer == 1)
        {
            Prefs.SetInt("carIndex", carIndex);
            scene = 4;
        }
    }

    public void Prev() => scene = 0;

    public void ChangeMoreGamesButtonsText()
    {
        if (buttonMoreGames != null)
        {
            var label = buttonMoreGames.GetComponentInChildren<UiText>(true);
            if (label != null) label.Text = T(moreGames);
        }
        if (buttonBackFromMoreGames != null)
        {
            var label = buttonBackFromMoreGames.GetComponentInChildren<UiText>(true);
            if (label != null) label.Text = T(back);
        }
    }

    public void AutoResize(float screenWidth, float screenHeight) => GuiCanvas.AutoResize(screenWidth, screenHeight);

    // ----- the GUI pass -----

    public override void OnGUI()
    {
        AutoResize(480, 320);
        if (skin != null) Gui.Skin = skin;
        if (moreGamesObject != null && moreGamesObject.ActiveInHierarchy) return;
        MainMenuWindow();
        if (scene == 1 && !isFreerideOpen) CarSelectionWindow();
        if (scene == 2 && !isFreerideOpen) TrackWindow();
        if (scene == 3 && !isFreerideOpen) OptionsWindow();
        bool lobby = false;
        if (scene == 4)
        {
            LobbyWindow();
            lobby = true;
        }
        if (buttonMoreGames != null)
        {
            var go = buttonMoreGames.GameObject;
            if (lobby) { if (go.ActiveSelf) go.SetActive(false); }
            else if (!go.ActiveSelf) go.SetActive(true);
        }
        if (scene == 5) PlayerNameWindow();
    }

    GuiStyle Buttons => buttons ?? Gui.Skin.Button;

    void MainMenuWindow()
    {
        if (scene != 0) return;
        if (!isFreerideOpen)
        {
            if (Gui.Button(new Rect(320, 290, 40, 15), "", englishButton ?? Gui.Skin.Button))
            {
                Prefs.SetInt("language", 0);
                language = 0;
                ChangeMoreGamesButtonsText();
            }
            if (Gui.Button(new Rect(400, 290, 40, 15), "", russianButton ?? Gui.Skin.Button))
            {
                Prefs.SetInt("language", 1);
                language = 1;
                ChangeMoreGamesButtonsText();
            }
            // which flag is in use: a thin bar under it
            Gui.Box(new Rect(language == 0 ? 326 : 406, 307, 28, 3), "", SelectionBar);
            if (titleStyle != null) ShadowedLabel(new Rect(285, 82, 190, 50), T(titleText), titleStyle);
            if (Gui.Button(new Rect(300, 140, 160, 30), T(career), Buttons))
            {
                Prefs.SetInt("isFreeRide", 0);
                Prefs.SetInt("isMultiplayer", 0);
                isMultiplayer = 0;
                scene = 1;
                Cinematic();
            }
            if (Gui.Button(new Rect(300, 190, 160, 30), T(multiplayer), Buttons))
            {
                Prefs.SetInt("isFreeRide", 0);
                Prefs.SetInt("isMultiplayer", 1);
                isMultiplayer = 1;
                scene = 1;
                Cinematic();
            }
            if (Gui.Button(new Rect(300, 240, 160, 30), T(options), Buttons))
                scene = 3;
            if (Gui.Button(new Rect(440, 50, 25, 25), "", exitButton ?? Gui.Skin.Button))
            {
                scene = 0;
                Application.Quit();
            }
        }
        if (scene == 0 && isFreerideOpen)
        {
            if (background != null) Gui.DrawTexture(new Rect(120, 80, 240, 160), background);
            if (Gui.Button(new Rect(120, 80, 240, 160), T(freerideLocked), messages ?? Gui.Skin.Button))
                isFreerideOpen = false;
        }
    }

    void CarSelectionWindow()
    {
        Prefs.SetInt("scene", 0);
        bool dialog = isBuyMessage || isNotEnough;
        // the reward lands in the store while the advert covers the game: pick it up afterwards
        if (awaitingReward) playerMoney = Prefs.HasKey("playerMoney") ? Prefs.GetInt("playerMoney") : 0;
        Gui.Label(new Rect(170, 8, 140, 26), T(moneyText) + ": " + playerMoney.ToString(CultureInfo.InvariantCulture) + "$", moneyStyle ?? Gui.Skin.Label);
        if (adsScript != null && !dialog &&
            Gui.Button(new Rect(160, 38, 160, 24), string.Format(CultureInfo.InvariantCulture, T(watchVideoText), rewardVideoAmount), Buttons))
        {
            awaitingReward = true;
            adsScript.ShowRewardedVideo(rewardVideoAmount);
        }
        if (IsLocked && !dialog)
        {
            ShadowedLabel(new Rect(160, 120, 160, 60), T(lockedText), lockedStyle ?? Gui.Skin.Label);
            ShadowedLabel(new Rect(160, 160, 160, 60), Price.ToString(CultureInfo.InvariantCulture) + "$", lockedStyle ?? Gui.Skin.Label);
        }
        if (!dialog)
        {
            if (Gui.Button(new Rect(20, 130, 30, 30), "", buttonLeft ?? Gui.Skin.Button))
            {
                carIndex = carIndex <= 0 ? Math.Max(0, CarCount - 1) : carIndex - 1;
                ReplaceCar();
            }
            if (Gui.Button(new Rect(430, 130, 30, 30), "", buttonRight ?? Gui.Skin.Button))
            {
                carIndex = carIndex >= CarCount - 1 ? 0 : carIndex + 1;
                ReplaceCar();
            }
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(back), Buttons))
            scene = 0;
        if (!IsLocked)
        {
            if (Gui.Button(new Rect(405, 285, 70, 30), T(next), Buttons))
                Next();
        }
        else if (Gui.Button(new Rect(200, 275, 80, 40), T(buttonBuy), Buttons))
        {
            if (playerMoney >= Price) isBuyMessage = true;
            else isNotEnough = true;
        }
        if (isBuyMessage)
        {
            DialogBackdrop();
            Gui.Label(new Rect(120, 100, 240, 60), T(sureBuyText), messages ?? Gui.Skin.Label);
            if (Gui.Button(new Rect(140, 180, 80, 40), T(buttonYes), Buttons))
            {
                if (carIndex >= 0 && carIndex < carLocked.Length) carLocked[carIndex] = 0;
                Prefs.SetInt(CarOpenKey(carIndex), 1);
                playerMoney -= Price;
                Prefs.SetInt("playerMoney", playerMoney);
                isBuyMessage = false;
            }
            if (Gui.Button(new Rect(260, 180, 80, 40), T(buttonNo), Buttons))
                isBuyMessage = false;
        }
        if (isNotEnough)
        {
            DialogBackdrop();
            Gui.Label(new Rect(120, 100, 240, 60), T(notEnoughText), messages ?? Gui.Skin.Label);
            if (Gui.Button(new Rect(220, 175, 50, 55), T(buttonOK), Buttons))
                isNotEnough = false;
        }
    }

    // text over the car reads better with a soft dark copy under it
    static void ShadowedLabel(Rect r, string text, GuiStyle style)
    {
        var shadow = ShadowOf(style);
        Gui.Label(r.Offset(1.2f, 1.4f), text, shadow);
        Gui.Label(r, text, style);
    }

    static readonly Dictionary<GuiStyle, GuiStyle> shadows = new(ReferenceEqualityComparer.Instance);

    static GuiStyle ShadowOf(GuiStyle style)
    {
        if (!shadows.TryGetValue(style, out var s))
        {
            s = new GuiStyle(style) { Name = style.Name + "Shadow" };
            s.Normal = new GuiStyleState { TextColor = new Color(0, 0, 0, 0.75f) };
            shadows[style] = s;
        }
        return s;
    }

    void DialogBackdrop()
    {
        var r = new Rect(120, 80, 240, 160);
        if (background != null) Gui.DrawTexture(r, background);
        Gui.Box(r, "");
    }

    void TrackWindow()
    {
        Prefs.SetInt("scene", 0);
        if (isLoading)
        {
            Gui.Label(new Rect(190, 155, 100, 30), T(loadingText), loadingStyle ?? Gui.Skin.Label);
            return;
        }
        if (headingStyle != null) ShadowedLabel(new Rect(140, 12, 200, 30), T(chooseTrackText), headingStyle);
        Rect[] places = { new(80, 50, 120, 100), new(280, 50, 120, 100), new(80, 180, 120, 100), new(280, 180, 120, 100) };
        for (int i = 0; i < 4; i++)
        {
            var style = i < tracks.Length ? tracks[i] : null;
            if (Gui.Button(places[i], "", style ?? Gui.Skin.Button))
            {
                ChooseTrack(i + 1);
                return; // from now on only the loading notice is drawn
            }
            if (trackNameStyle != null && i < trackNames.Length)
                Gui.Label(new Rect(places[i].X + 15, places[i].YMax + 2, places[i].Width - 30, 17), T(trackNames[i]), trackNameStyle);
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(back), Buttons))
            scene = isMultiplayer == 1 ? 4 : 1;
    }

    void ChooseTrack(int number)
    {
        isLoading = true;
        adsScript?.ShowRewardedVideo(0);
        if (isMultiplayer == 0)
        {
            SceneManager.LoadSceneAsync("derbytrack" + number.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // the room is created and joined; the joined-room event loads the track, until then the notice stays
            NetworkServices.Current.CreateRoom(roomName, OnlineSettings.MaxPlayers);
            track = number;
        }
    }

    void OptionsWindow()
    {
        Prefs.SetInt("scene", 0);
        if (panelStyle != null)
        {
            // dim the showroom behind the controls, leaving the more-games button's corner clear
            Gui.Box(new Rect(0, 34, 480, 286), "", panelStyle);
            Gui.Box(new Rect(104, 0, 376, 34), "", panelStyle);
        }
        ShadowedLabel(new Rect(190, 220, 100, 30), T(camDistText), camDistStyle ?? Gui.Skin.Label);
        cameraFar = Gui.HorizontalSlider(new Rect(120, 260, 240, 40), cameraFar, 100f, 1000f);
        ShadowedLabel(new Rect(362, 268, 50, 24), MathF.Round(cameraFar).ToString(CultureInfo.InvariantCulture) + T(metresText), camDistStyle ?? Gui.Skin.Label);
        QualityToggle(new Rect(170, 10, 140, 40), 0, lowText);
        QualityToggle(new Rect(170, 60, 140, 40), 3, mediumText);
        QualityToggle(new Rect(170, 110, 140, 40), 4, highText);
        if (Gui.Toggle(new Rect(80, 160, 130, 40), isGyro, T(gyroText), Buttons))
        {
            Prefs.SetInt("isButtons", 0);
            isButtons = false;
            isGyro = true;
        }
        if (Gui.Toggle(new Rect(260, 160, 130, 40), isButtons, T(buttonsText), Buttons))
        {
            Prefs.SetInt("isButtons", 1);
            isButtons = true;
            isGyro = false;
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(back), Buttons))
        {
            Prefs.SetFloat("cameraFar", cameraFar);
            scene = 0;
        }
    }

    void QualityToggle(Rect r, int level, string[] caption)
    {
        bool on = Gui.Toggle(r, QualitySettings.GetQualityLevel() == level, T(caption), Buttons);
        if (on && QualitySettings.GetQualityLevel() != level) QualitySettings.SetQualityLevel(level);
    }

    [NonSerialized] string? lastRoomSuffix;

    void LobbyWindow()
    {
        scrollY = 5;
        var net = NetworkServices.Current;
        net.AutomaticallySyncScene = true;
        net.ConnectUsingSettings(OnlineSettings.GarageGameVersion);
        GuiLayout.Label(net.ConnectionStateDetailed, textStyle ?? Gui.Skin.Label);
        if (net.InsideLobby)
        {
            if (background != null)
            {
                Gui.DrawTexture(new Rect(10, 10, 460, 80), background);
                Gui.DrawTexture(new Rect(10, 100, 460, 180), background);
            }
            Gui.Box(new Rect(10, 10, 460, 80), "");
            Gui.Label(new Rect(160, 20, 160, 20), T(createGame), textStyle ?? Gui.Skin.Label);
            Gui.Label(new Rect(20, 50, 120, 20), T(nameRoom), textStyle ?? Gui.Skin.Label);
            roomName = Gui.TextField(new Rect(150, 50, 128, 25), roomName ?? "", OnlineSettings.MaxTypedRoomName + OnlineSettings.RoomSuffixDigits);
            if (Gui.Button(new Rect(295, 50, 160, 25), T(createGame), Buttons))
            {
                // coming back from the track window, the digits of the last try are replaced, not added to
                if (lastRoomSuffix != null && roomName.EndsWith(lastRoomSuffix, StringComparison.Ordinal))
                    roomName = roomName[..^lastRoomSuffix.Length];
                lastRoomSuffix = Rng.Range(10000000, 99999990).ToString(CultureInfo.InvariantCulture);
                roomName += lastRoomSuffix;
                scene = 2;
            }
            var rooms = net.GetRoomList();
            Gui.Box(new Rect(10, 100, 460, 180), "");
            scrollPosition = Gui.BeginScrollView(new Rect(15, 100, 450, 160), scrollPosition, new Rect(0, 0, 450, 830));
            foreach (var room in rooms)
            {
                string name = room.Name.Length > OnlineSettings.RoomSuffixDigits ? room.Name[..^OnlineSettings.RoomSuffixDigits] : "";
                Gui.Label(new Rect(5, scrollY, 128, 25), name, textStyle ?? Gui.Skin.Label);
                Gui.Label(new Rect(180, scrollY, 90, 25), "Players  " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture), textStyle ?? Gui.Skin.Label);
                if (Gui.Button(new Rect(340, scrollY, 90, 25), T(connect), Buttons)) net.JoinRoom(room.Name);
                scrollY += 30;
            }
            Gui.EndScrollView();
        }
        // also while connecting: a player must be able to leave when there is no server
        if (Gui.Button(new Rect(6, 285, 70, 30), T(back), Buttons))
        {
            net.Disconnect();
            scene = 1;
        }
    }

    /// <summary>The room is ours (created or joined): its track loads through the service for every member.</summary>
    public void OnJoinedRoom()
    {
        NetworkServices.Current.LoadLevel(OnlineSettings.TrackScene(track));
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

    void PlayerNameWindow()
    {
        var r = new Rect(120, 80, 240, 160);
        if (background != null) Gui.DrawTexture(r, background);
        Gui.Box(r, "");
        Gui.Label(new Rect(120, 85, 240, 60), T(playerNameText), messages ?? Gui.Skin.Label);
        playerName = Gui.TextField(new Rect(180, 150, 120, 25), playerName ?? "");
        if (Gui.Button(new Rect(220, 195, 50, 25), T(buttonOK), Buttons))
        {
            Prefs.SetString("playerName", playerName ?? "");
            scene = 0;
        }
    }

    static GuiStyle? selectionBar;

    static GuiStyle SelectionBar => selectionBar ??= new GuiStyle
    {
        Name = "languageSelection",
        Normal = new GuiStyleState { Fill = new GuiFill(Color.FromHex("#ffc15a"), Color.FromHex("#e07a10"), 1.5f) },
    };
}
