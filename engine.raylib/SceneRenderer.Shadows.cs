using System.Numerics;

namespace Derby.Engine.Raylib;

sealed unsafe partial class SceneRenderer
{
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
        // only faces turned away from the sun write depth: closed bodies still cast, an open floor
        // facing the sun costs nothing, and lit faces do not shadow themselves
        Gl.Enable(Gl.CULL_FACE);
        Gl.FrontFace(Gl.CW);
        Gl.CullFace(Gl.FRONT);
        Gl.Disable(Gl.BLEND);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.PolygonOffset(1.1f, 2f);
        var planes = FrustumPlanes(lightVP);
        casters.Clear();
        CollectVisible(world, planes, ~0, true, visible);
        foreach (var (mr, mesh, model, wb) in visible)
        {
            // parts a few shadow texels across (lamps, mirrors, bolts) cast nothing one would see beside the body they sit on
            if (MathF.Max(wb.Extents.X, MathF.Max(wb.Extents.Y, wb.Extents.Z)) < texel * 2.5f) continue;
            var gpu = res.Mesh(mesh);
            if (gpu == null) continue;
            // the cheaper version where there is one: a shadow texel is several centimetres wide
            var ranges = gpu.LodSubMeshes ?? gpu.SubMeshes;
            var mats = mr.MaterialSpan;
            int cast = 0, twoSidedCount = 0;
            for (int s = 0; s < ranges.Length; s++)
            {
                var m = CasterMaterial(mats, s);
                if (m == null || ranges[s].Count == 0) continue;
                cast++;
                if (m.DoubleSided) twoSidedCount++;
            }
            if (cast == 0) continue;
            if (cast == ranges.Length && (twoSidedCount == 0 || twoSidedCount == cast))
            {
                // the whole mesh in one draw
                var all = gpu.LodSubMeshes != null ? gpu.LodAll : gpu.All;
                casters.Add((gpu, all.Offset, all.Count, twoSidedCount > 0, model));
                continue;
            }
            for (int s = 0; s < ranges.Length; s++)
            {
                var m = CasterMaterial(mats, s);
                if (m == null || ranges[s].Count == 0) continue;
                casters.Add((gpu, ranges[s].Offset, ranges[s].Count, m.DoubleSided, model));
            }
        }
        casters.Sort((a, b) =>
        {
            int c = a.gpu.Id.CompareTo(b.gpu.Id);
            if (c != 0) return c;
            c = a.offset.CompareTo(b.offset);
            if (c != 0) return c;
            c = a.count.CompareTo(b.count);
            return c != 0 ? c : a.twoSided.CompareTo(b.twoSided);
        });
        for (int i = 0; i < casters.Count;)
        {
            var c0 = casters[i];
            int j = i + 1;
            while (j < casters.Count && casters[j].gpu == c0.gpu && casters[j].offset == c0.offset && casters[j].count == c0.count && casters[j].twoSided == c0.twoSided) j++;
            var (off, count) = (c0.offset, c0.count);
            if (c0.twoSided) Gl.Disable(Gl.CULL_FACE);
            if (j - i >= 2)
            {
                depthInstanced.Use();
                currentProgram = depthInstanced;
                depthInstanced.Set("viewProj", lightVP);
                for (int k = i; k < j; k++) PutMatrix(k - i, casters[k].model);
                BindInstances(c0.gpu.Vao, j - i);
                Gl.DrawElementsInstanced(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4, j - i);
                UnbindInstances();
            }
            else
            {
                depth.Use();
                currentProgram = depth;
                depth.Set("mvp", c0.model * lightVP);
                Gl.BindVertexArray(c0.gpu.Vao);
                Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4);
            }
            if (c0.twoSided) Gl.Enable(Gl.CULL_FACE);
            stats.DrawCalls++;
            stats.ShadowTriangles += count / 3 * (j - i);
            i = j;
        }
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.CullFace(Gl.BACK);
        Gl.BindVertexArray(0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        shadowReady = true;
    }

    readonly List<(GpuResources.GpuMesh gpu, int offset, int count, bool twoSided, Matrix4x4 model)> casters = new();

    /// <summary>The material of a sub-mesh when it casts into the shadow map (opaque and lit), else null.</summary>
    static Material? CasterMaterial(ReadOnlySpan<Material?> mats, int s)
    {
        var m = s < mats.Length ? mats[s] : mats.Length == 0 ? fallbackMaterial : null;
        if (m == null || m.RenderMode != BlendMode.Opaque || m.Shader.Kind is ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky) return null;
        return m;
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
