/*
 * Measures how many frames a second a real window reaches, and can take a repeatable picture of a
 * scene for comparison. Run registers scene builders in a catalog, opens one window and then takes
 * one of three paths, chosen by environment variables: a still picture, a close look at one named
 * scene, or the built-in test scene at several quality levels. Each path loads its scene first,
 * sets the static quality level and only then lets the host run frames. Fps does the timing for
 * the last two paths, so their figures share one warm-up and one measuring time.
 */
using System.Diagnostics;
using System.Numerics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

/// <summary>
/// Frames per second of the real window at 1280 by 720 (Xvfb when there is no display): five shadowed
/// car-sized bodies of about 5,000 triangles, 200 particles and 20 GUI controls, at low, medium and
/// high quality, against the same window drawing nothing.
/// </summary>
sealed class RenderBench : BenchGroup
{
    public override string Name => "render";
    public override string Description => "window frame rate at 1280x720: test scene at quality 0, 3 and 4, and an empty window";

    sealed class TwentyControls : Behaviour
    {
        /// <summary>
        /// Gui.Toggle and Gui.HorizontalSlider take the current value and return the new one, so
        /// the state has to live here between frames.
        /// </summary>
        bool toggle;
        float slider = 0.4f;
        public override void OnGUI()
        {
            // The rectangles below are written for a 480 by 320 layout; the lowest and rightmost
            // edges are at 310 and 470.
            GuiCanvas.AutoResize(480, 320);
            Gui.Box(new Rect(300, 10, 170, 300), "Options");
            for (int i = 0; i < 8; i++) Gui.Button(new Rect(310, 40 + i * 30, 70, 24), "Button " + i);
            for (int i = 0; i < 6; i++) Gui.Label(new Rect(390, 40 + i * 30, 80, 24), "Label " + i);
            toggle = Gui.Toggle(new Rect(10, 10, 100, 20), toggle, "Toggle");
            slider = Gui.HorizontalSlider(new Rect(10, 40, 120, 20), slider, 0, 1);
            // Mixes Cyrillic and Latin letters, so drawing the label needs glyphs beyond ASCII.
            Gui.Label(new Rect(10, 70, 200, 20), "Счёт: 1234 / Score");
            Gui.Button(new Rect(10, 280, 70, 30), "Back");
            Gui.Button(new Rect(90, 280, 70, 30), "Next");
            Gui.Box(new Rect(10, 100, 120, 60), "Box");
        }
    }

    sealed class Spin : Behaviour
    {
        public float speed = 20f;
        /// <summary>
        /// Multiplying by the frame time makes the turn per second independent of the frame rate,
        /// which differs widely between the measured levels.
        /// </summary>
        public override void Update() => Transform.Rotate(0, speed * Time.DeltaTime, 0);
    }

