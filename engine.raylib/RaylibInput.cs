using System.Numerics;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard, mouse, wheel, typed characters and every connected gamepad into the world's
/// input. Only changes are passed on, so input injected by automation is not overwritten.
/// </summary>
sealed class RaylibInput
{
    static readonly (KeyCode code, RL.KeyboardKey key)[] keys = BuildKeys();
    readonly bool[] wasDown = new bool[keys.Length];
    readonly bool[] mouseWas = new bool[3];
    const int MaxPads = 4;
    readonly PadReading[] readings = Enumerable.Range(0, MaxPads).Select(_ => new PadReading()).ToArray();
    readonly List<PadReading> pads = new();
    Vector2 lastMouse = new(float.NaN);

    /// <summary>The window's sizes: the pointer arrives in logical units and is passed on in render pixels.</summary>
    public WindowPixels Pixels { get; set; } = WindowPixels.Of(1, 1, 1, 1);

    static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, RL.KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        list.AddRange(new (KeyCode, RL.KeyboardKey)[]
        {
            (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Return, RL.KeyboardKey.Enter), (KeyCode.Escape, RL.KeyboardKey.Escape),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.Insert, RL.KeyboardKey.Insert), (KeyCode.Home, RL.KeyboardKey.Home), (KeyCode.End, RL.KeyboardKey.End),
            (KeyCode.PageUp, RL.KeyboardKey.PageUp), (KeyCode.PageDown, RL.KeyboardKey.PageDown),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down), (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.RightAlt, RL.KeyboardKey.RightAlt),
            (KeyCode.Minus, RL.KeyboardKey.Minus), (KeyCode.Equals, RL.KeyboardKey.Equal), (KeyCode.Comma, RL.KeyboardKey.Comma),
            (KeyCode.Period, RL.KeyboardKey.Period), (KeyCode.Slash, RL.KeyboardKey.Slash), (KeyCode.Semicolon, RL.KeyboardKey.Semicolon),
            (KeyCode.Quote, RL.KeyboardKey.Apostrophe), (KeyCode.LeftBracket, RL.KeyboardKey.LeftBracket), (KeyCode.RightBracket, RL.KeyboardKey.RightBracket),
            (KeyCode.Backslash, RL.KeyboardKey.Backslash), (KeyCode.BackQuote, RL.KeyboardKey.Grave),
            (KeyCode.KeypadPlus, RL.KeyboardKey.KpAdd), (KeyCode.KeypadMinus, RL.KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }

    static readonly RL.GamepadButton[] padButtons =
    {
        RL.GamepadButton.RightFaceDown, RL.GamepadButton.RightFaceRight, RL.GamepadButton.RightFaceLeft, RL.GamepadButton.RightFaceUp,
        RL.GamepadButton.LeftTrigger1, RL.GamepadButton.RightTrigger1, RL.GamepadButton.MiddleLeft, RL.GamepadButton.MiddleRight,
        RL.GamepadButton.LeftThumb, RL.GamepadButton.RightThumb,
        RL.GamepadButton.LeftFaceUp, RL.GamepadButton.LeftFaceDown, RL.GamepadButton.LeftFaceLeft, RL.GamepadButton.LeftFaceRight,
    };

    /// <summary>Reads the devices once per frame, before the world's frame.</summary>
    /// <param name="pressed">Keys the window saw go down since the last frame, released again or not.</param>
    /// <param name="alt">An Alt key is held or was pressed this frame: Alt+Enter belongs to the window (full screen), not to the game's Enter.</param>
    public void Poll(InputState input, IReadOnlySet<int> pressed, bool alt)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var (code, key) = keys[i];
            if (alt && code == KeyCode.Return && !wasDown[i]) continue;
            bool down = RL.Raylib.IsKeyDown(key);
            if (down != wasDown[i]) { input.SetKey(code, down); wasDown[i] = down; }
            else if (!down && (RL.Raylib.IsKeyPressed(key) || pressed.Contains((int)key))) input.TapKey(code); // pressed and released between two frames
            else if (down && RL.Raylib.IsKeyPressedRepeat(key) && code is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow)
                input.TapKey(code); // held editing keys repeat in text fields
        }
        var mp = Pixels.ToRender(RL.Raylib.GetMousePosition());
        if (mp != lastMouse) { input.SetMousePosition(mp); lastMouse = mp; }
        for (int b = 0; b < 3; b++)
        {
            var mb = b switch { 0 => RL.MouseButton.Left, 1 => RL.MouseButton.Right, _ => RL.MouseButton.Middle };
            bool down = RL.Raylib.IsMouseButtonDown(mb);
            if (down != mouseWas[b]) { input.SetKey(KeyCode.Mouse0 + b, down); mouseWas[b] = down; }
            else if (!down && RL.Raylib.IsMouseButtonPressed(mb)) input.TapKey(KeyCode.Mouse0 + b);
        }
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        int ch;
        System.Text.StringBuilder? typed = null;
        while ((ch = RL.Raylib.GetCharPressed()) != 0)
        {
            if (ch < 32 || ch == 127) continue;
            (typed ??= new()).Append(char.ConvertFromUtf32(ch));
        }
        if (typed != null) input.AddTypedText(typed.ToString());
        // every connected pad drives, and one plugged in while playing counts from its first frame
        pads.Clear();
        for (int p = 0; p < MaxPads; p++)
        {
            if (!RL.Raylib.IsGamepadAvailable(p)) continue;
            var r = readings[p];
            r.Axes[0] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.LeftX);
            r.Axes[1] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.LeftY);
            r.Axes[2] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.RightX);
            r.Axes[3] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.RightY);
            r.Axes[4] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.LeftTrigger);
            r.Axes[5] = RL.Raylib.GetGamepadAxisMovement(p, RL.GamepadAxis.RightTrigger);
            for (int i = 0; i < padButtons.Length; i++) r.Buttons[i] = RL.Raylib.IsGamepadButtonDown(p, padButtons[i]);
            pads.Add(r);
        }
        input.FeedPads(pads);
    }
}
