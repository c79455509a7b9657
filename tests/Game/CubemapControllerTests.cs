/*
 * These tests run the cubemap controller against a backend that records each render, blit and quad
 * pass as an event, then compare those events and the published global textures with what is
 * expected. Probe builds an enabled controller with its shaders and blank cubemap already set. A
 * test then either steps the host, so that the controller picks the faces itself, or calls
 * UpdateCubemap for one chosen face. Events pile up until they are cleared, so a test clears them
 * just before the part it measures, and FacesOfNextFrame does so itself. Describe turns events
 * into short text lines, which lets the whole order of passes be compared as one list.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Tests;

/// <summary>The reflection cubemap controller: checks at enabling, the faces it renders each frame, one face's passes, publishing and release.</summary>
public sealed class CubemapControllerTests : RenderTestBase
{
    /// <summary>
    /// Static so that the same object is handed to each controller and can be looked for by
    /// identity once a controller is switched off.
    /// </summary>
    static readonly Cubemap blank = Cubemap.Solid(Color.Grey);

    /// <summary>
    /// The callback runs last inside Build, after the defaults, so a test can override or clear any
    /// field before the controller makes its checks. A field set after Probe returns is only seen
    /// by later frames or faces, not by the enabling step.
    /// </summary>
    CubemapController Probe(Action<CubemapController>? set = null)
    {
        var go = new GameObject("probe") { Layer = SceneEffects.ReflectionLayer };
        return World.Current.Build(() =>
        {
            var c = go.AddComponent<CubemapController>();
            c.encodeShader = EffectShaders.Encode;
            c.cubeShader = EffectShaders.Cube;
            c.quadShader = EffectShaders.Quad;
            c.blurShader = EffectShaders.Blur;
            c.shadowShader = EffectShaders.Shadow;
            c.blankCubemap = blank;
            set?.Invoke(c);
            return c;
        });
    }

    /// <summary>The faces rendered in the next frame, read from the plain cubemap's face masks.</summary>
    List<int> FacesOfNextFrame(CubemapController c)
    {
        // Clearing first limits the recorded events to the single frame stepped below.
        backend.Events.Clear();
        host.Step();
        // A face goes through several renders, but only one of them targets the plain cubemap, so
        // filtering on it gives one entry per face, in drawing order. The mask holds one bit per
        // face: mask 8 is binary 1000, with three trailing zeros, hence face 3.
        return backend.Renders.Where(e => e.Target == c.cubemapLdr).Select(e => System.Numerics.BitOperations.TrailingZeroCount(e.FaceMask)).ToList();
    }

    // ----- enabling -----

    [Theory]
    [InlineData("no quad shader", "Not all shaders")]
    [InlineData("shader level 25", "Not supported Shader Model 3.0")]
    [InlineData("no render targets", "Not supported Render Textures")]
    [InlineData("no half floats", "Not supported ARGBHalf(Floating-point) Render Textures")]
    public void A_failed_check_logs_its_message_stays_off_and_makes_nothing(string device, string message)
    {
        // The device limits have to be in place before Probe, because the controller reads them
        // while it is being enabled. "no quad shader" has no case here; it is handled in the
        // callback below.
        switch (device)
        {
            case "shader level 25": SystemInfo.GraphicsShaderLevel = 25; break;
            case "no render targets": SystemInfo.SupportsRenderTextures = false; break;
            case "no half floats": SystemInfo.SupportsHalfFloatTargets = false; break;
        }
        var c = Probe(c => { if (device == "no quad shader") c.quadShader = null; });
        Assert.True(Logged(LogLevel.Info, message), $"no info line '{message}'");
        // One unmet requirement must give one message, not a chain of follow-on complaints.
        Assert.Single(Log.Recent, l => l.text.StartsWith("Not "));
        Assert.False(c.Enabled);
        Assert.Null(c.cubemapLdr);
        Assert.Null(c.cubemapCamera);
        // Looks through the whole world, so a camera or cube object left behind by a half-finished
        // start would show up as an extra name.
        Assert.Equal(new[] { "probe" }, host.World.FindObjectsOfType<Transform>().Select(t => t.GameObject.Name));
        foreach (var name in new[] { "_Cube", "_CubeHDR", "_CubeBlurHDR" })
            Assert.IsNotType<RenderTexture>(Shader.GetGlobalTexture(name));
        // A few frames more show that the controller stays off and does not try again on update.
        host.Step(3);
        Assert.Empty(backend.Events);
    }

    [Fact]
    public void Enabling_makes_the_targets_cameras_and_cube_and_publishes_the_live_cubemaps()
    {
        // With size 128 the scene and encode targets and all three cubemaps are 128 wide, while
        // the two blur targets are 256.
        var c = Probe(c => c.cubemapSize = 128);
        Assert.True(c.Enabled);
        Assert.Equal((128, 128, RenderTextureFormat.ARGBHalf, 24), (c.rtHdr!.Width, c.rtHdr.Height, c.rtHdr.Format, c.rtHdr.Depth));
        Assert.Equal((128, RenderTextureFormat.Default, 24), (c.rtEncode!.Width, c.rtEncode.Format, c.rtEncode.Depth));
        Assert.Equal((256, RenderTextureFormat.ARGBHalf, 0), (c.rtBlurHdr!.Width, c.rtBlurHdr.Format, c.rtBlurHdr.Depth));
        Assert.Equal((256, RenderTextureFormat.Default, 24), (c.rtBlurEncode!.Width, c.rtBlurEncode.Format, c.rtBlurEncode.Depth));
        foreach (var (cube, size) in new[] { (c.cubemapLdr!, 128), (c.cubemap!, 128), (c.cubemapBlur!, 128) })
            Assert.True(cube.IsCubemap && cube.IsPowerOfTwo && cube.Width == size && cube.Depth == 24);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Same(c.cubemap, Shader.GetGlobalTexture("_CubeHDR"));
        Assert.Same(c.cubemapBlur, Shader.GetGlobalTexture("_CubeBlurHDR"));
        Assert.Same(c.cubemap, c.cubeMat!.GetTexture("_CubeStatic"));
        // Probe sets no antialiasing shader, and without one no smoothing material is made.
        Assert.Null(c.aaMat);

        var scene = c.cubemapCamera!;
        // The instance id in the name keeps the cameras of different controllers, or of one
        // controller enabled twice, apart. The tests also use this name to tell scene renders from
        // drawing renders.
        Assert.Equal("cubemapCamera_" + scene.GameObject.InstanceId, scene.GameObject.Name);
        Assert.Same(c.Transform, scene.Transform.Parent);
        Assert.Equal((90f, 1f, true, false), (scene.FieldOfView, scene.Aspect, scene.AllowHdr, scene.Enabled));
        Assert.Same(c.rtHdr, scene.TargetTexture);
        var draw = c.cubemapCameraEncode!;
        Assert.Equal("cubemapCameraRgbm_" + draw.GameObject.InstanceId, draw.GameObject.Name);
        // The drawing camera sees nothing but the reflection layer, and the drawing cube is put on
        // that same layer. Changing one without the other would leave the blur source empty.
        Assert.Equal((SceneEffects.ReflectionLayer, 1 << SceneEffects.ReflectionLayer, CameraClearFlags.Nothing), (draw.GameObject.Layer, draw.CullingMask, draw.ClearFlags));
        Assert.Equal((45f, 1f, 24f, false, RenderingPath.VertexLit), (draw.FieldOfView, draw.Aspect, draw.Depth, draw.Enabled, draw.RenderingPath));
        Assert.Same(c.rtEncode, draw.TargetTexture);
        Assert.Same(c.cubeMat, c.cubemapFace!.matCube);
        Assert.Same(c.quadMat, c.cubemapFace.matQuad);
    }

    [Fact]
    public void The_drawing_cube_has_the_eight_corners_and_twelve_triangles_in_front_of_the_drawing_camera()
    {
        var c = Probe();
        var cube = c.cubemapFace!.cube!;
        Assert.Equal("cubemap_" + cube.GameObject.InstanceId, cube.GameObject.Name);
        Assert.Same(c.cubemapCameraEncode!.Transform, cube.Parent);
        // The distance follows from the 45° view. The cube is stretched to length 2 along the
        // view, so its near face lies at 2.207 - 1 = 1.207, and 0.5 / 1.207 = 0.414, the tangent
        // of 22.5°. The half-width of that face therefore just fills half the view.
        Assert.Equal(new Vector3(0, 0, 2.207f), cube.LocalPosition);
        Assert.Equal(SceneEffects.ReflectionLayer, cube.GameObject.Layer);
        var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0.5f), mesh.Vertices[0]);
        Assert.Equal(new Vector3(-0.5f, 0.5f, -0.5f), mesh.Vertices[7]);
        // Corner normals point along the diagonal from the centre, and each component is 1/√3,
        // about 0.5774.
        Assert.Equal(new Vector3(0.5774f, 0.5774f, -0.5774f), mesh.Normals[6]);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 0, 3, 5, 5, 4, 0, 3, 2, 6, 6, 5, 3, 2, 1, 7, 7, 6, 2, 1, 0, 4, 4, 7, 1 }, mesh.Triangles);
        var r = cube.GetComponent<MeshRenderer>()!;
        Assert.Same(c.cubeMat, r.SharedMaterial);
        Assert.False(r.CastShadows || r.ReceiveShadows);
        // every triangle faces out of the cube
        var v = mesh.Vertices; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cube is centred on its origin, so the middle of a triangle also gives the
            // outward direction there. A positive dot product with the winding normal means the
            // triangle faces out; swapping two indices would flip the sign.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    // ----- faces per frame -----

    [Theory]
    [InlineData(RefreshRate.Slow, new[] { 1 }, new[] { 2 })]
    [InlineData(RefreshRate.Medium, new[] { 1, 2 }, new[] { 3, 4 })]
    [InlineData(RefreshRate.Fast, new[] { 1, 2, 3, 4 }, new[] { 5, 0, 1, 2 })]
    [InlineData(RefreshRate.VeryFast, new[] { 1, 2, 3, 4, 5, 0 }, new[] { 1, 2, 3, 4, 5, 0 })]
    public void Each_frame_renders_the_rate_s_number_of_faces_in_turn_from_face_1(RefreshRate rate, int[] first, int[] second)
    {
        // The second list shows that the counter carries over between frames and wraps after face
        // 5: at Fast the first frame ends with face 4, so the next one draws 5, 0, 1 and 2.
        var c = Probe(c => c.refreshRate = rate);
        Assert.Equal(first, FacesOfNextFrame(c));
        Assert.Equal(second, FacesOfNextFrame(c));
        // FacesOfNextFrame cleared the earlier events, so this counts the last frame only: one
        // scene render for each face drawn.
        Assert.Equal(first.Length, backend.Renders.Count(e => e.Camera == c.cubemapCamera!.GameObject.Name));
    }

    [Fact]
    public void Stopped_updates_render_nothing_and_keep_the_cubemaps_published()
    {
        var c = Probe(c => c.stopUpdate = true);
        host.Step(4);
        Assert.Empty(backend.Events);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        c.stopUpdate = false;
        // The stopped frames did not advance the counter, so drawing starts at face 1 as it would
        // right after enabling.
        Assert.Equal(new[] { 1, 2 }, FacesOfNextFrame(c));
        // A rate of zero means no faces in the frame, even though updates are running again.
        c.refreshRate = 0;
        Assert.Empty(FacesOfNextFrame(c));
    }

    // ----- faces only while the scene around the probe changes -----

    static GameObject Box(Vector3 at)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        // A renderer with a real mesh is needed here, since the tests below expect its movement,
        // turning, hiding or arrival to count as a change in the scene.
        go.AddComponent<MeshFilter>().SharedMesh = CubemapFace.CubeMesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("a mesh in reach moves", 1)]
    [InlineData("a mesh beyond the far clip moves", 0)]
    [InlineData("a mesh in reach is put where it stands", 0)]
    [InlineData("a mesh in reach turns", 1)]
    [InlineData("the probe moves", 1)]
    [InlineData("a mesh in reach is hidden", 1)]
    [InlineData("a mesh in reach is added", 1)]
    public void A_resting_scene_stops_the_faces_and_a_change_within_reach_brings_them_back(string change, int facesAfter)
    {
        // The far clip plane is 100 by default, so the box at 10 is within the probe's reach and
        // the one at 500 is not.
        var near = Box(new Vector3(0, 0, 10));
        var far = Box(new Vector3(0, 0, 500));
        // An idle interval of 1000 frames keeps the occasional idle face out of the handful of
        // frames counted here.
        var c = Probe(c => { c.onlyWhenChanged = true; c.refreshRate = RefreshRate.Medium; c.idleFrameInterval = 1000; });
        // six faces after enabling, then nothing while all rests
        var drawn = new List<int>();
        // Five frames at two faces each could draw ten. Only six appear, so the last two frames
        // were empty and the probe had come to rest before the change is made.
        for (int i = 0; i < 5; i++) drawn.AddRange(FacesOfNextFrame(c));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0 }, drawn);
        switch (change)
        {
            case "a mesh in reach moves": near.Transform.Position += new Vector3(0.5f, 0, 0); break;
            case "a mesh beyond the far clip moves": far.Transform.Position += new Vector3(0.5f, 0, 0); break;
            // Writes the position without altering it: what counts is a different value, not the
            // act of setting it.
            case "a mesh in reach is put where it stands": near.Transform.Position = near.Transform.Position; break;
            case "a mesh in reach turns": near.Transform.Rotation = Quat.Euler(0, 10, 0); break;
            case "the probe moves": c.Transform.Position += new Vector3(0, 0.2f, 0); break;
            case "a mesh in reach is hidden": near.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "a mesh in reach is added": Box(new Vector3(3, 0, 0)); break;
        }
        // The table only says whether faces come back; the factor 2 is the number drawn per frame
        // at the Medium rate.
        Assert.Equal(facesAfter * 2, FacesOfNextFrame(c).Count);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(2.0f, 2)]
    public void With_a_move_step_the_probe_brings_the_faces_back_only_once_it_has_moved_that_far(float move, int faces)
    {
        // The step of 1.5 lies between the two totals tried. Moving 1.0 in all never reaches it;
        // moving 2.0 passes it with the second half, since the first half alone is 1.0.
        var c = Probe(c => { c.onlyWhenChanged = true; c.refreshRate = RefreshRate.Medium; c.idleFrameInterval = 1000; c.moveStep = 1.5f; });
        // Three frames at two faces each finish the round of six that follows enabling; the next
        // frame must then be empty.
        for (int i = 0; i < 3; i++) FacesOfNextFrame(c);
        Assert.Empty(FacesOfNextFrame(c));
        // in small moves that add up: measured from where the faces were last all due, not from the last frame
        c.Transform.Position += new Vector3(move / 2, 0, 0);
        Assert.Empty(FacesOfNextFrame(c));
        c.Transform.Position += new Vector3(move / 2, 0, 0);
        Assert.Equal(faces, FacesOfNextFrame(c).Count);
    }

    [Fact]
    public void While_only_other_things_move_a_face_comes_every_motion_interval_and_a_moved_probe_gets_the_full_rate()
    {
        var near = Box(new Vector3(0, 0, 10));
        // Three intervals compete here: the full rate of two faces a frame, one face every third
        // frame while something else moves, and an idle interval too long to matter.
        var c = Probe(c => { c.onlyWhenChanged = true; c.refreshRate = RefreshRate.Medium; c.idleFrameInterval = 1000; c.motionFrameInterval = 3; });
        for (int i = 0; i < 3; i++) FacesOfNextFrame(c);
        Assert.Empty(FacesOfNextFrame(c));
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // The box moves before each frame, so each counted frame sees a fresh change. Still
            // only the third and sixth draw a face.
            near.Transform.Position += new Vector3(0.5f, 0, 0);
            counts.Add(FacesOfNextFrame(c).Count);
        }
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1 }, counts);
        // Movement of the probe itself outranks the motion interval: the very next frame draws two
        // faces instead of waiting.
        c.Transform.Position += new Vector3(0, 1, 0);
        Assert.Equal(2, FacesOfNextFrame(c).Count);
    }

    [Fact]
    public void A_resting_scene_still_gets_one_face_every_idle_interval()
    {
        // VeryFast draws all six faces in the first frame, so the idle count starts straight away
        // and single faces fall on the fourth and eighth resting frames.
        var c = Probe(c => { c.onlyWhenChanged = true; c.refreshRate = RefreshRate.VeryFast; c.idleFrameInterval = 4; });
        Assert.Equal(6, FacesOfNextFrame(c).Count);
        var counts = Enumerable.Range(0, 8).Select(_ => FacesOfNextFrame(c).Count).ToList();
        Assert.Equal(new[] { 0, 0, 0, 1, 0, 0, 0, 1 }, counts);
    }

    [Fact]
    public void Without_the_hdr_cubes_a_face_is_the_scene_and_one_copy_and_only_the_plain_cube_is_published()
    {
        var c = Probe(c => { c.shadowed = true; c.hdrCubes = false; });
        // The backend is told which material's quad passes to record; the tests that expect "quad
        // pass" lines set this before drawing.
        backend.WatchQuad = c.quadMat;
        backend.Events.Clear();
        c.UpdateCubemap(3);
        // The plain face is copied straight from rtHdr, with no encode step in between, and the
        // shadow pass has to come before that copy to be seen in the cubemap.
        var expected = new[]
        {
            "render scene -> rtHdr",
            "blit rtHdr -> rtHdr cubemap shadow -1",
            "render draw -> cubemapLdr face 3 quad rtHdr",
            "quad pass 0 0..1",
        };
        Assert.Equal(expected, backend.Events.Select(e => Describe(e, c)));
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.Null(Shader.GetGlobalTexture("_CubeHDR"));
        Assert.Null(Shader.GetGlobalTexture("_CubeBlurHDR"));
        Assert.True(c.cubemap == null && c.cubemapBlur == null && c.rtEncode == null && c.rtBlurHdr == null && c.rtBlurEncode == null);
        c.Enabled = false;
        // The blank cubemap is put under this name on switching off even though the controller had
        // published nothing there while it ran.
        Assert.Same(blank, Shader.GetGlobalTexture("_CubeHDR"));
    }

    [Theory]
    [InlineData(1.5f, true, true)]
    [InlineData(6f, false, false)]
    public void The_scene_camera_of_a_face_leaves_out_what_the_controller_says(float rows, bool particles, bool shadows)
    {
        // The first row matches the settings the drawing camera is checked for below, and the
        // second changes all three, so a value that is not passed on would fail there.
        var c = Probe(c => { c.minObjectRows = rows; c.drawParticles = particles; c.drawShadows = shadows; c.hdrCubes = false; });
        c.UpdateCubemap(0);
        var cam = c.cubemapCamera!;
        Assert.Equal((rows, particles, shadows), (cam.MinMeshRows, cam.DrawsParticles, cam.DrawsShadows));
        // the drawing camera only copies: it keeps a full view's settings
        Assert.Equal((1.5f, true, true), (c.cubemapCameraEncode!.MinMeshRows, c.cubemapCameraEncode.DrawsParticles, c.cubemapCameraEncode.DrawsShadows));
    }

    // ----- one face -----

    static string Name(Texture? t) => t?.Name ?? "-";

    /// <summary>
    /// Gives one text line per event, so that a failing list shows which step is wrong. Renders are
    /// told apart by camera name; a negative face mask means the target is not a cubemap face, so
    /// that part is left out. Only drawing renders name the texture on the quad, and " cube" is
    /// added when the drawing cube was visible. Mask 8 into the plain cubemap gives "render draw
    /// -&gt; cubemapLdr face 3 quad rtHdr".
    /// </summary>
    static string Describe(EventBackend.Event e, CubemapController c) => e.Kind switch
    {
        "render" => $"render {(e.Camera == c.cubemapCamera!.GameObject.Name ? "scene" : "draw")} -> {Name(e.Target)}"
                    + (e.FaceMask >= 0 ? $" face {System.Numerics.BitOperations.TrailingZeroCount(e.FaceMask)}" : "")
                    + (e.Camera == c.cubemapCamera.GameObject.Name ? "" : $" quad {Name(e.QuadSource)}") + (e.CubeShown ? " cube" : ""),
        "blit" => $"blit {Name(e.Source)} -> {Name(e.Target)} {e.Material?.Name} {e.Pass}",
        _ => $"quad pass {e.Pass} {e.UvMin.X:0.###}..{e.UvMax.X:0.###}",
    };

    [Fact]
    public void A_face_renders_the_scene_then_the_plain_hdr_and_blurred_faces_in_order()
    {
        // Shadowing and smoothing are both on, and face 3 is drawn, so that every optional step
        // appears in the list.
        var c = Probe(c => { c.shadowed = true; c.antialiasingShader = EffectShaders.Blur; });
        backend.WatchQuad = c.quadMat;
        backend.Events.Clear();
        c.UpdateCubemap(3);
        // Each step feeds the next. Smoothing and shadow change rtHdr in place before it is copied
        // or encoded. The blur source is the drawing cube rendered into rtBlurHdr, then blurred by
        // passes 0 and 1 twice. The last copy takes only the middle of the blurred picture, 0.405
        // to 0.595, a strip 0.19 wide around the centre.
        var expected = new[]
        {
            "render scene -> rtHdr",
            "blit rtHdr -> rtHdr cubemap smoothing -1",
            "blit rtHdr -> rtHdr cubemap shadow -1",
            "render draw -> cubemapLdr face 3 quad rtHdr",
            "quad pass 0 0..1",
            "blit rtHdr -> rtEncode cubemap encode 0",
            "render draw -> cubemap face 3 quad rtEncode",
            "quad pass 0 0..1",
            "render draw -> rtBlurHdr quad rtEncode cube",
            "blit rtBlurHdr -> rtBlurHdr cubemap blur 0",
            "blit rtBlurHdr -> rtBlurHdr cubemap blur 1",
            "blit rtBlurHdr -> rtBlurHdr cubemap blur 0",
            "blit rtBlurHdr -> rtBlurHdr cubemap blur 1",
            "blit rtBlurHdr -> rtBlurEncode cubemap encode 0",
            "render draw -> cubemapBlur face 3 quad rtBlurEncode",
            "quad pass 1 0.405..0.595",
        };
        Assert.Equal(expected, backend.Events.Select(e => Describe(e, c)));
        Assert.Equal(1.66f / 256f, c.blurMat!.GetFloat("blurSize"));
        // The quad flags and the cube's visibility are shared by all the drawing renders, so they
        // must be off again when a face ends, or they would leak into the next one. The drawing
        // camera's target is not put back and stays on the blur target.
        Assert.False(c.cubemapFace!.renderQuad || c.cubemapFace.renderBlurQuad);
        Assert.Same(c.rtBlurHdr, c.cubemapCameraEncode!.TargetTexture);
        Assert.False(c.cubemapFace.cube!.GetComponent<MeshRenderer>()!.Enabled, "the drawing cube shows outside the blur source render");
        Assert.Equal((100f, 0.1f, ~0), (c.cubemapCamera!.FarClipPlane, c.cubemapCamera.NearClipPlane, c.cubemapCamera.CullingMask));
    }

    [Fact]
    public void Only_the_downward_face_is_shadowed_and_only_when_asked()
    {
        var c = Probe();
        // Not cleared again below, so the final count covers all three faces drawn: the unshadowed
        // face 3, face 2 and the shadowed face 3 give one shadow blit together.
        backend.Events.Clear();
        c.UpdateCubemap(3);
        Assert.DoesNotContain(backend.Blits, e => e.Material == c.shadowMat);
        c.shadowed = true;
        c.UpdateCubemap(2);
        Assert.DoesNotContain(backend.Blits, e => e.Material == c.shadowMat);
        c.UpdateCubemap(3);
        Assert.Single(backend.Blits, e => e.Material == c.shadowMat);
    }

    /// <summary>
    /// The faces run +X, -X, +Y, -Y, +Z, -Z, and the scale is 2 on the axis the face looks along.
    /// Shadowing depends on this order, as face 3 is the one looking down.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 2, 1, 1)]
    [InlineData(1, -1, 0, 0, 2, 1, 1)]
    [InlineData(2, 0, 1, 0, 1, 2, 1)]
    [InlineData(3, 0, -1, 0, 1, 2, 1)]
    [InlineData(4, 0, 0, 1, 1, 1, 2)]
    [InlineData(5, 0, 0, -1, 1, 1, 2)]
    public void Each_face_looks_along_its_cube_axis_and_stretches_the_cube_towards_the_drawing_camera(int face, float x, float y, float z, float sx, float sy, float sz)
    {
        // The camera values differ from the defaults, so the check below proves that they are
        // taken from the controller.
        var c = Probe(c => { c.farClip = 60f; c.nearClip = 3f; c.cullingMask = 5; c.renderingPath = RenderingPath.Forward; });
        c.UpdateCubemap(face);
        var cam = c.cubemapCamera!;
        AssertNear(new Vector3(x, y, z), cam.Transform.Forward);
        Assert.Equal((60f, 3f, 5, RenderingPath.Forward), (cam.FarClipPlane, cam.NearClipPlane, cam.CullingMask, cam.RenderingPath));
        var cube = c.cubemapFace!.cube!;
        Assert.Equal(new Vector3(sx, sy, sz), cube.LocalScale);
        // The cube is turned by the angles of its face plus a half turn of roll. Comparing where
        // the up axis ends up avoids comparing quaternions, of which two can stand for the same
        // rotation.
        AssertNear(Vector3.Transform(Vector3.UnitY, Quat.Euler(CubemapController.FaceAngles[face] + new Vector3(0, 0, 180))), Vector3.Transform(Vector3.UnitY, cube.LocalRotation));
        // the cube's long axis lies along the drawing camera's view, so its near face is 1.207 away and fills the 45° view
        AssertNear(Vector3.UnitZ * 2f, Abs(Vector3.Transform(new Vector3(sx - 1, sy - 1, sz - 1) * 2f, cube.LocalRotation)));
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(ColorSpace.Uninitialized, 0)]
    [InlineData(ColorSpace.Gamma, 0)]
    [InlineData(ColorSpace.Linear, 1)]
    public void The_colour_space_picks_the_encode_pass_of_the_next_face(ColorSpace space, int pass)
    {
        // One face per frame means just two encode blits, one for the HDR face and one for the
        // blurred face.
        var c = Probe(c => c.refreshRate = RefreshRate.Slow);
        // A face is drawn before the colour space changes, which shows that the pass is chosen
        // anew for later faces and not fixed at enabling.
        host.Step();
        c.colorSpace = space;
        backend.Events.Clear();
        host.Step();
        Assert.Equal(new[] { pass, pass }, backend.Blits.Where(e => e.Material == c.encodeMat).Select(e => e.Pass));
        // a value outside the three leaves the pass as it was
        c.colorSpace = (ColorSpace)7;
        backend.Events.Clear();
        host.Step();
        Assert.All(backend.Blits.Where(e => e.Material == c.encodeMat), e => Assert.Equal(pass, e.Pass));
    }

    // ----- off and on again -----

    [Fact]
    public void Disabling_puts_the_blank_cubemap_back_and_releases_everything_and_enabling_starts_afresh()
    {
        var c = Probe();
        host.Step();
        // The objects are kept here because the controller's own fields point to new ones once it
        // is enabled again.
        var first = (c.cubemapCamera!.GameObject, c.cubemapCameraEncode!.GameObject, c.cubemapFace!.cube!.GameObject);
        var owned = new EngineObject[] { c.rtHdr!, c.rtEncode!, c.rtBlurHdr!, c.rtBlurEncode!, c.cubemapLdr!, c.cubemap!, c.cubemapBlur!,
            c.encodeMat!, c.cubeMat!, c.quadMat!, c.blurMat!, c.shadowMat! };
        c.Enabled = false;
        foreach (var name in new[] { "_Cube", "_CubeHDR", "_CubeBlurHDR" }) Assert.Same(blank, Shader.GetGlobalTexture(name));
        Assert.All(owned, o => Assert.False(o.IsAlive, $"{o.Name} still alive"));
        Assert.False(first.Item3.IsAlive, "the drawing cube goes at once");
        Assert.True(first.Item1.IsAlive && first.Item2.IsAlive, "the cameras go at the end of the frame");
        // The cameras are destroyed with a delay, so they are only gone after a frame has run; the
        // cube has to go at once.
        host.Step();
        Assert.False(first.Item1.IsAlive || first.Item2.IsAlive);

        c.Enabled = true;
        // Each enabling makes new camera objects with new instance ids, so the names must differ
        // from the first pair.
        Assert.NotEqual(first.Item1.Name, c.cubemapCamera!.GameObject.Name);
        Assert.NotEqual(first.Item2.Name, c.cubemapCameraEncode!.GameObject.Name);
        Assert.StartsWith("cubemapCamera_", c.cubemapCamera.GameObject.Name);
        Assert.Same(c.cubemapLdr, Shader.GetGlobalTexture("_Cube"));
        Assert.True(c.cubemapLdr!.IsAlive);
        // Entry 4 of the list is the first plain cubemap; the new one must be another object, not
        // the released one brought back.
        Assert.NotSame(owned[4], c.cubemapLdr);
        Assert.NotEmpty(FacesOfNextFrame(c));
    }

    [Fact]
    public void Destroying_the_probe_object_releases_its_cubemaps_without_fault()
    {
        var c = Probe();
        host.Step();
        var cube = c.cubemapLdr!;
        EngineObject.Destroy(c.GameObject);
        // Destruction is deferred, so frames have to run before the release can be checked. They
        // also show that nothing logs an error after the owner is gone.
        host.Step(2);
        Assert.False(cube.IsAlive);
        Assert.Same(blank, Shader.GetGlobalTexture("_Cube"));
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
    }
}