    /// <summary>A car-sized rounded body of about 5,000 triangles.</summary>
    static Mesh CarBody()
    {
        // 50 by 50 quads give 5,000 triangles over 51 by 51 = 2,601 vertices. The vertex loops run
        // to nu and nv inclusive: the last column repeats the first one's place with a texture
        // coordinate of 1, so the texture does not run backwards across the seam.
        const int nu = 50, nv = 50;
        var verts = new List<Vector3>(); var uvs = new List<Vector2>();
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                // u goes once round the body (0 to 2π) and v from the bottom pole to the top one
                // (-π/2 to π/2); j = 25 gives v = 0, the widest ring.
                float u = i / (float)nu * MathF.PI * 2, v = j / (float)nv * MathF.PI - MathF.PI / 2;
                float cu = MathF.Cos(u), su = MathF.Sin(u), cv = MathF.Cos(v), sv = MathF.Sin(v);
                // A power that keeps the sign: MathF.Pow of a negative base with a fractional
                // exponent is NaN. Exponents below 1 push values towards ±1 (0.5 to the power 0.4
                // is about 0.76), which swells the ellipsoid towards a box.
                static float S(float x, float e) => MathF.Sign(x) * MathF.Pow(MathF.Abs(x), e);
                // The factors are half sizes, so the body is 2 wide, 1.6 high and 4.4 long,
                // centred on its origin.
                verts.Add(new Vector3(S(cv, 0.4f) * S(cu, 0.4f) * 1.0f, S(sv, 0.5f) * 0.8f, S(cv, 0.4f) * S(su, 0.4f) * 2.2f));
                uvs.Add(new Vector2(i / (float)nu, j / (float)nv));
            }
        var tris = new List<int>();
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                // Corners of one quad in the row-by-row vertex list, a row being nu + 1 long. For
                // j = 1, i = 2: a = 53, b = 54, c = 104, d = 105.
                int a = j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
                // Both triangles share the edge b-c and wind the same way; swapping two indexes in
                // one of them would turn its face round.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var m = new Mesh("bench body") { Vertices = verts.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
        // Normals and bounds are worked out from the vertices and triangles, so both calls must
        // follow the assignments above.
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    static void BuildScene()
    {
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55;
        camGo.Transform.Position = new Vector3(0, 6, -16);
        // LookAt aims from the current position, so the position has to be set before it.
        camGo.Transform.LookAt(new Vector3(0, 0.5f, 2));
        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Shadows = true;
        sun.Intensity = 1.2f;
        sunGo.Transform.EulerAngles = new Vector3(35, -40, 0);
        // The cars stand about 22 to 24 units from the camera, nearer than the fog's start; the
        // far edge of the ground, at z = 60, lies beyond it.
        RenderSettings.FogStart = 40; RenderSettings.FogEnd = 200;

        var ground = new GameObject("ground");
        // A square of 120 by 120 units with texture coordinates up to 12, so one texture width
        // covers 10 units.
        var gm = new Mesh("ground")
        {
            Vertices = new[] { new Vector3(-60, 0, -60), new Vector3(-60, 0, 60), new Vector3(60, 0, 60), new Vector3(60, 0, -60) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 12), new Vector2(12, 12), new Vector2(12, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        gm.RecalculateNormals(); gm.RecalculateBounds();
        ground.AddComponent<MeshFilter>().SharedMesh = gm;
        var tex = new Texture2D(64, 64) { Name = "dust" };
        var px = new Color[64 * 64];
        // The fixed seed gives the same ground texture in every run.
        var rnd = new Random(3);
        // One random factor between 0.85 and 1 scales all three channels, so the brightness varies
        // and the hue stays.
        for (int i = 0; i < px.Length; i++) { float n = 0.85f + (float)rnd.NextDouble() * 0.15f; px[i] = new Color(0.78f * n, 0.66f * n, 0.48f * n); }
        tex.SetPixels(px); tex.Apply();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit) { MainTexture = tex, Smoothness = 0.1f };

        // The five cars share this one mesh, while each has a material of its own.
        var body = CarBody();
        // The loop below indexes this array by car, so it needs at least as many entries as there
        // are cars.
        Color[] paints = { new(0.85f, 0.1f, 0.08f), new(0.1f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.15f, 0.6f, 0.25f), new(0.9f, 0.9f, 0.92f) };
        for (int i = 0; i < 5; i++)
        {
            var car = new GameObject("car" + i);
            // Cars stand at x = -8, -4, 0, 4, 8 and alternate between z = 4 and z = 7. A height of
            // 0.85 with a half height of 0.8 leaves 0.05 above the ground.
            car.Transform.Position = new Vector3(-8 + i * 4, 0.85f, 4 + (i % 2) * 3);
            car.AddComponent<MeshFilter>().SharedMesh = body;
            car.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Car) { Color = paints[i], Smoothness = 0.85f };
            car.AddComponent<Spin>().speed = 10 + i * 7;
        }
        var smokeGo = new GameObject("smoke");
        smokeGo.Transform.Position = new Vector3(0, 1, 6);
        var smoke = ParticleSystem.CreateSmoke(smokeGo);
        // 400 a second living 3 seconds would come to 1,200 particles, so the cap of 200 sets the
        // number: it is reached after about half a second of scene time.
        smoke.MaxParticles = 200; smoke.EmissionRate = 400; smoke.StartLifetime = 3f;
        // The "nogui" scene finds this object by its name, so a rename must be made there too.
        new GameObject("gui").AddComponent<TwentyControls>();
    }

