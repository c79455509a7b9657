/*
 * Renders small scenes through the real engine and judges them by the colour of chosen pixels.
 * Each test passes Render a build action, which fills a fresh scene in front of a fixed camera
 * with helpers such as Wall, Probe, Lamp and Bloom. Render then runs a number of frames, saves a
 * PNG and returns it as a texture for the test to sample. The helpers that look up the camera by
 * name work only inside a build action, after Render has created it. The tests share the fixture's
 * host, world and catalog, and the global quality level, which Render puts back afterwards.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Content;

using static Derby.EndToEnd.Tests.PictureShapes;

namespace Derby.EndToEnd.Tests;

/// <summary>The reflection cubemaps and the HDR bloom drawn by the real renderer, judged by the pixels.</summary>
[Collection("renderer")]
public sealed class RenderingExtrasTests
{
    readonly RendererFixture fx;
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, while the scene
    /// catalog belongs to the shared fixture; a counter per instance would hand out the same scene
    /// name twice.
    /// </summary>
    static int sceneNumber;

    public RenderingExtrasTests(RendererFixture fx)
    {
        this.fx = fx;
        fx.World?.MakeCurrent(); // the fixture's world was made on another flow
    }

    const int W = RendererFixture.W, H = RendererFixture.H;

    /// <summary>
    /// Builds a scene, runs it and returns the final picture. The between action runs once, after
    /// the first frames, to change the live scene; moreFrames counts only when between is given.
    /// One call yields one picture, so comparing two moments or two quality levels takes two calls,
    /// each building its scene anew.
    /// </summary>
    Texture2D Render(Action build, int frames = 4, int quality = 3, Action? between = null, int moreFrames = 0)
    {
        // Must come first: the uses of Host and World below suppress null warnings on the strength
        // of it, and a failure here reports the fixture's own reason.
        Assert.True(fx.Host != null, "no screen: " + fx.Problem);
        string name = "fx" + Interlocked.Increment(ref sceneNumber);
        fx.Catalog.Register(name, _ =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // This grey is the backdrop that the bloom and edge tests compare against, so changing
            // it shifts their tolerances.
            cam.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
            cam.FieldOfView = 60;
            // Looking along +z from 5 units away at 60 degrees, the view reaches 5 × tan 30° ≈
            // 2.89 units either side of the middle at z = 0, along the axis the field of view
            // measures. A quad of half size 3 or more at the origin therefore fills that axis.
            cam.Transform.Position = new Vector3(0, 0, -5);
            RenderSettings.FogEnabled = false;
            build();
        });
        // The quality level is global, so it is remembered here and restored in the finally block
        // even when the build or an assertion throws.
        int saved = QualitySettings.GetQualityLevel();
        // Set before the scene loads, so that whatever reads the level while the scene is being
        // built already sees the requested one.
        QualitySettings.SetQualityLevel(quality);
        try
        {
            fx.World!.MakeCurrent();
            fx.World.LoadSceneImmediate(name);
            for (int i = 0; i < frames; i++) fx.Host!.RunFrame();
            if (between != null)
            {
                between();
                for (int i = 0; i < moreFrames; i++) fx.Host!.RunFrame();
            }
            var path = Path.Combine(AppContext.BaseDirectory, "artifacts", "extras-" + name + ".png");
            fx.Host!.Screenshot(path);
            return Texture2D.LoadImage(File.ReadAllBytes(path))!;
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    /// <summary>
    /// The triangles are wound to face −Z, towards the camera, so an unrotated quad at the origin
    /// is visible without turning it.
    /// </summary>
    static Mesh Quad(float halfW, float halfH)
    {
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-halfW, -halfH, 0), new Vector3(-halfW, halfH, 0), new Vector3(halfW, halfH, 0), new Vector3(halfW, -halfH, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A quad whose front (its −Z side) faces along <paramref name="facing"/>.</summary>
    static GameObject Wall(Vector3 centre, Vector3 facing, float half, Color c, float halfH = -1)
    {
        var go = new GameObject("wall");
        // The quad's front is its −Z side, so its +Z axis is pointed against the facing. For walls
        // facing up or down the usual up vector would be parallel to the view direction and leave
        // the rotation undefined, hence the switch to Z. A halfH of zero or less makes the wall
        // square.
        go.Transform.SetPositionAndRotation(centre, Quat.LookRotation(-facing, MathF.Abs(facing.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        go.AddComponent<MeshFilter>().SharedMesh = Quad(half, halfH > 0 ? halfH : half);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(ShaderKind.Unlit) { Color = c };
        r.CastShadows = false;
        return go;
    }

    /// <summary>
    /// The probe sits on the reflection layer and its culling mask leaves that layer out, so
    /// objects on it stay out of the cubemaps. The blank cubemap is an even grey, which the low
    /// quality check recognises by its equal red and blue.
    /// </summary>
    static CubemapController Probe(Vector3 at, RefreshRate rate = RefreshRate.VeryFast)
    {
        var go = new GameObject("probe") { Layer = SceneEffects.ReflectionLayer };
        go.Transform.Position = at;
        var c = go.AddComponent<CubemapController>();
        c.encodeShader = EffectShaders.Encode;
        c.cubeShader = EffectShaders.Cube;
        c.quadShader = EffectShaders.Quad;
        c.blurShader = EffectShaders.Blur;
        c.shadowShader = EffectShaders.Shadow;
        c.cullingMask = ~(1 << SceneEffects.ReflectionLayer);
        c.refreshRate = rate;
        c.cubemapSize = 64;
        c.nearClip = 0.3f;
        c.blankCubemap = Cubemap.Solid(new Color(0.5f, 0.5f, 0.5f));
        return c;
    }

    /// <summary>A room of six coloured walls around a point, the wall ahead (+z) split in four.</summary>
    static void Room(Vector3 o)
    {
        // Side walls stand 5 units away but reach 6 to each side, so they overlap at the corners
        // and no background shows through. The four quads ahead have half size 2.5 and tile
        // exactly from −5 to 5.
        Wall(o + new Vector3(5, 0, 0), -Vector3.UnitX, 6, Color.Red);
        Wall(o + new Vector3(-5, 0, 0), Vector3.UnitX, 6, Color.Green);
        Wall(o + new Vector3(0, 5, 0), -Vector3.UnitY, 6, Color.White);
        Wall(o + new Vector3(0, -5, 0), Vector3.UnitY, 6, Color.Blue);
        Wall(o + new Vector3(0, 0, -5), Vector3.UnitZ, 6, new Color(1, 0, 1));
        Wall(o + new Vector3(-2.5f, 2.5f, 5), -Vector3.UnitZ, 2.5f, Color.Red);            // upper left
        Wall(o + new Vector3(2.5f, 2.5f, 5), -Vector3.UnitZ, 2.5f, Color.Green);           // upper right
        Wall(o + new Vector3(-2.5f, -2.5f, 5), -Vector3.UnitZ, 2.5f, Color.Blue);          // lower left
        Wall(o + new Vector3(2.5f, -2.5f, 5), -Vector3.UnitZ, 2.5f, new Color(1, 1, 0));   // lower right
    }

    /// <summary>
    /// Draws a 9 by 3 chart of the cubemaps over the whole screen. The first four directions hit
    /// the quarters of the wall ahead: (−0.45, 0.45, 1) reaches z = 5 at (−2.25, 2.25), close to
    /// the upper left quad's centre at (−2.5, 2.5). Texture y grows upwards, so the row is flipped
    /// to put the plain cube on top. The HDR rows are decoded as colour × alpha × 6.
    /// </summary>
    const string CubeProbe = """
        #version 330
        in vec2 fragTexCoord;
        uniform samplerCube _Cube;
        uniform samplerCube _CubeHDR;
        uniform samplerCube _CubeBlurHDR;
        out vec4 finalColor;
        vec3 dirOf(int i)
        {
            if (i == 0) return vec3(-0.45, 0.45, 1.0);
            if (i == 1) return vec3(0.45, 0.45, 1.0);
            if (i == 2) return vec3(-0.45, -0.45, 1.0);
            if (i == 3) return vec3(0.45, -0.45, 1.0);
            if (i == 4) return vec3(1.0, 0.0, 0.0);
            if (i == 5) return vec3(-1.0, 0.0, 0.0);
            if (i == 6) return vec3(0.0, 1.0, 0.0);
            if (i == 7) return vec3(0.0, -1.0, 0.0);
            return vec3(0.0, 0.0, -1.0);
        }
        void main()
        {
            // columns: directions; rows from the top: plain, HDR (decoded), blurred (decoded)
            vec3 d = dirOf(int(fragTexCoord.x * 9.0));
            float row = 2.0 - floor(fragTexCoord.y * 3.0);
            vec3 c = row < 0.5 ? texture(_Cube, d).rgb
                   : row < 1.5 ? texture(_CubeHDR, d).rgb * texture(_CubeHDR, d).a * 6.0
                   : texture(_CubeBlurHDR, d).rgb * texture(_CubeBlurHDR, d).a * 6.0;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Replaces the camera's picture with the material's output, so nothing the camera itself saw
    /// remains in the screenshot.
    /// </summary>
    sealed class ScreenPass : Behaviour
    {
        public Material? material;
        public override bool OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Graphics.Blit(source, destination, material, 0);
            return true;
        }
    }

    /// <summary>
    /// The order must match the indices in the shader's dirOf, since an entry's position is also
    /// its column in the chart.
    /// </summary>
    static readonly (string what, Color colour)[] directions =
    {
        ("+z upper left", Color.Red), ("+z upper right", Color.Green), ("+z lower left", Color.Blue), ("+z lower right", new Color(1, 1, 0)),
        ("+x", Color.Red), ("−x", Color.Green), ("+y", Color.White), ("−y", Color.Blue), ("−z", new Color(1, 0, 1)),
    };

    [WindowFact]
    public void The_three_cubemaps_hold_the_room_around_the_probe_the_right_way_round()
    {
        var centre = new Vector3(300, 0, 0);
        var pic = Render(() =>
        {
            Room(centre);
            Probe(centre);
            var pass = new Material(Shader.FromGlsl("Test/ExtrasCubeProbe", null, CubeProbe));
            GameObject.Find("Camera")!.AddComponent<ScreenPass>().material = pass;
        });
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < directions.Length; col++)
            {
                var (what, expected) = directions[col];
                // Samples the middle of each cell, as far as possible from the neighbouring
                // colours; column 4, for example, lands on W / 2.
                var c = At(pic, (int)((col + 0.5f) * W / 9f), (int)((row + 0.5f) * H / 3f));
                string cube = row == 0 ? "_Cube" : row == 1 ? "_CubeHDR" : "_CubeBlurHDR";
                // the blurred cube mixes neighbours a little: each channel on the right side of the middle is enough
                float tol = row == 2 ? 0.4f : 0.12f;
                bool ok = MathF.Abs(c.R - expected.R) < tol && MathF.Abs(c.G - expected.G) < tol && MathF.Abs(c.B - expected.B) < tol;
                Assert.True(ok, $"{cube} towards {what}: expected about {expected}, got {c}");
            }
    }

    [WindowFact]
    public void Car_paint_reflects_the_live_cubemap_and_the_blank_one_below_medium_quality()
    {
        // a chrome-like panel turned so the camera sees in it what lies up and to the left behind it (−x, +y, +z)
        var seen = Vector3.Normalize(new Vector3(-1, 0.5f, 0.5f));
        // The mirror normal lies halfway between the wanted direction and the direction back to
        // the camera, −Z. Here seen ≈ (−0.82, 0.41, 0.41) gives a normal of about (−0.75, 0.38,
        // −0.54), and reflecting +Z in it returns seen.
        var normal = Vector3.Normalize(seen - Vector3.UnitZ);
        void Build()
        {
            var panel = new GameObject("panel");
            panel.Transform.Rotation = Quat.LookRotation(-normal);
            panel.AddComponent<MeshFilter>().SharedMesh = Quad(1.2f, 1.2f);
            panel.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Car) { Color = Color.White, Metallic = 1f, Smoothness = 0.95f };
            // red where the reflection points, blue around it
            Wall(new Vector3(-8, 4, 4), Vector3.UnitX, 3.5f, Color.Red);
            // Half a unit behind the red wall and much larger, so a reflection that misses its aim
            // shows blue rather than red. The line of sight scaled to x = −8 is (−8, 4, 4),
            // exactly the red wall's centre.
            Wall(new Vector3(-8.5f, 0, 0), Vector3.UnitX, 12, Color.Blue);
            var probe = Probe(Vector3.Zero);
            // Starts switched off and is handed to ReflectionQuality, so the test covers the
            // quality-driven path rather than a probe that simply runs.
            probe.Enabled = false;
            probe.GameObject.AddComponent<ReflectionQuality>().controller = probe;
        }
        // medium quality renders a face every third frame: eighteen frames for all six, and the first again
        var live = At(Render(Build, frames: 22, quality: 3), W / 2, H / 2);
        var low = At(Render(Build, frames: 6, quality: 0), W / 2, H / 2);
        Assert.True(live.R > live.B + 0.15f, $"the panel should show the red wall: {live}");
        Assert.True(MathF.Abs(low.R - low.B) < 0.08f, $"at low quality the panel shows the grey blank cubemap: {low}");
        // Reads global state left by the quality 0 render, so it must follow that call: both names
        // then refer to the same texture object.
        Assert.Same(Shader.GetGlobalTexture("_Cube"), Shader.GetGlobalTexture("_CubeHDR"));
    }

    /// <summary>
    /// Call it from a build action, because it finds the camera by name. The returned component
    /// lets a test adjust the threshold or adaptation speed before the first frame.
    /// </summary>
    static PostProcessing Bloom(float key)
    {
        var pp = SceneEffects.AddPostProcessing(GameObject.Find("Camera")!, keyValue: key, bloomThreshold: 1f, bloomScale: 1f);
        return pp;
    }

    /// <summary>
    /// An unlit quad at the origin facing the camera. Emission may exceed 1, which is how a test
    /// gets a source above the bloom threshold; with black emission it is just a flat coloured
    /// quad.
    /// </summary>
    static GameObject Lamp(float half, Color emission, Color? colour = null)
    {
        var go = new GameObject("lamp");
        go.AddComponent<MeshFilter>().SharedMesh = Quad(half, half);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit) { Color = colour ?? Color.White, EmissionColor = emission };
        return go;
    }

    // at high the tone mapping draws into the window itself with the edge smoothing in the same pass
    [WindowTheory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_very_bright_lamp_glows_past_its_edge_with_bloom_and_not_at_low(int quality)
    {
        // the grey backdrop fills most of the view: a key of its luminance keeps it about as it is
        void Build() { Lamp(0.3f, new Color(12, 12, 12)); Bloom(0.04f); }
        var medium = Render(Build, frames: 6, quality: quality);
        var low = Render(Build, frames: 6, quality: 0);
        // a dozen pixels outside the lamp's edge (it covers about 12 pixels either side of the middle)
        int x = W / 2 + 24, y = H / 2;
        var glow = At(medium, x, y);
        // The same pixel without bloom serves as the backdrop's reference, both for the glow
        // beside the lamp and for the far corner.
        var plain = At(low, x, y);
        var far = At(medium, 10, 10);
        Assert.True(glow.R > plain.R + 0.1f, $"glow beside the lamp {glow} against {plain} without bloom");
        Assert.True(glow.R > far.R + 0.08f, $"the glow fades away from the lamp: {glow} near, {far} far");
        Assert.True(MathF.Abs(far.R - plain.R) < 0.1f, $"far from the lamp the backdrop keeps its brightness: {far} against {plain}");
    }

    // high smooths edges: the renderer's own last pass, or the tone mapping's when bloom finishes the picture
    [WindowTheory]
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    [InlineData(4, false, true)]
    public void A_slanted_edge_is_smoothed_at_high_quality_with_or_without_bloom(int quality, bool bloom, bool smoothed)
    {
        void Build()
        {
            var quad = Lamp(1.5f, Color.Black);
            // The tilt makes the edge cross the pixel grid at a different offset in each row; an
            // upright edge could fall exactly on a pixel boundary and show no blending even when
            // smoothed.
            quad.Transform.Rotation = Quat.Euler(0, 0, 12);
            // A threshold far above the white quad keeps glow out of the picture, since a halo
            // would add in-between pixels and pass for smoothing.
            if (bloom) Bloom(0.2f).bloomThreshold = 50f;
        }
        var pic = Render(Build, frames: 6, quality: quality);
        // rows across the quad's right edge, about 1.5 units right of the middle: 130 pixels at this view
        var row = new List<float>();
        int between = 0, rows = 0;
        for (int y = H / 2 - 30; y <= H / 2 + 30; y += 2)
        {
            row.Clear();
            for (int x = W / 2 + 60; x < W / 2 + 200; x++) row.Add(At(pic, x, y).R);
            float lo = row.Min(), hi = row.Max();
            // Rows without clear contrast hold no edge and are not counted. The loop visits 31
            // rows, and more than 20 must qualify.
            if (hi - lo < 0.3f) continue;
            rows++;
            // Counts pixels in the middle 60% of the row's own range: with 0.2 and 1.0 as
            // extremes, values between 0.36 and 0.84. With 31 rows, smoothing needs at least 15
            // such pixels in total and a hard edge may have at most 5.
            between += row.Count(v => v > lo + 0.2f * (hi - lo) && v < hi - 0.2f * (hi - lo));
        }
        Assert.True(rows > 20, $"the edge crosses the rows looked at ({rows})");
        if (smoothed) Assert.True(between >= rows / 2, $"edge pixels between quad and backdrop: {between} in {rows} rows");
        else Assert.True(between <= rows / 6, $"a hard edge below high: {between} in-between pixels in {rows} rows");
    }

    [WindowFact]
    public void The_picture_adapts_to_a_brighter_view_over_time()
    {
        // Each Render call runs Build again and reassigns these; the between action reads the
        // variable only when it runs, so it switches on the lamp of the current scene.
        GameObject? lamp = null;
        PostProcessing? pp = null;
        void Build()
        {
            lamp = Lamp(6f, new Color(0.6f, 0.6f, 0.6f), new Color(0.5f, 0.5f, 0.5f));
            // Hidden for the first 30 frames so the exposure adapts to the dark backdrop before
            // the view suddenly brightens.
            lamp.SetActive(false);
            // a key well above the backdrop's luminance: the dark view is shown brighter, the bright one at first far too bright
            pp = Bloom(0.2f);
            pp.adaptaionSpeed = 3f;
            // Keeps bloom out of the measurement, so a change in brightness comes from the
            // exposure.
            pp.bloomThreshold = 50f;
        }
        var first = At(Render(Build, frames: 30, between: () => lamp!.SetActive(true), moreFrames: 1), W / 2, H / 2);
        var later = At(Render(Build, frames: 30, between: () => lamp!.SetActive(true), moreFrames: 150), W / 2, H / 2);
        Assert.True(first.R > 0.9f, $"just after the view brightens it is overexposed: {first}");
        Assert.True(later.R < first.R - 0.15f, $"after a few seconds the exposure has come down: {later} (first {first})");
        Assert.True(later.R > 0.2f, $"and the view is still visible: {later}");
    }

    const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>
    /// Blits the source onto itself the given number of times, then copies it to the destination.
    /// Each pass has to read what the previous one left in the source, and the last copy shows
    /// whether the result really ended up there.
    /// </summary>
    sealed class SelfPasses : Behaviour
    {
        public Material? material;
        public int times;
        public override bool OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            for (int i = 0; i < times; i++) Graphics.Blit(source, source, material, 0);
            Graphics.Blit(source, destination);
            return true;
        }
    }

    [WindowFact]
    public void A_pass_onto_its_own_source_leaves_the_result_in_it()
    {
        Color Run(int times)
        {
            var pic = Render(() =>
            {
                Lamp(3f, Color.Black, Color.Red);
                var s = GameObject.Find("Camera")!.AddComponent<SelfPasses>();
                s.material = new Material(Shader.FromGlsl("Test/SelfInvert", null, Invert));
                s.times = times;
            });
            return At(pic, W / 2, H / 2);
        }
        // Both runs are needed: an ignored pass would leave red, which the double inversion
        // expects as well, so only the single one exposes it. Red (1, 0, 0) becomes (0, 1, 1),
        // then red again.
        var once = Run(1);
        var twice = Run(2);
        Assert.True(once.R < 0.1f && once.G > 0.9f && once.B > 0.9f, $"red inverted once is cyan: {once}");
        Assert.True(twice.R > 0.9f && twice.G < 0.1f, $"inverted twice is red again: {twice}");
    }
}
