/*
 * Checks the data side of rendering without drawing anything: pixels and PNG bytes, mesh
 * attributes and bounds, material copies, camera projection, quality levels, scene lighting,
 * shaders and blits. Each test builds its own small objects, usually through Tri for a
 * one-triangle mesh or MakeCamera for a placed camera, then compares results with values worked
 * out by hand. The camera numbers rely on a screen of 1200 by 800 pixels. Tests that change the
 * quality level, the graphics backend or the log subscription put the old state back in a finally
 * block, because that state is static and would reach later tests.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public sealed class RenderingDataTests : EngineTestBase
{
    /// <summary>
    /// Builds a new mesh on each call, so a test may move vertices without affecting another. The
    /// corners (0,0,0), (0,1,0) and (1,0,0) give a flat box from (0,0,0) to (1,1,0).
    /// </summary>
    static Mesh Tri() => new("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, Triangles = new[] { 0, 1, 2 } };

    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        // Width and height differ, and the two marked pixels sit in opposite corners, so a swapped
        // axis or a missed row flip would move them to places the asserts notice.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);          // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top-right, half transparent
        t.Apply();
        var png = t.EncodeToPng();
        // the file stores the top row first
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Four bytes per pixel, rows of three: (1 * 3 + 0) * 4 = 12 is the red byte of the
        // bottom-left pixel.
        Assert.Equal((byte)255, raw.Data[(1 * 3 + 0) * 4]);     // file row 1 is the bottom
        // (0 * 3 + 2) * 4 = 8 is where the top-right pixel starts, and adding 2 skips red and
        // green to reach blue at byte 10.
        Assert.Equal((byte)255, raw.Data[(0 * 3 + 2) * 4 + 2]); // file row 0, column 2 is blue
        var back = Texture2D.LoadImage(png)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        // An alpha of 0.5 is 127.5 in byte terms, so rounding down and rounding up are both
        // accepted.
        Assert.InRange((int)back.GetPixel(2, 1).A8, 127, 128);
        Assert.True(back.Version > 0, "a loaded image is ready to upload");
    }

    [Fact]
    public void Bounds_follow_moved_vertices_and_an_assigned_box_holds_until_they_move()
    {
        var m = Tri();
        // The bounds are read here without a call to RecalculateBounds; assigning Vertices in Tri
        // is enough.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);
        // a dent pushes a vertex past the old box without anyone recalculating
        m.SetVertices(new[] { Vector3.Zero, Vector3.UnitY, new Vector3(4, 0, -2) });
        // X grows to 4 from the moved corner, Y stays 1 from the untouched one, and Z reaches only
        // 0 because the corner moved to -2, which shows up in Min instead.
        Assert.Equal(new Vector3(4, 1, 0), m.Bounds.Max);
        Assert.Equal(new Vector3(0, 0, -2), m.Bounds.Min);
        var wide = new Bounds(Vector3.Zero, new Vector3(20));
        // An assigned box wins over the one computed from the vertices, though only until the next
        // vertex change, which the assignment to Vertices below triggers.
        m.Bounds = wide;
        Assert.Equal(wide.Extents, m.Bounds.Extents);
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitZ };
        Assert.Equal(new Vector3(0, 1, 1), m.Bounds.Max);
        // The clone must report the same box as its source, here the one computed from the
        // vertices and no longer the wide one.
        Assert.Equal(m.Bounds.Extents, m.Clone().Bounds.Extents);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Undecodable_images_give_null_and_a_warning(byte[]? data)
    {
        // Covers three kinds of bad input: no array, an empty array, and eight bytes that are no
        // image. The name passed to LoadImage has to turn up in the warning so that a reader of
        // the log can tell which asset failed.
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // Log.Message is a static event, so the handler must come off even when the assert throws;
        // otherwise it would go on collecting messages from later tests.
        Log.Message += OnLog;
        try { Assert.Null(Texture2D.LoadImage(data, "icon.dat")); }
        finally { Log.Message -= OnLog; }
        Assert.Contains(warnings, w => w.Contains("icon.dat"));
    }

    [Fact]
    public void SetPixels_of_the_wrong_length_changes_nothing()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels(new[] { Color.White, Color.White, Color.White, Color.White });
        // One colour for four pixels does not fit. The call is ignored as a whole, so not even the
        // first pixel turns red.
        t.SetPixels(new[] { Color.Red });
        Assert.All(t.GetPixels(), c => Assert.Equal(Color.White, c));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Span_setters_write_coordinates_and_colours_and_mark_them_changed(int count)
    {
        // The arrays start with three entries, so a count of 3 writes data of the same length and
        // a count of 5 forces a change of length. Both must end with exactly the data passed in.
        var mesh = Tri();
        mesh.Uv = new Vector2[3];
        mesh.Colors = new Color[3];
        var uv = Enumerable.Range(0, count).Select(i => new Vector2(i, 1)).ToArray();
        var colors = Enumerable.Range(0, count).Select(i => new Color(i / 10f, 0, 0, 1)).ToArray();
        int before = mesh.AttributeVersion;
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        // Each setter raises AttributeVersion by one, so two calls add 2. Code that compares
        // versions can then see that coordinates or colours changed.
        Assert.Equal(before + 2, mesh.AttributeVersion);
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(colors, mesh.Colors);
        // the mesh keeps its own copy
        uv[0] = new Vector2(9, 9);
        colors[0] = new Color(1, 1, 1, 1);
        // Entry 0 was built as (0, 1) with red 0 / 10 = 0. Seeing those values after the caller's
        // arrays were overwritten proves the mesh does not hold on to them.
        Assert.Equal(new Vector2(0, 1), mesh.UvSpan[0]);
        Assert.Equal(0f, mesh.ColorSpan[0].R);
    }

    [Fact]
    public void Mesh_instance_is_copied_once_and_leaves_the_shared_mesh_alone()
    {
        var shared = Tri();
        var go = new GameObject("a");
        var f = go.AddComponent<MeshFilter>();
        f.SharedMesh = shared;
        // The first read of Mesh makes the copy and also stores it as SharedMesh, which is why
        // both properties return the same object below. Reading Mesh is therefore not free of side
        // effects.
        var own = f.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.Mesh);
        Assert.Same(own, f.SharedMesh);
        own.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One });
        Assert.Equal(Vector3.Zero, shared.VertexSpan[0]);
        // a copy of the object starts from the instance but dents its own mesh
        var copy = EngineObject.Instantiate(go).GetComponent<MeshFilter>()!;
        // The copied filter refers to the source's instance until its own Mesh is read; that read
        // makes a further copy. The order of these two asserts matters, since reading Mesh
        // replaces SharedMesh.
        Assert.Same(own, copy.SharedMesh);
        Assert.NotSame(own, copy.Mesh);
    }

    [Fact]
    public void Renderer_material_instance_copies_once_and_keeps_the_shared_one()
    {
        var shared = new Material(ShaderKind.Car) { Color = Color.Red, Name = "paint" };
        shared.SetFloat("_Gloss", 0.7f);
        var go = new GameObject("car");
        go.AddComponent<MeshFilter>().SharedMesh = Tri();
        var r = go.AddComponent<MeshRenderer>();
        // The same material fills both slots, so the test can tell whether making an instance for
        // slot 0 wrongly touches slot 1.
        r.SharedMaterials = new[] { shared, shared };
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        // The copy has to carry over named values and the shader as well as the main colour.
        Assert.Equal(0.7f, own.GetFloat("_Gloss"));
        Assert.Equal(ShaderKind.Car, own.Shader.Kind);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        // the second slot stays shared until asked for
        Assert.Same(shared, r.SharedMaterials[1]);
        // Reading Materials makes instances for the remaining shared slots, so the check on
        // SharedMaterials has to come first.
        Assert.NotSame(shared, r.Materials[1]);
    }

    [Fact]
    public void Named_colours_and_textures_map_onto_the_main_properties()
    {
        var m = new Material();
        var tex = new Texture2D(1, 1);
        // These names are aliases: _Color, _EmissionColor and _MainTex write the same values that
        // the typed properties return.
        m.SetColor("_Color", Color.Green);
        m.SetColor("_EmissionColor", Color.Red);
        m.SetTexture("_MainTex", tex);
        m.SetVector("_Tint", new Vector4(1, 2, 3, 4));
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(Color.Red, m.EmissionColor);
        Assert.Same(tex, m.MainTexture);
        // A vector can be read back as a colour, component by component, and parts above 1 are not
        // clamped.
        Assert.Equal(new Color(1, 2, 3, 4), m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Nothing"));
        // A name that was never set reads as 0 instead of throwing, so HasProperty is the way to
        // tell unset from zero.
        Assert.Equal(0f, m.GetFloat("_Nothing"));
    }

    [Fact]
    public void Destroyed_assets_compare_equal_to_null()
    {
        var m = new Material();
        var t = new RenderTexture(8, 8);
        t.Create();
        EngineObject.DestroyImmediate(m);
        EngineObject.DestroyImmediate(t);
        // The variable still holds the object; the comparison is true through the engine type's
        // own == operator. Assert.Null looks at the reference itself and would fail here.
        Assert.True(m == null);
        Assert.False(t.IsCreated);
    }

    /// <summary>
    /// Places and turns the object before adding the camera. The MainCamera tag makes the result a
    /// candidate for Camera.Main while it is enabled.
    /// </summary>
    Camera MakeCamera(Vector3 pos, Vector3 lookAt)
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        go.Transform.Position = pos;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 600f, 400f)]      // straight ahead: the middle of a 1200 by 800 screen
    [InlineData(1f, 0f, 738.56f, 400f)]   // to the right
    [InlineData(0f, 1f, 600f, 261.44f)]   // above: y is down on screen
    public void World_to_screen_follows_the_left_handed_axes(float x, float y, float px, float py)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 60;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 5));
        // fov 60: tan 30 = 0.577; 1 unit at depth 5 is 0.3464 of the half height (400 px)
        Assert.Equal(px, p.X, 0.1f);
        Assert.Equal(py, p.Y, 0.1f);
        Assert.Equal(5f, p.Z, 1e-3f);
    }

    [Fact]
    public void Screen_rays_pass_through_the_points_they_came_from()
    {
        // The camera is off centre and tilted, so an error in its rotation or position cannot
        // cancel out as it might along an axis.
        var cam = MakeCamera(new Vector3(3, 4, -10), new Vector3(0, 1, 0));
        var target = new Vector3(1.5f, 0.5f, 2f);
        var sp = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        // Measured from the ray's own origin, so the ray need not start at the camera position. A
        // dot product above 0.99999 allows an angle of roughly a quarter of a degree.
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
        // The Z of the screen point carries the depth, which lets this call recover one point and
        // not merely a ray.
        var back = cam.ScreenToWorldPoint(sp);
        Assert.True(Vector3.Distance(back, target) < 1e-2f, $"{back} vs {target}");
    }

    [Fact]
    public void Viewport_rect_counts_from_the_top_left()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f); // top-right quarter
        // Fractions of 1200 by 800: X starts at 0.5 * 1200 = 600, Y at 0, and the size is 600 by
        // 400. The middle is then (600 + 300, 0 + 200), and the aspect is 600 / 400 = 1.5.
        Assert.Equal(new Rect(600, 0, 600, 400), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(900f, centre.X, 0.1f);
        Assert.Equal(200f, centre.Y, 0.1f);
        Assert.Equal(1.5f, cam.Aspect, 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        var other = new GameObject("other").AddComponent<Camera>();
        var a = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(a, Camera.Main);
        // With the tagged camera disabled there is no fallback to the enabled but untagged one:
        // Main becomes null, while AllCameras still lists the other.
        a.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Contains(other, Camera.AllCameras);
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, true, true)]
    public void Quality_levels_switch_shadows_effects_and_smoothing(int level, bool shadows, bool effects, bool aa)
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(level);
            Assert.Equal((shadows, effects, aa), (QualitySettings.ShadowsEnabled, QualitySettings.EffectsEnabled, QualitySettings.AntiAliasing));
            // The > binds tighter than ==, so this reads as: the shadow map has a size exactly
            // when shadows are on.
            Assert.True(QualitySettings.ShadowMapSize > 0 == shadows);
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 5)]
    public void Quality_level_out_of_range_is_clamped(int asked, int got)
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(asked);
            Assert.Equal(got, QualitySettings.GetQualityLevel());
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [Fact]
    public void Scene_loads_start_from_default_lighting_and_fog_follows_its_settings()
    {
        Catalog.Register("dusty", _ => { RenderSettings.FogDensity = 0.02f; RenderSettings.SkyTop = Color.Red; });
        Catalog.Register("plain", _ => { });
        Host.LoadScene("dusty");
        // The builder sets only a density, yet the mode reads Exponential: writing FogDensity
        // selects that mode. The plain scene then shows that each load starts again from the
        // defaults, with linear fog.
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);
        Assert.Equal(Color.Red, RenderSettings.SkyTop);
        Host.LoadScene("plain");
        Assert.Equal(new RenderSettingsData().SkyTop, RenderSettings.SkyTop);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        RenderSettings.FogEnd = 100;
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
    }

    [Fact]
    public void Cube_render_needs_a_cube_target_and_counts_its_renders()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var flat = new RenderTexture(16, 16);
        var cube = new RenderTexture(16, 16) { IsCubemap = true };
        // A flat target is refused with a false result. The cube target accepts a mask with a
        // single bit set, and that call counts as one render.
        Assert.False(cam.RenderToCubemap(flat, 1));
        Assert.True(cam.RenderToCubemap(cube, 1 << 3));
        Assert.Equal(1, cube.RenderCount);
    }

    [Fact]
    public void Global_textures_are_published_and_replaced()
    {
        var a = new Texture2D(1, 1); var b = new Texture2D(1, 1);
        Shader.SetGlobalTexture("_CubeTest", a);
        Shader.SetGlobalTexture("_CubeTest", b);
        Assert.Same(b, Shader.GetGlobalTexture("_CubeTest"));
        Assert.Null(Shader.GetGlobalTexture("_NeverSet"));
        Assert.Equal(ShaderKind.Unlit, Shader.Find("unlit")!.Kind);
        // FromGlsl also registers the shader under its name, so Find returns this very object. The
        // two source strings become two passes.
        var custom = Shader.FromGlsl("Test/Two", null, "void main(){}", "void main(){}");
        Assert.Same(custom, Shader.Find("Test/Two"));
        Assert.Equal(2, new Material(custom).PassCount);
    }

    [Fact]
    public void Blit_with_a_pass_the_material_lacks_is_refused_with_a_warning()
    {
        var rec = new RecordingRenderBackend();
        // The backend is a static, so it is saved here and restored in the finally block.
        var saved = Graphics.Backend;
        Graphics.Backend = rec;
        try
        {
            var m = new Material(Shader.FromGlsl("Test/One", null, "void main(){}"));
            var dst = new RenderTexture(4, 4);
            // The shader has one source string, so pass 0 is its only pass. Asking for pass 3 must
            // stop before the backend is reached and must not raise the target's RenderCount,
            // which is still 1 after the valid blit.
            Graphics.Blit(null, dst, m, 3);
            Assert.Equal(0, rec.Blits);
            Graphics.Blit(null, dst, m, 0);
            Assert.Equal(1, rec.Blits);
            Assert.Equal(1, dst.RenderCount);
        }
        finally { Graphics.Backend = saved; }
    }

    [Fact]
    public void Renderer_bounds_follow_the_object()
    {
        var go = new GameObject("box");
        var mesh = new Mesh("m") { Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1), Vector3.Zero }, Triangles = new[] { 0, 1, 2 } };
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The mesh reaches 1 unit each way. Scaling X by 2 gives half sizes (2, 1, 1), and the
        // quarter turn about Y swaps X and Z to (1, 1, 2), centred on the position (10, 0, 0).
        var b = r.Bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.Center);
        Assert.Equal(1f, b.Extents.X, 1e-4f);
        Assert.Equal(2f, b.Extents.Z, 1e-4f);
    }
}
