using System.Runtime.InteropServices;

namespace Derby.Engine.Raylib;

/// <summary>The desktop systems the window runs on; each hands out OpenGL functions its own way.</summary>
public enum DesktopSystem { Windows, MacOS, Linux }

/// <summary>
/// Finds OpenGL functions the way each desktop system provides them. The window library keeps its own
/// lookup private (raylib links GLFW in statically), so the renderer asks the system's GL library:
/// Windows' opengl32.dll exports only GL 1.1 and hands out the rest through wglGetProcAddress; macOS's
/// OpenGL framework exports every function; Linux asks GLX in libGL.so.1, or where only the GLVND
/// pieces are installed, libOpenGL.so.0's exports and EGL.
/// </summary>
public sealed class GlEntryPoints
{
    /// <summary>A library to open and, where the system has one, its address function for newer GL functions.</summary>
    public readonly record struct Source(string Library, string? Lookup);

    /// <summary>How the loader reaches native code (tests substitute it).</summary>
    public interface INative
    {
        /// <summary>The library's handle, or 0 when it cannot be opened.</summary>
        nint Open(string library);
        /// <summary>An exported symbol, or 0.</summary>
        nint Export(nint library, string name);
        /// <summary>Calls an address function (wglGetProcAddress and its like) for a GL function name.</summary>
        nint Lookup(nint lookup, string name);
    }

    readonly INative native;
    readonly List<(Source source, nint library, nint lookup)> opened = new();

    public GlEntryPoints(DesktopSystem system, INative? native = null)
    {
        System = system;
        Sources = SourcesFor(system);
        this.native = native ?? new SystemNative();
    }

    public DesktopSystem System { get; }
    public IReadOnlyList<Source> Sources { get; }

    /// <summary>The system this process runs on; the check is passed in so tests can pose as another.</summary>
    public static DesktopSystem Detect(Func<OSPlatform, bool>? isOs = null)
    {
        isOs ??= RuntimeInformation.IsOSPlatform;
        if (isOs(OSPlatform.Windows)) return DesktopSystem.Windows;
        if (isOs(OSPlatform.OSX)) return DesktopSystem.MacOS;
        return DesktopSystem.Linux;
    }

    public static IReadOnlyList<Source> SourcesFor(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => new[] { new Source("opengl32.dll", "wglGetProcAddress") },
        DesktopSystem.MacOS => new[] { new Source("/System/Library/Frameworks/OpenGL.framework/OpenGL", null) },
        _ => new[]
        {
            new Source("libGL.so.1", "glXGetProcAddressARB"),
            new Source("libOpenGL.so.0", null),
            new Source("libEGL.so.1", "eglGetProcAddress"),
        },
    };

    string Tried => string.Join(", ", Sources.Select(s => s.Library));

    /// <summary>Opens the system's GL libraries; fails, naming them, when none can be opened.</summary>
    public void Open()
    {
        if (opened.Count > 0) return;
        foreach (var s in Sources)
        {
            nint lib = native.Open(s.Library);
            if (lib == 0) continue;
            nint lookup = s.Lookup != null ? native.Export(lib, s.Lookup) : 0;
            opened.Add((s, lib, lookup));
        }
        if (opened.Count == 0) throw new GraphicsUnavailableException($"no OpenGL library could be opened (tried {Tried})");
    }

    /// <summary>The address of a GL function; a missing one is an error that names it.</summary>
    public nint Get(string name)
    {
        Open();
        foreach (var (_, lib, lookup) in opened)
        {
            if (lookup != 0)
            {
                nint p = native.Lookup(lookup, name);
                // wglGetProcAddress answers 1, 2, 3 or -1 for functions it does not have
                if (p is not (0 or 1 or 2 or 3 or -1)) return p;
            }
            nint e = native.Export(lib, name);
            if (e != 0) return e;
        }
        throw new GraphicsUnavailableException($"OpenGL function {name} is missing (looked in {string.Join(", ", opened.Select(o => o.source.Library))})");
    }

    sealed unsafe class SystemNative : INative
    {
        public nint Open(string library) => NativeLibrary.TryLoad(library, out var h) ? h : 0;
        public nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var p) ? p : 0;

        public nint Lookup(nint lookup, string name)
        {
            var bytes = global::System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) return ((delegate* unmanaged<byte*, nint>)lookup)(b);
        }
    }
}
