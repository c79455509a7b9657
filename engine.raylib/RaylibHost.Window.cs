using System.Numerics;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

public sealed partial class RaylibHost
{
    WindowPlacement? windowed;

    /// <summary>The window's last windowed place and size in desktop coordinates (kept while it is full screen or minimised).</summary>
    public WindowPlacement? WindowedPlacement => windowed;

    /// <summary>The window has the keyboard focus. Automation runs count as focused: their input comes from the script.</summary>
    public bool IsFocused => !options.RealInput || RL.Raylib.IsWindowFocused();

    public bool IsMinimized => options.RealInput && RL.Raylib.IsWindowMinimized();

    static List<WindowPlacement> Monitors()
    {
        var list = new List<WindowPlacement>();
        int n = RL.Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 at = RL.Raylib.GetMonitorPosition(i);
            int w = RL.Raylib.GetMonitorWidth(i), h = RL.Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new WindowPlacement((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>Puts the new window where it was last time (or where the system put it), on a monitor, at most the monitor's size.</summary>
    void PlaceWindow()
    {
        SetIcon(options.Icon);
        Vector2 at = RL.Raylib.GetWindowPosition();
        var want = new WindowPlacement(options.X ?? (int)at.X, options.Y ?? (int)at.Y, Math.Max(320, options.Width), Math.Max(240, options.Height));
        var monitors = Monitors();
        var placed = want.ClampTo(monitors);
        if (placed.Width != RL.Raylib.GetScreenWidth() || placed.Height != RL.Raylib.GetScreenHeight())
            RL.Raylib.SetWindowSize(placed.Width, placed.Height);
        if (options.X != null || options.Y != null || placed.X != (int)at.X || placed.Y != (int)at.Y)
            RL.Raylib.SetWindowPosition(placed.X, placed.Y);
        windowed = placed;
        if (placed != want) Log.Info($"window placed at {placed.X},{placed.Y} {placed.Width}x{placed.Height} (asked {want.X},{want.Y} {want.Width}x{want.Height}; {monitors.Count} monitor(s))");
        if (options.FullScreen && !RL.Raylib.IsWindowFullscreen()) ToggleFullScreen();
    }

    static unsafe void SetIcon(byte[]? rgba)
    {
        int side = rgba == null ? 0 : (int)Math.Sqrt(rgba.Length / 4);
        if (rgba == null || side == 0 || side * side * 4 != rgba.Length) return;
        fixed (byte* p = rgba)
        {
            // the window system copies the pixels
            RL.Raylib.SetWindowIcon(new RL.Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Notes where the window is while it is an ordinary window.</summary>
    void TrackWindow()
    {
        if (RL.Raylib.IsWindowFullscreen() || RL.Raylib.IsWindowMinimized()) return;
        Vector2 at = RL.Raylib.GetWindowPosition();
        windowed = new WindowPlacement((int)at.X, (int)at.Y, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    }
}
