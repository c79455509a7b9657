/*
 * Tests the shortcuts by which the renderer saves work, from the single decision up to the
 * finished picture. UniformCacheTests and DrawSkipTests call the deciding code with plain values
 * and need no window. DrawStateWindowTests builds small scenes in the shared RendererFixture,
 * takes a picture, changes a material, texture, lamp or mesh in place, and takes another. A
 * shortcut that holds on to stale state then shows up as a wrong colour at a known pixel. Each
 * window test calls Load before Picture, because the picture shows the scene loaded last.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Engine.Raylib;

using static Derby.EndToEnd.Tests.PictureShapes;

namespace Derby.EndToEnd.Tests;

/// <summary>The renderer skips GL calls whose state is already in place; these check what it skips is really in place.</summary>
public sealed class UniformCacheTests
{
    /// <summary>
    /// Changed both answers and remembers: true means the value must be sent, and it then becomes
    /// the one to compare with. Going 1, 2, 1 gives true each time, since the last value counts and
    /// not every value seen before.
    /// </summary>
    [Fact]
    public void A_value_is_sent_once_until_it_changes_and_again_when_it_changes_back()
    {
        var c = new UniformCache();
        Assert.True(c.Changed(3, 1f));
        Assert.False(c.Changed(3, 1f));
        Assert.True(c.Changed(3, 2f));
        Assert.True(c.Changed(3, 1f));
        Assert.True(c.Changed(4, 1f)); // another location has its own value
    }

    /// <summary>
    /// The last field says whether the second vector must be sent after the first. Ordinary float
    /// comparison would get the last two rows wrong: 0 == -0 is true although the sign bit differs,
    /// and NaN == NaN is false, which would send the same NaN again every time.
    /// </summary>
    public static TheoryData<string, Vector4, Vector4, bool> Pairs => new()
    {
        { "equal vectors", new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4), false },
        { "one component differs", new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 5), true },
        { "minus zero is another value", Vector4.Zero, new Vector4(-0f, 0, 0, 0), true },
        { "NaN equals itself bit for bit", new Vector4(float.NaN), new Vector4(float.NaN), false },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void Values_compare_bit_for_bit(string what, Vector4 first, Vector4 second, bool sentAgain)
    {
        var c = new UniformCache();
        Assert.True(c.Changed(0, first));
        Assert.True(sentAgain == c.Changed(0, second), what);
    }

    [Fact]
    public void Ints_floats_and_matrices_at_their_own_locations()
    {
        var c = new UniformCache();
        // A location that was never set counts as changed even for 0, so the cache may not start
        // out assuming zeros.
        Assert.True(c.Changed(1, 0));
        Assert.False(c.Changed(1, 0));
        Assert.True(c.Changed(1, 1));
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.True(c.Changed(2, m));
        Assert.False(c.Changed(2, m));
        var moved = m;
        // M43 holds the z translation, so this moves 3 to 3.0001. Matrix4x4 is a struct, so m
        // keeps its old value, and the small step shows that no tolerance is applied.
        moved.M43 = 3.0001f;
        Assert.True(c.Changed(2, moved));
        Assert.False(c.Changed(2, moved));
    }

    [Fact]
    public void Forgotten_and_cleared_locations_are_sent_again()
    {
        var c = new UniformCache();
        // Locations 0 to 5 are filled with the same value, so the answers below depend on what was
        // forgotten alone. Forget(2, 3) covers 2, 3 and 4, while its neighbours 1 and 5 must still
        // be remembered.
        for (int l = 0; l < 6; l++) c.Changed(l, 5f);
        c.Changed(7, Matrix4x4.Identity);
        c.Forget(2, 3); // an array of three at location 2
        Assert.False(c.Changed(1, 5f));
        Assert.True(c.Changed(2, 5f));
        Assert.True(c.Changed(4, 5f));
        Assert.False(c.Changed(5, 5f));
        c.Clear();
        Assert.True(c.Changed(0, 5f));
        Assert.True(c.Changed(7, Matrix4x4.Identity));
    }

    [Fact]
    public void Locations_out_of_range_are_always_sent()
    {
        // MaxLocation itself is still cached; one above it is not, so the same value is reported
        // as changed each time. OpenGL gives -1 as the location of a uniform that a shader does
        // not have, so negative numbers must be accepted without an exception.
        var c = new UniformCache();
        Assert.True(c.Changed(UniformCache.MaxLocation + 1, 1f));
        Assert.True(c.Changed(UniformCache.MaxLocation + 1, 1f));
        Assert.True(c.Changed(-1, 1f));
        Assert.True(c.Changed(UniformCache.MaxLocation, 1f));
        Assert.False(c.Changed(UniformCache.MaxLocation, 1f));
    }
}

/// <summary>
/// Checks the renderer's static decisions about a draw: which point lights reach it, whether its
/// pixels can be cut out, and whether it can be left out. The first string of each row is shown
/// when the case fails.
/// </summary>
public sealed class DrawSkipTests
{
    /// <summary>
    /// Position in x, y and z, and range in w. The place in the array is the light's bit in the
    /// expected mask, so 0b011 means the first two lights.
    /// </summary>
    static readonly Vector4[] Lights = { new(0, 0, 0, 5), new(20, 0, 0, 2), new(0, 10, 0, 1) };

    /// <summary>
    /// What counts is the distance from the light to the nearest point of the box. The second box
    /// starts at x = 4.9, within the first light's range of 5. In the last row the nearest point is
    /// 0.8 away from the third light in both x and y, which is about 1.13 and beyond its range of
    /// 1, though each axis alone would pass.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int> Boxes => new()
    {
        { "around the first light", new Vector3(-1), new Vector3(1), 0b001 },
        { "just inside the first light's reach", new Vector3(4.9f, -1, -1), new Vector3(6, 1, 1), 0b001 },
        { "past every light", new Vector3(8, -1, -1), new Vector3(10, 1, 1), 0 },
        { "spanning the first two", new Vector3(-1, -1, -1), new Vector3(19, 1, 1), 0b011 },
        { "a corner outside the third light's sphere though inside its cube", new Vector3(0.8f, 10.8f, -0.5f), new Vector3(2, 12, 0.5f), 0 },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void Point_lights_reach_the_boxes_their_spheres_touch(string what, Vector3 min, Vector3 max, int expected)
    {
        // Bounds takes a centre and a full size, so the corners are converted: 4.9 to 6 in x
        // becomes centre 5.45 and size 1.1.
        var box = new Bounds((min + max) / 2, max - min);
        Assert.True(expected == SceneRenderer.PointLightsReaching(Lights, box), what);
    }

    /// <summary>
    /// The columns are the image's lowest alpha, the material's alpha, whether there are vertex
    /// colours, and the expected answer. The two alphas multiply: 0.1 times 0.1 is 0.01 and falls
    /// below the threshold, while 6 / 255, about 0.024, stays above it. Vertex colours make the
    /// answer true even at 0.9, because their alpha is not known here.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> CutOuts => new()
    {
        { "an image with see-through pixels", 0f, 1f, false, true },
        { "faint pixels that still stay above the threshold", 0.6f, 1f, false, false },
        { "the faintest pixel just above the threshold", 6 / 255f, 1f, false, false },
        { "faint pixels times a faint material fall below it", 0.1f, 0.1f, false, true },
        { "vertex colours may carry any alpha", 0.9f, 1f, true, true },
    };

    [Theory, MemberData(nameof(CutOuts))]
    public void Opaque_surfaces_cut_out_only_where_a_pixel_can_fall_below_the_threshold(string what, float imageMin, float materialAlpha, bool vertexColors, bool cutOut)
        => Assert.True(cutOut == SceneRenderer.CanCutOut(imageMin, materialAlpha, vertexColors), what);

    /// <summary>
    /// Skipping needs a blended mode and an alpha of exactly 0; at 0.01 the surface is still drawn.
    /// Glass is the exception among blended surfaces, and an opaque one is drawn even at 0.
    /// </summary>
    public static TheoryData<string, ShaderKind, BlendMode, float, bool> Materials => new()
    {
        { "transparent with no alpha", ShaderKind.Lit, BlendMode.Transparent, 0f, true },
        { "additive with no alpha", ShaderKind.Unlit, BlendMode.Additive, 0f, true },
        { "transparent, faint", ShaderKind.Lit, BlendMode.Transparent, 0.01f, false },
        { "glass keeps its reflection", ShaderKind.Glass, BlendMode.Transparent, 0f, false },
        { "opaque draws whatever its alpha", ShaderKind.Lit, BlendMode.Opaque, 0f, false },
    };

    [Theory, MemberData(nameof(Materials))]
    public void Only_blended_surfaces_without_alpha_are_left_out(string what, ShaderKind kind, BlendMode mode, float alpha, bool skipped)
    {
        var m = new Material(kind) { RenderMode = mode, Color = new Color(1, 0.5f, 0.2f, alpha) };
        Assert.True(skipped == SceneRenderer.Invisible(m), what);
    }
}

/// <summary>Changes between frames that the skipped calls must not hide.</summary>
[Collection("renderer")]
public sealed class DrawStateWindowTests
{
    readonly RendererFixture fx;
    /// <summary>
    /// Static because xunit makes a new instance for each test, while the fixture and its
    /// registered scene names live on. It also keeps the picture files of different tests apart.
    /// </summary>
    static int sceneNumber;

    public DrawStateWindowTests(RendererFixture fx)
    {
        this.fx = fx;
        // Runs before the test body, which creates materials, textures and meshes ahead of Load.
        // World is null when there is no screen; Load then fails with the fixture's reason.
        fx.World?.MakeCurrent();
    }

    static Color Backdrop => RendererFixture.Backdrop;

    /// <summary>
    /// The build callback runs while the scene loads, so variables it sets, such as a lamp, can be
    /// used once Load returns.
    /// </summary>
    void Load(Action build)
    {
        Assert.True(fx.Host != null, "no screen: " + fx.Problem);
        string name = "drawstate" + Interlocked.Increment(ref sceneNumber);
        fx.RegisterBackdropScene(name, _ => build());
        fx.World!.MakeCurrent();
        QualitySettings.SetQualityLevel(3);
        fx.World.LoadSceneImmediate(name);
        for (int i = 0; i < 2; i++) fx.Host!.RunFrame();
    }

    /// <summary>
    /// Tests change an object and call this at once, with no RunFrame between, so they rely on
    /// Screenshot drawing the scene anew. Statistics read afterwards belong to that drawing. Labels
    /// must differ within a test, or the later picture overwrites the earlier file.
    /// </summary>
    Texture2D Picture(string label)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", $"drawstate-{sceneNumber}-{label}.png");
        fx.Host!.Screenshot(path);
        return Texture2D.LoadImage(File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Turns a fraction of the picture's width into a pixel column. Objects at x = -2, -0.7, 0.7
    /// and 2 are sampled at about 0.2, 0.4, 0.6 and 0.8.
    /// </summary>
    int X(float screenFraction) => (int)(RendererFixture.W * screenFraction);
    static int Cy => RendererFixture.H / 2;

    [WindowFact]
    public void A_material_changed_between_frames_shows_its_new_values_and_its_old_ones_again()
    {
        var shared = new Material(ShaderKind.Unlit) { Color = Color.Red };
        var own = new Material(ShaderKind.Unlit) { Color = Color.Blue };
        var tex = new Texture2D(1, 1, false) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.White);
        tex.Apply();
        var textured = new Material(ShaderKind.Unlit) { MainTexture = tex };
        Load(() =>
        {
            var quad = Quad(0.45f);
            // two copies of one mesh and material (one instanced draw) between draws of other materials
            Show(quad, shared, new Vector3(-2, 0, 0));
            Show(Quad(0.45f), own, new Vector3(-0.7f, 0, 0));
            Show(quad, shared, new Vector3(0.7f, 0, 0));
            Show(Quad(0.45f), textured, new Vector3(2, 0, 0));
        });
        var before = Picture("before");
        Near(Color.Red, At(before, X(0.2f), Cy), "shared, left");
        Near(Color.Red, At(before, X(0.6f), Cy), "shared, right");
        // The scene holds this same material object, so both copies must turn green without a
        // reload, and the blue quad drawn between them must not. The texture changes its content
        // while the material still points to the same object, so comparing references would miss
        // it.
        shared.Color = Color.Green;
        tex.SetPixel(0, 0, Color.Yellow);
        tex.Apply();
        var after = Picture("after");
        Near(Color.Green, At(after, X(0.2f), Cy), "the new colour, left");
        Near(Color.Green, At(after, X(0.6f), Cy), "the new colour, right");
        Near(Color.Blue, At(after, X(0.4f), Cy), "the material between them is unchanged");
        Near(Color.Yellow, At(after, X(0.8f), Cy), "the texture uploaded again");
        shared.Color = Color.Red;
        var back = Picture("back");
        Near(Color.Red, At(back, X(0.2f), Cy), "the old colour again");
    }

    [WindowFact]
    public void A_point_light_lights_what_it_reaches_and_follows_when_it_moves()
    {
        Light? lamp = null;
        Load(() =>
        {
            // With black ambient light the quad out of reach stays dark. The lamp is 1 unit from
            // its own quad, within its range of 2, and about 3.35 from the centre of the other.
            RenderSettings.AmbientLight = Color.Black;
            RenderSettings.AmbientGround = Color.Black;
            var mat = new Material(ShaderKind.Lit) { Color = Color.White, Smoothness = 0f };
            Show(Quad(0.8f), mat, new Vector3(-1.6f, 0, 0));
            Show(Quad(0.8f), mat, new Vector3(1.6f, 0, 0));
            var go = new GameObject("lamp");
            go.Transform.Position = new Vector3(-1.6f, 0, -1f);
            lamp = go.AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 2f;
            lamp.Intensity = 2f;
            lamp.Color = Color.White;
        });
        var first = Picture("left");
        var stats = fx.Host!.Stats;
        Assert.True(stats.PointLitDraws >= 1 && stats.PointSkippedDraws >= 1, $"lit {stats.PointLitDraws}, out of reach {stats.PointSkippedDraws}");
        float left = At(first, X(0.25f), Cy).R, right = At(first, X(0.75f), Cy).R;
        Assert.True(left > right + 0.2f, $"the lamp's side is lit: {left} against {right}");
        lamp!.Transform.Position = new Vector3(1.6f, 0, -1f);
        var second = Picture("right");
        float left2 = At(second, X(0.25f), Cy).R, right2 = At(second, X(0.75f), Cy).R;
        Assert.True(right2 > left2 + 0.2f, $"the light followed the lamp: {right2} against {left2}");
        // The lamp now stands to the right quad as it stood to the left one, so the brightness
        // must match and not merely rise.
        Assert.True(MathF.Abs(right2 - left) < 0.03f, $"the same light on the same surface: {right2} against {left}");
    }

    /// <summary>
    /// Builds a flat square in the xy plane, row by row from the lower left, with (cells + 1)
    /// squared vertices. With 16 cells and a half size of 0.8 that is 289 vertices 0.1 apart, fine
    /// enough for light summed at the vertices to look smooth.
    /// </summary>
    static Mesh Grid(float half, int cells)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int y = 0; y <= cells; y++)
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3(-half + 2 * half * x / cells, -half + 2 * half * y / cells, 0));
                uv.Add(new Vector2(x / (float)cells, y / (float)cells));
            }
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                // a is the cell's lower left corner and b the one above it. In a grid of 16 cells,
                // x = 1 and y = 2 give a = 35 and b = 52, so the triangles are 35, 52, 53 and 35,
                // 53, 36. Both run the same way round, so their normals agree.
                int a = y * (cells + 1) + x, b = a + cells + 1;
                t.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        var m = new Mesh("grid") { Vertices = v.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    [WindowFact]
    public void A_point_light_summed_per_vertex_on_a_fine_surface_reads_as_the_light_per_pixel()
    {
        Light? lamp = null;
        Load(() =>
        {
            RenderSettings.AmbientLight = Color.Black;
            RenderSettings.AmbientGround = Color.Black;
            var mat = new Material(ShaderKind.Lit) { Color = Color.White, Smoothness = 0f };
            var grid = Grid(0.8f, 16);
            Show(grid, mat, new Vector3(-1.6f, 0, 0));
            Show(grid, mat, new Vector3(1.6f, 0, 0)).GetComponent<MeshRenderer>()!.PointLightsPerVertex = true;
            // mirror images: each lamp off its grid's centre, away from the middle of the screen
            foreach (var x in new[] { -1.6f, 1.6f })
            {
                var go = new GameObject("lamp");
                // The lamps stand at x = -1.9 and 1.9. Each is 2.7 units to the side of the other
                // grid's near edge, beyond its range of 1.5, so each grid is lit by its own lamp.
                // After the loop, lamp holds the right one, which lights the per-vertex grid.
                go.Transform.Position = new Vector3(x + MathF.Sign(x) * 0.3f, 0.2f, -0.6f);
                lamp = go.AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Range = 1.5f;
                lamp.Intensity = 2f;
                lamp.Color = Color.White;
            }
        });
        var pic = Picture("pervertex");
        float brightest = 0, darkest = 1;
        foreach (var dx in new[] { -0.07f, -0.035f, 0f, 0.035f, 0.07f })
            foreach (var dy in new[] { -0.1f, 0f, 0.1f })
            {
                // Column x on the left grid is compared with W - 1 - x, its mirror image on the
                // right grid. Fifteen such pairs are checked.
                int x = X(0.29f + dx), y = Cy + (int)(RendererFixture.H * dy);
                var perPixel = At(pic, x, y);
                var perVertex = At(pic, RendererFixture.W - 1 - x, y);
                brightest = Math.Max(brightest, perPixel.R);
                darkest = Math.Min(darkest, perPixel.R);
                Near(perPixel, perVertex, $"at {dx}, {dy}", 0.04f);
            }
        // Two black or evenly lit grids would also match each other, so the samples must span a
        // real gradient.
        Assert.True(brightest > darkest + 0.3f, $"the lamps light the grids unevenly: {darkest} to {brightest}");
        // the per-vertex light follows its lamp as well
        lamp!.Transform.Position += new Vector3(-0.6f, 0, 0);
        // The lamp has gone from x = 1.9 to 1.3, towards the inner part of the right grid, where
        // the column at 0.66 lies.
        var moved = Picture("pervertex-moved");
        Assert.True(At(moved, X(0.66f), Cy).R > At(pic, X(0.66f), Cy).R + 0.05f, "the light moved with its lamp");
    }

    [WindowFact]
    public void Holes_in_an_opaque_image_show_what_is_behind_and_faint_pixels_do_not()
    {
        // left half a hole, right half faint but solid: behind both, a red quad
        var tex = new Texture2D(2, 1, false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Alpha 0 falls below the cut-out threshold and 0.5 does not. An opaque surface does not
        // blend, so the half with 0.5 must show full green. Point filtering keeps the two pixels
        // from mixing where they meet.
        tex.SetPixel(0, 0, new Color(0, 1, 0, 0));
        tex.SetPixel(1, 0, new Color(0, 1, 0, 0.5f));
        tex.Apply();
        Load(() =>
        {
            Show(Quad(1.5f), new Material(ShaderKind.Unlit) { Color = Color.Red }, new Vector3(0, 0, 1));
            Show(Quad(1f), new Material(ShaderKind.Unlit) { MainTexture = tex }, Vector3.Zero);
        });
        var pic = Picture("holes");
        Near(Color.Red, At(pic, X(0.4f), Cy), "through the hole");
        Near(Color.Green, At(pic, X(0.6f), Cy), "the faint half covers");
        // the hole filled in: the same surface now hides all behind it
        tex.SetPixel(0, 0, new Color(0, 1, 0, 0.5f));
        tex.Apply();
        // Filling the hole raises the image's lowest alpha from 0 to 0.5, so anything the renderer
        // remembers about it has to be renewed by Apply.
        Near(Color.Green, At(Picture("filled"), X(0.4f), Cy), "the filled hole covers");
    }

    [WindowFact]
    public void A_mesh_whose_vertices_moved_into_view_is_not_culled_by_its_old_box()
    {
        var mesh = Quad(0.8f);
        // The vertices go 60 units to the right and the box is recalculated there, so the quad
        // starts out rightly culled.
        mesh.SetVertices(mesh.VertexSpan.ToArray().Select(v => v + new Vector3(60, 0, 0)).ToArray());
        mesh.RecalculateBounds();
        Load(() => Show(mesh, new Material(ShaderKind.Unlit) { Color = Color.Green }, Vector3.Zero));
        Near(Backdrop, At(Picture("away"), X(0.5f), Cy), "out of view");
        // as a dent does it: the vertices move in place, nobody recalculates the box
        mesh.SetVertices(mesh.VertexSpan.ToArray().Select(v => v - new Vector3(60, 0, 0)).ToArray());
        // Culling by the box left around x = 60 would show the backdrop here.
        Near(Color.Green, At(Picture("back"), X(0.5f), Cy), "moved into view");
    }

    [WindowFact]
    public void A_blended_surface_without_alpha_is_not_drawn_and_shows_once_it_has_some()
    {
        var veil = new Material(ShaderKind.Unlit) { Color = new Color(0, 0, 1, 0), RenderMode = BlendMode.Transparent };
        Load(() =>
        {
            Show(Quad(1f), new Material(ShaderKind.Unlit) { Color = Color.Red }, Vector3.Zero);
            Show(Quad(1f), veil, new Vector3(0, 0, -0.5f));
        });
        var hidden = Picture("hidden");
        // Copied now, because the next picture replaces the statistics. The veil alone changes in
        // between, so the count must rise by exactly one.
        int drawsHidden = fx.Host!.Stats.DrawCalls;
        Near(Color.Red, At(hidden, X(0.5f), Cy), "nothing over the red quad");
        veil.Color = new Color(0, 0, 1, 0.5f);
        var shown = Picture("shown");
        Assert.Equal(drawsHidden + 1, fx.Host.Stats.DrawCalls);
        // Half of blue plus half of the red behind it gives 0.5, 0, 0.5.
        Near(new Color(0.5f, 0, 0.5f), At(shown, X(0.5f), Cy), "half blue over red", 0.15f);
    }
}
