namespace Derby.Engine;

public sealed partial class World
{
    bool inBackground;

    /// <summary>
    /// The window has lost the focus or is minimised (read from the platform at the start of each frame): the mixer
    /// is silent and a match may hold its time.
    /// </summary>
    public bool InBackground => inBackground;

    /// <summary>Raised at the start of the frame in which the window goes to the background (true) or comes back (false), before any physics step.</summary>
    public event Action<World, bool>? BackgroundChanged;

    void UpdateBackground()
    {
        bool now = !Platform.Focused || Platform.Minimized;
        if (now == inBackground) return;
        inBackground = now;
        Log.Info(now ? "the window went to the background" : "the window is back in front");
        BackgroundChanged?.Invoke(this, now);
    }
}
