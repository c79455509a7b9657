using Derby.Engine;

namespace Derby.Game;

/// <summary>Opens the links of the bonus and social buttons through the platform's link handler.</summary>
public static class SocialLinks
{
    /// <summary>Opens a link; a button without one says so in the log instead of opening nothing.</summary>
    public static void Open(string? url, Component button)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning($"{button.GetType().Name} on {button.Name}: no link to open");
            return;
        }
        Application.OpenUrl(url.Trim());
    }
}
