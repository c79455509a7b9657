namespace Derby.Engine;

/// <summary>What the game asks of the machine it runs on: full screen, opening links.</summary>
public interface IPlatform
{
    bool FullScreen { get; set; }
    bool HasWindow { get; }
    void OpenUrl(string url);
}

/// <summary>The platform of the headless host: no window; opened links are only recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool FullScreen { get; set; }
    public bool HasWindow => false;
    public List<string> OpenedUrls { get; } = new();

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"open link: {url}");
    }
}
