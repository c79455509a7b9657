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
        /// <summary>World box of the renderer (point lights that cannot reach it are left out of its shading).</summary>
        public Bounds Bounds;
        /// <summary>Distance to the far side of the bounds: near, small things first, so they hide what is behind them.</summary>
        public float Order;
        /// <summary>Drawn with the mesh's cheaper version (it looks small on screen).</summary>
        public bool Lod;
        public readonly (int Offset, int Count) Range => Lod ? Gpu.LodSubMeshes![Sub] : Gpu.SubMeshes[Sub];
    }

    readonly List<DrawItem> opaque = new(), transparent = new();
    readonly List<(int from, int to, float order)> batches = new();
    static readonly Material fallbackMaterial = new(ShaderKind.Lit) { Name = "default", Color = new Color(0.8f, 0.8f, 0.8f) };

    static Vector3 Lin(Color c) => new(Math.Max(0, c.R) * c.R, Math.Max(0, c.G) * c.G, Math.Max(0, c.B) * c.B);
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
                Gl.Clear(Gl.DEPTH_BUFFER_BIT); // the sky fills what the opaque pass leaves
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
        long tcollect = System.Diagnostics.Stopwatch.GetTimestamp();
        opaque.Clear(); transparent.Clear();
        pointsThisView = false;
        foreach (var l in world.Rendering.Lights)
            if (l.Type != LightType.Directional && l.Intensity > 0 && l.IsActiveAndEnabled) { pointsThisView = true; break; }
        var planes = FrustumPlanes(vp);
        int mask = cam.CullingMask;
        float pixelsPerRadian = pr.Height * 0.5f * proj.M22; // proj.M22 = 1 / tan(half the field of view)
        CollectVisible(world, planes, mask, false, visible);
        foreach (var (mr, mesh, model, wb) in visible)
        {
            // details that would cover less than a pixel are not worth their vertices, small-looking meshes
            // with a cheaper version use that
            float rows = float.MaxValue;
            if (!cam.Orthographic)
            {
                float dist = Vector3.Distance(wb.Center, camPos);
                if (dist > 1f) rows = 2f * wb.Extents.Length() * pixelsPerRadian / dist;
                if (rows < cam.MinMeshRows) continue;
            }
            var gpu = res.Mesh(mesh);
            if (gpu == null) continue;
            bool lod = gpu.LodSubMeshes != null && rows < mesh.LodPixels;
            var mats = mr.MaterialSpan;
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                Material? m = s < mats.Length ? mats[s] : null;
                if (mats.Length == 0) m = fallbackMaterial;
                if (m == null || !m.IsAlive) continue;
                bool useLod = lod && m.Shader.Kind != ShaderKind.Custom;
                if ((useLod ? gpu.LodSubMeshes![s] : gpu.SubMeshes[s]).Count == 0) continue;
                bool blended = m.RenderMode != BlendMode.Opaque || m.Shader.Kind == ShaderKind.Glass;
                if (blended && Invisible(m)) continue;
                float d2 = Vector3.DistanceSquared(wb.Center, camPos);
                var item = new DrawItem { Renderer = mr, Gpu = gpu, Sub = s, Material = m, Model = model, Distance = d2, Order = MathF.Sqrt(d2) + wb.Extents.Length(), Lod = useLod, Bounds = wb };
                if (!blended) opaque.Add(item);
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
        // by material, then mesh, so copies of one prop can go in one instanced draw
        opaque.Sort((a, b) =>
        {
            int c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            if (c != 0) return c;
            c = a.Gpu.Id.CompareTo(b.Gpu.Id);
            if (c != 0) return c;
            c = a.Sub.CompareTo(b.Sub);
            if (c != 0) return c;
            c = a.Lod.CompareTo(b.Lod);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        // runs that can share a draw, nearest first: a software rasteriser then skips shading most hidden pixels
        batches.Clear();
        for (int i = 0; i < opaque.Count;)
        {
            var it = opaque[i];
            int j = i + 1;
            while (j < opaque.Count && opaque[j].Gpu == it.Gpu && opaque[j].Sub == it.Sub && opaque[j].Lod == it.Lod && opaque[j].Material == it.Material
                   && opaque[j].Renderer.ReceiveShadows == it.Renderer.ReceiveShadows
                   && opaque[j].Renderer.PointLightsPerVertex == it.Renderer.PointLightsPerVertex) j++;
            batches.Add((i, j, it.Order));
            i = j;
        }
        batches.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.from.CompareTo(b.from));
        var ctx = new ViewContext(world, cam, view, proj, vp, camPos, hdrOut, mirrored, ++viewStamp);
        currentProgram = null;
        ForgetBoundTextures();
        GatherPointLights(ctx);
        long tq = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.SectionTicks[0] += tq - tcollect;
        foreach (var (i, j, _) in batches)
        {
            if (j - i >= 2 && opaque[i].Material.Shader.Kind != ShaderKind.Custom) DrawMeshInstanced(ctx, i, j);
            else for (int k = i; k < j; k++) DrawMesh(ctx, opaque[k]);
        }
        if (stats.FinishSections) Gl.Finish();
        long tq2 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.SectionTicks[1] += tq2 - tq;
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(ctx);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.Enable(Gl.CULL_FACE);

        // transparent and additive surfaces far to near, without writing depth
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        ForgetBoundTextures();
        Gl.Enable(Gl.BLEND);
        Gl.DepthMask_(0);
        foreach (var it in transparent)
        {
            if (it.Material.RenderMode == BlendMode.Additive) Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE);
            else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            DrawMesh(ctx, it);
        }
        if (stats.FinishSections) Gl.Finish();
        long tt = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.SectionTicks[2] += tt - tq2;
        if (cam.DrawsParticles) DrawParticles(ctx, planes);
        DrawWorldText(ctx);
        if (stats.FinishSections) Gl.Finish();
        stats.SectionTicks[3] += System.Diagnostics.Stopwatch.GetTimestamp() - tt;
        Gl.DepthMask_(1);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.BindVertexArray(0);
    }

    readonly record struct ViewContext(World World, Camera Camera, Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 ViewProj, Vector3 CamPos, bool HdrOut, bool Mirrored, int Stamp);

    int viewStamp;
    readonly Dictionary<GlProgram, int> programStamp = new();

    GlProgram? currentProgram;

    /// <summary>Fog variant of the world's settings: 0 none, 1 linear, 2 exponential.</summary>
    static int FogVariant(World w) => !w.Rendering.Settings.FogEnabled ? 0 : w.Rendering.Settings.FogMode == FogMode.Linear ? 1 : 2;

    void SetCommon(GlProgram p, in ViewContext ctx)
    {
        var s = ctx.World.Rendering.Settings;
        var sun = ctx.World.Rendering.Sun;
        var sunDir = sun != null ? -sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, 0.8f, 0.4f));
        var sunCol = sun != null ? Lin(sun.Color) * sun.Intensity * 2.4f : new Vector3(0.2f);
        p.Set("sunDir", sunDir);
        p.Set("sunColor", sunCol);
        p.Set("ambientSky", Lin(s.AmbientLight) * 1.6f);
        p.Set("ambientGround", Lin(s.AmbientGround) * 1.6f);
        p.Set("camPos", ctx.CamPos);
        p.Set("fogColor", Rgb(s.FogColor));
        p.Set("fogColorLin", Lin(s.FogColor));
        float lod = QualitySettings.LodBias;
        float start = s.FogStart * lod, end = Math.Max(start + 0.01f, s.FogEnd * lod);
        p.Set("fogParams", new Vector4(start, 1f / (end - start), s.FogDensity / lod, 0));
        p.Set("skyTop", Lin(s.SkyTop));
        p.Set("skyHorizon", Lin(s.SkyHorizon));
        p.Set("skyGround", Lin(s.SkyGround));
    }

    readonly Dictionary<string, GlProgram> variants = new(StringComparer.Ordinal);

    GlProgram Variant(string name, string vs, string fs, string defines)
    {
        string key = name + "|" + defines;
        if (!variants.TryGetValue(key, out var p))
        {
            p = GlProgram.Compile(vs, "#version 330\n" + defines + fs, $"{name} ({defines.Replace('\n', ' ').Trim()})", stats);
            variants[key] = p;
        }
        return p;
    }

    static string Defines(params (string Name, int Value)[] d) => GlslFiles.Defines(d);

    bool pointsThisView;
    readonly Dictionary<int, GlProgram> litByKey = new();

    GlProgram LitVariant(in ViewContext ctx, Material m, bool instanced, bool colors, bool pointsPerVertex)
    {
        // alpha-tested only where an opaque surface's image has holes (keeps early depth rejection elsewhere)
        bool cutout = m.RenderMode == BlendMode.Opaque && m.MainTexture is Texture2D t2 && res.HasAlpha(t2)
                      && CanCutOut(res.MinAlpha(t2), m.Color.A, colors);
        int kind = m.Shader.Kind switch
        {
            ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky => 1,
            ShaderKind.Car => 2,
            ShaderKind.Glass => 3,
            _ => m.Metallic > 0.5f ? 2 : 0,
        };
        int taps = shadowReady && kind != 1 && ctx.Camera.DrawsShadows ? QualitySettings.ShadowFilterTaps : 0;
        // point lights summed per vertex only where the surface's normal is the vertex's own (not two-sided)
        int points = !pointsThisView || kind == 1 ? 0 : pointsPerVertex && !m.DoubleSided ? 2 : 1;
        int cube = kind is 2 or 3 && ViewCube() != null ? 1 : 0;
        int shine = m.Smoothness >= 0.15f || m.Metallic > 0 ? 1 : 0;
        int fog = FogVariant(ctx.World), hdr = ctx.HdrOut ? 1 : 0;
        int key = kind | taps << 2 | points << 4 | (cutout ? 1 : 0) << 6 | (m.DoubleSided ? 1 : 0) << 7 | shine << 8 | fog << 9 | hdr << 11 | (instanced ? 1 : 0) << 12
                  | (colors ? 1 : 0) << 13 | cube << 14;
        if (litByKey.TryGetValue(key, out var p)) return p;
        var defines = Defines(("KIND", kind), ("TAPS", taps), ("POINTS", points), ("CUTOUT", cutout ? 1 : 0),
            ("TWO_SIDED", m.DoubleSided ? 1 : 0), ("SHINE", shine), ("FOG", fog), ("HDR", hdr), ("VERTEX_COLORS", colors ? 1 : 0), ("CUBE", cube));
        var vs = "#version 330\n" + Defines(("INSTANCED", instanced ? 1 : 0), ("VERTEX_COLORS", colors ? 1 : 0), ("SHADOW_COORD", taps > 0 ? 1 : 0),
            ("VERTEX_POINTS", points == 2 ? 1 : 0)) + ShaderSources.MeshVertexBody;
        p = GlProgram.Compile(vs, "#version 330\n" + defines + ShaderSources.LitFragment, $"lit ({defines.Replace('\n', ' ').Trim()})", stats);
        litByKey[key] = p;
        return p;
    }

    /// <summary>The alpha below which the lit program's cut-out discards a pixel.</summary>
    internal const float CutOutAlpha = 0.02f;

    /// <summary>
    /// True when a cut-out could discard anything: a sample's alpha is never below the image's lowest, so an
    /// image whose faintest pixel, times the material's alpha, stays above the threshold keeps the cheaper
    /// program (early depth rejection) for the same picture. Vertex colours may carry any alpha.
    /// </summary>
    internal static bool CanCutOut(float imageMinAlpha, float materialAlpha, bool vertexColors)
        => vertexColors || imageMinAlpha * Math.Max(0f, materialAlpha) < CutOutAlpha * 1.05f;

    /// <summary>Makes a lit variant current and gives it this view's lights, shadow map and environment once.</summary>
    void UseLit(GlProgram p, in ViewContext ctx)
    {
        if (currentProgram != p) { p.Use(); currentProgram = p; }
        if (programStamp.TryGetValue(p, out var st) && st == ctx.Stamp) return;
        programStamp[p] = ctx.Stamp;
        SetCommon(p, ctx);
        p.Set("viewProj", ctx.ViewProj);
        p.Set("lightVP", lightVP);
        p.Set("shadowWindow", shadowWindow);
        p.Set("shadowTexel", shadowSize > 0 ? 1f / shadowSize : 0f);
        var sun = ctx.World.Rendering.Sun;
        p.Set("shadowStrength", sun?.ShadowStrength ?? 0.8f);
        p.Set("texture0", 0);
        p.Set("shadowMap", 1);
        p.Set("envCube", 2);
        if (shadowReady) BindMeshTexture(1, (shadowTex, Gl.TEXTURE_2D));
        programLights[p] = -1;
        var cube = ViewCube();
        BindMeshTexture(2, cube != null ? res.Texture(cube) : (res.DefaultCube, Gl.TEXTURE_CUBE_MAP));
    }

    /// <summary>The environment cube the clear coat reflects, if one is set (without one it reflects the sky's gradient).</summary>
    static Texture? ViewCube()
    {
        var cube = Shader.GetGlobalTexture("_Cube");
        return cube is RenderTexture { IsCubemap: true } or Cubemap && cube.IsAlive ? cube : null;
    }

    readonly List<(float d, Light l)> pointScratch = new();
    // the view's nearest point lights (at most four): position and range, colour
    readonly Vector4[] viewPointPos = new Vector4[4], viewPointColor = new Vector4[4];
    int viewPoints;
    // which of the view's lights each lit program holds now, as a bit set (−1: none sent this view)
    readonly Dictionary<GlProgram, int> programLights = new();

    /// <summary>The point lights of this view: the four whose reach comes nearest the camera.</summary>
    void GatherPointLights(in ViewContext ctx)
    {
        pointScratch.Clear();
        foreach (var l in ctx.World.Rendering.Lights)
        {
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.Distance(l.Transform.Position, ctx.CamPos) - l.Range;
            pointScratch.Add((d, l));
        }
        pointScratch.Sort((a, b) => a.d.CompareTo(b.d));
        viewPoints = Math.Min(4, pointScratch.Count);
        for (int i = 0; i < viewPoints; i++)
        {
            var l = pointScratch[i].l;
            var p = l.Transform.Position;
            var c = Lin(l.Color) * l.Intensity * 2f;
            viewPointPos[i] = new Vector4(p, Math.Max(0.01f, l.Range));
            viewPointColor[i] = new Vector4(c, 1);
        }
    }

    /// <summary>
    /// The view's point lights whose reach touches the box, as a bit set. A light adds nothing past its range,
    /// so shading a surface without the lights that cannot reach it gives the same picture for less work.
    /// </summary>
    internal static int PointLightsReaching(ReadOnlySpan<Vector4> lights, Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            var p = new Vector3(l.X, l.Y, l.Z);
            var nearest = Vector3.Clamp(p, b.Min, b.Max);
            // a hair past the range: the shader's own distance may round the other way
            float reach = l.W * 1.001f + 0.001f;
            if (Vector3.DistanceSquared(nearest, p) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Gives the lit program the view's point lights that reach the draw's box (in their view order).</summary>
    void SetPointLights(GlProgram lit, Bounds b)
    {
        if (!pointsThisView) return;
        var locs = lit.Locations(pointNames);
        if (locs[0] < 0) return; // a variant without point lights
        int mask = PointLightsReaching(viewPointPos.AsSpan(0, viewPoints), b);
        if (mask == 0) stats.PointSkippedDraws++;
        else stats.PointLitDraws++;
        if (programLights.TryGetValue(lit, out var held) && held == mask) return;
        programLights[lit] = mask;
        var pos = stackalloc float[16];
        var col = stackalloc float[16];
        int n = 0;
        for (int i = 0; i < viewPoints; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var pp = viewPointPos[i]; var cc = viewPointColor[i];
            // the programs take 1 / range
            pos[n * 4] = pp.X; pos[n * 4 + 1] = pp.Y; pos[n * 4 + 2] = pp.Z; pos[n * 4 + 3] = 1f / pp.W;
            col[n * 4] = cc.X; col[n * 4 + 1] = cc.Y; col[n * 4 + 2] = cc.Z; col[n * 4 + 3] = cc.W;
            n++;
        }
        lit.Set(locs[0], n);
        if (n > 0)
        {
            lit.SetArray4(locs[1], n, pos);
            lit.SetArray4(locs[2], n, col);
        }
    }

    static readonly string[] pointNames = { "pointCount", "pointPos[0]", "pointColor[0]" };

    /// <summary>A blended surface that shows nothing: its colour's alpha is zero (glass keeps its reflection, so it is drawn).</summary>
    internal static bool Invisible(Material m) => m.Color.A <= 0f && m.Shader.Kind is not (ShaderKind.Glass or ShaderKind.Custom) && m.RenderMode != BlendMode.Opaque;

    // what the mesh passes left bound on each texture unit (0 unknown); anything else that binds textures forgets it
    readonly uint[] boundTextures = new uint[4];
    int boundUploads = -1;

    void ForgetBoundTextures() => Array.Clear(boundTextures);

    /// <summary>Binds a texture for a lit mesh draw unless the unit holds it already.</summary>
    void BindMeshTexture(int unit, (uint id, int target) t)
    {
        // an upload binds on the active unit behind this cache
        if (res.TextureBindsByUploads != boundUploads) { ForgetBoundTextures(); boundUploads = res.TextureBindsByUploads; }
        if (t.id != 0 && boundTextures[unit] == t.id) { stats.TextureBindsSkipped++; return; }
        Gl.ActiveTexture(Gl.TEXTURE0 + unit);
        Gl.BindTexture(t.target, t.id);
        boundTextures[unit] = t.id;
        stats.TextureBinds++;
    }

    /// <summary>A material's surface on a lit program (single and instanced draws alike) and its image on unit 0.</summary>
    void SetLitMaterial(GlProgram lit, Material m, bool receiveShadows)
    {
        var l = lit.Locations(materialNames);
        lit.Set(l[0], new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        var col = m.Color;
        lit.Set(l[1], new Vector4(col.R, col.G, col.B, col.A));
        lit.Set(l[2], Lin(m.EmissionColor));
        float smooth = Math.Clamp(m.Smoothness, 0f, 1f);
        float specPow = MathF.Pow(2f, 10f * smooth + 1f);
        lit.Set(l[3], specPow);
        lit.Set(l[4], (specPow + 8f) / 25f * smooth);
        lit.Set(l[5], Math.Clamp(m.Metallic, 0f, 1f));
        lit.Set(l[6], receiveShadows ? 1 : 0);
        BindMeshTexture(0, res.Texture(m.MainTexture));
    }

    static readonly string[] materialNames = { "uvTransform", "colDiffuse", "emission", "specPow", "specScale", "metallic", "receiveShadows" };
    static readonly string[] modelNames = { "matModel", "matNormal" };

    void DrawMesh(in ViewContext ctx, in DrawItem it)
    {
        var m = it.Material;
        if (m.Shader.Kind == ShaderKind.Custom)
        {
            DrawCustomMesh(ctx, it);
            return;
        }
        var lit = LitVariant(ctx, m, false, it.Gpu.HasColors, it.Renderer.PointLightsPerVertex);
        UseLit(lit, ctx);
        var ml = lit.Locations(modelNames);
        lit.Set(ml[0], it.Model);
        Matrix4x4.Invert(it.Model, out var inv);
        lit.Set(ml[1], Matrix4x4.Transpose(inv));
        SetLitMaterial(lit, m, it.Renderer.ReceiveShadows);
        SetPointLights(lit, it.Bounds);
        bool twoSided = m.DoubleSided;
        if (twoSided) Gl.Disable(Gl.CULL_FACE);
        var (off, count) = it.Range;
        Gl.BindVertexArray(it.Gpu.Vao);
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4);
        if (twoSided) Gl.Enable(Gl.CULL_FACE);
        stats.DrawCalls++;
        stats.Triangles += count / 3;
        Submitted(count / 3);
    }

    /// <summary>
    /// A software rasteriser bins a whole batch of work before any thread shades it; handing it over every few
    /// thousand triangles lets its threads shade the first part while this thread sends the rest.
    /// 0 sends it all at the end of the frame; much below a few thousand, the hand-overs cost more than they win.
    /// </summary>
    public static int FlushTriangles { get; set; } = 8000;
    int sinceFlush;

    void Submitted(int triangles)
    {
        if (FlushTriangles <= 0) return;
        sinceFlush += triangles;
        if (sinceFlush < FlushTriangles) return;
        sinceFlush = 0;
        Gl.Flush();
    }

    uint instanceVbo;
    float[] instanceData = new float[16 * 64];
    int instanceCapacity;

    /// <summary>Uploads model matrices for an instanced draw and points attributes 4 to 7 of the mesh at them.</summary>
    void BindInstances(uint vao, int count)
    {
        if (instanceVbo == 0) instanceVbo = Gl.Gen(Gl.GenBuffers);
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, instanceVbo);
        int bytes = count * 64;
        if (bytes > instanceCapacity) instanceCapacity = Math.Max(bytes, instanceCapacity * 2);
        Gl.BufferData(Gl.ARRAY_BUFFER, instanceCapacity, null, Gl.STREAM_DRAW);
        fixed (float* p = instanceData) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, bytes, p);
        for (uint c = 0; c < 4; c++)
        {
            Gl.VertexAttribPointer(4 + c, 4, Gl.FLOAT, 0, 64, (nint)(c * 16));
            Gl.EnableVertexAttribArray(4 + c);
            Gl.VertexAttribDivisor(4 + c, 1);
        }
    }

    static void UnbindInstances()
    {
        for (uint c = 0; c < 4; c++) { Gl.VertexAttribDivisor(4 + c, 0); Gl.DisableVertexAttribArray(4 + c); }
    }

    void PutMatrix(int index, in Matrix4x4 m)
    {
        if ((index + 1) * 16 > instanceData.Length) Array.Resize(ref instanceData, instanceData.Length * 2);
        fixed (float* d = &instanceData[index * 16])
            *(Matrix4x4*)d = m;
    }

    /// <summary>Copies of one mesh with one material in a single draw.</summary>
    void DrawMeshInstanced(in ViewContext ctx, int from, int to)
    {
        var it = opaque[from];
        var m = it.Material;
        var lit = LitVariant(ctx, m, true, it.Gpu.HasColors, it.Renderer.PointLightsPerVertex);
        UseLit(lit, ctx);
        SetLitMaterial(lit, m, it.Renderer.ReceiveShadows);
        if (m.DoubleSided) Gl.Disable(Gl.CULL_FACE);
        int n = to - from;
        var all = it.Bounds;
        for (int k = 0; k < n; k++)
        {
            var b = opaque[from + k].Bounds;
            PutMatrix(k, opaque[from + k].Model);
            var min = Vector3.Min(all.Min, b.Min); var max = Vector3.Max(all.Max, b.Max);
            all = new Bounds((min + max) * 0.5f, max - min);
        }
        SetPointLights(lit, all);
        BindInstances(it.Gpu.Vao, n);
        var (off, count) = it.Range;
        Gl.DrawElementsInstanced(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4, n);
        UnbindInstances();
        if (m.DoubleSided) Gl.Enable(Gl.CULL_FACE);
        stats.DrawCalls++;
        stats.Triangles += count / 3 * n;
        Submitted(count / 3 * n);
    }

    /// <summary>The sky where the opaque pass left the far plane.</summary>
    void DrawSky(in ViewContext ctx)
    {
        var s = ctx.World.Rendering.Settings;
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.DepthMask_(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.BLEND);
        bool tex = s.Skybox is Texture2D && s.Skybox.IsAlive;
        var sky = Variant("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, Defines(("FOG", FogVariant(ctx.World)), ("HDR", ctx.HdrOut ? 1 : 0), ("SKY_TEX", tex ? 1 : 0)));
        sky.Use();
        currentProgram = sky;
        SetCommon(sky, ctx);
        Matrix4x4.Invert(ctx.ViewProj, out var inv);
        sky.Set("invViewProj", inv);
        sky.Set("skyTex", 0);
        BindTexture(0, res.Texture(tex ? s.Skybox : null));
        DrawQuadGeometry();
        Gl.DepthMask_(1);
    }

    // ----- culling -----

    readonly record struct Seen(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Model, Bounds Bounds);
    readonly List<Seen> visible = new();

    /// <summary>
    /// What a pass can see: shown mesh renderers with a mesh, inside the frustum, on a layer of the mask (the
    /// camera's) or, for the shadow map, casting. The view and the shadow pass both draw from this.
    /// </summary>
    static void CollectVisible(World world, Vector4[] planes, int mask, bool casters, List<Seen> into)
    {
        into.Clear();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsVisibleToRenderer) continue;
            if (casters ? !mr.CastShadows : (mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            if (mesh.Bounds.Extents == Vector3.Zero) mesh.RecalculateBounds();
            var wb = Renderer.TransformBounds(mesh.Bounds, model);
            if (!Visible(planes, wb)) continue;
            into.Add(new Seen(mr, mesh, model, wb));
        }
    }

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
}
