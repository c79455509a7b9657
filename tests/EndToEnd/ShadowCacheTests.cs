using System.Numerics;
using Derby.Engine;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>
/// The sun's cached shadow map in the real renderer: casters at rest are drawn once into it, so each test checks
/// that what a player sees follows the casters when they move, go or come to rest, and when the quality changes.
/// </summary>
[Collection("renderer")]
public sealed class ShadowCacheTests
{
    readonly RendererFixture fx;
    static int sceneNumber;

    public ShadowCacheTests(RendererFixture fx)
    {
        this.fx = fx;
        fx.World?.MakeCurrent(); // the fixture's world was made on another flow
    }

    // where the box's shadow falls (the sun low behind it), beside it, and open ground away from both
    static readonly Vector3 Spot = new(0, 0, -2.2f), Beside = new(3, 0, -2.2f), Open = new(-4, 0, 3);

    Camera camera = null!;
    GameObject box = null!;

    void Build(int quality)
    {
        Assert.True(fx.Host != null, "no screen: " + fx.Problem);
        string name = "shadowcache" + Interlocked.Increment(ref sceneNumber);
        fx.Catalog.Register(name, _ =>
        {
            camera = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
            camera.FieldOfView = 60;
            camera.Transform.Position = new Vector3(0, 8, -8);
            camera.Transform.LookAt(Vector3.Zero);
            RenderSettings.FogEnabled = false;
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Shadows = true;
            sun.Transform.EulerAngles = new Vector3(50, 180, 0);
            var ground = Show(RendererTests.BoxMesh(1f), new Color(0.7f, 0.7f, 0.7f), new Vector3(0, -0.5f, 0));
            ground.Transform.LocalScale = new Vector3(8, 0.5f, 8);
            ground.GetComponent<MeshRenderer>()!.CastShadows = false;
            box = Show(RendererTests.BoxMesh(1f), Color.Grey, new Vector3(0, 1.5f, 0));
        });
        QualitySettings.SetQualityLevel(quality);
        fx.World!.MakeCurrent();
        fx.World.LoadSceneImmediate(name);
    }

