using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>How the player steers besides keyboard and gamepad (the garage's choice).</summary>
public enum SteeringMethod
{
    /// <summary>Keyboard and gamepad only.</summary>
    Keyboard,
    /// <summary>Clickable pedals and arrows drawn on the screen.</summary>
    Buttons,
    /// <summary>Tilt; on the desktop the mouse's horizontal position steers, left button gas, right button brake (below the top 30 % of the screen).</summary>
    Tilt,
}

/// <summary>
/// The player's driving input on the desktop: arrows or WASD, Space handbrake, Left Shift boost, the
/// gamepad (left stick steers, right trigger or A gas, left trigger brake, B handbrake, X boost), and
/// the on-screen buttons or mouse tilt. It drives the car given in <see cref="Car"/>, else the car on its
/// own object, else the player car of a <see cref="VehicleCamera"/> on its object or in the scene.
/// </summary>
public sealed partial class CarPlayerInput : Behaviour
{
    public CarController? Car { get; set; }
    public SteeringMethod Method { get; set; } = SteeringMethod.Buttons;
    /// <summary>Take the steering choice from the progress key "isButtons" at start (1 buttons, 0 tilt).</summary>
    public bool ReadSettingsFromStore { get; set; } = true;
    /// <summary>Steering at the screen edge in tilt mode (above 1 reaches full lock before the edge).</summary>
    public float TiltGain { get; set; } = 1.6f;
    public float TiltDeadZone { get; set; } = 0.05f;

    /// <summary>Draw the on-screen controls in the buttons mode (off: they still work, unseen).</summary>
    public bool ShowOnScreenControls { get; set; } = true;

    /// <summary>
    /// The on-screen controls stay out of sight while the player drives with keys or a pad, and come back
    /// with a click or touch of the screen (they answer that click as ever).
    /// </summary>
    [field: NonSerialized] public bool OnScreenControlsHidden { get; private set; }

    /// <summary>The on-screen controls held in the last frame (for drawing and tests).</summary>
    [field: NonSerialized] public OnScreenPress Pressed { get; private set; }

    [NonSerialized] VehicleCamera? camera;

    public override void Start()
    {
        if (ReadSettingsFromStore && World.Current.Store.HasKey("isButtons"))
            Method = World.Current.Store.GetInt("isButtons") != 0 ? SteeringMethod.Buttons : SteeringMethod.Tilt;
    }

    /// <summary>The car this input drives now, or null.</summary>
    public CarController? Target
    {
        get
        {
            if (Car is not null && Car.IsAlive) return Car;
            var own = GetComponent<CarController>();
            if (own is not null) return own;
            camera ??= GetComponent<VehicleCamera>() ?? FindObjectOfType<VehicleCamera>();
            if (camera is null || !camera.IsAlive) { camera = null; return null; }
            return camera.PlayerCar?.GameObject.GetComponentInParent<CarController>();
        }
    }

    public override void Update()
    {
        var car = Target;
        if (car is null || !car.CanControl || car.ExternalController) return;
        // a computer driver owns this car
        var ai = car.GetComponent<AiController>();
        if (ai is not null && ai.Enabled) return;

        float steer = Input.GetAxis("Horizontal");
        float vertical = Input.GetAxis("Vertical");
        float throttle = MathF.Max(0f, vertical);
        float brake = MathF.Max(0f, -vertical);
        var pad = World.Current.Input;
        throttle = MathF.Max(throttle, MathF.Max(0f, pad.PadAxis(5)));
        brake = MathF.Max(brake, MathF.Max(0f, pad.PadAxis(4)));
        if (DriveActions.PadHeld(pad, DriveActions.Throttle, DriveActions.ThrottleKeys)) throttle = 1f;
        if (DriveActions.PadHeld(pad, DriveActions.Brake, DriveActions.BrakeKeys)) brake = 1f;
        float handbrake = pad.GetAction(DriveActions.Handbrake, DriveActions.HandbrakeKeys) ? 1f : 0f;
        float boost = pad.GetAction(DriveActions.Boost, DriveActions.BoostKeys) ? 1f : 0f;

        Pressed = OnScreenPress.None;
        if (Method == SteeringMethod.Buttons)
        {
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) OnScreenControlsHidden = false;
            else if (pad.AnyKeyboardOrPadUse) OnScreenControlsHidden = true;
            Pressed = OnScreenControls.HitTest(CanvasMouse(), Input.GetMouseButton(0));
            if ((Pressed & OnScreenPress.Gas) != 0) throttle = 1f;
            if ((Pressed & OnScreenPress.Brake) != 0) brake = 1f;
            if ((Pressed & OnScreenPress.Handbrake) != 0) handbrake = 1f;
            if ((Pressed & OnScreenPress.Left) != 0) steer = -1f;
            if ((Pressed & OnScreenPress.Right) != 0) steer = 1f;
        }
        else if (Method == SteeringMethod.Tilt)
        {
            float tilt = TiltSteer(Input.MousePosition.X, Screen.Width);
            if (MathF.Abs(tilt) > MathF.Abs(steer)) steer = tilt;
            // the top of the screen holds the match's own buttons: clicks there are not pedals
            bool pedals = Input.MousePosition.Y > Screen.Height * 0.3f;
            if (pedals && Input.GetMouseButton(0)) throttle = 1f;
            if (pedals && Input.GetMouseButton(1)) brake = 1f;
        }

        car.ThrottleInput = Math.Clamp(throttle, 0f, 1f);
        car.BrakeInput = Math.Clamp(brake, 0f, 1f);
        car.SteerInput = Math.Clamp(steer, -1f, 1f);
        car.HandbrakeInput = handbrake;
        car.BoostInput = boost;

        if (Input.GetKeyDown(KeyCode.L)) car.LowBeamHeadlightsOn = !car.LowBeamHeadlightsOn;
        if (Input.GetKeyDown(KeyCode.K)) car.HighBeamHeadlightsOn = !car.HighBeamHeadlightsOn;
        if (Input.GetKeyDown(KeyCode.Z)) car.IndicatorsOn = car.IndicatorsOn == IndicatorsOn.Left ? IndicatorsOn.Off : IndicatorsOn.Left;
        if (Input.GetKeyDown(KeyCode.C)) car.IndicatorsOn = car.IndicatorsOn == IndicatorsOn.Right ? IndicatorsOn.Off : IndicatorsOn.Right;
        if (Input.GetKeyDown(KeyCode.X)) car.IndicatorsOn = car.IndicatorsOn == IndicatorsOn.All ? IndicatorsOn.Off : IndicatorsOn.All;
        if (car.SemiAutomaticGear)
        {
            if (Input.GetKeyDown(KeyCode.PageUp) || Input.GetKeyDown(KeyCode.JoystickButton5)) car.Gearbox.ShiftUp();
            if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.JoystickButton4)) car.Gearbox.ShiftDown();
        }
    }

    /// <summary>Steering from the mouse's horizontal position: 0 in the middle, ±1 towards the edges.</summary>
    public float TiltSteer(float mouseX, float screenWidth)
    {
        if (screenWidth <= 0f || !float.IsFinite(mouseX) || mouseX < 0f || mouseX > screenWidth) return 0f;
        float x = (mouseX / screenWidth - 0.5f) * 2f;
        if (MathF.Abs(x) < TiltDeadZone) return 0f;
        x = (x - MathF.Sign(x) * TiltDeadZone) / (1f - TiltDeadZone);
        return Math.Clamp(x * TiltGain, -1f, 1f);
    }

    public override void OnGUI()
    {
        if (Method != SteeringMethod.Buttons || !ShowOnScreenControls || OnScreenControlsHidden || Time.TimeScale <= 0f) return;
        var car = Target;
        if (car is null || !car.CanControl || car.ExternalController) return;
        if (car.GetComponent<AiController>() is { Enabled: true }) return;
        Gui.Matrix = Matrix4x4.CreateScale(Screen.Width / OnScreenControls.CanvasWidth, Screen.Height / OnScreenControls.CanvasHeight, 1f);
        var tint = Gui.Color;
        Gui.Color = tint.WithAlpha(tint.A * 0.8f);
        var p = Pressed;
        var style = Gui.Skin.Button;
        Gui.DrawStyle(OnScreenControls.LeftArrow, style, null, OnScreenControls.ArrowIcon(left: true), false, (p & OnScreenPress.Left) != 0, false, false);
        Gui.DrawStyle(OnScreenControls.RightArrow, style, null, OnScreenControls.ArrowIcon(left: false), false, (p & OnScreenPress.Right) != 0, false, false);
        Gui.DrawStyle(OnScreenControls.Gas, style, GasText, null, false, (p & OnScreenPress.Gas) != 0, false, false);
        Gui.DrawStyle(OnScreenControls.Brake, style, BrakeText, null, false, (p & OnScreenPress.Brake) != 0, false, false);
        Gui.DrawStyle(OnScreenControls.Handbrake, style, HandbrakeText, null, false, (p & OnScreenPress.Handbrake) != 0, false, false);
        Gui.Color = tint;
    }

    public string GasText { get; set; } = "GAS";
    public string BrakeText { get; set; } = "BRAKE";
    public string HandbrakeText { get; set; } = "HAND";

    static Vector2 CanvasMouse()
    {
        var m = Input.MousePosition;
        float w = MathF.Max(1, Screen.Width), h = MathF.Max(1, Screen.Height);
        return new Vector2(m.X * OnScreenControls.CanvasWidth / w, m.Y * OnScreenControls.CanvasHeight / h);
    }
}