    public override void Run(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        // The catalog keeps a builder for each name; the objects come into being when
        // LoadSceneImmediate asks for the scene.
        catalog.Register("bench", _ => BuildScene());
        catalog.Register("empty", _ => { });
        var arena = Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_ARENA");
        var templates = new TemplateCatalog();
        // The game's own scenes and templates are registered only when a scene is named; otherwise
        // the catalog holds just the scenes defined here.
        if (!string.IsNullOrEmpty(arena)) GameSetup.Register(catalog, templates);
        catalog.Register("guionly", _ => { new GameObject("gui").AddComponent<TwentyControls>(); });
        // Builds the full scene and removes the GUI object at once, so no measured frame draws it.
        catalog.Register("nogui", _ => { BuildScene(); EngineObject.DestroyImmediate(GameObject.Find("gui")); });
        // Unset or unreadable text gives 1280. The height follows at 16:9 in whole numbers: 640
        // gives 360, 1000 gives 562. The world's own screen size stays 1280 by 720 whatever the
        // window's size.
        int bw = int.TryParse(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_WIDTH"), out var ww) ? ww : 1280;
        int bh = bw * 9 / 16;
        using var window = BenchWindow.Open("render", 1,
            new WorldOptions { Catalog = catalog, Templates = templates, Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }, bw, bh);
        // Without a window nothing is reported.
        if (window == null) return;
        var (world, host) = (window.World, window.Host);
        // The still picture needs both variables; the pattern turns down null and empty text
        // alike.
        if (!string.IsNullOrEmpty(arena) && Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_STILL") is { Length: > 0 } still)
        {
            StillPicture(world, host, arena, still);
            return;
        }
        if (!string.IsNullOrEmpty(arena))
        {
            // a look at a real scene: where its frame time goes
            world.LoadSceneImmediate(arena);
            // medium unless DERBY_RENDER_BENCH_LEVEL names another level
            int level = int.TryParse(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_LEVEL"), out var lvl) ? lvl : 3;
            QualitySettings.SetQualityLevel(level);
            // The level becomes part of the figure's name: 3 gives "medium", 1 gives "level1".
            report($"render.{arena}_fps_{(level == 3 ? "medium" : "level" + level)}", Fps(host), "fps");
            var r = host.Stats;
            Console.Error.WriteLine($"  {arena}: {r.DrawCalls} draws, {r.Triangles} triangles, {r.ParticlesDrawn} particles, {world.Rendering.Renderers.Count} renderers, {world.GuiDrawList.Count} GUI commands");
            Console.Error.WriteLine($"  uniform calls {r.UniformCalls} ({r.UniformCallsSkipped} skipped), texture binds {r.TextureBinds} ({r.TextureBindsSkipped} skipped), lit draws with point lights {r.PointLitDraws} ({r.PointSkippedDraws} out of their reach)");
            // Counts visible renderers that agree in mesh name, vertex count, sub-mesh count and
            // material names, and lists the fifteen largest groups: how often the scene repeats
            // one look.
            var groups = world.Rendering.Renderers.OfType<MeshRenderer>().Where(m => m.IsVisibleToRenderer && m.Mesh != null)
                .GroupBy(m => (m.Mesh!.Name, m.Mesh.VertexCount, m.Mesh.SubMeshCount, string.Join("+", m.SharedMaterials.Select(x => x?.Name))))
                .OrderByDescending(g => g.Count()).Take(15);
            foreach (var g in groups) Console.Error.WriteLine($"    {g.Count()} x {g.Key}");
            // Compares the distinct vertices each sub-mesh uses with the width of its index range:
            // indexes 0, 1, 2, 10, 11, 12 use 6 and span 13. A mesh shared by several renderers
            // counts once for each of them.
            long used = 0, spanned = 0;
            foreach (var mr in world.Rendering.Renderers.OfType<MeshRenderer>())
            {
                var mesh = mr.Mesh;
                if (mesh == null) continue;
                for (int sm = 0; sm < mesh.SubMeshCount; sm++)
                {
                    var t = mesh.TriangleSpan(sm);
                    // An empty sub-mesh would leave lo and hi at their starting values and add
                    // -2,147,483,647 to the span.
                    if (t.Length == 0) continue;
                    int lo = int.MaxValue, hi = -1;
                    var set = new HashSet<int>();
                    foreach (var i in t) { lo = Math.Min(lo, i); hi = Math.Max(hi, i); set.Add(i); }
                    used += set.Count; spanned += hi - lo + 1;
                }
            }
            Console.Error.WriteLine($"  vertices used by sub-meshes {used}, spanned by their index ranges {spanned}");
            // Groups by mesh name alone, so different meshes of one name add up together. The
            // triangles count once per object: ten objects of 500 triangles make 5,000.
            var heavy = world.Rendering.Renderers.OfType<MeshRenderer>().Where(m => m.IsVisibleToRenderer && m.Mesh != null)
                .GroupBy(m => m.Mesh!.Name).Select(g => (g.Key, count: g.Count(), tris: g.Sum(m => m.Mesh!.Triangles.Length / 3)))
                .OrderByDescending(x => x.tris).Take(8);
            foreach (var h in heavy) Console.Error.WriteLine($"    {h.Key}: {h.count} objects, {h.tris} triangles");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_SHOT"))) host.Screenshot(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_SHOT")!);
            return;
        }
        world.LoadSceneImmediate("bench");
        // The quality level is static state, so it is kept here and put back once the last figure
        // is taken.
        int saved = QualitySettings.GetQualityLevel();
        foreach (var (name, level) in new[] { ("low", 0), ("medium", 3), ("high", 4) })
        {
            QualitySettings.SetQualityLevel(level);
            report($"render.fps_{name}", Fps(host), "fps");
        }
        QualitySettings.SetQualityLevel(3);
        // A second measurement at medium, used for the ratio to the empty window and leaving level
        // 3 set for the picture and the scenes that follow. The ratio can therefore differ a
        // little from the two reported frame rates divided by each other.
        double medium = Fps(host);
        // a picture of the measured scene, for a look at what was drawn
        var shot = Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) host.Screenshot(shot);
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
        {
            world.LoadSceneImmediate("guionly"); report("render.fps_gui_only", Fps(host), "fps");
            world.LoadSceneImmediate("nogui"); report("render.fps_scene_only", Fps(host), "fps");
        }
        world.LoadSceneImmediate("empty");
        double empty = Fps(host);
        report("render.fps_empty", empty, "fps");
        // 300 frames a second against 1,200 for the empty window gives 0.25; nearer to 1 means the
        // scene costs less.
        report("render.medium_to_empty", medium / empty, "ratio");
        QualitySettings.SetQualityLevel(saved);
    }