    static GameObject Show(Mesh mesh, Color color, Vector3 pos)
    {
        var go = new GameObject("shape");
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit) { Color = color, Smoothness = 0 };
        return go;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) fx.Host!.RunFrame();
    }

    int Builds => fx.Host!.Renderer.ShadowCacheBuilds;

    /// <summary>How bright the ground is at each point, against open ground (1 = as open ground).</summary>
    (float spot, float beside) Ground(string tag, Vector3 shift = default)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", $"shadowcache-{sceneNumber}-{tag}.png");
        fx.Host!.Screenshot(path);
        var pic = Texture2D.LoadImage(File.ReadAllBytes(path))!;
        float At(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return pic.GetPixel((int)s.X, pic.Height - 1 - (int)s.Y).R;
        }
        float open = At(Open + shift);
        return (At(Spot + shift) / open, At(Beside + shift) / open);
    }

    static void Shaded(float v, string what) => Assert.True(v < 0.8f, $"{what} should be in shadow: {v:0.00} of open ground");
    static void Lit(float v, string what) => Assert.True(v > 0.92f, $"{what} should be in the sun: {v:0.00} of open ground");

    [WindowTheory]
    [InlineData("moved")]
    [InlineData("destroyed")]
    [InlineData("hidden")]
    [InlineData("no longer casting")]
    [InlineData("reshaped")]
    public void A_cached_caster_that_changes_takes_its_shadow_with_it(string change)
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            Build(3);
            Frames(SceneRenderer.StillFrames + 5);
            int builds = Builds, repairs = fx.Host!.Renderer.ShadowCacheRepairs;
            var (spot, beside) = Ground("still");
            Shaded(spot, "the ground behind the box at rest");
            Lit(beside, "the ground beside it");
            switch (change)
            {
                case "moved": box.Transform.Position += new Vector3(3, 0, 0); break;
                case "destroyed": EngineObject.Destroy(box); break;
                case "hidden": box.SetActive(false); break;
                case "reshaped":
                {
                    // its own vertices moved, as a joined arena mesh's are when a block of it is knocked away
                    var mesh = box.GetComponent<MeshFilter>()!.SharedMesh!;
                    mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(3, 0, 0)).ToArray();
                    mesh.RecalculateBounds();
                    break;
                }
                default: box.GetComponent<MeshRenderer>()!.CastShadows = false; break;
            }
            Frames(2);
            (spot, beside) = Ground(change);
            Lit(spot, $"where the box was before it was {change}");
            if (change is "moved" or "reshaped") Shaded(beside, "where it went");
            // only where the box lay: the rest of the cache stays
            Assert.Equal(builds, Builds);
            Assert.True(fx.Host.Renderer.ShadowCacheRepairs > repairs, "the cached map is drawn again where the box lay");
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [WindowFact]
    public void Mending_the_cache_where_a_caster_left_keeps_the_shadow_of_a_cached_neighbour_it_overlapped()
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            Build(3);
            // a second box overlapping the first from the side: the texels the first covered reach into its shadow
            var neighbour = Show(RendererTests.BoxMesh(1f), Color.Grey, new Vector3(0.6f, 1.5f, 0));
            Frames(SceneRenderer.StillFrames + 5);
            int builds = Builds;
            var both = Picture("pair");
            box.Transform.Position = new Vector3(3, 1.5f, 3);
            Frames(2);
            Assert.Equal(builds, Builds);
            var mended = Picture("pair-mended");
            // the same frame with the cache drawn afresh
            SceneRenderer.RebuildShadowCacheEachFrame = true;
            try { Frames(1); }
            finally { SceneRenderer.RebuildShadowCacheEachFrame = false; }
            var fresh = Picture("pair-fresh");
            int changed = 0, differ = 0;
            for (int y = 0; y < fresh.Height; y++)
                for (int x = 0; x < fresh.Width; x++)
                {
                    if (MathF.Abs(mended.GetPixel(x, y).R - fresh.GetPixel(x, y).R) > 2f / 255f) differ++;
                    if (MathF.Abs(both.GetPixel(x, y).R - fresh.GetPixel(x, y).R) > 2f / 255f) changed++;
                }
            Assert.True(changed > 200, $"the first box's move shows ({changed} pixels)");
            Assert.True(differ == 0, $"{differ} pixels of the mended cache differ from one drawn afresh");
            Shaded(Ground("pair-neighbour", new Vector3(0.6f, 0, 0)).spot, "the ground behind the neighbour");
            EngineObject.Destroy(neighbour);
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    Texture2D Picture(string tag)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", $"shadowcache-{sceneNumber}-{tag}.png");
        fx.Host!.Screenshot(path);
        return Texture2D.LoadImage(File.ReadAllBytes(path))!;
    }

    [WindowFact]
    public void A_moving_caster_leaves_no_trail_and_joins_the_cache_when_it_rests()
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            Build(3);
            // from beside the spot onto it, a step a frame: drawn each frame, its old texels put back
            box.Transform.Position = new Vector3(3, 1.5f, 0);
            for (int i = 0; i <= 10; i++)
            {
                box.Transform.Position = new Vector3(3 - 0.3f * i, 1.5f, 0);
                Frames(1);
            }
            int builds = Builds;
            var (spot, beside) = Ground("moving");
            Shaded(spot, "the ground behind the box where it stopped");
            Lit(beside, "the ground where it came from");
            // at rest it goes into the cache by itself, without the cache being drawn afresh
            Frames(SceneRenderer.StillFrames + 5);
            Assert.Equal(builds, Builds);
            (spot, beside) = Ground("rested");
            Shaded(spot, "the ground behind the box at rest");
            Lit(beside, "the ground beside it");
            Assert.Equal(0, fx.Host!.Stats.ShadowTriangles);
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [WindowFact]
    public void The_cache_moves_with_the_camera_and_draws_the_casters_it_reaches()
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            Build(3);
            // a second box far to the right, outside the cached area at first
            var far = Show(RendererTests.BoxMesh(1f), Color.Grey, new Vector3(70, 1.5f, 0));
            var ground = Show(RendererTests.BoxMesh(1f), new Color(0.7f, 0.7f, 0.7f), new Vector3(70, -0.5f, 0));
            ground.Transform.LocalScale = new Vector3(8, 0.5f, 8);
            ground.GetComponent<MeshRenderer>()!.CastShadows = false;
            Frames(SceneRenderer.StillFrames + 5);
            int builds = Builds, scrolls = fx.Host!.Renderer.ShadowCacheScrolls;
            // the camera drives over in steps of a metre and a half
            for (int i = 1; i <= 47; i++)
            {
                camera.Transform.Position = new Vector3(1.5f * i, 8, -8);
                Frames(1);
            }
            camera.Transform.Position = new Vector3(70, 8, -8);
            Frames(2);
            Assert.True(fx.Host.Renderer.ShadowCacheScrolls > scrolls, "the cache moved under the camera");
            Assert.Equal(builds, Builds);
            // the far box's shadow and the ground beside it, seen the same way as the first box's
            box = far;
            var (spot, beside) = Ground("moved over", new Vector3(70, 0, 0));
            Shaded(spot, "the ground behind the far box");
            Lit(beside, "the ground beside it");
            // and back: the first box's shadow is drawn again where the cache reaches it
            for (int i = 46; i >= 0; i--)
            {
                camera.Transform.Position = new Vector3(1.5f * i, 8, -8);
                Frames(1);
            }
            Frames(2);
            (spot, beside) = Ground("back");
            Shaded(spot, "the ground behind the first box");
            Lit(beside, "the ground beside it");
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    [WindowFact]
    public void A_quality_change_draws_the_cache_again_and_low_quality_has_no_shadows()
    {
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            Build(3);
            Frames(SceneRenderer.StillFrames + 5);
            int builds = Builds;
            QualitySettings.SetQualityLevel(4);
            Frames(2);
            Assert.True(Builds > builds, "a bigger map at high quality, drawn afresh");
            var (spot, beside) = Ground("high");
            Shaded(spot, "the ground behind the box at high quality");
            Lit(beside, "the ground beside it");
            QualitySettings.SetQualityLevel(0);
            Frames(2);
            (spot, _) = Ground("low");
            Lit(spot, "the ground behind the box at low quality");
            QualitySettings.SetQualityLevel(3);
            Frames(2);
            (spot, _) = Ground("medium again");
            Shaded(spot, "the ground behind the box back at medium");
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }
}
