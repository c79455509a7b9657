using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Derby.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: on Linux it crashes
/// inside its start-up when the display is missing or dead, or when the display has no OpenGL 3.3 context,
/// instead of reporting it. Its Linux build speaks X11 only, so a Wayland session needs XWayland's DISPLAY.
/// Windows and macOS always have a desktop; their GL version is checked once the window is open.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a display can be used, else what was tried and why it failed.</summary>
    /// <param name="env">reads an environment variable</param>
    /// <param name="openX">tries the named X display (connection and an OpenGL 3.3 context): null when it can be used,
    /// else what failed (null: through libX11 and GLX)</param>
    public static string? Problem(DesktopSystem system, Func<string, string?>? env = null, Func<string, string?>? openX = null)
    {
        if (system != DesktopSystem.Linux) return null;
        env ??= Environment.GetEnvironmentVariable;
        openX ??= TryX;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY and WAYLAND_DISPLAY are unset"
                : $"DISPLAY is unset; WAYLAND_DISPLAY={wayland} is set, but the window needs X11 (XWayland)";
        return openX(display);
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] static extern int XFree(nint data);
    [DllImport("libX11.so.6")] static extern nint XSetErrorHandler(nint handler);

    // the probe stays connected until the window has its own connection: an X server that loses its last
    // client resets, and a window opened during the reset finds no display
    static nint held;

    static string? TryX(string display)
    {
        nint d;
        try { d = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "libX11.so.6 cannot be loaded"; }
        if (d == 0) return $"no X server answers at DISPLAY={display}";
        var gl = TryGl33(d);
        if (gl != null)
        {
            XCloseDisplay(d);
            return $"the X display DISPLAY={display} {gl}";
        }
        var old = Interlocked.Exchange(ref held, d);
        if (old != 0) XCloseDisplay(old);
        return null;
    }

    static volatile bool xError;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnXError(nint display, nint error)
    {
        xError = true;
        return 0;
    }

    /// <summary>Makes (and drops) an OpenGL 3.3 core context the way the window library will; null when it works.</summary>
    static string? TryGl33(nint d)
    {
        nint lib = 0;
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return "has no GLX library to draw with (libGLX.so.0, libGL.so.1)";
        if (!NativeLibrary.TryGetExport(lib, "glXChooseFBConfig", out var choose)
            || !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(lib, "glXDestroyContext", out var destroy))
            return "has an incomplete GLX library";
        nint create;
        fixed (byte* n = "glXCreateContextAttribsARB\0"u8) create = ((delegate* unmanaged<byte*, nint>)getProc)(n);
        if (create == 0) return "offers no OpenGL 3.3 context (GLX cannot make versioned contexts)";

        int* fbAttribs = stackalloc int[] { 0x8011, 1, 0x8010, 1, 5, 1, 0 }; // RGBA, window, double-buffered
        int count = 0;
        nint configs = ((delegate* unmanaged<nint, int, int*, int*, nint>)choose)(d, XDefaultScreen(d), fbAttribs, &count);
        if (configs == 0 || count == 0) return "offers no OpenGL window format";
        int* ctxAttribs = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 }; // 3.3, core profile
        xError = false;
        nint previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
        nint ctx = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(d, *(nint*)configs, 0, 1, ctxAttribs);
        XSync(d, 0);
        XSetErrorHandler(previous);
        XFree(configs);
        bool ok = ctx != 0 && !xError;
        if (ctx != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(d, ctx);
        return ok ? null : "offers no OpenGL 3.3 context";
    }

    /// <summary>Lets go of the probe's connection once the window has opened (or failed to).</summary>
    public static void Release()
    {
        var d = Interlocked.Exchange(ref held, 0);
        if (d != 0) XCloseDisplay(d);
    }
}
