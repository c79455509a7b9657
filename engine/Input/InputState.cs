using System.Numerics;

namespace Derby.Engine;

/// <summary>A named axis: keys and a stick, with keyboard gravity and sensitivity so keys ramp.</summary>
public sealed class AxisDefinition
{
    public required string Name { get; init; }
    public KeyCode Negative { get; init; }
    public KeyCode Positive { get; init; }
    public KeyCode AltNegative { get; init; }
    public KeyCode AltPositive { get; init; }
    public float Gravity { get; init; } = 3f;
    public float Sensitivity { get; init; } = 3f;
    public bool Snap { get; init; } = true;
    /// <summary>Gamepad stick axis index (0 left X, 1 left Y, 2 right X, 3 right Y), or -1.</summary>
    public int PadAxis { get; init; } = -1;
    public bool InvertPad { get; init; }
    public float DeadZone { get; init; } = 0.19f;
    /// <summary>Actions whose bound keys replace <see cref="Negative"/>/<see cref="Positive"/> and their alternates once bound.</summary>
    public string? NegativeAction { get; init; }
    public string? PositiveAction { get; init; }
    internal float value;
}

/// <summary>
/// The frame's input: keys held, went down and went up; mouse position (pixels, y down) and buttons;
/// wheel; gamepad axes; typed characters. The platform (or a test) feeds raw state before each frame.
/// </summary>
public sealed partial class InputState
{
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> down = new();
    readonly HashSet<KeyCode> up = new();
    readonly HashSet<KeyCode> rawHeld = new();
    readonly List<KeyCode> rawDownEdges = new();
    readonly List<KeyCode> rawUpEdges = new();
    readonly System.Text.StringBuilder typed = new();
    readonly System.Text.StringBuilder rawTyped = new();
    readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);
    readonly float[] padAxes = new float[6];

    public InputState()
    {
        foreach (var a in DefaultAxes()) axes[a.Name] = a;
    }

    static IEnumerable<AxisDefinition> DefaultAxes()
    {
        yield return new AxisDefinition { Name = "Horizontal", Negative = KeyCode.LeftArrow, Positive = KeyCode.RightArrow, AltNegative = KeyCode.A, AltPositive = KeyCode.D, PadAxis = 0, NegativeAction = "SteerLeft", PositiveAction = "SteerRight" };
        yield return new AxisDefinition { Name = "Vertical", Negative = KeyCode.DownArrow, Positive = KeyCode.UpArrow, AltNegative = KeyCode.S, AltPositive = KeyCode.W, PadAxis = 1, InvertPad = true, NegativeAction = "Brake", PositiveAction = "Throttle" };
    }

    /// <summary>The player's key bindings of this world.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>True while a key of the action is held (its defaults while it has no binding).</summary>
    public bool GetAction(string action, params KeyCode[] defaults) => Bindings.Held(this, action, defaults);

    /// <summary>True in the frame a key of the action went down.</summary>
    public bool GetActionDown(string action, params KeyCode[] defaults) => Bindings.Down(this, action, defaults);

    bool AxisSide(AxisDefinition a, bool positive)
    {
        string? action = positive ? a.PositiveAction : a.NegativeAction;
        if (action != null && Bindings.TryGet(action, out var keys))
        {
            foreach (var k in keys) if (held.Contains(k)) return true;
            return false;
        }
        return positive ? held.Contains(a.Positive) || held.Contains(a.AltPositive) : held.Contains(a.Negative) || held.Contains(a.AltNegative);
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    Vector2 rawMouse;
    float rawScroll;
    bool mouseInit;

    /// <summary>Characters typed this frame (text fields read them).</summary>
    public string TypedText => typed.ToString();

    // ----- raw feed (platform or tests) -----

    public void SetKey(KeyCode key, bool isDown)
    {
        if (isDown)
        {
            if (rawHeld.Add(key)) rawDownEdges.Add(key);
        }
        else if (rawHeld.Remove(key)) rawUpEdges.Add(key);
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(KeyCode key)
    {
        rawDownEdges.Add(key);
        rawUpEdges.Add(key);
    }

    public void SetMousePosition(Vector2 pixels) => rawMouse = pixels;
    public void AddScroll(float delta) => rawScroll += delta;
    public void AddTypedText(string text) => rawTyped.Append(text);
    public void SetPadAxis(int axis, float value) { if (axis >= 0 && axis < padAxes.Length) padAxes[axis] = Math.Clamp(value, -1f, 1f); }

    public bool IsRawHeld(KeyCode key) => rawHeld.Contains(key);

    // ----- frame -----

    internal void BeginFrame(float dt)
    {
        down.Clear(); up.Clear();
        foreach (var k in rawDownEdges) { down.Add(k); held.Add(k); }
        foreach (var k in rawUpEdges) up.Add(k);
        held.Clear();
        foreach (var k in rawHeld) held.Add(k);
        // a tap held only within the frame still counts as held this frame
        foreach (var k in rawDownEdges) held.Add(k);
        rawDownEdges.Clear(); rawUpEdges.Clear();
        if (!mouseInit) { MousePosition = rawMouse; mouseInit = true; }
        MouseDelta = rawMouse - MousePosition;
        MousePosition = rawMouse;
        ScrollDelta = rawScroll; rawScroll = 0;
        typed.Clear(); typed.Append(rawTyped); rawTyped.Clear();
        foreach (var a in axes.Values) UpdateAxis(a, dt);
    }

    internal void EndFrame() { }

    void UpdateAxis(AxisDefinition a, float dt)
    {
        float target = 0;
        if (AxisSide(a, true)) target += 1;
        if (AxisSide(a, false)) target -= 1;
        if (target != 0)
        {
            if (a.Snap && MathF.Sign(target) != MathF.Sign(a.value) && a.value != 0) a.value = 0;
            a.value = Mathf.MoveTowards(a.value, target, a.Sensitivity * dt);
        }
        else a.value = Mathf.MoveTowards(a.value, 0, a.Gravity * dt);
    }

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
    public bool AnyKey => held.Count > 0;

    /// <summary>A key or pad button (not a mouse button) went down this frame, or a pad stick or trigger is pushed well over.</summary>
    public bool AnyKeyboardOrPadUse
    {
        get
        {
            foreach (var k in down) if (k is < KeyCode.Mouse0 or > KeyCode.Mouse2) return true;
            for (int i = 0; i < padAxes.Length; i++) if (MathF.Abs(padAxes[i]) > 0.5f) return true;
            return false;
        }
    }
    public bool AnyKeyDown => down.Count > 0;

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public void DefineAxis(AxisDefinition axis) => axes[axis.Name] = axis;

    /// <summary>A named axis in -1..1 (mouse axes are unbounded deltas).</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return -MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return ScrollDelta * 0.1f;
        }
        if (!axes.TryGetValue(name, out var a)) return 0f;
        float pad = PadValue(a);
        return MathF.Abs(pad) > MathF.Abs(a.value) ? pad : a.value;
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name)
    {
        switch (name)
        {
            case "Mouse X": case "Mouse Y": case "Mouse ScrollWheel": return GetAxis(name);
        }
        if (!axes.TryGetValue(name, out var a)) return 0f;
        float v = 0;
        if (AxisSide(a, true)) v += 1;
        if (AxisSide(a, false)) v -= 1;
        float pad = PadValue(a);
        return MathF.Abs(pad) > MathF.Abs(v) ? pad : v;
    }

    float PadValue(AxisDefinition a)
    {
        if (a.PadAxis < 0) return 0;
        float v = padAxes[a.PadAxis];
        if (a.InvertPad) v = -v;
        return MathF.Abs(v) < a.DeadZone ? 0 : v;
    }

    public float PadAxis(int index) => index >= 0 && index < padAxes.Length ? padAxes[index] : 0f;
}

/// <summary>Input of the current world.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>A key of the named action is held; the defaults count while the player has bound nothing to it.</summary>
    public static bool GetAction(string action, params KeyCode[] defaults) => S.GetAction(action, defaults);
    public static bool GetActionDown(string action, params KeyCode[] defaults) => S.GetActionDown(action, defaults);
    /// <summary>The keys of the named action now (the defaults while it has no binding).</summary>
    public static KeyCode[] GetActionKeys(string action, params KeyCode[] defaults) => S.Bindings.KeysOf(action, defaults);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    /// <summary>Mouse position in screen pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static string InputString => S.TypedText;
}
