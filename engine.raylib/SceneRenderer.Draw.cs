using System.Numerics;

namespace Derby.Engine.Raylib;

sealed unsafe partial class SceneRenderer
{
    struct DrawItem
    {
        public Renderer Renderer;
        public GpuResources.GpuMesh Gpu;
        public int Sub;
        public Material Material;
        public Matrix4x4 Model;
        public float Distance;
    }

    readonly List<DrawItem> opaque = new(), transparent = new();
    static readonly Material fallbackMaterial = new(ShaderKind.Lit) { Name = "default", Color = new Color(0.8f, 0.8f, 0.8f) };

    static Vector3 Lin(Color c) => new(MathF.Pow(Math.Max(0, c.R), 2.2f), MathF.Pow(Math.Max(0, c.G), 2.2f), MathF.Pow(Math.Max(0, c.B), 2.2f));
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Draws the world as the camera sees it into the bound target's viewport.</summary>
    void RenderView(World world, Camera cam, Matrix4x4 view, Matrix4x4 proj, Rect pr, int targetW, int targetH, bool mirrored, bool hdrOut)
    {
        var settings = world.Rendering.Settings;
        var vp = view * proj;
        Matrix4x4.Invert(view, out var camWorld);
        var camPos = new Vector3(camWorld.M41, camWorld.M42, camWorld.M43);
        SetViewport(pr, targetH);
        Gl.Enable(Gl.SCISSOR_TEST);
        Gl.DepthMask_(1);
        Gl.ColorMask(1, 1, 1, 1);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                DrawSky(world, vp, camPos, hdrOut);
                break;
            case CameraClearFlags.SolidColor:
            {
                var bg = cam.BackgroundColor;
                var c = hdrOut ? Lin(bg) : Rgb(bg);
                Gl.ClearColor(c.X, c.Y, c.Z, bg.A);
                Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
                break;
            }
            case CameraClearFlags.Depth:
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                break;
        }

