/*
 * Lists the inputs the game can read and turns typed key names into them. TryParse tries its own
 * aliases first, then a single digit, then the enum member names, ignoring case and outer spaces
 * throughout.
 */
namespace Derby.Engine;

/// <summary>Keys and buttons the game can read.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Keep these ten consecutive and in order: TryParse adds the digit's value to Alpha0.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
    Mouse0, Mouse1, Mouse2,
    // gamepad buttons (first pad)
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3,
    JoystickButton4, JoystickButton5, JoystickButton6, JoystickButton7,
    JoystickButton8, JoystickButton9, JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight,
}

public static class KeyNames
{
    /// <summary>Parses a key name such as "A", "space", "Escape", "up", "f11" or "1".</summary>
    public static bool TryParse(string text, out KeyCode key)
    {
        var t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "enter": key = KeyCode.Return; return true;
            case "esc": key = KeyCode.Escape; return true;
            case "shift": key = KeyCode.LeftShift; return true;
            case "ctrl": key = KeyCode.LeftControl; return true;
        }
        // Must run before Enum.TryParse, which also accepts numbers as raw values and would turn
        // "1" into A. Here "7" gives Alpha0 + 7, which is Alpha7.
        if (t.Length == 1 && char.IsDigit(t[0])) { key = KeyCode.Alpha0 + (t[0] - '0'); return true; }
        // An unknown name fails with key set to None; the text "none" parses but is rejected, so
        // success never yields None.
        return Enum.TryParse(t, true, out key) && key != KeyCode.None;
    }
}
