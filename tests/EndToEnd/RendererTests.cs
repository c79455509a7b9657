/*
 * Renders small known scenes in a real window inside the test process and compares pixels of the
 * screenshots with what geometry, shaders or quality settings should give. RendererFixture owns
 * the display, the world and the host, and every test in the "renderer" collection shares them. A
 * test hands its scene to Render, which registers it under a fresh name behind a standard camera,
 * loads it, runs frames and returns the picture. Because window, quality level and pipelining
 * outlive a test, whoever changes one must put it back.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Engine.Raylib;

using static Derby.EndToEnd.Tests.PictureShapes;

namespace Derby.EndToEnd.Tests;

/// <summary>One small window in this test process, shared by the renderer tests; each test builds its own scene.</summary>
public sealed class RendererFixture : IDisposable
{
    /// <summary>
    /// The tests work out their sample positions from these constants, so the window has to have
    /// this size whenever a test begins.
    /// </summary>
    public const int W = 320, H = 240;
    public readonly SceneCatalog Catalog = new();
    public readonly World? World;
    public readonly RaylibHost? Host;
    public readonly string? Problem;
    readonly VirtualDisplay? xvfb;

    public RendererFixture()
    {
        Log.ToConsole = false;
        // With DISPLAY set, the window opens on that screen and no virtual one is started.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            xvfb = VirtualDisplay.Start(1024, 768, out Problem);
            // World and Host stay null here; Render then fails with the reason stored in Problem.
            if (xvfb == null) return;
            // Must come before the host is made, since the window opens on the display named in
            // this process's environment.
            xvfb.UseForThisProcess();
        }
        World = new World(new WorldOptions { Catalog = Catalog, Seed = 1, ScreenWidth = W, ScreenHeight = H });
        Host = new RaylibHost(World, new RaylibHostOptions { Width = W, Height = H, VSync = false, Audio = false, RealInput = false, Resizable = false })
        {
            // A fixed step makes the scenes independent of the machine's speed: 30 frames are half
            // a second of game time, however long they take.
            FixedFrameTime = 1f / 60f,
        };
    }

    /// <summary>The grey behind every backdrop scene.</summary>
    public static readonly Color Backdrop = new(0.2f, 0.2f, 0.2f);

    /// <summary>Registers a scene: a camera at −Z looking at the origin over the grey backdrop, no fog, then what <paramref name="build"/> adds.</summary>
    public void RegisterBackdropScene(string name, Action<Camera> build) => Catalog.Register(name, _ =>
    {
        // Tests reach this object through GameObject.Find("Camera") or Camera.Main, so both its
        // name and its tag matter.
        var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Backdrop;
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 0, -5);
        RenderSettings.FogEnabled = false;
        // Comes last, so a test can override whatever was set above, such as the camera's position
        // or background.
        build(cam);
    });

    public void Dispose()
    {
        // The window goes before the world it draws and before the virtual display it is open on.
        // After a failed start all or some of these are null.
        Host?.Dispose();
        World?.Dispose();
        xvfb?.Dispose();
    }
}

/// <summary>A window in this process (one a process) on a display set in the process's environment: runs alone.</summary>
[CollectionDefinition("renderer", DisableParallelization = true)]
public sealed class RendererCollection : ICollectionFixture<RendererFixture> { }

/// <summary>Draws known scenes in the real renderer and reads the pixels back from screenshots.</summary>
[Collection("renderer")]
public sealed class RendererTests
{
    readonly RendererFixture fx;
    /// <summary>
    /// Shared by all instances, because xUnit makes one for each test while the catalog keeps the
    /// names of earlier scenes.
    /// </summary>
    static int sceneNumber;

    public RendererTests(RendererFixture fx)
    {
        this.fx = fx;
        fx.World?.MakeCurrent(); // the fixture's world was made on another flow
    }

    static Color Backdrop => RendererFixture.Backdrop;

    /// <summary>Builds a scene (with a camera at −Z looking at the origin over a grey backdrop), runs frames and returns the picture.</summary>
    Texture2D Render(Action build, int frames = 3, int quality = 3)
    {
        Assert.True(fx.Host != null, "no screen: " + fx.Problem);
        string name = "t" + Interlocked.Increment(ref sceneNumber);
        fx.RegisterBackdropScene(name, _ => build());
        // Saved before the change and restored in the finally block: the level is global and would
        // otherwise leak into the next test.
        int saved = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(quality);
        try
        {
            // World state is tied to the current flow, so this world is selected before the scene
            // is loaded into it.
            fx.World!.MakeCurrent();
            fx.World.LoadSceneImmediate(name);
            for (int i = 0; i < frames; i++) fx.Host!.RunFrame();
            var path = Path.Combine(AppContext.BaseDirectory, "artifacts", "renderer-" + name + ".png");
            fx.Host!.Screenshot(path);
            return Texture2D.LoadImage(File.ReadAllBytes(path))!;
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    static Material Unlit(Color c) => new(ShaderKind.Unlit) { Color = c };

    [WindowFact]
    public void Front_faces_show_back_faces_are_culled_and_right_is_right()
    {
        var pic = Render(() =>
        {
            Show(Quad(0.6f), Unlit(Color.Red), new Vector3(1.5f, 0, 0));                      // right of centre, facing the camera
            Show(Quad(0.6f), Unlit(Color.Green), new Vector3(-1.5f, 0, 0), new Vector3(0, 180, 0)); // turned away
        });
        int cx = RendererFixture.W / 2, cy = RendererFixture.H / 2;
        // The quad spans x 0.9 to 2.1 at a distance of 5, which is about 37 to 87 pixels right of
        // the middle when 60 degrees is the vertical field of view; 75 is inside.
        Near(Color.Red, At(pic, cx + 75, cy), what: "the quad at +x is on the right");
        Near(Backdrop, At(pic, cx - 75, cy), what: "a quad seen from behind is not drawn");
        Near(Backdrop, At(pic, cx, cy), what: "nothing in the middle");
    }

    [WindowFact]
    public void Up_is_up_and_textures_are_not_mirrored()
    {
        // Point filtering keeps the four texels from blending, so each quarter of the quad has one
        // pure colour.
        var tex = new Texture2D(2, 2, false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, Color.Red);   // bottom-left
        tex.SetPixel(1, 0, Color.Green); // bottom-right
        tex.SetPixel(0, 1, Color.Blue);  // top-left
        tex.SetPixel(1, 1, Color.White); // top-right
        tex.Apply();
        var pic = Render(() => Show(Quad(1.5f), new Material(ShaderKind.Unlit) { MainTexture = tex }, Vector3.Zero));
        int cx = RendererFixture.W / 2, cy = RendererFixture.H / 2;
        // At counts y downwards, so cy + 30 lies below the middle. The quad reaches about 62
        // pixels each way, which puts 30 near the centre of a texel.
        Near(Color.Red, At(pic, cx - 30, cy + 30), what: "bottom-left");
        Near(Color.Green, At(pic, cx + 30, cy + 30), what: "bottom-right");
        Near(Color.Blue, At(pic, cx - 30, cy - 30), what: "top-left");
        Near(Color.White, At(pic, cx + 30, cy - 30), what: "top-right");
    }

    [WindowFact]
    public void A_render_target_shows_what_its_camera_saw_the_right_way_up()
    {
        var pic = Render(() =>
        {
            var rt = new RenderTexture(64, 64, 24);
            var eye = new GameObject("rtCamera").AddComponent<Camera>();
            // A hundred units to the side, so the main camera sees the target on its quad but not
            // the shapes drawn into it.
            eye.Transform.Position = new Vector3(100, 0, -5);
            eye.TargetTexture = rt;
            eye.ClearFlags = CameraClearFlags.SolidColor;
            eye.BackgroundColor = Color.Blue;
            eye.Depth = -1; // draws before the main camera samples it
            // The quad covers y 0.4 to 2.8, entirely above the eye's axis. If the target were
            // upside down, yellow would turn up in the lower half.
            Show(Quad(1.2f), Unlit(Color.Yellow), new Vector3(100, 1.6f, 0)); // upper part of its view
            Show(Quad(1.5f), new Material(ShaderKind.Unlit) { MainTexture = rt }, Vector3.Zero);
        });
        int cx = RendererFixture.W / 2, cy = RendererFixture.H / 2;
        Near(Color.Yellow, At(pic, cx, cy - 40), what: "the top of the target");
        Near(Color.Blue, At(pic, cx, cy + 40), what: "the bottom of the target");
    }

    /// <summary>
    /// Splits the screen into four columns by texture coordinate, each showing one fixed direction.
    /// At a distance of 5 a slope of 0.35 reaches y 1.75, inside the red quad (0.5 to 2.5), while
    /// -0.35 passes below it and finds only the black background.
    /// </summary>
    const string CubeProbe = """
        #version 330
        in vec2 fragTexCoord;
        uniform samplerCube _Probe;
        out vec4 finalColor;
        void main()
        {
            // four looks into the cube: +x slightly up, +x slightly down, straight down, +z
            vec3 d = fragTexCoord.x < 0.25 ? vec3(1.0, 0.35, 0.0) : fragTexCoord.x < 0.5 ? vec3(1.0, -0.35, 0.0)
                   : fragTexCoord.x < 0.75 ? vec3(0.0, -1.0, 0.0) : vec3(0.0, 0.0, 1.0);
            finalColor = vec4(texture(_Probe, d).rgb, 1.0);
        }
        """;

    [WindowFact]
    public void Cube_faces_are_sampled_in_the_direction_they_were_seen()
    {
        var pic = Render(() =>
        {
            var cube = new RenderTexture(64, 64, 24) { IsCubemap = true };
            var probe = new GameObject("probe").AddComponent<Camera>();
            // A disabled camera does not draw by itself; the cube is filled by the explicit
            // RenderToCubemap call in RenderOnce.
            probe.Enabled = false;
            probe.ClearFlags = CameraClearFlags.SolidColor;
            probe.BackgroundColor = Color.Black;
            probe.Transform.Position = new Vector3(200, 0, 0);
            // red above the +x axis, blue below the probe
            Show(Quad(1f), Unlit(Color.Red), new Vector3(205, 1.5f, 0), new Vector3(0, 90, 0));
            // Quads face -Z, so a pitch of 90 degrees turns this one's front upwards, towards the
            // probe; otherwise it would be culled.
            Show(Quad(3f), Unlit(Color.Blue), new Vector3(200, -4, 0), new Vector3(90, 0, 0));
            Show(Quad(3f), Unlit(Color.Green), new Vector3(200, 0, 5));
            var host = new GameObject("renderOnce").AddComponent<RenderOnce>();
            host.probe = probe; host.cube = cube;
            var mat = new Material(Shader.FromGlsl("Test/CubeProbe", null, CubeProbe));
            mat.SetTexture("_Probe", cube);
            Graphics.Blit(null, null, null); // nothing to copy: must not fail
            var screen = new GameObject("screen").AddComponent<BlitToScreen>();
            screen.material = mat;
        });
        int y = RendererFixture.H / 2;
        int W = RendererFixture.W;
        // The middle of the first column. The four samples sit at x 40, 120, 200 and 280, as far
        // as possible from the column borders.
        Near(Color.Red, At(pic, W / 8, y), what: "+x, a little up");
        Near(Color.Black, At(pic, W * 3 / 8, y), what: "+x, a little down");
        Near(Color.Blue, At(pic, W * 5 / 8, y), what: "straight down");
        Near(Color.Green, At(pic, W * 7 / 8, y), what: "+z");
    }

    sealed class RenderOnce : Behaviour
    {
        public Camera? probe;
        public RenderTexture? cube;
        /// <summary>
        /// Runs on each update, so the cube is drawn again in every frame that Render runs. Both
        /// fields must be set before the first one.
        /// </summary>
        public override void Update() => probe!.RenderToCubemap(cube!, 63);
    }

    /// <summary>A full-screen pass of a material over the camera's picture.</summary>
    sealed class BlitToScreen : Behaviour
    {
        public Material? material;
        /// <summary>
        /// The pass is attached to the camera in Start, by which time the scene builder has filled
        /// in the material.
        /// </summary>
        public override void Start() => GameObject.Find("Camera")!.AddComponent<ScreenPass>().material = material;
    }

    sealed class ScreenPass : Behaviour
    {
        public Material? material;
        public override bool OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // The source picture reaches the shader as _MainTex. Invert reads it; CubeProbe has no
            // such uniform and so replaces the picture completely.
            Graphics.Blit(source, destination, material, 0);
            return true;
        }
    }

    /// <summary>
    /// With _Amount at 1 the mix is the full inverse: red (1, 0, 0) becomes (0, 1, 1), and the 0.2
    /// backdrop becomes 0.8.
    /// </summary>
    const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _Amount;
        out vec4 finalColor;
        void main() { vec3 c = texture(_MainTex, fragTexCoord).rgb; finalColor = vec4(mix(c, 1.0 - c, _Amount), 1.0); }
        """;

    [WindowFact]
    public void Image_effects_run_at_medium_quality_and_are_skipped_at_low()
    {
        // A local function, so both quality levels get exactly the same scene and any difference
        // comes from the level alone.
        void Build()
        {
            Show(Quad(1f), Unlit(Color.Red), Vector3.Zero);
            var m = new Material(Shader.FromGlsl("Test/Invert", null, Invert));
            m.SetFloat("_Amount", 1f);
            GameObject.Find("Camera")!.AddComponent<ScreenPass>().material = m;
        }
        int cx = RendererFixture.W / 2, cy = RendererFixture.H / 2;
        var medium = Render(Build, quality: 3);
        Near(new Color(0, 1, 1), At(medium, cx, cy), what: "inverted red");
        Near(new Color(0.8f, 0.8f, 0.8f), At(medium, 5, 5), what: "inverted backdrop");
        var low = Render(Build, quality: 0);
        Near(Color.Red, At(low, cx, cy), what: "no effect at low quality");
    }

    [WindowFact]
    public void Sun_shadows_darken_the_ground_beside_a_box()
    {
        (Color shaded, Color open) Ground(int quality)
        {
            // Captured while the scene is built, because the same camera is needed after rendering
            // to find where world points landed in the picture.
            Camera? cam = null;
            var pic = Render(() =>
            {
                cam = GameObject.Find("Camera")!.GetComponent<Camera>();
                cam!.Transform.Position = new Vector3(0, 8, -8);
                cam.Transform.LookAt(Vector3.Zero);
                var sun = new GameObject("sun").AddComponent<Light>();
                sun.Shadows = true;
                sun.Transform.EulerAngles = new Vector3(50, 180, 0); // low sun behind the box: its shadow falls towards the camera
                // Pitched by 90 degrees, the quad lies flat with its front up and forms a ground
                // of 12 by 12 units.
                var ground = Show(Quad(6f), new Material(ShaderKind.Lit) { Color = new Color(0.7f, 0.7f, 0.7f), Smoothness = 0 }, Vector3.Zero, new Vector3(90, 0, 0));
                ground.GetComponent<MeshRenderer>()!.CastShadows = false;
                Show(BoxMesh(1f), new Material(ShaderKind.Lit) { Color = Color.Grey }, new Vector3(0, 1.5f, 0));
            }, quality: quality);
            // The sun's 50 degree pitch moves a shadow about 0.84 units towards the camera per
            // unit of height, so the box shades roughly z -3.1 to 0.6. The second point has the
            // same depth but lies clear of the box at x 3.5.
            var inShadow = cam!.WorldToScreenPoint(new Vector3(0, 0, -2.2f));
            var inSun = cam.WorldToScreenPoint(new Vector3(3.5f, 0, -2.2f));
            return (At(pic, (int)inShadow.X, (int)inShadow.Y), At(pic, (int)inSun.X, (int)inSun.Y));
        }
        var (shaded, open) = Ground(3);
        Assert.True(shaded.R < open.R * 0.8f, $"shadowed {shaded} should be darker than open ground {open}");
        // the host's statistics of the last frame: the box casts, the ground does not; both are seen
        var stats = fx.Host!.Stats;
        // The box has six faces of two triangles, 12 in all; the ground adds 2 to the drawn count
        // but none to the shadow count.
        Assert.Equal((12, 14), (stats.ShadowTriangles, stats.Triangles));
        var (unshaded, open0) = Ground(0);
        Assert.True(unshaded.R > open0.R * 0.9f, $"no shadows at low quality: {unshaded} vs {open0}");
        // Uses the object fetched before the second render, so Stats has to be updated in place by
        // the host and not replaced for each frame.
        Assert.Equal((0, 14), (stats.ShadowTriangles, stats.Triangles));
    }

    // a reflection face leaves out the sun's shadows and what spans only a few of its rows
    [WindowFact]
    public void A_camera_can_leave_out_the_sun_s_shadows_and_small_meshes()
    {
        (Color shaded, Color open, Color small) Look(bool shadows, float minRows)
        {
            Camera? cam = null;
            var pic = Render(() =>
            {
                cam = GameObject.Find("Camera")!.GetComponent<Camera>();
                cam!.Transform.Position = new Vector3(0, 8, -8);
                cam.Transform.LookAt(Vector3.Zero);
                cam.DrawsShadows = shadows;
                cam.MinMeshRows = minRows;
                var sun = new GameObject("sun").AddComponent<Light>();
                sun.Shadows = true;
                sun.Transform.EulerAngles = new Vector3(50, 180, 0);
                var ground = Show(Quad(6f), new Material(ShaderKind.Lit) { Color = new Color(0.7f, 0.7f, 0.7f), Smoothness = 0 }, Vector3.Zero, new Vector3(90, 0, 0));
                ground.GetComponent<MeshRenderer>()!.CastShadows = false;
                Show(BoxMesh(1f), new Material(ShaderKind.Lit) { Color = Color.Grey }, new Vector3(0, 1.5f, 0));
                // a small red box on the ground, some 20 rows of the view across
                var dot = Show(BoxMesh(0.15f), new Material(ShaderKind.Unlit) { Color = Color.Red }, new Vector3(3.5f, 0.2f, 2f));
                dot.GetComponent<MeshRenderer>()!.CastShadows = false;
            }, quality: 3);
            var inShadow = cam!.WorldToScreenPoint(new Vector3(0, 0, -2.2f));
            var inSun = cam.WorldToScreenPoint(new Vector3(3.5f, 0, -2.2f));
            var atDot = cam.WorldToScreenPoint(new Vector3(3.5f, 0.2f, 2f));
            return (At(pic, (int)inShadow.X, (int)inShadow.Y), At(pic, (int)inSun.X, (int)inSun.Y), At(pic, (int)atDot.X, (int)atDot.Y));
        }
        // A limit of 1.5 rows keeps the small box, and the later 60 drops it; its size on screen
        // lies between the two.
        var (shaded, open, small) = Look(true, 1.5f);
        Assert.True(shaded.R < open.R * 0.8f, $"with shadows: {shaded} against open ground {open}");
        // The ground is grey, with red and green about equal, so a wide gap between the two
        // channels can only be the red box.
        Assert.True(small.R > small.G + 0.5f, $"the small box is drawn in a full view: {small}");
        (shaded, open, small) = Look(false, 60f);
        Assert.True(shaded.R > open.R * 0.9f, $"without shadows: {shaded} against open ground {open}");
        Assert.True(small.R < small.G + 0.2f, $"the small box is left out of a view that needs 60 rows: {small}");
    }

    /// <summary>
    /// Gives every face its own four vertices, 24 in all, so that the recalculated normals stay
    /// flat instead of being averaged across the edges. The origin is the centre and h is half the
    /// side.
    /// </summary>
    internal static Mesh BoxMesh(float h)
    {
        // six faces, each wound clockwise seen from outside
        var v = new List<Vector3>(); var t = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            int i = v.Count;
            var c = n * h;
            // For the -Z face with h 1 the corners come out as (-1, -1), (-1, 1), (1, 1), (1, -1)
            // in x and y: up the left side, across and down, which is clockwise to a viewer at -Z.
            v.Add(c - u * h - w * h); v.Add(c - u * h + w * h); v.Add(c + u * h + w * h); v.Add(c + u * h - w * h);
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        // (u, w) chosen so Cross(w, u) points along n: clockwise from outside
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var m = new Mesh("box") { Vertices = v.ToArray(), Triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    sealed class Labels : Behaviour
    {
        public override void OnGUI()
        {
            Gui.Label(new Rect(10, 10, 300, 40), "Гараж GARAGE");
        }
    }

    [WindowFact]
    public void Gui_text_particles_and_world_text_put_something_on_screen()
    {
        var pic = Render(() =>
        {
            new GameObject("gui").AddComponent<Labels>();
            var fire = new GameObject("fire");
            fire.Transform.Position = new Vector3(-1.5f, -1, 0);
            ParticleSystem.CreateFire(fire);
            var text = new GameObject("tag");
            text.Transform.Position = new Vector3(1.5f, 0, 0);
            var tm = text.AddComponent<TextMesh>();
            tm.Text = "НОМЕР 7"; tm.CharacterSize = 0.5f; tm.Color = Color.White;
        }, frames: 30);
        // Counts the pixels in a rectangle, end coordinates excluded, whose three channel
        // differences from the backdrop add up to more than 0.15. Summing lets faint, blended
        // edges count as well.
        static int Changed(Texture2D pic, int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = At(pic, x, y);
                    if (MathF.Abs(c.R - Backdrop.R) + MathF.Abs(c.G - Backdrop.G) + MathF.Abs(c.B - Backdrop.B) > 0.15f) n++;
                }
            return n;
        }
        Assert.True(Changed(pic, 0, 0, 160, 40) > 30, "GUI label");
        // The fire sits at (-1.5, -1), around pixel (98, 162), and the world text at (1.5, 0),
        // around (222, 120). The rectangles surround those places without overlapping, so one item
        // cannot stand in for another.
        Assert.True(Changed(pic, 40, 80, 130, 200) > 30, "fire particles");
        Assert.True(Changed(pic, 180, 90, 300, 150) > 30, "world text");
    }

    [WindowFact]
    public void Only_what_changed_is_uploaded_again()
    {
        Mesh? mesh = null;
        Render(() =>
        {
            mesh = BoxMesh(1f);
            mesh.MarkDynamic();
            Show(mesh, new Material(ShaderKind.Lit), Vector3.Zero);
        });
        var res = fx.Host!.Resources;
        // Render has already run three frames, so the first uploads are done and an unchanged
        // scene should send nothing.
        fx.Host.RunFrame();
        Assert.Equal(0, res.UploadsThisFrame);
        // a dent moves vertices only: one buffer of positions goes up
        var v = mesh!.Vertices;
        v[0] += new Vector3(0, 0.2f, 0);
        // Handing the array back is what tells the mesh that its positions changed.
        mesh.SetVertices(v);
        fx.Host.RunFrame();
        Assert.Equal(1, res.UploadsThisFrame);
        // A position is three 4-byte floats, 12 bytes; the box's 24 vertices make 288.
        Assert.Equal(mesh.VertexCount * 12, res.BytesUploadedThisFrame);
        mesh.RecalculateNormals();
        // The positions are the same as before but are set again, and that counts as a change: one
        // upload for them and one for the normals.
        mesh.SetVertices(v);
        fx.Host.RunFrame();
        Assert.Equal(2, res.UploadsThisFrame);
        fx.Host.RunFrame();
        Assert.Equal(0, res.UploadsThisFrame);
    }

    [WindowFact]
    public void Textures_filter_anisotropically_only_at_the_top_quality()
    {
        var tex = new Texture2D(64, 64) { AnisoLevel = 4, WrapMode = TextureWrapMode.Repeat };
        tex.Apply();
        // The texture has to be drawn once before the host holds anything whose filtering can be
        // asked for.
        Render(() => Show(BoxMesh(1f), new Material(ShaderKind.Lit) { MainTexture = tex }, Vector3.Zero));
        int saved = QualitySettings.GetQualityLevel();
        var res = fx.Host!.Resources;
        try
        {
            // Level 5 stands between lower ones so that the filtering is seen both to rise to the
            // texture's own 4 and to fall back to 1 on an already uploaded texture.
            foreach (var (level, expected) in new[] { (3, 1f), (5, 4f), (4, 1f), (2, 1f) })
            {
                QualitySettings.SetQualityLevel(level);
                fx.Host.RunFrame();
                Assert.Equal(expected, res.AnisotropyOf(tex));
            }
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [WindowFact]
    public void A_resized_window_is_drawn_whole_at_its_new_size()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        Render(() => Camera.Main!.BackgroundColor = red);
        var host = fx.Host!;
        try
        {
            host.SetWindowSize(480, 360);
            // The window system may apply the new size some frames later, so frames are run until
            // the world reports it. The limit of 60 keeps a refused resize from hanging the test;
            // the assertion below then fails.
            for (int i = 0; i < 60 && fx.World!.ScreenWidth != 480; i++) { host.RunFrame(); Thread.Sleep(5); }
            Assert.Equal((480, 360), (fx.World!.ScreenWidth, fx.World.ScreenHeight));
            // One more whole frame at the new size, so the screenshot does not show one that was
            // begun before the change.
            host.RunFrame();
            var path = Path.Combine(AppContext.BaseDirectory, "artifacts", "renderer-resized.png");
            host.Screenshot(path);
            var shot = Texture2D.LoadImage(File.ReadAllBytes(path))!;
            Assert.Equal((480, 360), (shot.Width, shot.Height));
            // the camera fills the new window to its far corner
            Near(red, At(shot, 475, 355), what: "far corner");
            Near(red, At(shot, 2, 2), what: "near corner");
        }
        finally
        {
            // The window is shared, and other tests compute their sample points from W and H, so
            // the old size is restored and waited for even after a failure.
            host.SetWindowSize(RendererFixture.W, RendererFixture.H);
            for (int i = 0; i < 60 && fx.World!.ScreenWidth != RendererFixture.W; i++) { host.RunFrame(); Thread.Sleep(5); }
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_show_the_scene_whether_or_not_they_wait_for_the_next(bool pipelined)
    {
        // A static switch that affects every later frame in the process, hence the restore in the
        // finally block.
        bool saved = RaylibHost.Pipelined;
        RaylibHost.Pipelined = pipelined;
        try
        {
            var blue = new Color(0.1f, 0.2f, 0.9f);
            var shot = Render(() => Camera.Main!.BackgroundColor = blue);
            Near(blue, At(shot, 10, 10), what: "backdrop");
        }
        finally { RaylibHost.Pipelined = saved; }
    }
}
