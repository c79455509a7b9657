using System.Numerics;

namespace Derby.Engine.Tests;

/// <summary>Runs whatever the test gives it in its GUI pass.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? draw;
    public override void OnGUI() => draw?.Invoke();
}

/// <summary>A headless world with a 480 by 320 screen and one component that draws the test's GUI.</summary>
public abstract class GuiTestBase : EngineTestBase
{
    protected readonly GuiProbe Probe;

    protected GuiTestBase()
    {
        Host.SetScreenSize(480, 320);
        Probe = new GameObject("gui").AddComponent<GuiProbe>();
    }

    /// <summary>Runs one frame whose GUI pass calls draw.</summary>
    protected void Frame(Action draw)
    {
        Probe.draw = draw;
        Host.Step();
    }

    protected GuiDrawList DrawList => World.GuiDrawList;

    protected void MouseAt(float x, float y) => Host.MousePixels(x, y);
    protected void MouseDown() => Host.Input.SetKey(KeyCode.Mouse0, true);
    protected void MouseUp() => Host.Input.SetKey(KeyCode.Mouse0, false);

    /// <summary>
    /// Applies one scripted pointer step before a frame: "down x y", "up x y", "move x y" or "tap x y"
    /// (press and release within the frame).
    /// </summary>
    protected void Pointer(string step)
    {
        var p = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        MouseAt(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
        switch (p[0])
        {
            case "down": MouseDown(); break;
            case "up": MouseUp(); break;
            case "tap": Host.Input.TapKey(KeyCode.Mouse0); break;
            case "move": break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>Commands of one kind in draw order.</summary>
    protected List<GuiDrawCommand> Commands(GuiCommandKind kind) => DrawList.Commands.Where(c => c.Kind == kind).ToList();

    protected GuiDrawCommand TextCommand(string text) => DrawList.Commands.Single(c => c.Kind == GuiCommandKind.Text && c.Text == text);

    protected static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                       && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");

    protected static Vector2 V(float x, float y) => new(x, y);
}
