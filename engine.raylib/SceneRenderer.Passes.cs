using System.Numerics;

namespace Derby.Engine.Raylib;

sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// A camera's view drawn into a temporary target and through its image effects into the camera's target. The last
    /// effect may finish the picture itself (<see cref="Behaviour.OnRenderImageFinal"/>), straight into the target and
    /// with the edge smoothing merged in; otherwise the renderer's last pass copies or smooths the result into the viewport.
    /// </summary>
    void RenderThroughEffects(World world, Camera cam, RenderTexture? target, List<Behaviour> effects, bool aa, Matrix4x4 viewM, Matrix4x4 projM, Rect pr, Vector2 tsize)
    {
        int w = (int)pr.Width, h = (int)pr.Height;
        bool hdr = cam.AllowHdr && effects.Count > 0 && SystemInfo.SupportsHalfFloatTargets;
        var fmt = hdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
        var src = res.GetTemporary(w, h, fmt, 24);
        res.BindTarget(src);
        RenderView(world, cam, viewM, projM, new Rect(0, 0, w, h), w, h, false, hdr);
        RunPostRender(cam);
        // a last effect can draw into the target only where the viewport is the whole of it
        bool wholeTarget = pr.X == 0 && pr.Y == 0 && w == (int)tsize.X && h == (int)tsize.Y;
        var cur = src;
        for (int i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            bool done = false;
            if (i == effects.Count - 1 && wholeTarget)
            {
                try { done = fx.OnRenderImageFinal(cur, target, aa); }
                catch (Exception e) { Log.Error($"image effect {fx.GetType().Name} on {cam.Name} failed: {e.Message}"); }
                if (done)
                {
                    res.ReleaseTemporary(cur);
                    return;
                }
            }
            if (fx.ImageEffectOutputsLdr) fmt = RenderTextureFormat.Default;
            var dst = res.GetTemporary(w, h, fmt, 0);
            try { done = fx.OnRenderImage(cur, dst); }
            catch (Exception e) { Log.Error($"image effect {fx.GetType().Name} on {cam.Name} failed: {e.Message}"); }
            if (!done) Blit(cur, dst, null, -1);
            res.ReleaseTemporary(cur);
            cur = dst;
        }
        // the finished picture into the camera's viewport
        res.BindTarget(target);
        SetViewport(pr, (int)tsize.Y);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.CULL_FACE);
        var prog = aa ? fxaa : copy;
        prog.Use();
        prog.Set("mvp", QuadMatrix);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BindTexture(0, res.Texture(cur));
        prog.Set("_MainTex", 0);
        prog.Set("_MainTex_TexelSize", new Vector4(1f / w, 1f / h, w, h));
        DrawQuadGeometry();
        EndPass(2, t0);
        res.ReleaseTemporary(cur);
    }

    GlProgram ProgramFor(Shader shader, int pass, bool quad)
    {
        pass = Math.Clamp(pass, 0, Math.Max(0, shader.PassSources.Count - 1));
        var key = (shader, pass, quad);
        if (custom.TryGetValue(key, out var p)) return p;
        string vs = shader.VertexSource ?? (quad ? ShaderSources.QuadVertex : ShaderSources.MeshVertex);
        string fs = shader.PassSources.Count > 0 ? shader.PassSources[pass] : ShaderSources.CopyFragment;
        p = GlProgram.Compile(vs, fs, $"{shader.Name} pass {pass}", stats);
        if (!p.Valid)
        {
            // a broken pass draws as a plain copy instead of nothing, and says so once
            p = GlProgram.Compile(ShaderSources.QuadVertex, ShaderSources.CopyFragment, "copy fallback", stats);
        }
        custom[key] = p;
        return p;
    }

    /// <summary>Sets the material's properties, the globals and the texture units of a custom program.</summary>
    void SetMaterialUniforms(GlProgram p, Material? m, Texture? mainTex)
    {
        int unit = 0;
        void Tex(string name, Texture? t)
        {
            int loc = p[name];
            if (loc < 0) return;
            var gt = t != null && t.IsAlive ? res.Texture(t) : (t is RenderTexture { IsCubemap: true } ? (res.DefaultCube, Gl.TEXTURE_CUBE_MAP) : (res.White, Gl.TEXTURE_2D));
            BindTexture(unit, gt);
            p.Set(loc, unit);
            unit++;
            if (t != null) p.Set(name + "_TexelSize", new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));
        }
        foreach (var (name, t) in Shader.GlobalTextures) Tex(name, t);
        foreach (var (name, f) in Shader.GlobalFloats) p.Set(name, f);
        foreach (var (name, v) in Shader.GlobalVectors) p.Set(name, v);
        Tex("_MainTex", mainTex);
        p.Set("texture0", 0);
        if (m != null)
        {
            foreach (var (name, t) in m.Textures) Tex(name, t);
            foreach (var (name, f) in m.Floats) p.Set(name, f);
            foreach (var (name, v) in m.Vectors) p.Set(name, v);
            p.Set("_Color", m.Color.ToVector4());
            p.Set("colDiffuse", m.Color.ToVector4());
        }
        p.Set("_Time", new Vector4(Time.Now / 20f, Time.Now, Time.Now * 2f, Time.Now * 3f));
    }

    void DrawCustomMesh(in ViewContext ctx, in DrawItem it)
    {
        var m = it.Material;
        var p = ProgramFor(m.Shader, 0, false);
        p.Use();
        currentProgram = p;
        SetCommon(p, ctx);
        p.Set("mvp", it.Model * ctx.ViewProj);
        p.Set("viewProj", ctx.ViewProj);
        p.Set("matModel", it.Model);
        Matrix4x4.Invert(it.Model, out var inv);
        p.Set("matNormal", Matrix4x4.Transpose(inv));
        p.Set("uvTransform", new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y));
        SetMaterialUniforms(p, m, m.MainTexture);
        if (m.DoubleSided) Gl.Disable(Gl.CULL_FACE);
        var (off, count) = it.Gpu.SubMeshes[it.Sub];
        Gl.BindVertexArray(it.Gpu.Vao);
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, off * 4);
        if (m.DoubleSided) Gl.Enable(Gl.CULL_FACE);
        stats.DrawCalls++;
        stats.Triangles += count / 3;
    }

    /// <summary>Full-screen pass: source through a material pass (or a copy) into dest; −1 runs every pass in turn.</summary>
    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BlitUntimed(source, dest, material, pass);
        EndPass(dest == null ? 2 : 1, t0);
    }

    void BlitUntimed(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        Engine.Raylib.RaylibBatch.Flush();
        if (source is RenderTexture { IsCubemap: false } self && ReferenceEquals(self, dest))
        {
            // a pass onto its own source draws into a twin target that then trades storage with it:
            // one full-screen pass instead of a copy and the pass
            var twin = res.GetTemporary(self.Width, self.Height, self.Format, self.Depth);
            if (twin.FilterMode == self.FilterMode)
            {
                if (material != null && pass < 0 && material.PassCount > 1)
                    for (int i = 0; i < material.PassCount; i++) BlitOnce(self, twin, material, i);
                else BlitOnce(self, twin, material, Math.Max(0, pass));
                var a = res.Target(self);
                var b = res.Target(twin);
                (a.Fbo, b.Fbo) = (b.Fbo, a.Fbo);
                (a.Color, b.Color) = (b.Color, a.Color);
                (a.DepthRb, b.DepthRb) = (b.DepthRb, a.DepthRb);
                res.ReleaseTemporary(twin);
                RestoreRaylibState();
                return;
            }
            res.ReleaseTemporary(twin);
        }
        // a pass reading and writing the same target goes through a temporary copy
        Texture? src = source;
        RenderTexture? tmp = null;
        if (source != null && ReferenceEquals(source, dest))
        {
            tmp = res.GetTemporary(dest.Width, dest.Height, dest.Format, 0);
            BlitOnce(source, tmp, null, 0);
            src = tmp;
        }
        if (material != null && pass < 0 && material.PassCount > 1)
        {
            // every pass reads the source (as an editor engine's blit does)
            for (int i = 0; i < material.PassCount; i++) BlitOnce(src, dest, material, i);
        }
        else BlitOnce(src, dest, material, Math.Max(0, pass));
        if (tmp != null) res.ReleaseTemporary(tmp);
        RestoreRaylibState();
    }

    void BlitOnce(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        res.BindTarget(dest);
        int w = dest?.Width ?? WindowWidth, h = dest?.Height ?? WindowHeight;
        Gl.Viewport(0, 0, w, h);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask_(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.BLEND);
        GlProgram p = material == null || material.Shader.Kind != ShaderKind.Custom ? copy : ProgramFor(material.Shader, pass, true);
        p.Use();
        currentProgram = p;
        p.Set("mvp", QuadMatrix);
        SetMaterialUniforms(p, material, source);
        DrawQuadGeometry();
        Gl.DepthMask_(1);
    }

    /// <summary>A quad over the whole bound target in a 0..1 frame showing uvMin..uvMax (used after a camera rendered).</summary>
    public void DrawQuad(Material material, int pass, Vector2 uvMin, Vector2 uvMax)
    {
        var p = material.Shader.Kind == ShaderKind.Custom ? ProgramFor(material.Shader, pass, true) : copy;
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask_(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.BLEND);
        p.Use();
        currentProgram = p;
        // positions 0..1 with texture coordinates spread from uvMin to uvMax
        var mvp = QuadMatrix;
        p.Set("mvp", mvp);
        SetMaterialUniforms(p, material, material.MainTexture);
        spriteFloats = 0;
        var white = Vector4.One;
        void V(float x, float y, float u, float v) => SpriteVertex(new Vector3(x, y, 0), u, v, white);
        V(0, 0, uvMin.X, uvMin.Y); V(1, 0, uvMax.X, uvMin.Y); V(1, 1, uvMax.X, uvMax.Y);
        V(0, 0, uvMin.X, uvMin.Y); V(1, 1, uvMax.X, uvMax.Y); V(0, 1, uvMin.X, uvMax.Y);
        FlushSprites();
        Gl.DepthMask_(1);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.Enable(Gl.CULL_FACE);
    }
}
