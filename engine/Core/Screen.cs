namespace Derby.Engine;

/// <summary>The screen (window client area) in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
    public static bool FullScreen { get => World.Current.Platform.FullScreen; set => World.Current.Platform.FullScreen = value; }

    /// <summary>Sleep time-out of the device; kept for game code, a desktop ignores it.</summary>
    public static int SleepTimeout { get => World.Current.SleepTimeout; set => World.Current.SleepTimeout = value; }
}

/// <summary>The application: data folder, quitting, opening links.</summary>
public static class Application
{
    public static string PersistentDataPath => World.Current.DataDir;

    public static bool IsQuitting => World.Current.QuitRequested;

    public static void Quit()
    {
        Log.Info("quit requested");
        World.Current.QuitRequested = true;
    }

    /// <summary>
    /// Opens a link with the operating system (the platform decides how; tests record it). Only links
    /// that <see cref="LinkOpener.IsOpenable(string?, out string)"/> accepts reach the platform.
    /// </summary>
    public static void OpenUrl(string? url)
    {
        if (!LinkOpener.IsOpenable(url, out var why))
        {
            Log.Warning($"link not opened ({why}): {LinkOpener.Shown(url)}");
            return;
        }
        World.Current.Platform.OpenUrl(url!);
    }

    public static string Version => "1.0";

    public static int TargetFrameRate { get => World.Current.TargetFrameRate; set => World.Current.TargetFrameRate = value; }
}

public sealed partial class World
{
    /// <summary>Sleep time-out of the device the game asked for (a desktop ignores it).</summary>
    public int SleepTimeout { get; set; }

    /// <summary>The frame rate the game asked for.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
