/*
 * Checks how GlEntryPoints picks the desktop system, finds a GL function's address and reports one
 * it cannot find, and how GlVersion reads a version text. FakeNative takes the place of the
 * system's loader: a test gives it the libraries and symbols to offer, passes it to GlEntryPoints,
 * calls Get, and looks at the address or the exception's message. One test calls Get on the
 * machine's real library instead. The version tests need only text.
 */
using System.Runtime.InteropServices;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>OpenGL functions come from each desktop system's own library, and what is missing is named.</summary>
public class GlEntryPointsTests
{
    /// <summary>Libraries and symbols a system would offer; records what was opened and looked up.</summary>
    sealed class FakeNative : GlEntryPoints.INative
    {
        readonly Dictionary<string, HashSet<string>> exports;
        readonly Dictionary<string, nint> lookups;
        readonly Dictionary<nint, string> handles = new();
        public readonly List<string> Opened = new();

        /// <param name="exports">library name to the symbols it exports</param>
        /// <param name="lookups">GL names the system's address function knows, with what it answers (wgl answers 1..3 or -1 for "no")</param>
        public FakeNative(Dictionary<string, string[]> exports, Dictionary<string, nint>? lookups = null)
        {
            this.exports = exports.ToDictionary(e => e.Key, e => e.Value.ToHashSet());
            this.lookups = lookups ?? new();
        }

        public nint Open(string library)
        {
            // 0 means the library is not there; only successful opens reach Opened.
            if (!exports.ContainsKey(library)) return 0;
            Opened.Add(library);
            // Handles start at 100 and rise by one per open, so none is 0, the answer for failure.
            nint h = 100 + handles.Count;
            handles[h] = library;
            return h;
        }

        /// <summary>
        /// The made-up address lies between 0x1000 and 0x10FFF, so it is never 0 and never a small
        /// "no" value such as 2. HashCode is seeded per process, so the number differs between runs
        /// and no test can expect a fixed one.
        /// </summary>
        public nint Export(nint library, string name)
            => exports[handles[library]].Contains(name) ? 0x1000 + Math.Abs(HashCode.Combine(handles[library], name) % 0x10000) : 0;

        public nint Lookup(nint lookup, string name) => lookups.TryGetValue(name, out var p) ? p : 0;
    }

    /// <summary>
    /// freebsd is neither Windows nor macOS nor Linux by name and still gives Linux, which is thus
    /// the answer when nothing else fits.
    /// </summary>
    [Theory]
    [InlineData("windows", DesktopSystem.Windows)]
    [InlineData("osx", DesktopSystem.MacOS)]
    [InlineData("linux", DesktopSystem.Linux)]
    [InlineData("freebsd", DesktopSystem.Linux)]
    public void The_system_check_is_injectable(string os, DesktopSystem expected)
    {
        bool IsOs(OSPlatform p) => p == OSPlatform.Create(os.ToUpperInvariant());
        Assert.Equal(expected, GlEntryPoints.Detect(IsOs));
    }

    [Fact]
    public void This_machine_is_seen_as_linux() => Assert.Equal(DesktopSystem.Linux, GlEntryPoints.Detect());

