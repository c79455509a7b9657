/*
 * Loads arenas and the garage at several quality levels and checks the reflection probe, the
 * post-processing on the main camera and the global "_Cube" texture that shaders read. Load sets
 * the level before the scene, because the level is static and would otherwise carry over from an
 * earlier test. Level 0 leaves the painted blank cube in place, level 3 gives a live 64-pixel
 * cubemap, and level 4 gives 128 pixels plus bloom. Later tests change the level in play or count
 * camera renders per frame.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The match arenas and the garage carry the HDR bloom and a reflection probe that follows the quality level.</summary>
public sealed class SceneEffectsTests : IDisposable
{
    readonly HeadlessHost host;

    public SceneEffectsTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(3, new MemoryProgressStore()));
        // Cleared after the host exists, so the log checks see what loading and running the scene
        // writes.
        Log.ClearRecent();
    }

    public void Dispose() => host.Dispose();

    CubemapController Load(string scene, int quality)
    {
        // The level must be in force before the scene loads, so that start-up already picks the
        // right size. The three steps then give the probe time to place itself and render.
        QualitySettings.SetQualityLevel(quality);
        host.LoadScene(scene);
        host.Step(3);
        return host.Find<CubemapController>()!;
    }

    [Theory]
    [InlineData("derbytrack1", 3, 64, RefreshRate.Slow)]
    [InlineData("derbytrack3", 4, 128, RefreshRate.Slow)]
    [InlineData("garage", 3, 64, RefreshRate.Slow)]
    [InlineData("garage", 4, 128, RefreshRate.Slow)]
    public void From_medium_quality_the_scene_reflects_live_cubemaps_and_from_high_it_blooms(string scene, int quality, int size, RefreshRate rate)
    {
        var c = Load(scene, quality);
        Assert.True(c.Enabled);
        Assert.Equal((size, rate), (c.cubemapSize, c.refreshRate));
        Assert.Equal(size, c.cubemapLdr!.Width);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Equal(SceneEffects.ReflectionLayer, c.GameObject.Layer);
        // The probe's own layer bit must be missing from its mask, or objects on that layer would
        // appear in the faces it renders.
        Assert.Equal(0, c.cullingMask & (1 << SceneEffects.ReflectionLayer));
        Assert.True(c.shadowed);
        // faces leave out what a small glossy reflection would not show: small meshes, smoke, the sun's shadows
        Assert.Equal((SceneEffects.ReflectionMinObjectRows, false, false), (c.minObjectRows, c.drawParticles, c.drawShadows));
        Assert.True(SceneEffects.ReflectionMinObjectRows > 1.5f);
        var cam = Camera.Main!;
        var pp = cam.GetComponent<PostProcessing>()!;
        Assert.NotNull(pp.shader);
        Assert.True(cam.AllowHdr);
        // Level 3 reflects without bloom; level 4 has both.
        Assert.Equal(quality >= 4, pp.Enabled);
        // the probe rides above the car the camera shows, high enough that its near clip leaves the car out
        var car = cam.GetComponent<VehicleCamera>()!.PlayerCar!;
        // The last argument is a number of decimals: the probe must be over the car to the
        // millimetre.
        Assert.Equal(car.Position.X, c.Transform.Position.X, 3);
        Assert.Equal(car.Position.Z, c.Transform.Position.Z, 3);
        float above = c.Transform.Position.Y - car.Position.Y;
        Assert.InRange(above, 2f, c.nearClip);
        // The root is about 2.42 m, the reach to a corner of the car. With the probe 2.5 m up, for
        // example, this line and the one above allow a near clip from 2.5 to just under 3.35 m.
        Assert.True(c.nearClip > MathF.Sqrt(2.2f * 2.2f + 1f) && c.nearClip < above + 0.85f, "the near clip passes the car's corners but not the ground below it");
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData("derbytrack1")]
    [InlineData("garage")]
    public void At_low_quality_nothing_is_rendered_and_the_blank_sky_is_reflected(string scene)
    {
        var c = Load(scene, 0);
        Assert.False(c.Enabled);
        Assert.Null(c.cubemapLdr);
        // Passing true includes inactive children, so a face camera that is merely switched off
        // would fail too.
        Assert.Empty(c.GetComponentsInChildren<Camera>(true));
        Assert.False(Camera.Main!.GetComponent<PostProcessing>()!.Enabled);
        var blank = Assert.IsType<Cubemap>(Shader.GetGlobalTexture("_Cube"));
        Assert.Same(c.blankCubemap, blank);
        // painted as a sky: the top brighter or bluer than the ground is not assumed, only that it is a gradient
        Assert.NotEqual(blank.GetPixels(CubeFace.PositiveY)[0], blank.GetPixels(CubeFace.NegativeY)[0]);
    }

    [Fact]
    public void Changing_the_level_in_play_switches_the_probe_and_resizes_it()
    {
        var c = Load("derbytrack1", 3);
        var pp = Camera.Main!.GetComponent<PostProcessing>()!;
        Assert.False(pp.Enabled);
        // Kept so the test can see that the 64-pixel texture is destroyed, and not just dropped,
        // when the level asks for 128.
        var first = c.cubemapLdr!;
        QualitySettings.SetQualityLevel(4);
        // One step must be enough for the probe and the bloom to notice a new level; the same
        // holds for the two changes below.
        host.Step();
        Assert.Equal(128, c.cubemapLdr!.Width);
        Assert.False(first.IsAlive);
        Assert.True(pp.Enabled);
        QualitySettings.SetQualityLevel(0);
        host.Step();
        Assert.False(c.Enabled);
        Assert.False(pp.Enabled);
        // With the live cubemap off, the global texture has to go back to the blank cube, or
        // materials would keep pointing at the old one.
        Assert.Same(c.blankCubemap, Shader.GetGlobalTexture("_Cube"));
        QualitySettings.SetQualityLevel(3);
        host.Step();
        Assert.True(c.Enabled);
        Assert.Equal(64, c.cubemapLdr!.Width);
    }

    [Theory]
    [InlineData(3, new[] { 2, 0, 0, 2, 0, 0 })]
    [InlineData(4, new[] { 2, 2, 2, 2, 2, 2 })]
    public void Medium_quality_renders_a_face_every_third_frame_and_high_one_every_frame(int quality, int[] rendersPerFrame)
    {
        Load("derbytrack1", quality);
        // The cast relies on the headless host rendering through a recording backend, and throws
        // if another one is installed.
        var rec = (RecordingRenderBackend)Graphics.Backend;
        var counts = new List<int>();
        // two camera renders make a face: the scene and the plain face (car paint reads no other cube)
        for (int i = 0; i < 9; i++)
        {
            // The backend's counter only grows here, so a frame's share is the difference across
            // one step.
            int before = rec.CameraRenders;
            host.Step();
            counts.Add(rec.CameraRenders - before);
        }
        // The phase after loading is not fixed, so the six-frame pattern is searched for in nine
        // frames. Counts of 0,2,0,0,2,0,0,2,0 match from the second frame on.
        Assert.Contains(string.Join(",", rendersPerFrame), string.Join(",", counts));
    }

    [Fact]
    public void A_device_without_shader_model_3_is_told_once_and_not_asked_again_every_frame()
    {
        // Has to come before Load, since the probe is created with the scene and must find the
        // weak device from its first frame.
        SystemInfo.GraphicsShaderLevel = 20;
        var c = Load("derbytrack1", 3);
        host.Step(10);
        Assert.False(c.Enabled);
        // Load and the line above ran 13 frames, so a check repeated every frame would have logged
        // the text many times.
        Assert.Single(Log.Recent, l => l.text == "Not supported Shader Model 3.0");
        Assert.IsNotType<RenderTexture>(Shader.GetGlobalTexture("_Cube"));
    }
}
