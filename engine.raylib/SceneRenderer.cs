/*
 * Runs the frame for the world's cameras and holds the matrices, viewport and GL state helpers
 * that the drawing relies on. RenderFrame takes the active cameras in depth order, while
 * RenderCamera draws one on request; both go through RenderCameraInternal, which runs the hooks,
 * readies the shadows and then draws cube faces, a plain view or a view through image effects.
 * Raylib shares the GL context, so both entry points first flush its pending batch and finish with
 * RestoreRaylibState. Matrices are for row vectors, with translation in the last row.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

/// <summary>
/// Draws the world's cameras with OpenGL 3.3: a sun with a shadow map, hemisphere ambient, fog and a
/// gradient sky; opaque, transparent and additive materials; billboard particles and world text; render
/// and cube targets; image effects and full-screen passes. The engine is left-handed (clockwise front
/// faces); the projection keeps +Z into the screen, so the picture needs no flip.
/// </summary>
sealed unsafe partial class SceneRenderer : IRenderBackend, IDisposable
{
    readonly GpuResources res;
    readonly FontCache fonts;
    readonly RenderStats stats;
    GlProgram depth = null!, depthInstanced = null!, copy = null!, fxaa = null!;
    readonly Dictionary<(Shader, int, bool), GlProgram> custom = new();
    uint quadVao, quadVbo;
    uint spriteVao, spriteVbo;
    /// <summary>
    /// Bytes of GPU storage asked for by the sprite buffer; FlushSprites raises it.
    /// </summary>
    int spriteCapacity;

    // shadow map
    uint shadowFbo, shadowTex;
    int shadowSize;
    bool shadowReady;
    Matrix4x4 lightVP;
    int shadowFrame = -1;
    /// <summary>
    /// Picked once a frame in RenderFrame: the first camera that draws to the window, or else the
    /// first of all; null when there are none.
    /// </summary>
    Camera? shadowCamera;

    public SceneRenderer(GpuResources res, FontCache fonts, RenderStats stats)
    {
        this.res = res;
        this.fonts = fonts;
        this.stats = stats;
        BuildPrograms();
        BuildQuad();
    }

    /// <summary>Window size in pixels (the default target).</summary>
    public int WindowWidth { get; set; } = 1;
    public int WindowHeight { get; set; } = 1;
    public int FrameNumber { get; private set; }

    public RenderStats Stats => stats;

    void BuildPrograms()
    {
        depth = GlProgram.Compile(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow depth", stats);
        depthInstanced = GlProgram.Compile(ShaderSources.DepthVertexInstanced, ShaderSources.DepthFragment, "shadow depth, instanced", stats);
        copy = GlProgram.Compile(ShaderSources.QuadVertex, ShaderSources.CopyFragment, "copy", stats);
        fxaa = GlProgram.Compile(ShaderSources.QuadVertex, ShaderSources.FxaaFragment, "fxaa", stats);
    }

    void BuildQuad()
    {
        // unit quad 0..1 with texture coordinates equal to positions (v up)
        float[] data = { 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 1, 1, 0, 1, 1, 0, 0, 0, 0, 0, 1, 1, 0, 1, 1, 0, 1, 0, 0, 1 };
        quadVao = Gl.Gen(Gl.GenVertexArrays);
        Gl.BindVertexArray(quadVao);
        quadVbo = Gl.Gen(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, quadVbo);
        fixed (float* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length * 4, p, Gl.STATIC_DRAW);
        // Five floats a vertex make a stride of 20 bytes: position at 0 and uv at 12.
        Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, 20, 0);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, 20, 12);
        Gl.EnableVertexAttribArray(1);
        Gl.DisableVertexAttribArray(2);
        Gl.DisableVertexAttribArray(3);
        // With array 3 off, a shader reading attribute 3 gets this constant, opaque white, for
        // each vertex.
        Gl.VertexAttrib4f(3, 1, 1, 1, 1);
        Gl.BindVertexArray(0);

        // Only the names are made here; FlushSprites sets the storage and vertex layout with each
        // batch.
        spriteVao = Gl.Gen(Gl.GenVertexArrays);
        spriteVbo = Gl.Gen(Gl.GenBuffers);
    }

    // ----- the frame -----

    /// <summary>Renders every enabled camera of the world in depth order (the world's render step).</summary>
    public void RenderFrame(World world)
    {
        FrameNumber++;
        stats.BeginFrame();
        res.BeginFrame();
        // Raylib's queued 2D drawing must go out before the direct GL calls below change the state
        // it depends on.
        RL.Rlgl.DrawRenderBatchActive();
        // The sort is stable, so cameras of equal depth keep their list order. ToList takes a
        // snapshot, so a hook that adds or removes a camera cannot break the loop.
        var cams = world.Rendering.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        // nothing drawn where no camera looks
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, WindowWidth, WindowHeight);
        Gl.ClearColor(0.05f, 0.05f, 0.06f, 1);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        shadowCamera = cams.FirstOrDefault(c => c.TargetTexture == null) ?? cams.FirstOrDefault();
        foreach (var cam in cams)
        {
            // A failing camera is logged and the others still draw. The mask −1 means all cube
            // faces.
            try { RenderCameraInternal(cam, cam.TargetTexture, -1); }
            catch (Exception e) { Log.Error($"rendering camera {cam.Name} failed: {e.Message}"); }
        }
        RestoreRaylibState();
    }

    /// <summary>
    /// Draws one camera outside the frame loop, without raising FrameNumber or starting new
    /// statistics. For a cube target, bit f of the mask selects face f: 5 draws faces 0 and 2,
    /// which are +x and +y, and a negative mask draws all six.
    /// </summary>
    public void RenderCamera(Camera camera, RenderTexture? target, int cubeFaceMask)
    {
        RL.Rlgl.DrawRenderBatchActive();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderCameraInternal(camera, target, cubeFaceMask);
        RestoreRaylibState();
        if (target != null) EndPass(0, t0);
    }

    /// <summary>Adds the time since t0 to a part of <see cref="RenderStats.PassTicks"/> (after the device is done, when profiling).</summary>
    void EndPass(int part, long t0)
    {
        // GL calls return before the device has done the work; waiting here makes the measured
        // time include it.
        if (stats.FinishSections) Gl.Finish();
        stats.PassTicks[part] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Each return below passes through the finally block, so Camera.Current goes back to its
    /// previous value even when drawing throws. That also keeps it right when one camera's
    /// rendering starts another's.
    /// </summary>
    void RenderCameraInternal(Camera cam, RenderTexture? target, int faceMask)
    {
        var world = cam.GameObject.World;
        var prevCurrent = Camera.Current;
        Camera.Current = cam;
        try
        {
            // The camera itself is left out of its own hook calls, and World.Safe wraps each call.
            foreach (var b in cam.GameObject.GetComponents<Behaviour>())
                if (b.Has(BehaviourHooks.OnPreRender) && b.IsActiveAndEnabled && b != cam) World.Safe(b, "OnPreRender", b.OnPreRender);
            long ts = System.Diagnostics.Stopwatch.GetTimestamp();
            EnsureShadows(world, cam);
            if (stats.FinishSections) Gl.Finish();
            stats.ShadowTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ts;
            if (target != null && target.IsCubemap)
            {
                int size = target.Width;
                for (int f = 0; f < 6; f++)
                {
                    // Mask 0 skips all six faces; a negative mask skips none.
                    if (faceMask >= 0 && (faceMask & (1 << f)) == 0) continue;
                    var (view, proj) = CubeFaceMatrices(cam, f);
                    res.BindTarget(target, f);
                    stats.CubeFaces++;
                    RenderView(world, cam, view, proj, new Rect(0, 0, size, size), size, size, true, target.Format == RenderTextureFormat.ARGBHalf);
                    // Runs after each face drawn, so a full cube calls these hooks six times,
                    // against one OnPreRender.
                    RunPostRender(cam);
                }
                return;
            }
            var effects = QualitySettings.EffectsEnabled
                ? cam.GameObject.GetComponents<Behaviour>().Where(b => b.IsActiveAndEnabled && b.Has(BehaviourHooks.OnRenderImage)).ToList()
                : new List<Behaviour>();
            // Anti-aliasing is for the window only; render textures go without it.
            bool aa = QualitySettings.AntiAliasing && target == null;
            Vector2 tsize = target != null ? new Vector2(target.Width, target.Height) : new Vector2(WindowWidth, WindowHeight);
            var pr = ViewportOf(cam, tsize);
            // Less than a pixel leaves nothing to draw, and this also keeps a zero height out of
            // the aspect division below.
            if (pr.Width < 1 || pr.Height < 1) return;
            var viewM = cam.WorldToCameraMatrix;
            var projM = ProjectionFor(cam, pr.Width / pr.Height);
            // With nothing to apply afterwards, the view is drawn straight into its target.
            if (effects.Count == 0 && !aa)
            {
                res.BindTarget(target);
                RenderView(world, cam, viewM, projM, pr, (int)tsize.X, (int)tsize.Y, false, false);
                RunPostRender(cam);
                return;
            }
            RenderThroughEffects(world, cam, target, effects, aa, viewM, projM, pr, tsize);
        }
        finally { Camera.Current = prevCurrent; }
    }

    void RunPostRender(Camera cam)
    {
        foreach (var b in cam.GameObject.GetComponents<Behaviour>())
            if (b.Has(BehaviourHooks.OnPostRender) && b.IsActiveAndEnabled && b != cam) World.Safe(b, "OnPostRender", b.OnPostRender);
    }

    /// <summary>
    /// Turns the camera's normalised rectangle into pixels, cutting off what lies outside the
    /// target. On 1280 × 720, x 0.5 and width 0.5 at full height give (640, 0, 640, 720); x −0.25
    /// and width 1 give x 0 and width 960.
    /// </summary>
    static Rect ViewportOf(Camera cam, Vector2 size)
    {
        var r = cam.Rect;
        float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
        float x1 = Math.Clamp(r.X + r.Width, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
        return new Rect(MathF.Round(x0 * size.X), MathF.Round(y0 * size.Y), MathF.Round((x1 - x0) * size.X), MathF.Round((y1 - y0) * size.Y));
    }

    /// <summary>
    /// Keeps near at 0.0001 or more and far at least 0.001 beyond it, so the divisions by far −
    /// near and the perspective depth stay defined.
    /// </summary>
    static Matrix4x4 ProjectionFor(Camera cam, float aspect)
    {
        // the camera's own projection at the aspect of the viewport it is drawn into
        float n = Math.Max(1e-4f, cam.NearClipPlane), f = Math.Max(n + 1e-3f, cam.FarClipPlane);
        if (cam.Orthographic)
        {
            float hh = cam.OrthographicSize, ww = hh * aspect;
            // Depth goes from near to far onto −1 to 1 with w left at 1. For near 1 and far 3 the
            // depth terms are 1 and −2, so z = 1 gives −1 and z = 3 gives 1.
            return new Matrix4x4(1f / ww, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        return Perspective(cam.FieldOfView, aspect, n, f);
    }

    /// <summary>
    /// The angle is the full vertical one; dividing by 360 halves it and turns degrees into radians
    /// together, so 90 gives a scale of 1. The 1 in the third row copies view z into w. With near 1
    /// and far 3, z = 1 gives (2 − 3) / 1 = −1 and z = 3 gives (6 − 3) / 3 = 1.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDeg, float aspect, float n, float f)
    {
        float ys = 1f / MathF.Tan(fovDeg * MathF.PI / 360f), xs = ys / aspect;
        return new Matrix4x4(xs, 0, 0, 0, 0, ys, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>World-to-view matrix of an orthonormal basis at a point (the basis may be mirrored).</summary>
    public static Matrix4x4 ViewFromBasis(Vector3 eye, Vector3 r, Vector3 u, Vector3 f)
        => new(r.X, u.X, f.X, 0, r.Y, u.Y, f.Y, 0, r.Z, u.Z, f.Z, 0, -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(f, eye), 1);

    // faces in GL order +x, −x, +y, −y, +z, −z with GL's image axes, so sampling a direction finds what the camera saw there
    static readonly (Vector3 right, Vector3 up, Vector3 fwd)[] cubeBases =
    {
        (-Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitX),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ),
    };

    /// <summary>
    /// Uses only the camera's position and clip planes; its rotation and field of view play no
    /// part. Ninety degrees at aspect 1 makes the six faces meet without gap or overlap. In each
    /// basis right × up is −forward, the mirror of the usual left-handed basis, so triangles change
    /// their winding on screen.
    /// </summary>
    static (Matrix4x4 view, Matrix4x4 proj) CubeFaceMatrices(Camera cam, int face)
    {
        var (r, u, f) = cubeBases[face];
        var view = ViewFromBasis(cam.Transform.Position, r, u, f);
        float n = Math.Max(1e-4f, cam.NearClipPlane), far = Math.Max(n + 1e-3f, cam.FarClipPlane);
        return (view, Perspective(90f, 1f, n, far));
    }

    /// <summary>
    /// The rectangle counts y down from the top and GL counts up from the bottom: in a target 720
    /// high, the upper half (y 0, height 360) starts at GL y 360. The scissor takes the same box
    /// because a viewport alone does not limit a clear.
    /// </summary>
    static void SetViewport(Rect pr, int targetHeight)
    {
        int x = (int)pr.X, w = (int)pr.Width, h = (int)pr.Height;
        int y = targetHeight - (int)(pr.Y + pr.Height);
        Gl.Viewport(x, y, w, h);
        Gl.Scissor(x, y, w, h);
    }

    /// <summary>
    /// Doubles and shifts the unit quad to fill clip space: 0 becomes −1 and 1 becomes 2 − 1 = 1.
    /// </summary>
    static readonly Matrix4x4 QuadMatrix = new(2, 0, 0, 0, 0, 2, 0, 0, 0, 0, 1, 0, -1, -1, 0, 1);

    /// <summary>
    /// The caller must already have its program, uniforms and textures in place.
    /// </summary>
    void DrawQuadGeometry()
    {
        Gl.BindVertexArray(quadVao);
        Gl.DrawArrays(Gl.TRIANGLES, 0, 6);
        Gl.BindVertexArray(0);
        stats.DrawCalls++;
    }

    /// <summary>
    /// Binds directly, so the remembered bindings are dropped first; a later bind relying on them
    /// could otherwise be skipped wrongly. The given unit stays active afterwards.
    /// </summary>
    void BindTexture(int unit, (uint id, int target) t)
    {
        ForgetBoundTextures();
        Gl.ActiveTexture(Gl.TEXTURE0 + unit);
        Gl.BindTexture(t.target, t.id);
    }

    /// <summary>Puts GL back the way raylib's 2D batch expects it.</summary>
    void RestoreRaylibState()
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, WindowWidth, WindowHeight);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Disable(Gl.DEPTH_TEST);
        // Depth writes have to be on again, since clearing the depth buffer obeys this mask too.
        Gl.DepthMask_(1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.FrontFace(Gl.CCW);
        Gl.CullFace(Gl.BACK);
        Gl.Enable(Gl.CULL_FACE);
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        // Counts down so that unit 0 is the active one at the end, where code that binds without
        // choosing a unit expects to be.
        for (int i = 3; i >= 0; i--) { Gl.ActiveTexture(Gl.TEXTURE0 + i); Gl.BindTexture(Gl.TEXTURE_2D, 0); Gl.BindTexture(Gl.TEXTURE_CUBE_MAP, 0); }
        ForgetBoundTextures();
        GlProgram.UseNone();
        Gl.BindVertexArray(0);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    /// <summary>
    /// Needs the GL context still current, as it deletes GL objects. The resources, fonts and
    /// statistics were handed to the constructor and are left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in custom.Values) p.Dispose();
        foreach (var p in variants.Values) p.Dispose();
        foreach (var p in litByKey.Values) p.Dispose();
        depth.Dispose(); depthInstanced.Dispose(); copy.Dispose(); fxaa.Dispose();
        Gl.Delete(Gl.DeleteVertexArrays, quadVao); Gl.Delete(Gl.DeleteBuffers, quadVbo);
        Gl.Delete(Gl.DeleteVertexArrays, spriteVao); Gl.Delete(Gl.DeleteBuffers, spriteVbo);
        DisposeShadowMaps();
    }
}