        // collect what this camera sees
        opaque.Clear(); transparent.Clear();
        var planes = FrustumPlanes(vp);
        int mask = cam.CullingMask;
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsVisibleToRenderer) continue;
            if ((mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            if (mesh.Bounds.Extents == Vector3.Zero) mesh.RecalculateBounds();
            var wb = Renderer.TransformBounds(mesh.Bounds, model);
            if (!Visible(planes, wb)) continue;
            var gpu = res.Mesh(mesh);
            if (gpu == null) continue;
            var mats = mr.MaterialSpan;
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                if (gpu.SubMeshes[s].Count == 0) continue;
                Material? m = s < mats.Length ? mats[s] : null;
                if (mats.Length == 0) m = fallbackMaterial;
                if (m == null || !m.IsAlive) continue;
                var item = new DrawItem { Renderer = mr, Gpu = gpu, Sub = s, Material = m, Model = model, Distance = Vector3.DistanceSquared(wb.Center, camPos) };
                if (m.RenderMode == BlendMode.Opaque && m.Shader.Kind != ShaderKind.Glass) opaque.Add(item);
                else transparent.Add(item);
            }
        }

        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(mirrored ? Gl.CCW : Gl.CW);
        Gl.Disable(Gl.BLEND);
        // fewer program and texture switches: group by material
        opaque.Sort((a, b) => a.Material.InstanceId.CompareTo(b.Material.InstanceId));
        var ctx = new ViewContext(world, cam, view, proj, vp, camPos, hdrOut, mirrored);
        BeginLit(ctx);
        foreach (var it in opaque) DrawMesh(ctx, it);

        // transparent and additive surfaces far to near, without writing depth
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Gl.Enable(Gl.BLEND);
        Gl.DepthMask_(0);
        foreach (var it in transparent)
        {
            if (it.Material.RenderMode == BlendMode.Additive) Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE);
            else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            DrawMesh(ctx, it);
        }
        DrawParticles(ctx, planes);
        DrawWorldText(ctx);
        Gl.DepthMask_(1);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.BindVertexArray(0);
    }

    readonly record struct ViewContext(World World, Camera Camera, Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 ViewProj, Vector3 CamPos, bool HdrOut, bool Mirrored);

    GlProgram? currentProgram;

    void SetCommon(GlProgram p, in ViewContext ctx)
    {
        var s = ctx.World.Rendering.Settings;
        var sun = ctx.World.Rendering.Sun;
        var sunDir = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, 0.8f, 0.4f));
        var sunCol = sun != null ? Lin(sun.Color) * sun.Intensity * 2.4f : new Vector3(0.2f);
        p.Set("sunDir", sunDir);
        p.Set("sunColor", sunCol);
        p.Set("ambientSky", Rgb(s.AmbientLight * 1.25f));
        p.Set("ambientGround", Rgb(s.AmbientGround * 1.25f));
        p.Set("camPos", ctx.CamPos);
        p.Set("fogColor", new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, 1f));
        float lod = QualitySettings.LodBias;
        bool linear = s.FogMode == FogMode.Linear;
        p.Set("fogParams", new Vector4(s.FogStart * lod, s.FogEnd * lod, s.FogDensity / lod, !s.FogEnabled ? 0 : linear ? 1 : 2));
        p.Set("skyTop", Rgb(s.SkyTop));
        p.Set("skyHorizon", Rgb(s.SkyHorizon));
        p.Set("skyGround", Rgb(s.SkyGround));
        p.Set("hdrOut", ctx.HdrOut ? 1 : 0);
    }

    void BeginLit(in ViewContext ctx)
    {
        lit.Use();
        currentProgram = lit;
        SetCommon(lit, ctx);
        bool shadows = shadowReady;
        lit.Set("shadowOn", shadows ? 1 : 0);
        lit.Set("lightVP", lightVP);
        lit.Set("shadowTexel", shadowSize > 0 ? 1f / shadowSize : 0f);
        lit.Set("shadowTaps", QualitySettings.ShadowFilterTaps);
        var sun = ctx.World.Rendering.Sun;
        lit.Set("shadowStrength", sun?.ShadowStrength ?? 0.8f);
        lit.Set("texture0", 0);
        lit.Set("shadowMap", 1);
        lit.Set("envCube", 2);
        BindTexture(1, (shadows ? shadowTex : res.White, Gl.TEXTURE_2D));
        SetPointLights(ctx);
        var cube = Shader.GetGlobalTexture("_Cube");
        if (cube is RenderTexture { IsCubemap: true } or Cubemap && cube.IsAlive)
        {
            BindTexture(2, res.Texture(cube));
            lit.Set("hasCube", 1);
        }
        else
        {
            BindTexture(2, (res.DefaultCube, Gl.TEXTURE_CUBE_MAP));
            lit.Set("hasCube", 0);
        }
    }

    readonly List<(float d, Light l)> pointScratch = new();

    void SetPointLights(in ViewContext ctx)
    {
        pointScratch.Clear();
        foreach (var l in ctx.World.Rendering.Lights)
        {
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.Distance(l.Transform.Position, ctx.CamPos) - l.Range;
            pointScratch.Add((d, l));
        }
        pointScratch.Sort((a, b) => a.d.CompareTo(b.d));
        int n = Math.Min(4, pointScratch.Count);
        var pos = stackalloc float[16];
        var col = stackalloc float[16];
        for (int i = 0; i < n; i++)
        {
            var l = pointScratch[i].l;
            var p = l.Transform.Position;
            var c = Lin(l.Color) * l.Intensity * 2f;
            pos[i * 4] = p.X; pos[i * 4 + 1] = p.Y; pos[i * 4 + 2] = p.Z; pos[i * 4 + 3] = Math.Max(0.01f, l.Range);
            col[i * 4] = c.X; col[i * 4 + 1] = c.Y; col[i * 4 + 2] = c.Z; col[i * 4 + 3] = 1;
        }
        lit.Set("pointCount", n);
        if (n > 0)
        {
            int lp = lit["pointPos[0]"], lc = lit["pointColor[0]"];
            if (lp >= 0) Gl.Uniform4fv(lp, n, pos);
            if (lc >= 0) Gl.Uniform4fv(lc, n, col);
        }
    }

    void DrawMesh(in ViewContext ctx, in DrawItem it)
    {
        var m = it.Material;
        if (m.Shader.Kind == ShaderKind.Custom)
        {
            DrawCustomMesh(ctx, it);
            return;
        }
        if (currentProgram != lit) BeginLit(ctx);
        var mvp = it.Model * ctx.ViewProj;
        lit.Set("mvp", mvp);
        lit.Set("matModel", it.Model);
        Matrix4x4.Invert(it.Model, out var inv);
        lit.Set("matNormal", Matrix4x4.Transpose(inv));
        lit.Set("uvTransform", new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        var col = m.Color;
        lit.Set("colDiffuse", new Vector4(col.R, col.G, col.B, col.A));
        lit.Set("emission", Lin(m.EmissionColor));
        lit.Set("smoothness", Math.Clamp(m.Smoothness, 0f, 1f));
        lit.Set("metallic", Math.Clamp(m.Metallic, 0f, 1f));
        int kind = m.Shader.Kind switch
        {
            ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky => 1,
            ShaderKind.Car => 2,
            ShaderKind.Glass => 3,
            _ => 0,
        };
        lit.Set("kind", kind);
        lit.Set("receiveShadows", it.Renderer.ReceiveShadows ? 1 : 0);
        bool twoSided = m.DoubleSided;
        lit.Set("twoSided", twoSided ? 1 : 0);
        if (twoSided) Gl.Disable(Gl.CULL_FACE);
        BindTexture(0, res.Texture(m.MainTexture));
        var (off, count) = it.Gpu.SubMeshes[it.Sub];
        Gl.BindVertexArray(it.Gpu.Vao);
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4);
        if (twoSided) Gl.Enable(Gl.CULL_FACE);
        DrawCalls++;
        Triangles += count / 3;
    }

    void DrawSky(World world, Matrix4x4 vp, Vector3 camPos, bool hdrOut)
    {
        var s = world.Rendering.Settings;
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask_(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.BLEND);
        sky.Use();
        currentProgram = sky;
        SetCommon(sky, new ViewContext(world, null!, default, default, vp, camPos, hdrOut, false));
        Matrix4x4.Invert(vp, out var inv);
        sky.Set("invViewProj", inv);
        sky.Set("mvp", QuadMatrix);
        bool tex = s.Skybox is Texture2D && s.Skybox.IsAlive;
        sky.Set("hasSkyTex", tex ? 1 : 0);
        sky.Set("skyTex", 0);
        BindTexture(0, res.Texture(tex ? s.Skybox : null));
        DrawQuadGeometry();
        Gl.DepthMask_(1);
    }

    // ----- culling -----

    static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
    }

    static bool Visible(Vector4[] planes, Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        foreach (var p in planes)
        {
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0) return false;
        }
        return true;
    }

    // ----- shadows -----

    void EnsureShadows(World world, Camera cam)
    {
        if (shadowFrame == FrameNumber && shadowCamera != null && shadowCamera != cam) return;
        if (shadowFrame == FrameNumber) return;
        shadowFrame = FrameNumber;
        shadowReady = false;
        var sun = world.Rendering.Sun;
        int size = QualitySettings.ShadowMapSize;
        if (sun == null || !sun.Shadows || size <= 0) return;
        var focusCam = shadowCamera != null && shadowCamera.IsAlive ? shadowCamera : cam;
        if (shadowTex == 0 || shadowSize != size) CreateShadowMap(size);

        float dist = QualitySettings.GetQualityLevel() >= 4 ? 90f : 60f;
        var ct = focusCam.Transform;
        var center = ct.Position + ct.Forward * dist * 0.42f;
        float radius = dist * 0.62f;
        var f = Vector3.Normalize(sun.Transform.Forward);
        var up0 = MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up0, f));
        var u = Vector3.Cross(f, r);
        // whole shadow-map texels so edges do not crawl as the camera moves
        float texel = 2f * radius / size;
        float cx = MathF.Round(Vector3.Dot(center, r) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(center, u) / texel) * texel;
        float cz = Vector3.Dot(center, f);
        var snapped = r * cx + u * cy + f * cz;
        var view = ViewFromBasis(snapped, r, u, f);
        float depthRange = radius * 4f;
        var proj = new Matrix4x4(1f / radius, 0, 0, 0, 0, 1f / radius, 0, 0, 0, 0, 2f / (2 * depthRange), 0, 0, 0, 0, 1);
        lightVP = view * proj;

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
        Gl.Viewport(0, 0, size, size);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.DepthMask_(1);
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.BLEND);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.PolygonOffset(1.5f, 2f);
        depth.Use();
        currentProgram = depth;
        var planes = FrustumPlanes(lightVP);
        foreach (var rr in world.Rendering.Renderers)
        {
            if (rr is not MeshRenderer mr || !mr.CastShadows || !mr.IsVisibleToRenderer) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            if (mesh.Bounds.Extents == Vector3.Zero) mesh.RecalculateBounds();
            if (!Visible(planes, Renderer.TransformBounds(mesh.Bounds, model))) continue;
            var gpu = res.Mesh(mesh);
            if (gpu == null) continue;
            var mats = mr.MaterialSpan;
            depth.Set("mvp", model * lightVP);
            Gl.BindVertexArray(gpu.Vao);
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var m = s < mats.Length ? mats[s] : mats.Length == 0 ? fallbackMaterial : null;
                if (m == null || m.RenderMode != BlendMode.Opaque || m.Shader.Kind is ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky) continue;
                var (off, count) = gpu.SubMeshes[s];
                if (count == 0) continue;
                Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4);
                DrawCalls++;
            }
        }
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.BindVertexArray(0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        shadowReady = true;
    }

    void CreateShadowMap(int size)
    {
        Gl.Delete(Gl.DeleteFramebuffers, shadowFbo); Gl.Delete(Gl.DeleteTextures, shadowTex);
        shadowTex = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, shadowTex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.DEPTH_COMPONENT24, size, size, 0, Gl.DEPTH_COMPONENT, Gl.FLOAT, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        shadowFbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, shadowTex, 0);
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE) Log.Error("the shadow map target is not complete on this device");
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        shadowSize = size;
    }
}
