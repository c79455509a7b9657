using System.Globalization;
using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The match controller of every derby track: spawns the player's car and the opponents with their
/// chase targets, keeps the health bar, the pause menu, the reset button and the end-of-match message.
/// </summary>
public class mainSceneScript : Behaviour
{
    public GameObject[] vehicles = Array.Empty<GameObject>();
    public GameObject? currentVhicle;
    public List<GameObject> bots = new();
    public int botsCount = 4;
    public int place;
    public List<GameObject> sceneCars = new();
    public int currentVehicleIndex;
    public GameObject[] playerResps = Array.Empty<GameObject>();
    public Image? healthBarColor;
    public GameObject? camera;
    public GuiStyle buttons = new();
    public GuiStyle winLosePause = new();
    public GuiStyle overMessageStyle = new();
    public GuiStyle buttonReset = new();
    public string[] pauseText = { "Pause", "Пауза" };
    public string[] restartText = { "Restart", "Заново" };
    public string[] garageText = { "Garage", "Гараж" };
    public string[] firstPlaceText = { "Victory! First place", "Победа! Первое место" };
    public string[] secondPlaceText = { "Second place", "Второе место" };
    public string[] thirdPlaceText = { "Third place", "Третье место" };
    public string[] youLoseText = { "You lost", "Вы проиграли" };
    public string[] timeUpText = { "Time's up!", "Время вышло!" };
    public string[] prizeText = { "Prize: {0}$", "Приз: {0}$" };
    public string[] goText = { "GO!", "Вперёд!" };
    public string[] ruleText = { "Wreck them all! At 0:00 the car with the most health wins", "Разбей всех! В 0:00 побеждает самая целая машина" };
    public string[] suddenDeathText = { "At 0:00 the car with the most health wins", "В 0:00 побеждает самая целая машина" };
    public GuiStyle countdownStyle = new();
    public GuiStyle countdownShadowStyle = new();
    public GuiStyle clockStyle = new();
    public GuiStyle clockLateStyle = new();
    public GuiStyle ruleStyle = new();
    public bool isPaused;
    public bool isGameOver;
    /// <summary>Seconds at the start during which nobody drives (3, 2, 1).</summary>
    public float countdownTime = 3f;
    public float countdownLeft;
    public bool isCountingDown;
    /// <summary>The match clock: once it runs out, the car with the most hit points left wins.</summary>
    public float timeLimit = 150f;
    /// <summary>Seconds driven since the countdown ended.</summary>
    public float matchTime;
    public bool timeUp;
    /// <summary>The placing the match was decided with (0 while it runs); later wrecks do not change it.</summary>
    public int finalPlace;
    /// <summary>The prize money paid for <see cref="finalPlace"/>.</summary>
    public int prize;
    public int language;
    public int isMultiplayer;

    [NonSerialized] AdsScript? ads;
    [NonSerialized] AsyncOperation? garageLoad;

    /// <summary>Prize money by placing: first, second and third place pay.</summary>
    public static int PrizeFor(int place) => place switch { 1 => 500, 2 => 250, 3 => 100, _ => 0 };

    public override void Awake()
    {
        if (!Prefs.HasKey(StoreKeys.Language)) Prefs.SetInt(StoreKeys.Language, 0);
        language = Prefs.GetInt(StoreKeys.Language);
        place = botsCount + 1;
        if (!Prefs.HasKey(StoreKeys.CarIndex)) Prefs.SetInt(StoreKeys.CarIndex, 0);
        if (!Prefs.HasKey(StoreKeys.IsMultiplayer)) Prefs.SetInt(StoreKeys.IsMultiplayer, 0);
        isMultiplayer = Prefs.GetInt(StoreKeys.IsMultiplayer);
        currentVehicleIndex = Prefs.GetInt(StoreKeys.CarIndex);

        if (isMultiplayer == 0) SpawnSinglePlayer();
        else SpawnOnline();

        ads = GameObject.Find("AdsManager")?.GetComponent<AdsScript>();
        Time.TimeScale = 1f;
        if (isMultiplayer == 0 && bots.Count > 0 && countdownTime > 0f)
        {
            countdownLeft = countdownTime;
            isCountingDown = true;
            HoldCars(true);
        }
    }

