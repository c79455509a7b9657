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
    public bool isPaused;
    public bool isGameOver;
    public int language;
    public int isMultiplayer;

    [NonSerialized] AdsScript? ads;
    [NonSerialized] AsyncOperation? garageLoad;

    /// <summary>Template resource name of a car number (index + 1).</summary>
    public static string LocalTemplate(int carNumber) => "carJeep" + carNumber + CarTemplates.LocalSuffix;

    public override void Awake()
    {
        if (!Prefs.HasKey("language")) Prefs.SetInt("language", 0);
        language = Prefs.GetInt("language");
        place = botsCount + 1;
        if (!Prefs.HasKey("carIndex")) Prefs.SetInt("carIndex", 0);
        if (!Prefs.HasKey("isMultiplayer")) Prefs.SetInt("isMultiplayer", 0);
        isMultiplayer = Prefs.GetInt("isMultiplayer");
        currentVehicleIndex = Prefs.GetInt("carIndex");

        if (isMultiplayer == 0) SpawnSinglePlayer();
        else SpawnOnline();

        ads = GameObject.Find("AdsManager")?.GetComponent<AdsScript>();
        Time.TimeScale = 1f;
    }

    void SpawnSinglePlayer()
    {
        if (playerResps.Length == 0) { Log.Error("the track has no spawn points"); return; }
        var resp = playerResps[0].Transform;
        currentVhicle = Resources.Instantiate(LocalTemplate(currentVehicleIndex + 1), resp.Position, resp.Rotation);
        if (currentVhicle == null) return;
        sceneCars.Add(currentVhicle);
        camera?.GetComponent<VehicleCamera>()?.SetTarget(currentVhicle);
        var cc = currentVhicle.GetComponent<CarControl>();
        if (cc != null) cc.human = true;

        var profile = Opponents.Profile;
        int count = Math.Min(botsCount, playerResps.Length - 1);
        if (count < botsCount) Log.Error($"the track has {playerResps.Length} spawn points for {botsCount + 1} cars");
        for (int k = 1; k <= count; k++)
        {
            int number = Rng.Range(1, Math.Max(1, vehicles.Length) + 1);
            var r = playerResps[k].Transform;
            var bot = Resources.Instantiate(LocalTemplate(number), r.Position, r.Rotation);
            if (bot == null) continue;
            bots.Add(bot);
            Opponents.Drive(bot, profile);
            sceneCars.Add(bot);
            var bc = bot.GetComponent<CarControl>();
            if (bc != null)
            {
                bc.human = false;
                bc.carHealth = GameObject.Find("bot" + k + "health");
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

    public override void FixedUpdate()
    {
        if (healthBarColor == null || currentVhicle == null) return;
        var cc = currentVhicle.GetComponent<CarControl>();
        if (cc != null) healthBarColor.FillAmount = cc.hitPoints / 1000f;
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
            Gui.Label(new Rect(170, 100, 140, 50), Loc(pauseText), winLosePause);
            if (isMultiplayer == 0)
            {
                if (Gui.Button(new Rect(140, 180, 80, 30), Loc(restartText), buttons))
                {
                    Time.TimeScale = 1f;
                    isPaused = false;
                    ads?.ShowRewardedVideo(0);
                    SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
                }
                if (Gui.Button(new Rect(260, 180, 80, 30), Loc(garageText), buttons))
                {
                    Time.TimeScale = 1f;
                    isPaused = false;
                    ads?.ShowRewardedVideo(0);
                    Prefs.SetInt("scene", 1);
                    SceneManager.LoadScene("garage");
                }
            }
            else if (Gui.Button(new Rect(200, 180, 80, 30), Loc(garageText), buttons))
            {
                Time.TimeScale = 1f;
                isPaused = false;
                ads?.ShowRewardedVideo(0);
                Prefs.SetInt("scene", 0);
                LeaveOnline();
                SceneManager.LoadScene("garage");
            }
        }

        if (isMultiplayer == 0 && currentVhicle != null && (!PlayerAlive || place == 1))
        {
            isGameOver = true;
            if (Gui.Button(new Rect(120, 80, 240, 160), Loc(PlaceText(place)), overMessageStyle))
            {
                Prefs.SetInt("scene", 1);
                garageLoad ??= SceneManager.LoadSceneAsync("garage");
            }
        }
        else if (isMultiplayer == 0 && currentVhicle == null && place == 1)
        {
            // no car could be spawned and no opponent fights: the match is decided at once
            isGameOver = true;
            if (Gui.Button(new Rect(120, 80, 240, 160), Loc(PlaceText(place)), overMessageStyle))
            {
                Prefs.SetInt("scene", 1);
                garageLoad ??= SceneManager.LoadSceneAsync("garage");
            }
        }

        if (isMultiplayer == 1) OnlineRespawnPanel();

        if (!isGameOver || isMultiplayer == 1)
        {
            if (Gui.Button(new Rect(20, 40, 40, 40), "", buttonReset)) ResetCar();
        }
    }

    /// <summary>The localised text for a placing: 4 or more loses.</summary>
    public string[] PlaceText(int p) => p switch
    {
        1 => firstPlaceText,
        2 => secondPlaceText,
        3 => thirdPlaceText,
        _ => youLoseText,
    };

    string Loc(string[] texts) => texts.Length == 0 ? "" : texts[Math.Clamp(language, 0, texts.Length - 1)];

    /// <summary>Puts the player's car back on its wheels 3 units higher, heading kept, at rest.</summary>
    public void ResetCar()
    {
        ads?.ShowInterstitial();
        if (currentVhicle == null) return;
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
        Gui.Label(new Rect(170, 100, 140, 50), Loc(pauseText), winLosePause);
        if (Gui.Button(new Rect(140, 180, 80, 30), Loc(restartText), buttons))
        {
            ads?.ShowRewardedVideo(0);
            OnlineMatch.Respawn(this);
        }
        if (Gui.Button(new Rect(260, 180, 80, 30), Loc(garageText), buttons))
        {
            ads?.ShowRewardedVideo(0);
            LeaveOnline();
            Prefs.SetInt("scene", 0);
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
        camera?.GetComponent<VehicleCamera>()?.ChangeCamera();
    }

    public void AutoResize(float screenWidth, float screenHeight) => GuiCanvas.AutoResize(screenWidth, screenHeight);
}
