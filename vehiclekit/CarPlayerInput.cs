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
    /// <summary>Tilt; on the desktop the mouse's horizontal position steers, left button gas, right button brake.</summary>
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
        if (Input.GetKey(KeyCode.JoystickButton0)) throttle = 1f;
        float handbrake = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.JoystickButton1) ? 1f : 0f;
        float boost = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.JoystickButton2) ? 1f : 0f;

        Pressed = OnScreenPress.None;
        if (Method == SteeringMethod.Buttons)
        {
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
            if (Input.GetMouseButton(0)) throttle = 1f;
            if (Input.GetMouseButton(1)) brake = 1f;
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
    public static readonly Rect Handbrake = new(326, 250, 56, 50);
    public static readonly Rect Brake = new(326, 190, 56, 50);
    public static readonly Rect Gas = new(392, 206, 76, 94);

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