    /// <summary>Holds every car of the match still (the countdown, the end of the clock) or lets the living ones drive.</summary>
    void HoldCars(bool hold)
    {
        foreach (var car in sceneCars)
        {
            if (car == null) continue;
            var kit = car.GetComponent<CarController>();
            var cc = car.GetComponent<CarControl>();
            if (kit == null || (!hold && cc != null && !cc.isAlife)) continue;
            kit.CanControl = !hold;
            kit.HandbrakeInput = hold ? 1f : 0f;
            if (hold) kit.BrakeInput = 1f;
        }
    }

    void SpawnSinglePlayer()
    {
        if (playerResps.Length == 0) { Log.Error("the track has no spawn points"); return; }
        var resp = playerResps[0].Transform;
        var difficulty = Opponents.Current;
        currentVhicle = Resources.Instantiate(Cars.NameOf(currentVehicleIndex + 1), resp.Position, resp.Rotation);
        if (currentVhicle == null) return;
        sceneCars.Add(currentVhicle);
        camera?.GetComponent<VehicleCamera>()?.SetTarget(currentVhicle);
        var cc = currentVhicle.GetComponent<CarControl>();
        if (cc != null)
        {
            cc.human = true;
            cc.damageFactor = difficulty.HitFactor;
        }
        PlayerMarker.Put(currentVhicle);

        var profile = difficulty.Profile;
        int count = Math.Min(botsCount, playerResps.Length - 1);
        if (count < botsCount) Log.Error($"the track has {playerResps.Length} spawn points for {botsCount + 1} cars");
        for (int k = 1; k <= count; k++)
        {
            // any model but the player's own, so the player's car has no twin
            int models = Math.Max(1, vehicles.Length);
            int own = currentVehicleIndex + 1;
            int number;
            if (models > 1 && own >= 1 && own <= models)
            {
                number = Rng.Range(1, models);
                if (number >= own) number++;
            }
            else number = Rng.Range(1, models + 1);
            var r = playerResps[k].Transform;
            var bot = Resources.Instantiate(Cars.NameOf(number), r.Position, r.Rotation);
            if (bot == null) continue;
            bots.Add(bot);
            Opponents.Drive(bot, profile);
            sceneCars.Add(bot);
            var bc = bot.GetComponent<CarControl>();
            if (bc != null)
            {
                bc.human = false;
                bc.carHealth = GameObject.Find("bot" + k + "health");
                bc.barHeight = CarTemplates.RoofTop(bot) + 0.7f;
            }
        }

        for (int j = 1; j < sceneCars.Count; j++)
        {
            int r = Rng.Range(0, sceneCars.Count);
            if (r == j) r = 0;
            var ai = sceneCars[j].GetComponent<AiController>();
            if (ai != null) ai.ChaseTarget = sceneCars[r].Transform;
        }
    }

    /// <summary>Online start: this player's networked car at its spawn point in the room.</summary>
    protected virtual void SpawnOnline()
    {
        if (GetComponent<OnlineMatchHud>() == null) GameObject.AddComponent<OnlineMatchHud>();
        var car = OnlineMatch.SpawnCar(this);
        if (car == null) return;
        currentVhicle = car;
        var cc = car.GetComponent<CarControl>();
        if (cc != null) cc.human = true;
        camera?.GetComponent<VehicleCamera>()?.SetTarget(car);
    }

    // parsed once: the bar's colour is set every step
    static readonly Color healthyTop = Color.FromHex("#4fd05a"), healthyBottom = Color.FromHex("#1f8a2c");
    static readonly Color hurtTop = Color.FromHex("#f2d43a"), hurtBottom = Color.FromHex("#b39214");
    static readonly Color wreckTop = Color.FromHex("#f0493a"), wreckBottom = Color.FromHex("#a11d12");

    public override void FixedUpdate()
    {
        Clock(Time.DeltaTime);
        if (healthBarColor == null || currentVhicle == null) return;
        var cc = currentVhicle.GetComponent<CarControl>();
        if (cc == null) return;
        float fill = cc.hitPoints / 1000f;
        healthBarColor.FillAmount = fill;
        // green, then yellow below half and red below a fifth, as the opponents' bars
        var (top, bottom) = fill >= 0.5f ? (healthyTop, healthyBottom) : fill >= 0.2f ? (hurtTop, hurtBottom) : (wreckTop, wreckBottom);
        healthBarColor.Color = top;
        healthBarColor.BottomColor = bottom;
    }

