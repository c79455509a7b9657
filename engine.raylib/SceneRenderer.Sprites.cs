/*
 * Builds textured or soft quads on the CPU and draws them in batches for particle systems and text
 * placed in the world. DrawParticles and DrawWorldText each filter their list, call BeginSprites
 * to ready the programs and turn culling off, add quads through SpriteQuad, send them with
 * FlushSprites, and turn culling back on. Both share spriteData, spriteFloats and one GL buffer,
 * so a batch must be flushed before the texture, blend mode or uniforms change, or the waiting
 * quads would be drawn with the new state.
 */
using System.Numerics;

namespace Derby.Engine.Raylib;

sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Nine floats a vertex and six vertices a quad give room for 256 quads at first; SpriteVertex
    /// doubles it when full and it keeps its size between batches.
    /// </summary>
    float[] spriteData = new float[9 * 6 * 256];
    /// <summary>
    /// Floats in use, a multiple of 9; FlushSprites sets it back to zero, which empties the batch
    /// without clearing the array.
    /// </summary>
    int spriteFloats;

    void SpriteVertex(Vector3 p, float u, float v, Vector4 c)
    {
        // Resize replaces the array, so the local copy below must be taken after it. One doubling
        // is enough, since a single vertex adds only 9 floats.
        if (spriteFloats + 9 > spriteData.Length) Array.Resize(ref spriteData, spriteData.Length * 2);
        var d = spriteData;
        int i = spriteFloats;
        d[i] = p.X; d[i + 1] = p.Y; d[i + 2] = p.Z; d[i + 3] = u; d[i + 4] = v;
        d[i + 5] = c.X; d[i + 6] = c.Y; d[i + 7] = c.Z; d[i + 8] = c.W;
        spriteFloats += 9;
    }

    /// <summary>A quad from its centre and two half-axes; uv (0,0) at centre − ax − ay.</summary>
    void SpriteQuad(Vector3 c, Vector3 ax, Vector3 ay, Vector4 col, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // Corners run round the quad from −ax −ay, and the two triangles share the diagonal a to
        // cc. With centre 0, ax = (1,0,0) and ay = (0,1,0), they are (−1,−1), (1,−1), (1,1) and
        // (−1,1).
        var a = c - ax - ay; var b = c + ax - ay; var cc = c + ax + ay; var d = c - ax + ay;
        SpriteVertex(a, u0, v0, col); SpriteVertex(b, u1, v0, col); SpriteVertex(cc, u1, v1, col);
        SpriteVertex(a, u0, v0, col); SpriteVertex(cc, u1, v1, col); SpriteVertex(d, u0, v1, col);
    }

    /// <summary>
    /// Draws the waiting quads with whatever program, texture and blend state the caller has set,
    /// then empties the batch. An empty batch costs no draw call.
    /// </summary>
    void FlushSprites()
    {
        if (spriteFloats == 0) return;
        Gl.BindVertexArray(spriteVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, spriteVbo);
        int bytes = spriteFloats * 4;
        // Capacity is in bytes and only grows, at least doubling: from 10000, a batch of 10800
        // bytes raises it to 20000.
        if (bytes > spriteCapacity) spriteCapacity = Math.Max(bytes, spriteCapacity * 2);
        // fresh storage each batch: a software GL would otherwise wait for the previous batch to finish drawing
        Gl.BufferData(Gl.ARRAY_BUFFER, spriteCapacity, null, Gl.STREAM_DRAW);
        fixed (float* p = spriteData) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, bytes, p);
        // The stride of 36 bytes is the nine floats of SpriteVertex: position at 0, uv at 12,
        // colour at 20. A pointer call takes the buffer bound at that moment, so the sprite buffer
        // must be bound before these, and a change to the vertex layout must be made in both
        // places.
        Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, 36, 0);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, 36, 12);
        Gl.EnableVertexAttribArray(1);
        Gl.DisableVertexAttribArray(2);
        Gl.VertexAttribPointer(3, 4, Gl.FLOAT, 0, 36, 20);
        Gl.EnableVertexAttribArray(3);
        Gl.DrawArrays(Gl.TRIANGLES, 0, spriteFloats / 9);
        Gl.BindVertexArray(0);
        stats.DrawCalls++;
        spriteFloats = 0;
    }

    GlProgram sprite = null!, softSprite = null!;

    /// <summary>
    /// Must run before quads are flushed in a view. It leaves sprite as the program in use, with
    /// currentProgram agreeing, and culling off, which the caller has to turn on again.
    /// </summary>
    void BeginSprites(in ViewContext ctx)
    {
        var defines = Defines(("FOG", FogVariant(ctx.World)), ("HDR", ctx.HdrOut ? 1 : 0));
        // the vertex source is joined only for a variant not built yet: it is kilobytes, and this runs every view
        softSprite = variants.TryGetValue("soft sprite|" + defines, out var built) ? built
            : Variant("soft sprite", "#version 330\n" + defines + ShaderSources.SoftSpriteVertex, ShaderSources.SoftSpriteFragment, defines);
        softSprite.Use();
        SetCommon(softSprite, ctx);
        softSprite.Set("viewProj", ctx.ViewProj);
        sprite = Variant("sprite", ShaderSources.SpriteVertex, ShaderSources.SpriteFragment, defines);
        sprite.Use();
        currentProgram = sprite;
        SetCommon(sprite, ctx);
        sprite.Set("viewProj", ctx.ViewProj);
        sprite.Set("texture0", 0);
        Gl.Disable(Gl.CULL_FACE);
    }

    /// <summary>
    /// Kept between calls so that sorting the systems does not need a new list each view.
    /// </summary>
    readonly List<(float d, ParticleSystem ps)> psScratch = new();

    void DrawParticles(in ViewContext ctx, Vector4[] planes)
    {
        psScratch.Clear();
        // Without a camera the mask is all ones, so no layer is filtered out.
        int mask = ctx.Camera?.CullingMask ?? ~0;
        foreach (var ps in ctx.World.Rendering.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            if ((mask & (1 << ps.GameObject.Layer)) == 0) continue;
            psScratch.Add((Vector3.DistanceSquared(ps.Transform.Position, ctx.CamPos), ps));
        }
        if (psScratch.Count == 0) return;
        // Farthest first, because alpha blending needs what lies behind to be drawn already.
        // Squared distance gives the same order without a root. The order is by system position;
        // particles inside one system keep their array order.
        psScratch.Sort((a, b) => b.d.CompareTo(a.d));
        BeginSprites(ctx);
        // Vectors are rows here, so the first three rows of the inverted view matrix are the
        // camera's right, up and forward axes in world space.
        Matrix4x4.Invert(ctx.View, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        var fwd = Vector3.Normalize(new Vector3(camWorld.M31, camWorld.M32, camWorld.M33));
        foreach (var (_, ps) in psScratch)
        {
            bool additive = ps.BlendMode == BlendMode.Additive;
            if (additive) Gl.BlendFunc(Gl.ONE, Gl.ONE);
            else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            bool textured = ps.Texture != null && ps.Texture.IsAlive;
            // soft round spots (smoke, fire, sparks) take the program that lights them per corner
            var prog = textured ? sprite : softSprite;
            // Uniforms go to the program in use, so the switch must come before the Set calls
            // below.
            if (currentProgram != prog) { prog.Use(); currentProgram = prog; }
            prog.Set("additive", additive ? 1 : 0);
            if (textured)
            {
                prog.Set("mode", 1);
                BindTexture(0, res.Texture(ps.Texture));
            }
            var parts = ps.Particles;
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                // SpriteQuad takes half-axes, hence half the size.
                float size = ps.SizeAt(p) * 0.5f;
                var col = ps.ColorAt(p);
                var c = new Vector4(col.R, col.G, col.B, col.A);
                Vector3 ax, ay;
                if (ps.VelocityStretch > 0 && p.Velocity.LengthSquared() > 1e-4f)
                {
                    // sparks: long along their motion, thin across it
                    var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    // Takes out the part of the velocity along the view direction, leaving the
                    // motion seen on screen.
                    var along = vel - fwd * Vector3.Dot(vel, fwd);
                    float len = along.Length();
                    // Motion straight towards or away from the camera has no direction on screen;
                    // dividing by its length would blow up, so a plain square is drawn.
                    if (len < 1e-4f) { ax = right * size; ay = up * size; }
                    else
                    {
                        var dir = along / len;
                        var side = Vector3.Cross(fwd, dir);
                        // Stretch adds to the half-length: size 0.1, speed 5 across the view and
                        // stretch 0.02 give 0.1 + 5 × 0.02 = 0.2, with the half-width still 0.1.
                        ay = dir * (size + len * ps.VelocityStretch);
                        ax = side * size;
                    }
                }
                else
                {
                    float rot = p.Rotation * MathF.PI / 180f;
                    float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                    ax = (right * cs + up * sn) * size;
                    ay = (up * cs - right * sn) * size;
                }
                SpriteQuad(pos, ax, ay, c);
                stats.ParticlesDrawn++;
            }
            // Blend mode, texture and uniforms belong to one system, so its quads go out before
            // the next one changes them.
            FlushSprites();
        }
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.Enable(Gl.CULL_FACE);
    }

    void DrawWorldText(in ViewContext ctx)
    {
        var list = ctx.World.Rendering.TextMeshes;
        if (list.Count == 0) return;
        int mask = ctx.Camera?.CullingMask ?? ~0;
        // Program setup waits for the first text that passes the filters, so a view with none
        // changes no GL state.
        bool begun = false;
        Matrix4x4.Invert(ctx.View, out var camWorld);
        var camRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var camUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        foreach (var tm in list)
        {
            if (!tm.Enabled || string.IsNullOrEmpty(tm.Text) || !tm.GameObject.ActiveInHierarchy) continue;
            if ((mask & (1 << tm.GameObject.Layer)) == 0) continue;
            var t = tm.Transform;
            // Skips text whose origin is level with or behind the camera; only the origin is
            // tested, not the extent of the text.
            if (Vector3.Dot(t.Position - ctx.CamPos, new Vector3(camWorld.M31, camWorld.M32, camWorld.M33)) <= 0) continue;
            if (!begun)
            {
                BeginSprites(ctx);
                sprite.Use();
                currentProgram = sprite;
                sprite.Set("mode", 1);
                sprite.Set("additive", 0);
                Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
                begun = true;
            }
            var atlas = fonts.WorldAtlas(tm.FontStyle);
            if (atlas == null) continue;
            BindTexture(0, (atlas.TextureId, Gl.TEXTURE_2D));
            float lineH = tm.LineHeight;
            // A line height of 0.5 over 50 atlas pixels gives 0.01, so a glyph 30 pixels wide
            // comes out 0.3 wide before the transform's scale.
            float scale = lineH / atlas.LineHeightPx; // metres per atlas pixel
            var sc = t.LossyScale;
            Vector3 right, up;
            if (tm.FaceCamera) { right = camRight * sc.X; up = camUp * sc.Y; }
            else { right = t.Right * sc.X; up = t.Up * sc.Y; }
            var lines = tm.Text.Replace("\r\n", "\n").Split('\n');
            float totalH = lines.Length * atlas.LineHeightPx;
            float ax = tm.Anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1,
                _ => 0.5f,
            };
            float ay = tm.Anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1,
                _ => 0.5f,
            };
            var col = tm.Color;
            var c = new Vector4(col.R, col.G, col.B, col.A);
            var shadow = new Vector4(0, 0, 0, col.A * 0.6f);
            // Pass 0 draws the shadow and runs only with Outline; pass 1 draws the text. All lines
            // finish one pass before the next, so no shadow covers a letter.
            for (int pass = tm.Outline ? 0 : 1; pass < 2; pass++)
            {
                // In atlas pixels, to the right and down.
                float off = pass == 0 ? 1.5f : 0f;
                for (int li = 0; li < lines.Length; li++)
                {
                    float lw = atlas.Measure(lines[li]);
                    float x = -ax * lw; // each line is anchored on its own
                    float yTop = -ay * totalH + li * atlas.LineHeightPx;
                    foreach (var g in atlas.Glyphs(lines[li]))
                    {
                        // glyph rectangle in atlas pixels, y down from the line top
                        float gx = x + g.OffsetX + off, gy = yTop + g.OffsetY + off;
                        var center = t.Position + (right * (gx + g.Width * 0.5f) - up * (gy + g.Height * 0.5f)) * scale;
                        var hx = right * (g.Width * 0.5f * scale);
                        var hy = up * (g.Height * 0.5f * scale);
                        // The v coordinates are swapped because SpriteQuad puts v0 on the lower
                        // edge, while V0 belongs to the top of the glyph.
                        SpriteQuad(center, hx, hy, pass == 0 ? shadow : c, g.U0, g.V1, g.U1, g.V0);
                        x += g.Advance;
                    }
                }
            }
            // The next text may use another atlas, so this one's quads are drawn while its texture
            // is still bound.
            FlushSprites();
        }
        if (begun) Gl.Enable(Gl.CULL_FACE);
    }
}
