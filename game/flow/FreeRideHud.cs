using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The screen of every free-ride scene: the car's health bar, a key guide that fades after a few seconds
/// (F1 brings it back), R to put the car back on its wheels (repaired, if it was wrecked), and the pause
/// menu (Escape, P or the pad's Start) with Resume and Garage.
/// </summary>
public class FreeRideHud : Behaviour
{
    /// <summary>The player's derby car: its health is shown.</summary>
    public CarControl? player;
    /// <summary>When set, R resets the vehicle it drives (the town's truck too); else the player's car.</summary>
    public CarPlayerInput? input;
    /// <summary>The scene's keys, one text a language.</summary>
    public string[] keyGuide = { "", "" };
    public float guideSeconds = 7f;
    public string[] pauseText = { "Pause", "Пауза" };
    public string[] resumeText = { "Resume", "Продолжить" };
    public string[] garageText = { "Garage", "Гараж" };
    public string[] guideHint = { "F1 keys", "F1 клавиши" };
    public bool isPaused;

    [NonSerialized] float fullHitPoints;
    [NonSerialized] float guideUntil;
    [NonSerialized] float scaleBeforePause = 1f;
    [NonSerialized] int language;
    [NonSerialized] GuiStyle? box, buttons, guide, hint, frame, bar;

    /// <summary>The garage window a free ride returns to.</summary>
    public const int GarageWindowOnReturn = changeCarScript.FreeRideWindow;

    public override void Start()
    {
        language = Prefs.GetInt(StoreKeys.Language) == 1 ? 1 : 0;
        fullHitPoints = player != null ? MathF.Max(player.hitPoints, 1f) : 1f;
        guideUntil = Time.UnscaledTime + guideSeconds;
        KeyBindings.Load(World.Current);
    }


    string T(string[] texts) => Languages.Pick(texts, language);

    /// <summary>The vehicle the player drives now.</summary>
    public CarController? Driven => input?.Car ?? player?.Kit;

    public override void Update()
    {
        if (KeyBindings.Down(KeyBindings.Pause)) TogglePause();
        // the pad's B is the pause menu's back button (while driving it is the handbrake)
        else if (isPaused && Input.GetKeyDown(KeyCode.JoystickButton1)) TogglePause();
        if (Input.GetKeyDown(KeyCode.F1)) guideUntil = Time.UnscaledTime + guideSeconds;
        if (!isPaused && KeyBindings.Down(KeyBindings.Reset)) ResetCar();
    }

    public void TogglePause()
    {
        if (!isPaused)
        {
            isPaused = true;
            // the town's map may already hold time still: give it back as it was
            scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else
        {
            isPaused = false;
            Time.TimeScale = scaleBeforePause;
        }
    }

    /// <summary>Back on the wheels 2 m up, heading kept, at rest; a wrecked car is repaired and alive again.</summary>
    public void ResetCar()
    {
        var kit = Driven;
        if (kit == null) return;
        var control = kit.GetComponent<CarControl>();
        if (control != null && !control.isAlife)
        {
            control.hitPoints = ReferenceEquals(control, player) ? fullHitPoints : OnlineMatch.CarControlFullHitPoints;
            OnlineMatch.Revive(control, mine: true);
        }
        kit.Repair();
        var t = kit.Transform;
        t.SetPositionAndRotation(t.Position + new Vector3(0, 2f, 0), Quat.Euler(0, t.EulerAngles.Y, 0));
        var body = kit.GetComponent<Rigidbody>();
        if (body != null) { body.Velocity = default; body.AngularVelocity = default; }
    }

    void GoToGarage()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        Prefs.SetInt(StoreKeys.Scene, GarageWindowOnReturn);
        SceneManager.LoadScene("garage");
    }

    public override void OnGUI()
    {
        GuiCanvas.AutoResize(GuiCanvas.Width, GuiCanvas.Height);
        MakeStyles();
        HealthBar();
        KeyGuide();
        if (!isPaused) return;
        Gui.Box(new Rect(120, 80, 240, 140), "", box);
        Gui.Label(new Rect(170, 100, 140, 50), T(pauseText), box);
        Gui.FocusByDefault();
        if (Gui.Button(new Rect(132, 180, 104, 30), T(resumeText), buttons)) TogglePause();
        if (Gui.Button(new Rect(244, 180, 104, 30), T(garageText), buttons)) GoToGarage();
    }

    /// <summary>The share of hit points left, 0 to 1 (0 once wrecked).</summary>
    public float Health => player == null || !player.isAlife ? 0f : Math.Clamp(player.hitPoints / fullHitPoints, 0f, 1f);

    // parsed once: the bar is drawn every pass
    static readonly Color fullColor = Color.FromHex("#4fd05a"), halfColor = Color.FromHex("#e8c33a"), lowColor = Color.FromHex("#e0402a");

    void HealthBar()
    {
        if (player == null) return;
        Gui.Box(new Rect(120, 8, 240, 16), "", frame);
        float h = Health;
        if (h <= 0f) return;
        var c = h > 0.5f ? Color.Lerp(halfColor, fullColor, (h - 0.5f) * 2f) : Color.Lerp(lowColor, halfColor, h * 2f);
        var before = Gui.Color;
        Gui.Color = c;
        Gui.Box(new Rect(122, 10, 236 * h, 12), "", bar);
        Gui.Color = before;
    }

    void KeyGuide()
    {
        float left = guideUntil - Time.UnscaledTime;
        var before = Gui.Color;
        if (left > 0f)
        {
            // under the health bar, clear of the on-screen pedals; a second's fade at the end
            Gui.Color = new Color(1, 1, 1, Math.Clamp(left, 0f, 1f));
            Gui.Label(new Rect(20, 28, 440, 26), T(keyGuide), guide);
        }
        else
        {
            Gui.Color = new Color(1, 1, 1, 0.7f);
            Gui.Label(new Rect(6, 8, 60, 16), T(guideHint), hint);
        }
        Gui.Color = before;
    }

    /// <summary>True while the key guide shows (tests read it).</summary>
    public bool GuideShown => guideUntil > Time.UnscaledTime;

    void MakeStyles()
    {
        if (box != null) return;
        box = MatchHud.PauseBox();
        buttons = MatchHud.Buttons();
        var plate = new GuiFill(new Color(0.04f, 0.05f, 0.08f, 0.62f), new Color(0.02f, 0.03f, 0.05f, 0.7f), 6f);
        guide = new GuiStyle { Name = "key guide", FontSize = 10, Alignment = TextAnchor.MiddleCenter, WordWrap = true, Padding = new RectOffset(6, 6, 2, 2) };
        guide.Normal = new() { Fill = plate, TextColor = Color.White };
        hint = new GuiStyle(guide) { Name = "key guide hint", FontSize = 8 };
        frame = new GuiStyle { Name = "health frame" };
        frame.Normal = new() { Fill = new GuiFill(new Color(0.05f, 0.05f, 0.07f, 0.75f), new Color(0.05f, 0.05f, 0.07f, 0.75f), 6f) };
        bar = new GuiStyle { Name = "health bar" };
        bar.Normal = new() { Fill = new GuiFill(Color.White, new Color(0.6f, 0.6f, 0.6f, 1f), 4f) };
    }
}
