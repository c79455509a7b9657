using System.Runtime.InteropServices;

namespace Derby.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: on Linux it crashes
/// inside its start-up when the display is missing or dead instead of reporting it. Its Linux build speaks
/// X11 only, so a Wayland session needs XWayland's DISPLAY. Windows and macOS always have a desktop.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display can be used, else what was tried and why it failed.</summary>
    /// <param name="env">reads an environment variable</param>
    /// <param name="openX">opens and closes an X connection to the named display: null when it opened, else why not (null: through libX11)</param>
    public static string? Problem(DesktopSystem system, Func<string, string?>? env = null, Func<string, string?>? openX = null)
    {
        if (system != DesktopSystem.Linux) return null;
        env ??= Environment.GetEnvironmentVariable;
        openX ??= CanOpenX;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY is unset"
                : $"DISPLAY is unset; WAYLAND_DISPLAY={wayland} is set, but the window needs X11 (XWayland)";
        var why = openX(display);
        return why == null ? null : $"the X display DISPLAY={display} cannot be opened ({why})";
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    // the probe stays connected until the window has its own connection: an X server that loses its last
    // client resets, and a window opened during the reset finds no display
    static nint held;

    static string? CanOpenX(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return "no X server answers there";
            var old = Interlocked.Exchange(ref held, d);
            if (old != 0) XCloseDisplay(old);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "libX11.so.6 cannot be loaded"; }
    }

    /// <summary>Lets go of the probe's connection once the window has opened (or failed to).</summary>
    public static void Release()
    {
        var d = Interlocked.Exchange(ref held, 0);
        if (d != 0) XCloseDisplay(d);
    }
}