    /// <summary>
    /// The same frame of a scene every run (fixed frame time, seeded world) as a PNG, compared with a reference
    /// picture when DERBY_RENDER_BENCH_REF names one: renderer changes that must not change the picture show here.
    /// </summary>
    static void StillPicture(World world, RaylibHost host, string scene, string path)
    {
        // Scene time then moves by the same step each frame, however long drawing takes: the
        // default 150 frames are 2.5 seconds of the scene.
        host.FixedFrameTime = 1f / 60f;
        QualitySettings.SetQualityLevel(int.TryParse(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_LEVEL"), out var lv) ? lv : 3);
        world.LoadSceneImmediate(scene);
        int frames = int.TryParse(Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_FRAMES"), out var f) ? f : 150;
        for (int i = 0; i < frames; i++) host.RunFrame();
        host.Screenshot(path);
        var reference = Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_REF");
        // Without a reference the run ends with the picture written.
        if (string.IsNullOrEmpty(reference) || !File.Exists(reference)) return;
        var a = Texture2D.LoadImage(File.ReadAllBytes(path))!.GetPixels();
        var b = Texture2D.LoadImage(File.ReadAllBytes(reference))!.GetPixels();
        // Pixels are compared by index over the shorter array, so the figures mean something only
        // for pictures of the same size.
        int n = Math.Min(a.Length, b.Length), changed = 0;
        double sum = 0, max = 0;
        for (int i = 0; i < n; i++)
        {
            // A pixel's difference is that of its worst colour channel in steps of 255, alpha left
            // out: 0.50 against 0.52 is 5.1 levels.
            double d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))) * 255.0;
            sum += d; max = Math.Max(max, d);
            // Half a level separates a real step of one level from floating-point rounding.
            if (d > 0.5) changed++;
        }
        Console.Error.WriteLine($"  picture against {reference}: {changed} of {n} pixels differ, mean {sum / Math.Max(1, n):0.000} levels, largest {max:0} levels");
    }

