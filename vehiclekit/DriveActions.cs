using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>The driving actions the player input reads, by name, with the keys they have until the player binds others.</summary>
public static class DriveActions
{
    public const string Throttle = "Throttle", Brake = "Brake", SteerLeft = "SteerLeft", SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake", Boost = "Boost";

    public static readonly KeyCode[] ThrottleKeys = { KeyCode.W, KeyCode.UpArrow, KeyCode.JoystickButton0 };
    public static readonly KeyCode[] BrakeKeys = { KeyCode.S, KeyCode.DownArrow };
    public static readonly KeyCode[] SteerLeftKeys = { KeyCode.A, KeyCode.LeftArrow };
    public static readonly KeyCode[] SteerRightKeys = { KeyCode.D, KeyCode.RightArrow };
    public static readonly KeyCode[] HandbrakeKeys = { KeyCode.Space, KeyCode.JoystickButton1 };
    public static readonly KeyCode[] BoostKeys = { KeyCode.LeftShift, KeyCode.JoystickButton2 };

    internal static bool IsPadButton(KeyCode k) => k >= KeyCode.JoystickButton0;

    /// <summary>A pad button of the action is held (pad buttons press fully at once; keys ramp through the axis).</summary>
    internal static bool PadHeld(InputState input, string action, KeyCode[] defaults)
    {
        foreach (var k in input.Bindings.KeysOf(action, defaults))
            if (IsPadButton(k) && input.GetKey(k)) return true;
        return false;
    }
}
