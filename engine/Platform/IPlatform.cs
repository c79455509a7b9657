namespace Derby.Engine;

/// <summary>What the game asks of the machine it runs on: full screen, the window's state, opening links.</summary>
public interface IPlatform
{
    bool FullScreen { get; set; }
    bool HasWindow { get; }
    /// <summary>The game's window has the keyboard focus (always true without a window).</summary>
    bool Focused { get; }
    /// <summary>The game's window is minimised.</summary>
    bool Minimized { get; }
    /// <summary>Where the window lies on the desktop while windowed (null without a window or in full screen).</summary>
    WindowPlacement? Placement { get; }
    void OpenUrl(string url);
}

/// <summary>The platform of the headless host: no window; focus and minimising are set by tests; opened links are only recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool FullScreen { get; set; }
    /// <summary>False: no window. Tests that play one (its full screen and placement) set it.</summary>
    public bool HasWindow { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    /// <summary>A pretend window placement (tests of remembered settings); null by default.</summary>
    public WindowPlacement? Placement { get; set; }
    public List<string> OpenedUrls { get; } = new();

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"open link: {url}");
    }
}