    /// <summary>
    /// The library is bound at the first call, and ThreadCpuNs checks for Linux before calling, so
    /// other systems do not need it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// The native call fills this in by position, so the order and width of the fields must stay.
    /// </summary>
    struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>Processor time of the calling thread in nanoseconds (0 where the system does not tell).</summary>
    static long ThreadCpuNs()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        // Callers use the difference of two readings; where both are 0 the reported time is simply
        // 0.
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    static double Fps(RaylibHost host)
    {
        for (int i = 0; i < 60; i++) host.RunFrame(); // warm up: uploads, shadow map, font sizes
        var sw = Stopwatch.StartNew();
        int frames = 0;
        double game = 0, cams = 0, gui = 0, present = 0; long thrCpu = 0;
        var stats = host.Stats;
        stats.FinishSections = Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_FINISH") == "1";
        // Drops the section times gathered in the warm-up frames, which would otherwise be shared
        // out over the measured ones.
        stats.ClearTimes();
        var proc = Process.GetCurrentProcess();
        var procCpu0 = proc.TotalProcessorTime;
        // The time is checked between frames, so the last one may overrun three seconds. The
        // result divides by the time really elapsed: 190 frames in 3.05 s give 62.3.
        while (sw.Elapsed.TotalSeconds < 3)
        {
            long c0 = ThreadCpuNs();
            host.RunFrame(); frames++;
            // Processor time leaves out waiting, so a frame blocked on the display adds little
            // here though it takes wall time.
            thrCpu += ThreadCpuNs() - c0;
            var t = host.Timings; game += t.Game; cams += t.Cameras; gui += t.Gui; present += t.Present;
        }
        // Process keeps values it has read; without the refresh the total read below could be the
        // old one.
        proc.Refresh();
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
            Console.Error.WriteLine($"  shadow pass {stats.ShadowTicks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms/frame; view parts {string.Join(", ", stats.SectionTicks.Select(k => (k * 1000.0 / Stopwatch.Frequency / frames).ToString("0.00")))}");
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
            Console.Error.WriteLine($"  views into targets (reflection faces) {Ms(stats.PassTicks[0])} ms/frame, full-screen passes into targets {Ms(stats.PassTicks[1])}, into the window {Ms(stats.PassTicks[2])}");
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
            Console.Error.WriteLine($"  game thread processor time {thrCpu / 1e6 / frames:0.00} ms/frame, all threads {(proc.TotalProcessorTime - procCpu0).TotalMilliseconds / frames:0.00} ms/frame (other work on the machine does not count in it)");
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
            Console.Error.WriteLine($"  gui kinds ms/frame: {string.Join(", ", stats.GuiKindTicks.Select(k => (k * 1000.0 / Stopwatch.Frequency / frames).ToString("0.000")))}");
        if (Environment.GetEnvironmentVariable("DERBY_RENDER_BENCH_PARTS") == "1")
            Console.Error.WriteLine($"  per frame: game {game / frames:0.00} ms, cameras {cams / frames:0.00} ms, gui {gui / frames:0.00} ms, present {present / frames:0.00} ms");
        return frames / sw.Elapsed.TotalSeconds;
        // Turns a sum of Stopwatch ticks into milliseconds a frame. It captures frames, so it
        // gives the right figure only after the loop has ended.
        string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency / frames).ToString("0.00");
    }
}