    /// <summary>The countdown, then the match clock; when the clock runs out the match is decided by hit points.</summary>
    void Clock(float dt)
    {
        if (dt <= 0f || isMultiplayer != 0) return;
        if (isCountingDown)
        {
            countdownLeft -= dt;
            if (countdownLeft > 0f) return;
            countdownLeft = 0f;
            isCountingDown = false;
            HoldCars(false);
            return;
        }
        if (isGameOver || timeUp || bots.Count == 0) return;
        matchTime += dt;
        if (matchTime < timeLimit || !PlayerAlive) return;
        timeUp = true;
        place = PlaceByHealth();
        HoldCars(true);
    }

    /// <summary>The player's placing by hit points: one behind each living opponent with more left (a tie goes to the player).</summary>
    public int PlaceByHealth()
    {
        var me = currentVhicle?.GetComponent<CarControl>();
        float mine = me?.hitPoints ?? -1f;
        int ahead = 0;
        foreach (var bot in bots)
        {
            var bc = bot != null ? bot.GetComponent<CarControl>() : null;
            if (bc != null && bc.isAlife && bc.hitPoints > mine) ahead++;
        }
        return 1 + ahead;
    }

    /// <summary>The match is decided: the placing is kept and its prize paid, once.</summary>
    void Decide()
    {
        if (finalPlace != 0) return;
        finalPlace = Math.Max(1, place);
        prize = PrizeFor(finalPlace);
        if (prize > 0) Prefs.SetInt(StoreKeys.PlayerMoney, Prefs.GetInt(StoreKeys.PlayerMoney) + prize);
    }

    /// <summary>The end message: how it was decided, the placing and the prize.</summary>
    public string EndMessage()
    {
        var text = T(PlaceText(finalPlace != 0 ? finalPlace : place));
        if (timeUp) text = T(timeUpText) + "\n" + text;
        if (prize > 0) text += "\n" + string.Format(CultureInfo.InvariantCulture, T(prizeText), prize);
        return text;
    }

    bool PlayerAlive
    {
        get
        {
            var cc = currentVhicle != null ? currentVhicle.GetComponent<CarControl>() : null;
            return cc != null && cc.isAlife;
        }
    }

    public override void OnGUI()
    {
        AutoResize(480, 320);
        if (isPaused)
        {
            Time.TimeScale = 0f;
            Gui.Box(new Rect(120, 80, 240, 140), "", winLosePause);
            Gui.Label(new Rect(170, 100, 140, 50), T(pauseText), winLosePause);
            Gui.FocusByDefault();
            if (isMultiplayer == 0)
            {
                if (Gui.Button(new Rect(140, 180, 80, 30), T(restartText), buttons))
                {
                    Time.TimeScale = 1f;
                    isPaused = false;
                    ads?.ShowRewardedVideo(0);
                    SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
                }
                if (Gui.Button(new Rect(260, 180, 80, 30), T(garageText), buttons))
                {
                    Time.TimeScale = 1f;
                    isPaused = false;
                    ads?.ShowRewardedVideo(0);
                    Prefs.SetInt(StoreKeys.Scene, 1);
                    SceneManager.LoadScene("garage");
                }
            }
            else if (Gui.Button(new Rect(200, 180, 80, 30), T(garageText), buttons))
            {
                Time.TimeScale = 1f;
                isPaused = false;
                ads?.ShowRewardedVideo(0);
                Prefs.SetInt(StoreKeys.Scene, 0);
                LeaveOnline();
                SceneManager.LoadScene("garage");
            }
        }

        if (isMultiplayer == 0) MatchClockGui();

        // decided: the player is out, won or the clock ran out; or no car could be spawned and no opponent fights
        bool decided = currentVhicle != null ? !PlayerAlive || place == 1 || timeUp : place == 1;
        if (isMultiplayer == 0 && decided)
        {
            isGameOver = true;
            Decide();
            Gui.FocusByDefault();
            if (Gui.Button(new Rect(120, 80, 240, 160), EndMessage(), overMessageStyle))
            {
                Prefs.SetInt(StoreKeys.Scene, 1);
                garageLoad ??= SceneManager.LoadSceneAsync("garage");
            }
        }

        if (isMultiplayer == 1) OnlineRespawnPanel();

        if (!isGameOver || isMultiplayer == 1)
        {
            // it has its own key; arrows and Space drive the car
            Gui.Navigable = false;
            if (Gui.Button(new Rect(20, 40, 40, 40), "", buttonReset)) ResetCar();
            Gui.Navigable = true;
        }
    }

