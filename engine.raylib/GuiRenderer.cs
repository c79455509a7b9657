using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

/// <summary>Draws the frame's GUI draw list with raylib's 2D batch: shapes, images and text, clipped.</summary>
sealed class GuiRenderer
{
    readonly GpuResources res;
    readonly FontCache fonts;
    readonly List<GuiVertex> tris = new(256);
    readonly RenderStats stats;

    public GuiRenderer(GpuResources res, FontCache fonts, RenderStats stats) { this.res = res; this.fonts = fonts; this.stats = stats; }

    public void Draw(GuiDrawList list, int screenW, int screenH)
    {
        stats.GuiCommands = 0;
        RollShapeCache();
        if (list.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        // the draw list is in render pixels: drop the window's logical-to-render scale (identity at scale 1);
        // the batch draws with the model-view matrix it finds when flushed, so that matrix itself is set
        var windowScale = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        var full = new Rect(0, 0, screenW, screenH);
        Rect? scissor = null;
        var commands = list.Commands;
        for (int ci = 0; ci < commands.Count; ci++)
        {
            var cmd = commands[ci];
            var clip = Rect.Intersect(cmd.Clip.Width <= 0 && cmd.Clip.Height <= 0 && cmd.Clip.X == 0 && cmd.Clip.Y == 0 ? full : cmd.Clip, full);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (!clip.Overlaps(cmd.Kind == GuiCommandKind.Text ? Grow(cmd.Rect, cmd.FontSize) : cmd.Rect)) continue;
            bool needScissor = clip != full;
            if (needScissor != scissor.HasValue || (needScissor && scissor!.Value != clip))
            {
                if (scissor.HasValue) EndScissor();
                if (needScissor) BeginScissor(clip, screenH);
                scissor = needScissor ? clip : null;
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            switch (cmd.Kind)
            {
                case GuiCommandKind.Shape: DrawShape(cmd); break;
                case GuiCommandKind.Texture: DrawImage(cmd); break;
                case GuiCommandKind.Text: DrawText(cmd); break;
            }
            stats.GuiKindTicks[(int)cmd.Kind] += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            stats.GuiCommands++;
        }
        if (scissor.HasValue) EndScissor();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetMatrixModelView(windowScale);
        RL.Rlgl.EnableBackfaceCulling();
    }

    // in render pixels (raylib's own scissor would scale them again on a scaled screen)
    static void BeginScissor(Rect clip, int screenH)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y), w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height);
        RL.Rlgl.Scissor(x, screenH - (y + h), w, h);
    }

    static void EndScissor()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableScissorTest();
    }

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // the same shapes come back every frame: keep their triangles
    readonly record struct ShapeKey(Rect Rect, Color Top, Color Bottom, Color Border, float BorderWidth, float Radius);
    Dictionary<ShapeKey, GuiVertex[]> shapeCache = new(), shapeCacheOld = new();

    /// <summary>Called once a frame: shapes not drawn for a frame are forgotten.</summary>
    void RollShapeCache()
    {
        (shapeCache, shapeCacheOld) = (shapeCacheOld, shapeCache);
        shapeCache.Clear();
    }

    void DrawShape(in GuiDrawCommand cmd)
    {
        var key = new ShapeKey(cmd.Rect, cmd.Color, cmd.Color2, cmd.BorderColor, cmd.BorderWidth, cmd.Radius);
        if (!shapeCache.TryGetValue(key, out var verts))
        {
            if (!shapeCacheOld.TryGetValue(key, out verts))
            {
                tris.Clear();
                // corners need about one segment per three pixels of radius to look round
                GuiDrawList.Tessellate(cmd, tris, Math.Clamp((int)MathF.Round(cmd.Radius / 3f), 2, 8));
                verts = tris.ToArray();
            }
            shapeCache[key] = verts;
        }
        if (verts.Length == 0) return;
        RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        foreach (var v in verts)
        {
            RL.Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
            RL.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    void DrawImage(in GuiDrawCommand cmd)
    {
        if (cmd.Texture == null || !cmd.Texture.IsAlive) return;
        var (id, target) = res.Texture(cmd.Texture);
        if (target != Gl.TEXTURE_2D) return;
        var r = cmd.Rect;
        var uv = cmd.Uv;
        // GL rows start at the bottom; the draw list counts v from the top
        float u0 = uv.X, u1 = uv.XMax, t0 = 1f - uv.Y, t1 = 1f - uv.YMax;
        var c = cmd.Color;
        RL.Rlgl.SetTexture(id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        RL.Rlgl.TexCoord2f(u0, t0); RL.Rlgl.Vertex2f(r.X, r.Y);
        RL.Rlgl.TexCoord2f(u0, t1); RL.Rlgl.Vertex2f(r.X, r.YMax);
        RL.Rlgl.TexCoord2f(u1, t1); RL.Rlgl.Vertex2f(r.XMax, r.YMax);
        RL.Rlgl.TexCoord2f(u1, t0); RL.Rlgl.Vertex2f(r.XMax, r.Y);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    void DrawText(in GuiDrawCommand cmd)
    {
        if (cmd.Lines == null || cmd.Color.A <= 0) return;
        foreach (var line in cmd.Lines)
            fonts.DrawLine(line.Text, line.X, line.Y, cmd.FontSize, cmd.FontStyle, cmd.Color);
    }
}
