using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A small line in a match when the frame rate stays below <see cref="minFps"/> for <see cref="slowSeconds"/>
/// at a level above the lowest: it suggests a lower level in the options and changes nothing itself.
/// </summary>
public sealed class LowFrameRateNotice : Behaviour
{
    public static readonly string[] Text = { "The game runs slowly: a lower quality in Options may help", "Игра идёт медленно: попробуйте качество пониже в настройках" };

    public float minFps = 45f;
    /// <summary>How long the rate must stay low before the line shows (a single hitch never does).</summary>
    public float slowSeconds = 4f;
    /// <summary>Seconds the line stays up.</summary>
    public float showSeconds = 6f;
    /// <summary>Frames averaged for the rate: enough that one long frame does not decide.</summary>
    public float windowSeconds = 1f;
    public GuiStyle? style;
    // under the match clock (26-46), not over it
    public Rect position = new(90, 50, 300, 16);

    float slowFor, windowTime, shownFor;
    int windowFrames;
    bool shownOnce;

    /// <summary>True while the line is drawn (tests read it).</summary>
    public bool Showing => shownFor > 0;

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (shownFor > 0) shownFor = Math.Max(0, shownFor - dt);
        // paused or in the background, frames say nothing about the machine
        if (Time.TimeScale <= 0 || World.Current.InBackground || QualitySettings.GetQualityLevel() <= QualityProbe.Levels[^1])
        {
            slowFor = windowTime = 0;
            windowFrames = 0;
            return;
        }
        windowTime += dt;
        windowFrames++;
        if (windowTime < windowSeconds) return;
        float fps = windowFrames / windowTime;
        slowFor = fps < minFps ? slowFor + windowTime : 0;
        windowTime = 0;
        windowFrames = 0;
        // once a match: it is a suggestion, not a nag
        if (slowFor >= slowSeconds && !shownOnce)
        {
            shownOnce = true;
            shownFor = showSeconds;
        }
    }

    public override void OnGUI()
    {
        if (!Showing) return;
        GuiCanvas.AutoResize(480, 320);
        int language = Prefs.GetInt(StoreKeys.Language) == Languages.Russian ? Languages.Russian : Languages.English;
        Gui.Label(position, Languages.Pick(Text, language), style ?? Gui.Skin.Label);
    }
}
