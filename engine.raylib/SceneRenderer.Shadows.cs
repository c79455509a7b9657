using System.Numerics;

namespace Derby.Engine.Raylib;

/// <summary>
/// The sun's shadow map. Casters that have not moved for a while are drawn once into a cached map that covers
/// the shadowed area with a margin around it; each frame only the moving casters (cars, pushed props) are drawn,
/// into a copy of it, and the texels they covered are copied back from the cache the next frame. When a cached
/// caster moves, changes or goes, only the texels it covered are drawn again (with the cached casters that reach
/// them); the whole cache is drawn again when the sun turns, when the quality changes and when many go at once; when
/// the camera leaves the margin, it moves under it, keeping what the old and new places share.
/// </summary>
sealed unsafe partial class SceneRenderer
{
    // ----- shadows -----
    /// <summary>Casters into the cached map (off: every caster is drawn every frame, as for a map without one).</summary>
    internal static bool CacheStaticShadows { get; set; } = true;

    /// <summary>Profiling: the cache is drawn afresh every frame (what a full draw of it costs).</summary>
    internal static bool RebuildShadowCacheEachFrame { get; set; }

    /// <summary>Frames a caster stays put before it goes into the cached map (twice that after each time it left it, up to 32 times).</summary>
    internal const int StillFrames = 30;

    /// <summary>Largest edge of a map with its margin; beyond it the map goes without a cache.</summary>
    const int MaxCachedSize = 4096;

    /// <summary>What the shadow pass remembers of a mesh renderer (in its GPU slot).</summary>
    sealed class CasterState
    {
        public Matrix4x4 Model;
        public Mesh? Mesh;
        public int VertexVersion, TopologyVersion;
        public long Materials;
        public int Still;
        /// <summary>Times it moved out of the cache or was hidden: each doubles the rest it needs to go back in (a creeping wheel, a blinking part).</summary>
        public int Evictions;
        public bool Cached;
        public int Seen;
        /// <summary>Where it lay when it went into the cache: the texels to draw again when it leaves.</summary>
        public Bounds CachedBounds;
    }

    // the cached map of still casters, the same size as the map the lit pass reads
    uint cacheFbo, cacheTex;
    bool cacheValid;
    World? cacheWorld;
    Vector3 cacheSunDir;
    long cacheX, cacheY;
    float cacheZ;
    int cacheMargin;
    readonly List<CasterState> cached = new();
    readonly List<(int x0, int y0, int x1, int y1)> dirty = new();
    Vector4 shadowWindow = new(1, 1, 0, 0);
    int shadowStamp;

    /// <summary>Full draws of the cached map since the renderer started (tests read it).</summary>
    internal int ShadowCacheBuilds { get; private set; }

    /// <summary>Moves of the cached map under the camera, keeping what the old and new places share.</summary>
    internal int ShadowCacheScrolls { get; private set; }

    /// <summary>Frames that drew part of the cached map again where cached casters left it.</summary>
    internal int ShadowCacheRepairs { get; private set; }

    /// <summary>More casters leaving in one frame than this, or a place to mend over a quarter of the map, and the cache is drawn whole.</summary>
    const int MaxRepairs = 24;

    // the boxes of cached casters that left the cache this frame, in world space
    readonly List<Bounds> leaving = new();
    readonly List<(int x0, int y0, int x1, int y1)> repairs = new();

    readonly List<(MeshRenderer mr, CasterState st, GpuResources.GpuMesh gpu, Matrix4x4 model, Bounds wb)> stillCasters = new(), movingCasters = new();