/// <summary>On-screen controls held down.</summary>
[Flags]
public enum OnScreenPress { None = 0, Left = 1, Right = 2, Gas = 4, Brake = 8, Handbrake = 16 }

/// <summary>Where the on-screen pedals and arrows sit on the 480 by 320 GUI canvas.</summary>
public static class OnScreenControls
{
    public const float CanvasWidth = 480f;
    public const float CanvasHeight = 320f;

    public static readonly Rect LeftArrow = new(10, 236, 64, 64);
    public static readonly Rect RightArrow = new(84, 236, 64, 64);
    // kept below y = 240 and right of x = 360 where they could meet the match's message boxes
    public static readonly Rect Handbrake = new(256, 256, 60, 44);
    public static readonly Rect Brake = new(326, 246, 56, 54);
    public static readonly Rect Gas = new(392, 206, 76, 94);

    static Texture2D? leftIcon, rightIcon;

    /// <summary>A white arrow on a clear ground, drawn once.</summary>
    public static Texture2D ArrowIcon(bool left)
    {
        ref var slot = ref left ? ref leftIcon : ref rightIcon;
        if (slot is not null) return slot;
        const int n = 64;
        var tex = new Texture2D(n, n, false) { Name = left ? "arrowLeft" : "arrowRight", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // a triangle pointing sideways, with a soft one-pixel edge
                float u = (left ? n - 1 - x : x) + 0.5f, v = y + 0.5f;
                float tipX = n * 0.78f, baseX = n * 0.24f, half = n * 0.3f;
                float along = (u - baseX) / (tipX - baseX);
                float reach = half * (1f - along);
                float edge = MathF.Min(MathF.Min(u - baseX, tipX - u), reach - MathF.Abs(v - n * 0.5f));
                float a = Mathf.Clamp01(edge);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * 0.95f));
            }
        tex.Apply();
        return slot = tex;
    }

    /// <summary>Which control a held mouse at a canvas point presses.</summary>
    public static OnScreenPress HitTest(Vector2 canvasPoint, bool held)
    {
        if (!held) return OnScreenPress.None;
        if (LeftArrow.Contains(canvasPoint)) return OnScreenPress.Left;
        if (RightArrow.Contains(canvasPoint)) return OnScreenPress.Right;
        if (Gas.Contains(canvasPoint)) return OnScreenPress.Gas;
        if (Brake.Contains(canvasPoint)) return OnScreenPress.Brake;
        if (Handbrake.Contains(canvasPoint)) return OnScreenPress.Handbrake;
        return OnScreenPress.None;
    }
}
