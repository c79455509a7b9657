/*
 * Draws meshes that carry a cheaper version, or vertex colours, in the shared renderer window and
 * checks single pixels of the screenshots. The test meshes are built so that the two versions
 * cover different places or cast different shadows, which makes the version that was drawn visible
 * in the picture. Render registers a one-off scene in the fixture's catalog, loads it, runs a few
 * frames and reads the saved PNG back; Show, Near and At come from PictureShapes.
 */
using System.Numerics;
using Derby.Engine;

using static Derby.EndToEnd.Tests.PictureShapes;

namespace Derby.EndToEnd.Tests;

/// <summary>Cheaper mesh versions and vertex colours in the real renderer, read back from screenshots.</summary>
[Collection("renderer")]
public sealed class RendererLodTests
{
    readonly RendererFixture fx;
    /// <summary>
    /// Static because xUnit makes a new instance for each test, while all of them register scenes
    /// in one shared catalog and need distinct names.
    /// </summary>
    static int sceneNumber;

    public RendererLodTests(RendererFixture fx)
    {
        this.fx = fx;
        fx.World?.MakeCurrent(); // the fixture's world was made on another flow
    }

    static Color Backdrop => RendererFixture.Backdrop;

    Texture2D Render(Action<Camera> build, int quality = 3)
    {
        Assert.True(fx.Host != null, "no screen: " + fx.Problem);
        string name = "lod" + Interlocked.Increment(ref sceneNumber);
        fx.RegisterBackdropScene(name, build);
        // The quality level is global to the process, so it is put back in the finally block even
        // when a frame or the screenshot throws.
        int saved = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(quality);
        try
        {
            fx.World!.MakeCurrent();
            fx.World.LoadSceneImmediate(name);
            for (int i = 0; i < 3; i++) fx.Host!.RunFrame();
            var path = Path.Combine(AppContext.BaseDirectory, "artifacts", "renderer-" + name + ".png");
            fx.Host!.Screenshot(path);
            return Texture2D.LoadImage(File.ReadAllBytes(path))!;
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    /// <summary>Two squares facing the camera: the left one is the full mesh, the right one its cheaper version.</summary>
    static Mesh LeftFullRightLod(float lodPixels)
    {
        // Vertices 0 to 3 are the left square, from x -1.5 to -0.5, and 4 to 7 the right one, from
        // 0.5 to 1.5. Both lie in one vertex list, and only the index lists decide which is drawn.
        var v = new List<Vector3>();
        void Square(float x0)
        {
            v.Add(new Vector3(x0, -0.5f, 0)); v.Add(new Vector3(x0, 0.5f, 0)); v.Add(new Vector3(x0 + 1, 0.5f, 0)); v.Add(new Vector3(x0 + 1, -0.5f, 0));
        }
        Square(-1.5f);
        Square(0.5f);
        var m = new Mesh("two squares") { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        m.RecalculateNormals();
        m.RecalculateBounds();
        // The cheaper version is just another index list over the same vertices, so its indices
        // start at 4, where the second square begins.
        m.SetLod(new[] { new[] { 4, 5, 6, 4, 6, 7 } }, lodPixels);
        return m;
    }

    [Theory]
    [InlineData(100000f, false)] // always "small": the cheaper version
    [InlineData(0f, true)]       // never small enough: the full mesh
    public void A_mesh_small_on_screen_draws_its_cheaper_version(float lodPixels, bool full)
    {
        var pic = Render(_ => Show(LeftFullRightLod(lodPixels), new Material(ShaderKind.Unlit) { Color = Color.Red }, Vector3.Zero));
        int cx = RendererFixture.W / 2, cy = RendererFixture.H / 2;
        // The squares are centred one unit either side of the middle, about 42 pixels at this
        // distance if the 60 degrees are the vertical field of view, so 40 pixels lands well
        // inside them.
        Near(full ? Color.Red : Backdrop, At(pic, cx - 40, cy), "left square (full mesh)");
        Near(full ? Backdrop : Color.Red, At(pic, cx + 40, cy), "right square (cheaper version)");
    }

    [Fact]
    public void The_shadow_map_takes_the_cheaper_version()
    {
        // full mesh: only the top of a box, which faces the sun and casts nothing; cheaper version: the whole box
        Camera? camera = null;
        var pic = Render(cam =>
        {
            camera = cam;
            cam.Transform.Position = new Vector3(0, 8, -8);
            cam.Transform.LookAt(Vector3.Zero);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Shadows = true;
            sun.Transform.EulerAngles = new Vector3(50, 180, 0);
            var ground = new Mesh("ground")
            {
                Vertices = new[] { new Vector3(-6, 0, -6), new Vector3(-6, 0, 6), new Vector3(6, 0, 6), new Vector3(6, 0, -6) },
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            ground.RecalculateNormals();
            ground.RecalculateBounds();
            Show(ground, new Material(ShaderKind.Lit) { Color = new Color(0.7f, 0.7f, 0.7f), Smoothness = 0 }, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
            Show(TopOnlyBox(), new Material(ShaderKind.Lit) { Color = Color.Grey }, new Vector3(0, 1.5f, 0));
        });
        // With the sun pitched 50 degrees, a shadow shifts about 0.84 units towards the camera per
        // unit of height. The box spans y 0.5 to 2.5 and z -1 to 1, so its shadow covers roughly z
        // -3.1 to 0.6, and -2.2 is inside.
        var inShadow = camera!.WorldToScreenPoint(new Vector3(0, 0, -2.2f));
        // The same depth, but at x 3.5, beyond the box's half width of 1 and still on the ground,
        // which reaches 6.
        var inSun = camera.WorldToScreenPoint(new Vector3(3.5f, 0, -2.2f));
        var shaded = At(pic, (int)inShadow.X, (int)inShadow.Y);
        var open = At(pic, (int)inSun.X, (int)inSun.Y);
        Assert.True(shaded.R < open.R * 0.8f, $"the cheaper box casts: shadowed {shaded} vs open {open}");
    }

    /// <summary>
    /// Builds all six faces into one vertex list, then makes the top's indices the full mesh and
    /// the whole box's indices its cheaper version.
    /// </summary>
    static Mesh TopOnlyBox()
    {
        const float h = 1f;
        var v = new List<Vector3>(); var box = new List<int>(); var top = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w, bool isTop)
        {
            // The indices are offset by the vertices already added. The top is the fifth face, so
            // i is 16 and its triangles are 16, 17, 18 and 16, 18, 19.
            int i = v.Count;
            var c = n * h;
            v.Add(c - u * h - w * h); v.Add(c - u * h + w * h); v.Add(c + u * h + w * h); v.Add(c + u * h - w * h);
            box.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            if (isTop) top.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        // clockwise seen from outside
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, false);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, false);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, false);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, false);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, true);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, false);
        var m = new Mesh("top only") { Vertices = v.ToArray(), Triangles = top.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        // The list holds 36 indices against 6 in the full mesh: here the "cheaper" version is the
        // larger one, so that its shadow gives it away.
        m.SetLod(new[] { box.ToArray() });
        return m;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]   // all white: as if there were none
    [InlineData(1f, 0f, 0f)]   // red vertices tint the white material
    public void Vertex_colours_tint_and_all_white_ones_change_nothing(float r, float g, float b)
    {
        var pic = Render(_ =>
        {
            var m = new Mesh("square")
            {
                Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
                Colors = Enumerable.Repeat(new Color(r, g, b), 4).ToArray(),
            };
            m.RecalculateNormals();
            m.RecalculateBounds();
            Show(m, new Material(ShaderKind.Unlit) { Color = new Color(1f, 1f, 1f) }, Vector3.Zero);
        });
        // The material is white, so the expected pixel is the vertex colour itself.
        Near(new Color(r, g, b), At(pic, RendererFixture.W / 2, RendererFixture.H / 2), "middle of the square");
    }
}
