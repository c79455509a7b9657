namespace Derby.Engine;

/// <summary>
/// One gamepad as a window backend reads it: axes as the device reports them (sticks -1..1, triggers -1
/// released to +1 fully pressed) and the buttons in <see cref="KeyCode.JoystickButton0"/> order.
/// </summary>
public sealed class PadReading
{
    public const int AxisCount = 6;
    public const int ButtonCount = 14;
    public const int LeftTrigger = 4, RightTrigger = 5;

    public readonly float[] Axes = new float[AxisCount];
    public readonly bool[] Buttons = new bool[ButtonCount];

    public PadReading()
    {
        Axes[LeftTrigger] = Axes[RightTrigger] = -1f;
    }
}

/// <summary>How raw pad values become the game's input.</summary>
public static class PadMath
{
    /// <summary>Travel of a trigger that counts as released (worn triggers rest a little off their stop).</summary>
    public const float TriggerDeadZone = 0.04f;

    /// <summary>A trigger from its device range (-1 released, +1 pressed) to 0..1, with a small dead zone at rest.</summary>
    public static float Trigger(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float t = (Math.Clamp(raw, -1f, 1f) + 1f) * 0.5f;
        return t <= TriggerDeadZone ? 0f : (t - TriggerDeadZone) / (1f - TriggerDeadZone);
    }
}

public sealed partial class InputState
{
    readonly float[] fedAxes = new float[PadReading.AxisCount];
    readonly bool[] fedButtons = new bool[PadReading.ButtonCount];

    /// <summary>
    /// Feeds every connected pad (in any order; a pad plugged in shows up in the next reading). They act as
    /// one: each axis takes the pad pushed furthest, each button is down while any pad holds it. Triggers
    /// arrive in their device range and are stored as 0..1. Only changes are passed on, so values set by
    /// automation stay until a pad moves.
    /// </summary>
    public void FeedPads(IReadOnlyList<PadReading> pads)
    {
        for (int a = 0; a < PadReading.AxisCount; a++)
        {
            bool trigger = a is PadReading.LeftTrigger or PadReading.RightTrigger;
            float best = 0f;
            foreach (var p in pads)
            {
                float v = trigger ? PadMath.Trigger(p.Axes[a]) : float.IsFinite(p.Axes[a]) ? Math.Clamp(p.Axes[a], -1f, 1f) : 0f;
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
            if (best != fedAxes[a]) { fedAxes[a] = best; SetPadAxis(a, best); }
        }
        for (int b = 0; b < PadReading.ButtonCount; b++)
        {
            bool down = false;
            foreach (var p in pads) down |= p.Buttons[b];
            if (down != fedButtons[b]) { fedButtons[b] = down; SetKey(KeyCode.JoystickButton0 + b, down); }
        }
    }
}