    void EnsureShadows(World world, Camera cam)
    {
        if (shadowFrame == FrameNumber && shadowCamera != null && shadowCamera != cam) return;
        if (shadowFrame == FrameNumber) return;
        shadowFrame = FrameNumber;
        shadowReady = false;
        var sun = world.Rendering.Sun;
        int size = QualitySettings.ShadowMapSize;
        if (sun == null || !sun.Shadows || size <= 0) { cacheValid = false; return; }
        var focusCam = shadowCamera != null && shadowCamera.IsAlive ? shadowCamera : cam;

        // a margin of 256 texels on each side (19 m at medium, 14 at high): the camera can go that far before the cache moves
        int margin = CacheStaticShadows ? Math.Max(0, Math.Min(Math.Min(256, size / 4), (MaxCachedSize - size) / 2)) : 0;
        bool useCache = margin > 0;
        int mapSize = size + 2 * margin;
        if (shadowTex == 0 || shadowSize != mapSize || useCache != (cacheTex != 0)) CreateShadowMap(mapSize, useCache);
        if (cacheMargin != margin || !useCache || RebuildShadowCacheEachFrame) { cacheMargin = margin; cacheValid = false; }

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
        long wx = (long)MathF.Round(Vector3.Dot(center, r) / texel);
        long wy = (long)MathF.Round(Vector3.Dot(center, u) / texel);
        if (cacheValid && (world != cacheWorld || Vector3.DistanceSquared(f, cacheSunDir) > 1e-10f)) cacheValid = false;
        float mapRadius = texel * mapSize * 0.5f;
        // the shadowed area has to lie inside the cached one: when it leaves, the cache moves under it again, keeping
        // what the two share (the depth is measured from the same plane) and drawing only the casters in the new strips
        long scrollX = 0, scrollY = 0;
        if (cacheValid && (Math.Abs(wx - cacheX) > margin || Math.Abs(wy - cacheY) > margin))
        {
            // ahead of the camera along the side it left by: it can go twice the margin before the next move
            if (Math.Abs(wx - cacheX) > margin) scrollX = wx + Math.Sign(wx - cacheX) * margin - cacheX;
            if (Math.Abs(wy - cacheY) > margin) scrollY = wy + Math.Sign(wy - cacheY) * margin - cacheY;
            if (Math.Abs(scrollX) < mapSize / 2 && Math.Abs(scrollY) < mapSize / 2 && MathF.Abs(Vector3.Dot(center, f) - cacheZ) < mapRadius)
            {
                cacheX += scrollX; cacheY += scrollY;
            }
            else { scrollX = scrollY = 0; cacheValid = false; }
        }
        if (!cacheValid)
        {
            cacheX = wx; cacheY = wy;
            cacheZ = Vector3.Dot(center, f);
            cacheSunDir = f;
            if (cacheWorld != world) { cached.Clear(); cacheWorld = world; }
        }
        // the map with its margin: the same texels, over a wider area and depth
        var origin = r * (cacheX * texel) + u * (cacheY * texel) + f * cacheZ;
        var view = ViewFromBasis(origin, r, u, f);
        float depthRange = mapRadius * 4f;
        var proj = new Matrix4x4(1f / mapRadius, 0, 0, 0, 0, 1f / mapRadius, 0, 0, 0, 0, 2f / (2 * depthRange), 0, 0, 0, 0, 1);
        lightVP = view * proj;
        // shadows fade out at the edge of the shadowed area, not the cached one
        float k = (float)mapSize / size;
        float ax = (margin + (wx - cacheX)) / (float)mapSize, ay = (margin + (wy - cacheY)) / (float)mapSize;
        shadowWindow = new Vector4(k, k, -ax * k, -ay * k);
        // the shadowed area alone, for culling what moves
        var windowProj = Matrix4x4.CreateTranslation(-(wx - cacheX) * texel, -(wy - cacheY) * texel, 0) * new Matrix4x4(1f / radius, 0, 0, 0, 0, 1f / radius, 0, 0, 0, 0, 2f / (2 * depthRange), 0, 0, 0, 0, 1);
        var windowPlanes = FrustumPlanes(view * windowProj);
        var mapPlanes = FrustumPlanes(lightVP);

        SortCasters(world, useCache, texel, mapPlanes, windowPlanes);
        PlanRepairs(mapSize, scrollX != 0 || scrollY != 0);

        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.DepthMask_(1);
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
        Gl.Viewport(0, 0, mapSize, mapSize);

        if (useCache)
        {
            if (!cacheValid)
            {
                // the still casters afresh into the cache, then the whole of it into the map
                foreach (var c in cached) c.Cached = false;
                cached.Clear();
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, cacheFbo);
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                foreach (var c in stillCasters) { c.st.Cached = true; c.st.CachedBounds = c.wb; cached.Add(c.st); }
                DrawCasters(stillCasters);
                CopyWhole(cacheFbo, shadowFbo, mapSize, 0, 0);
                dirty.Clear();
                cacheValid = true;
                ShadowCacheBuilds++;
            }
            else
            {
                int sx0 = 0, sx1 = 0, sy0 = 0, sy1 = 0;
                if (scrollX != 0 || scrollY != 0)
                {
                    // the cache moved: its shared part shifted into the other map, which then becomes the cache
                    // and is copied whole into the map the lit pass reads
                    CopyWhole(cacheFbo, shadowFbo, mapSize, (int)scrollX, (int)scrollY);
                    (cacheTex, shadowTex) = (shadowTex, cacheTex);
                    (cacheFbo, shadowFbo) = (shadowFbo, cacheFbo);
                    ReadAsCache(cacheTex, true);
                    ReadAsCache(shadowTex, false);
                    CopyWhole(cacheFbo, shadowFbo, mapSize, 0, 0);
                    // the strips it gained, in its texels
                    (sx0, sx1) = scrollX > 0 ? (mapSize - (int)scrollX, mapSize) : (0, (int)-scrollX);
                    (sy0, sy1) = scrollY > 0 ? (mapSize - (int)scrollY, mapSize) : (0, (int)-scrollY);
                    ShadowCacheScrolls++;
                }
                else
                {
                    // where cached casters left: those texels of the cache again, then into the map with the rest
                    if (repairs.Count > 0) RepairCache(mapSize);
                    // where moving casters drew last frame, the cache's depth again
                    Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
                    RestoreFromCache(dirty, mapSize);
                }
                dirty.Clear();
                // casters that came to rest join the cache (and this frame's map), and so do those in new strips
                bool strips = sx1 > sx0 || sy1 > sy0;
                int from = 0;
                for (int i = 0; i < stillCasters.Count; i++)
                {
                    var c = stillCasters[i];
                    if (c.st.Cached && !(strips && InStrips(c.wb, mapSize, sx0, sx1, sy0, sy1))) continue;
                    if (!c.st.Cached) cached.Add(c.st);
                    c.st.Cached = true;
                    c.st.CachedBounds = c.wb;
                    stillCasters[from++] = c;
                }
                stillCasters.RemoveRange(from, stillCasters.Count - from);
                if (stillCasters.Count > 0)
                {
                    Gl.BindFramebuffer(Gl.FRAMEBUFFER, cacheFbo);
                    DrawCasters(stillCasters);
                    Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
                    DrawCasters(stillCasters);
                }
            }
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
            DrawCasters(movingCasters);
            foreach (var c in movingCasters) MarkDirty(c.wb, mapSize);
            if (dirty.Count > 256) MergeDirty();
        }
        else
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, shadowFbo);
            Gl.Clear(Gl.DEPTH_BUFFER_BIT);
            DrawCasters(movingCasters);
        }
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.CullFace(Gl.BACK);
        Gl.BindVertexArray(0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        shadowReady = true;
    }

    /// <summary>
    /// Splits this frame's casters: still ones inside the cached area (all of them, the cache decides what it
    /// needs), moving ones inside the shadowed area. Notes where the cache no longer holds: a cached caster moved,
    /// changed, was hidden or went away.
    /// </summary>
    void SortCasters(World world, bool useCache, float texel, Vector4[] mapPlanes, Vector4[] windowPlanes)
    {
        stillCasters.Clear(); movingCasters.Clear();
        int stamp = ++shadowStamp;
        foreach (var rd in world.Rendering.Renderers)
        {
            if (rd is not MeshRenderer mr) continue;
            var st = mr.GpuSlot as CasterState;
            var mesh = mr.Mesh;
            long mats = mesh == null ? 0 : CastMask(mr.MaterialSpan, mesh.SubMeshCount);
            if (!mr.IsVisibleToRenderer || !mr.CastShadows || mesh == null || mesh.VertexCount == 0 || mats == 0)
            {
                if (st is { Cached: true }) Evict(st);
                if (st != null) st.Still = 0;
                continue;
            }
            if (st == null) mr.GpuSlot = st = new CasterState { Model = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0) };
            st.Seen = stamp;
            var model = mr.Transform.LocalToWorldMatrix;
            if (!Near(model, st.Model) || mesh != st.Mesh || mesh.VertexVersion != st.VertexVersion || mesh.TopologyVersion != st.TopologyVersion || mats != st.Materials)
            {
                if (st.Cached) Evict(st);
                st.Model = model; st.Mesh = mesh; st.VertexVersion = mesh.VertexVersion; st.TopologyVersion = mesh.TopologyVersion; st.Materials = mats;
                st.Still = 0;
            }
            else if (st.Still < StillFrames << Math.Min(st.Evictions, 5)) st.Still++;
            if (mesh.Bounds.Extents == Vector3.Zero) mesh.RecalculateBounds();
            var wb = Renderer.TransformBounds(mesh.Bounds, model);
            // parts a few shadow texels across (lamps, mirrors, bolts) cast nothing one would see beside the body they sit on
            if (MathF.Max(wb.Extents.X, MathF.Max(wb.Extents.Y, wb.Extents.Z)) < texel * 2.5f) continue;
            bool still = useCache && st.Still >= StillFrames << Math.Min(st.Evictions, 5);
            if (!Visible(still ? mapPlanes : windowPlanes, wb)) continue;
            var gpu = res.Mesh(mesh);
            if (gpu == null) continue;
            (still ? stillCasters : movingCasters).Add((mr, st, gpu, model, wb));
        }
        // cached casters that are no longer in the world, and those that left above
        int kept = 0;
        for (int i = 0; i < cached.Count; i++)
        {
            var c = cached[i];
            if (c.Cached && c.Seen != stamp) { c.Cached = false; leaving.Add(c.CachedBounds); }
            if (c.Cached) cached[kept++] = c;
        }
        cached.RemoveRange(kept, cached.Count - kept);
    }

    /// <summary>A cached caster leaves the cache: the texels it covered are drawn again without it.</summary>
    void Evict(CasterState st)
    {
        st.Evictions++;
        st.Cached = false;
        leaving.Add(st.CachedBounds);
    }

    /// <summary>
    /// The texels of the cache that casters left, or the whole cache again when they are many, cover much of it, or the
    /// cache moves this frame.
    /// </summary>
    void PlanRepairs(int mapSize, bool scrolling)
    {
        repairs.Clear();
        if (leaving.Count == 0) return;
        if (cacheValid && !scrolling && leaving.Count <= MaxRepairs)
        {
            // one place around them all: each pass draws every caster reaching it (a whole arena mesh among them), so
            // one larger pass costs less than several
            int x0 = mapSize, y0 = mapSize, x1 = 0, y1 = 0;
            foreach (var b in leaving)
            {
                var t = TexelRect(b, mapSize);
                if (t.x1 <= t.x0 || t.y1 <= t.y0) continue;
                x0 = Math.Min(x0, t.x0); y0 = Math.Min(y0, t.y0); x1 = Math.Max(x1, t.x1); y1 = Math.Max(y1, t.y1);
            }
            if (x1 > x0 && y1 > y0) repairs.Add((x0, y0, x1, y1));
            if ((long)(x1 - x0) * (y1 - y0) > (long)mapSize * mapSize / 4) { repairs.Clear(); cacheValid = false; }
        }
        else cacheValid = false;
        leaving.Clear();
    }

    /// <summary>Clears the places to mend in the cache and draws the cached casters that reach them, clipped to each.</summary>
    void RepairCache(int mapSize)
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, cacheFbo);
        Gl.Enable(Gl.SCISSOR_TEST);
        foreach (var r in repairs)
        {
            Gl.Scissor(r.x0, r.y0, r.x1 - r.x0, r.y1 - r.y0);
            Gl.Clear(Gl.DEPTH_BUFFER_BIT);
            reaching.Clear();
            foreach (var c in stillCasters)
            {
                if (!c.st.Cached) continue;
                var t = TexelRect(c.wb, mapSize);
                if (t.x0 < r.x1 && t.x1 > r.x0 && t.y0 < r.y1 && t.y1 > r.y0) reaching.Add(c);
            }
            DrawCasters(reaching);
            dirty.Add(r);
        }
        Gl.Disable(Gl.SCISSOR_TEST);
        repairs.Clear();
        ShadowCacheRepairs++;
    }

    readonly List<(MeshRenderer mr, CasterState st, GpuResources.GpuMesh gpu, Matrix4x4 model, Bounds wb)> reaching = new();

    /// <summary>
    /// A caster that moved less than a centimetre (and turned by a tenth of a degree) since it was last taken is
    /// still: parked cars settle on their springs by fractions of a millimetre a frame, a fifth of a shadow texel.
    /// </summary>
    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float turn = 0.002f, move = 0.01f;
        return MathF.Abs(a.M41 - b.M41) < move && MathF.Abs(a.M42 - b.M42) < move && MathF.Abs(a.M43 - b.M43) < move
            && MathF.Abs(a.M11 - b.M11) < turn && MathF.Abs(a.M12 - b.M12) < turn && MathF.Abs(a.M13 - b.M13) < turn
            && MathF.Abs(a.M21 - b.M21) < turn && MathF.Abs(a.M22 - b.M22) < turn && MathF.Abs(a.M23 - b.M23) < turn
            && MathF.Abs(a.M31 - b.M31) < turn && MathF.Abs(a.M32 - b.M32) < turn && MathF.Abs(a.M33 - b.M33) < turn;
    }

    /// <summary>Two bits a sub-mesh: casts, and casts from both sides (0 when nothing casts).</summary>
    static long CastMask(ReadOnlySpan<Material?> mats, int subMeshes)
    {
        long mask = 0;
        for (int s = 0; s < Math.Min(subMeshes, 31); s++)
        {
            var m = CasterMaterial(mats, s);
            if (m == null) continue;
            mask |= (m.DoubleSided ? 3L : 1L) << (2 * s);
        }
        return mask;
    }

    readonly List<(GpuResources.GpuMesh gpu, int offset, int count, bool twoSided, Matrix4x4 model)> casters = new();

    /// <summary>Draws casters into the bound map, copies of one mesh in one draw.</summary>
    void DrawCasters(List<(MeshRenderer mr, CasterState st, GpuResources.GpuMesh gpu, Matrix4x4 model, Bounds wb)> list)
    {
        casters.Clear();
        foreach (var (mr, _, gpu, model, _) in list)
        {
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
    }

    /// <summary>Notes the texels a moving caster may have covered.</summary>
    void MarkDirty(Bounds wb, int mapSize)
    {
        var t = TexelRect(wb, mapSize);
        if (t.x1 > t.x0 && t.y1 > t.y0) dirty.Add(t);
    }

    /// <summary>A still caster that reaches into a strip the cache gained (columns sx0..sx1 or rows sy0..sy1).</summary>
    bool InStrips(Bounds wb, int mapSize, int sx0, int sx1, int sy0, int sy1)
    {
        var t = TexelRect(wb, mapSize);
        if (t.x1 <= t.x0 || t.y1 <= t.y0) return false;
        return (sx1 > sx0 && t.x0 < sx1 && t.x1 > sx0) || (sy1 > sy0 && t.y0 < sy1 && t.y1 > sy0);
    }

    /// <summary>The texels a box may cover seen from the sun, a texel wider, clamped to the map.</summary>
    (int x0, int y0, int x1, int y1) TexelRect(Bounds wb, int mapSize)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var c = wb.Center; var e = wb.Extents;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z));
            var q = Vector4.Transform(new Vector4(p, 1), lightVP);
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X);
            y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y);
        }
        int ix0 = Math.Clamp((int)MathF.Floor((x0 * 0.5f + 0.5f) * mapSize) - 1, 0, mapSize);
        int iy0 = Math.Clamp((int)MathF.Floor((y0 * 0.5f + 0.5f) * mapSize) - 1, 0, mapSize);
        int ix1 = Math.Clamp((int)MathF.Ceiling((x1 * 0.5f + 0.5f) * mapSize) + 1, 0, mapSize);
        int iy1 = Math.Clamp((int)MathF.Ceiling((y1 * 0.5f + 0.5f) * mapSize) + 1, 0, mapSize);
        return (ix0, iy0, ix1, iy1);
    }

    /// <summary>Many small rectangles become the one around them (fewer copies).</summary>
    void MergeDirty()
    {
        var (x0, y0, x1, y1) = dirty[0];
        foreach (var d in dirty) { x0 = Math.Min(x0, d.x0); y0 = Math.Min(y0, d.y0); x1 = Math.Max(x1, d.x1); y1 = Math.Max(y1, d.y1); }
        dirty.Clear();
        dirty.Add((x0, y0, x1, y1));
    }

    GlProgram? restore;
    uint restoreVao, restoreVbo;
    float[] restoreData = new float[6 * 3 * 8];

    /// <summary>
    /// Copies rectangles of the cached map into the map the lit pass reads, in one draw the GL's threads shade
    /// (a copy call per rectangle would make the drawing thread wait for the GL each time).
    /// </summary>
    void RestoreFromCache(List<(int x0, int y0, int x1, int y1)> rects, int mapSize)
    {
        if (rects.Count == 0) return;
        if (restore == null)
        {
            restore = GlProgram.Compile(ShaderSources.ShadowRestoreVertex, ShaderSources.ShadowRestoreFragment, "shadow restore");
            restoreVao = Gl.Gen(Gl.GenVertexArrays);
            restoreVbo = Gl.Gen(Gl.GenBuffers);
            Gl.BindVertexArray(restoreVao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, restoreVbo);
            Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, 12, 0);
            Gl.EnableVertexAttribArray(0);
            Gl.BindVertexArray(0);
        }
        int floats = rects.Count * 18;
        if (restoreData.Length < floats) Array.Resize(ref restoreData, floats * 2);
        int n = 0;
        float s = 2f / mapSize;
        foreach (var (x0, y0, x1, y1) in rects)
        {
            float ax = x0 * s - 1, ay = y0 * s - 1, bx = x1 * s - 1, by = y1 * s - 1;
            void V(float x, float y) { restoreData[n++] = x; restoreData[n++] = y; restoreData[n++] = 0; }
            V(ax, ay); V(bx, ay); V(bx, by);
            V(ax, ay); V(bx, by); V(ax, by);
        }
        Gl.BindVertexArray(restoreVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, restoreVbo);
        fixed (float* p = restoreData) Gl.BufferData(Gl.ARRAY_BUFFER, n * 4, p, Gl.STREAM_DRAW);
        restore.Use();
        currentProgram = restore;
        BindTexture(0, (cacheTex, Gl.TEXTURE_2D));
        restore.Set("cacheMap", 0);
        Gl.DepthFunc(Gl.ALWAYS);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.DrawArrays(Gl.TRIANGLES, 0, n / 3);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.Enable(Gl.CULL_FACE);
        Gl.DepthFunc(Gl.LEQUAL);
        BindTexture(0, (0, Gl.TEXTURE_2D));
        stats.DrawCalls++;
    }

    /// <summary>
    /// One map into the other, shifted by whole texels (nothing cast where the source does not reach). A copy call:
    /// the GL copies memory on this thread, where a draw over millions of texels would keep its threads busy far longer.
    /// </summary>
    static void CopyWhole(uint fromFbo, uint toFbo, int mapSize, int offsetX, int offsetY)
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, toFbo);
        if (offsetX != 0 || offsetY != 0) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        int x0 = Math.Max(0, offsetX), y0 = Math.Max(0, offsetY);
        int x1 = Math.Min(mapSize, mapSize + offsetX), y1 = Math.Min(mapSize, mapSize + offsetY);
        if (x1 > x0 && y1 > y0)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, fromFbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, toFbo);
            Gl.BlitFramebuffer(x0, y0, x1, y1, x0 - offsetX, y0 - offsetY, x1 - offsetX, y1 - offsetY, Gl.DEPTH_BUFFER_BIT, Gl.NEAREST);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, toFbo);
    }

    /// <summary>The material of a sub-mesh when it casts into the shadow map (opaque and lit), else null.</summary>
    static Material? CasterMaterial(ReadOnlySpan<Material?> mats, int s)
    {
        var m = s < mats.Length ? mats[s] : mats.Length == 0 ? fallbackMaterial : null;
        if (m == null || m.RenderMode != BlendMode.Opaque || m.Shader.Kind is ShaderKind.Unlit or ShaderKind.Particle or ShaderKind.Sky) return null;
        return m;
    }

    void CreateShadowMap(int size, bool withCache)
    {
        DisposeShadowMaps();
        (shadowTex, shadowFbo) = DepthMap(size);
        if (withCache)
        {
            (cacheTex, cacheFbo) = DepthMap(size);
            ReadAsCache(cacheTex, true);
        }
        shadowSize = size;
        cacheValid = false;
    }

    /// <summary>The cache is read as plain depth by the restoring draw; the lit pass's map with filtered comparisons.</summary>
    static void ReadAsCache(uint tex, bool cache)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, cache ? Gl.NEAREST : Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, cache ? Gl.NEAREST : Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, cache ? Gl.NONE : Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    static (uint tex, uint fbo) DepthMap(int size)
    {
        uint tex = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.DEPTH_COMPONENT24, size, size, 0, Gl.DEPTH_COMPONENT, Gl.FLOAT, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        ReadAsCache(tex, false);
        uint fbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, tex, 0);
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE) Log.Error("the shadow map target is not complete on this device");
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        return (tex, fbo);
    }

    void DisposeShadowMaps()
    {
        Gl.Delete(Gl.DeleteFramebuffers, shadowFbo); Gl.Delete(Gl.DeleteTextures, shadowTex);
        Gl.Delete(Gl.DeleteFramebuffers, cacheFbo); Gl.Delete(Gl.DeleteTextures, cacheTex);
        shadowFbo = shadowTex = cacheFbo = cacheTex = 0;
        restore?.Dispose();
        restore = null;
        Gl.Delete(Gl.DeleteVertexArrays, restoreVao); Gl.Delete(Gl.DeleteBuffers, restoreVbo);
        restoreVao = restoreVbo = 0;
    }
}