    /// <summary>
    /// The expected text lists library=lookup pairs in order, so a changed order fails too. Nothing
    /// after the equals sign means that the library names no lookup function.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Windows, "opengl32.dll=wglGetProcAddress")]
    [InlineData(DesktopSystem.MacOS, "/System/Library/Frameworks/OpenGL.framework/OpenGL=")]
    [InlineData(DesktopSystem.Linux, "libGL.so.1=glXGetProcAddressARB;libOpenGL.so.0=;libEGL.so.1=eglGetProcAddress")]
    public void Each_system_names_its_libraries_and_lookup(DesktopSystem system, string expected)
    {
        var got = string.Join(";", new GlEntryPoints(system).Sources.Select(s => s.Library + "=" + s.Lookup));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Columns: label, system, exports by library, lookup answers, function wanted, and whether
    /// export or lookup must supply it.
    /// </summary>
    public static TheoryData<string, DesktopSystem, Dictionary<string, string[]>, Dictionary<string, nint>, string, string> Resolutions => new()
    {
        // GL 1.1 is exported by opengl32.dll, wgl says 0 or its odd "no" values for it
        { "windows 1.1 function", DesktopSystem.Windows, new() { ["opengl32.dll"] = new[] { "wglGetProcAddress", "glEnable" } }, new() { ["glEnable"] = 2 }, "glEnable", "export" },
        // newer functions come only through wglGetProcAddress
        { "windows newer function", DesktopSystem.Windows, new() { ["opengl32.dll"] = new[] { "wglGetProcAddress" } }, new() { ["glGenVertexArrays"] = 0x7000 }, "glGenVertexArrays", "lookup" },
        { "macos framework", DesktopSystem.MacOS, new() { ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] = new[] { "glGenVertexArrays" } }, new(), "glGenVertexArrays", "export" },
        { "linux glx", DesktopSystem.Linux, new() { ["libGL.so.1"] = new[] { "glXGetProcAddressARB" } }, new() { ["glGenVertexArrays"] = 0x7000 }, "glGenVertexArrays", "lookup" },
        // GLVND without the libGL.so.1 compatibility library
        { "linux glvnd", DesktopSystem.Linux, new() { ["libOpenGL.so.0"] = new[] { "glGenVertexArrays" } }, new(), "glGenVertexArrays", "export" },
        { "linux egl", DesktopSystem.Linux, new() { ["libEGL.so.1"] = new[] { "eglGetProcAddress" } }, new() { ["glGenVertexArrays"] = 0x7000 }, "glGenVertexArrays", "lookup" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_function_is_found_where_the_system_keeps_it(string what, DesktopSystem system, Dictionary<string, string[]> exports, Dictionary<string, nint> lookups, string name, string via)
    {
        var native = new FakeNative(exports, lookups);
        var gl = new GlEntryPoints(system, native);
        nint p = gl.Get(name);
        Assert.True(p != 0, what);
        // In the windows 1.1 row the lookup answers 2, so an address other than 2 shows that the
        // export was used. Where the lookup has no entry the comparison is with 0.
        if (via == "lookup") Assert.Equal(lookups[name], p);
        else Assert.NotEqual(lookups.GetValueOrDefault(name), p);
        Assert.All(native.Opened, l => Assert.Contains(l, GlEntryPoints.SourcesFor(system).Select(s => s.Library)));
    }

    [Theory]
    [InlineData(DesktopSystem.Windows, "opengl32.dll")]
    [InlineData(DesktopSystem.MacOS, "/System/Library/Frameworks/OpenGL.framework/OpenGL")]
    [InlineData(DesktopSystem.Linux, "libGL.so.1")]
    public void A_missing_function_is_one_error_that_names_it(DesktopSystem system, string library)
    {
        // The library opens but exports neither the wanted function nor a lookup function, so
        // there is nowhere left to find it.
        var gl = new GlEntryPoints(system, new FakeNative(new() { [library] = new[] { "glEnable" } }));
        var e = Assert.Throws<GraphicsUnavailableException>(() => gl.Get("glDrawElementsInstanced"));
        Assert.Contains("glDrawElementsInstanced", e.Message);
        Assert.Contains(library, e.Message);
    }

    [Fact]
    public void No_gl_library_at_all_names_every_one_tried()
    {
        // With no exports every Open returns 0, so the message has to list the candidates rather
        // than what was opened.
        var gl = new GlEntryPoints(DesktopSystem.Linux, new FakeNative(new()));
        var e = Assert.Throws<GraphicsUnavailableException>(() => gl.Get("glEnable"));
        foreach (var s in GlEntryPoints.SourcesFor(DesktopSystem.Linux)) Assert.Contains(s.Library, e.Message);
    }

    [Fact]
    public void This_machines_gl_library_has_the_functions_the_renderer_calls()
    {
        // outside a context GLX still hands out addresses; this checks the library and lookup are reachable
        var gl = new GlEntryPoints(DesktopSystem.Linux);
        Assert.NotEqual(0, gl.Get("glGenVertexArrays"));
        Assert.NotEqual(0, gl.Get("glEnable"));
    }

    /// <summary>
    /// Only the leading number pair counts: "4.1 ATI-4.8.101" gives 4.1, not 4.8. The 10.0 row
    /// needs major compared first and as a number: as text it sorts before 3.3, and its minor 0 is
    /// below 3.
    /// </summary>
    [Theory]
    [InlineData("3.3 (Core Profile) Mesa 23.2.1", 3, 3, true)]
    [InlineData("4.6.0 NVIDIA 535.54", 4, 6, true)]
    [InlineData("4.1 ATI-4.8.101", 4, 1, true)]
    [InlineData("3.1 Mesa 20.0", 3, 1, false)]
    [InlineData("2.1 Metal - 76.3", 2, 1, false)]
    [InlineData("10.0", 10, 0, true)]
    public void The_context_version_is_read_from_its_text(string text, int major, int minor, bool enough)
    {
        Assert.Equal((major, minor), GlVersion.Parse(text));
        Assert.Equal(enough, GlVersion.AtLeast(text, 3, 3));
    }

    /// <summary>
    /// 99999999999 is beyond int's 2147483647, so parsing must give null rather than throw. The ES
    /// text contains 3.2 but does not begin with it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("OpenGL ES 3.2 Mesa")]
    [InlineData("99999999999.0")]
    public void A_text_without_a_desktop_version_is_not_enough(string? text)
    {
        Assert.Null(GlVersion.Parse(text));
        Assert.False(GlVersion.AtLeast(text, 3, 3));
    }
}