    /// <summary>The countdown's numbers and the rule, then the clock; it turns red for the last half minute.</summary>
    void MatchClockGui()
    {
        if (bots.Count == 0) return;
        if (isCountingDown)
        {
            BigText(new Rect(180, 26, 120, 64), Math.Max(1, (int)MathF.Ceiling(countdownLeft)).ToString(CultureInfo.InvariantCulture));
            Gui.Label(new Rect(40, 190, 400, 30), T(ruleText), ruleStyle);
            return;
        }
        if (isGameOver) return;
        if (matchTime < 0.8f) BigText(new Rect(140, 46, 200, 64), T(goText));
        float left = MathF.Max(0f, timeLimit - matchTime);
        int secs = (int)MathF.Ceiling(left);
        var clock = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", secs / 60, secs % 60);
        bool late = left <= 30f;
        Gui.Label(new Rect(200, 26, 80, 20), clock, late ? clockLateStyle : clockStyle);
        if (late) Gui.Label(new Rect(40, 46, 400, 20), T(suddenDeathText), ruleStyle);
    }

    /// <summary>The countdown's big text with a dark shadow, readable over sky and sand.</summary>
    void BigText(Rect r, string text)
    {
        Gui.Label(new Rect(r.X + 2, r.Y + 3, r.Width, r.Height), text, countdownShadowStyle);
        Gui.Label(r, text, countdownStyle);
    }

    /// <summary>The localised text for a placing: 4 or more loses.</summary>
    public string[] PlaceText(int p) => p switch
    {
        1 => firstPlaceText,
        2 => secondPlaceText,
        3 => thirdPlaceText,
        _ => youLoseText,
    };

    string T(string[] texts) => Languages.Pick(texts, language);

    /// <summary>
    /// Puts the player's car back on its wheels 3 units higher, heading kept, at rest; a car that has left
    /// the arena (beyond the walls or under the ground) is put back inside at a free spawn point instead.
    /// </summary>
    public void ResetCar()
    {
        ads?.ShowInterstitial();
        if (currentVhicle == null) return;
        var keeper = GetComponent<ArenaKeeper>();
        if (keeper != null && keeper.IsOutside(currentVhicle.Transform.Position))
        {
            keeper.PutBack(currentVhicle);
            return;
        }
        var t = currentVhicle.Transform;
        t.Position += new Vector3(0, 3, 0);
        t.Rotation = Quat.Euler(0, t.EulerAngles.Y, 0);
        var rb = currentVhicle.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Online, while the player's car is dead: respawn it or leave for the garage.</summary>
    protected virtual void OnlineRespawnPanel()
    {
        if (PlayerAlive) return;
        Gui.Box(new Rect(120, 80, 240, 140), "", winLosePause);
        Gui.Label(new Rect(170, 100, 140, 50), T(pauseText), winLosePause);
        Gui.FocusByDefault();
        if (Gui.Button(new Rect(140, 180, 80, 30), T(restartText), buttons))
        {
            ads?.ShowRewardedVideo(0);
            OnlineMatch.Respawn(this);
        }
        if (Gui.Button(new Rect(260, 180, 80, 30), T(garageText), buttons))
        {
            ads?.ShowRewardedVideo(0);
            LeaveOnline();
            Prefs.SetInt(StoreKeys.Scene, 0);
            SceneManager.LoadScene("garage");
        }
        if (currentVhicle != null) currentVhicle.GetComponent<CarController>()?.Repair();
    }

    protected virtual void LeaveOnline() => NetworkServices.Existing(World.Current)?.Disconnect();

    public void OnPauseClick()
    {
        isPaused = !isPaused;
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
    }

    public void OnCameraClick()
    {
        if (camera == null) return;
        var vcam = camera.GetComponent<VehicleCamera>();
        var rig = camera.GetComponent<CarCameras>();
        if (rig != null && rig.Enabled)
        {
            // the fixed rig has the camera: its next view, or after the death orbit the kit's views again
            var keys = camera.GetComponent<CarCamerasKeys>();
            if (!rig.isGameOver && keys != null) { keys.NextView(); return; }
            if (vcam == null) return;
            rig.Enabled = false;
            vcam.Enabled = true;
            // the orbit's slow motion ends with it
            if (!isPaused && Time.TimeScale > 0f) Time.TimeScale = 1f;
        }
        vcam?.ChangeCamera();
    }

    public void AutoResize(float screenWidth, float screenHeight) => GuiCanvas.AutoResize(screenWidth, screenHeight);
}
