/*
 * Turns meshes, textures and render targets into GL objects on first use and refreshes them when
 * the source data has moved on. Callers ask for an object just before drawing with it: each
 * accessor finds or creates the copy in the owner's GpuSlot, compares stored version numbers,
 * sizes and settings, and uploads only what differs. New copies are also listed in live, which
 * BeginFrame sweeps and Dispose empties. BeginFrame should run once per frame, since it resets the
 * upload counters and advances the frame number that ages pooled targets. Everything here makes GL
 * calls, so a current context is required.
 */
using System.Numerics;

namespace Derby.Engine.Raylib;

/// <summary>
/// GPU copies of engine data, looked up through the data's slot and freed when the data is destroyed or
/// collected (a sweep every couple of seconds checks weak references).
/// </summary>
sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// The owner is held weakly so this list never keeps engine data alive, while the GPU object is
    /// held strongly so its GL names can still be deleted after the owner has been collected.
    /// </summary>
    readonly List<(WeakReference<object> owner, IGpuObject gpu)> live = new();
    /// <summary>
    /// Frames begun so far; it dates released temporaries and paces the sweep.
    /// </summary>
    int frame;

    /// <summary>
    /// OwnerGone covers owners that still exist as objects but have been destroyed; collected
    /// owners are noticed through the weak reference instead.
    /// </summary>
    interface IGpuObject { void Free(); bool OwnerGone(object owner); }

    // ----- meshes -----

    public sealed class GpuMesh : IGpuObject
    {
        /// <summary>
        /// Shared by all instances and raised atomically, so ids start at 1 and do not repeat. A
        /// rebuild keeps the GpuMesh object, so its id survives even though its GL names change.
        /// </summary>
        static int nextId;
        /// <summary>Stable order key for sorting draws by mesh.</summary>
        public readonly int Id = Interlocked.Increment(ref nextId);
        public uint Vao, Pos, Nrm, Uv, Col, Ebo;
        public int VertexCount, Capacity;
        /// <summary>
        /// The mesh versions the buffers were last filled from. Mesh compares each with the mesh's
        /// own number to choose which buffers to send again.
        /// </summary>
        public int TopologyVersion = -1, VertexVersion = -1, NormalVersion = -1, AttributeVersion = -1;
        /// <summary>
        /// Offsets and counts are in indices, not bytes, so a draw call that wants a byte offset
        /// must multiply by 4.
        /// </summary>
        public (int Offset, int Count)[] SubMeshes = Array.Empty<(int, int)>();
        /// <summary>The mesh's cheaper version per sub-mesh, in the same index buffer (null without one).</summary>
        public (int Offset, int Count)[]? LodSubMeshes;
        /// <summary>Every sub-mesh in one run (they lie side by side), and the same for the cheaper version.</summary>
        public (int Offset, int Count) All, LodAll;
        /// <summary>
        /// Whether the Col buffer exists. Mesh must compare it with the current data before
        /// updating, because adding or dropping the attribute changes the vertex array.
        /// </summary>
        public bool HasColors;
        public bool Dynamic;

        public void Free()
        {
            Gl.Delete(Gl.DeleteBuffers, Pos); Gl.Delete(Gl.DeleteBuffers, Nrm); Gl.Delete(Gl.DeleteBuffers, Uv);
            Gl.Delete(Gl.DeleteBuffers, Col); Gl.Delete(Gl.DeleteBuffers, Ebo); Gl.Delete(Gl.DeleteVertexArrays, Vao);
            // Zeroed names mark the object as empty: a Vao of 0 makes the next Mesh call rebuild
            // it, and a second Free has nothing left to delete.
            Vao = Pos = Nrm = Uv = Col = Ebo = 0;
        }

        /// <summary>
        /// A mesh is let go only when it is collected or its slot holds something else, never
        /// through a destroyed state.
        /// </summary>
        public bool OwnerGone(object owner) => false;
    }

    /// <summary>Uploads uploads counted per frame, for the benchmark and tests.</summary>
    public int UploadsThisFrame { get; private set; }
    public long BytesUploadedThisFrame { get; private set; }

    public GpuMesh? Mesh(Mesh mesh)
    {
        // An empty mesh gets no GPU object at all, so callers must handle null.
        if (mesh.VertexCount == 0) return null;
        if (mesh.GpuSlot is not GpuMesh g)
        {
            g = new GpuMesh { Dynamic = mesh.IsDynamic };
            mesh.GpuSlot = g;
            live.Add((new WeakReference<object>(mesh), g));
        }
        // Partial updates write into buffers of the existing size, so a changed vertex count needs
        // new buffers, and changed topology needs a new index buffer. A new or freed object has
        // Vao 0 and also comes this way.
        if (g.TopologyVersion != mesh.TopologyVersion || g.VertexCount != mesh.VertexCount || g.Vao == 0) Rebuild(mesh, g);
        else
        {
            if (g.VertexVersion != mesh.VertexVersion) { UploadSub(g.Pos, mesh.VertexSpan); g.VertexVersion = mesh.VertexVersion; }
            if (g.NormalVersion != mesh.NormalVersion) { UploadSub(g.Nrm, NormalsOf(mesh)); g.NormalVersion = mesh.NormalVersion; }
            if (g.AttributeVersion != mesh.AttributeVersion)
            {
                // colours or uvs that appear or vanish change the layout: rebuild
                if (UsesColors(mesh) != g.HasColors) Rebuild(mesh, g);
                else
                {
                    // Uvs and colours share one version number, so both are sent when either may
                    // have changed.
                    UploadSub(g.Uv, UvsOf(mesh));
                    if (g.HasColors) UploadSub(g.Col, mesh.ColorSpan);
                    g.AttributeVersion = mesh.AttributeVersion;
                }
            }
        }
        return g;
    }

    /// <summary>
    /// Overwrites a buffer from its start without resizing it, so the data must be no longer than
    /// what Rebuild allocated. The ARRAY_BUFFER binding is not part of a vertex array, so none has
    /// to be bound here.
    /// </summary>
    void UploadSub<T>(uint buffer, ReadOnlySpan<T> data) where T : unmanaged
    {
        Gl.BindBuffer(Gl.ARRAY_BUFFER, buffer);
        fixed (T* p = data) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, data.Length * sizeof(T), p);
        UploadsThisFrame++;
        BytesUploadedThisFrame += data.Length * sizeof(T);
    }

    static ReadOnlySpan<Vector3> NormalsOf(Mesh m)
    {
        if (m.NormalSpan.Length == m.VertexCount) return m.NormalSpan;
        // a mesh without normals still gets shaded: smooth normals from a copy
        var c = m.Clone();
        // The normals are computed on the clone, so the caller's mesh keeps its missing normals
        // and its version numbers are not disturbed by an upload.
        c.RecalculateNormals();
        return c.NormalSpan.ToArray();
    }

    /// <summary>
    /// True when the mesh has colours that change anything: all-white colours (what generated models carry by
    /// default) are left out, so their vertices and pixels skip a whole interpolated attribute.
    /// </summary>
    static bool UsesColors(Mesh m)
    {
        var c = m.ColorSpan;
        // A colour list that does not match the vertex count is treated as no colours, since a
        // shorter buffer would be read past its end.
        if (c.Length != m.VertexCount) return false;
        // One differing channel is enough: a single vertex with alpha 0.5 turns the attribute on.
        // An all-white mesh is scanned to the end.
        foreach (var x in c)
            if (x.R != 1f || x.G != 1f || x.B != 1f || x.A != 1f) return true;
        return false;
    }

    /// <summary>
    /// Missing or mismatched uvs become zeros, one per vertex, so attribute 1 has a full buffer
    /// whatever the mesh carries.
    /// </summary>
    static ReadOnlySpan<Vector2> UvsOf(Mesh m) => m.UvSpan.Length == m.VertexCount ? m.UvSpan : new Vector2[m.VertexCount];

    void Rebuild(Mesh mesh, GpuMesh g)
    {
        g.Free();
        int n = mesh.VertexCount;
        g.Vao = Gl.Gen(Gl.GenVertexArrays);
        // The vertex array must be bound before the buffers are made, because it records the
        // attribute pointers and the index buffer binding that follow.
        Gl.BindVertexArray(g.Vao);
        int usage = g.Dynamic || mesh.IsDynamic ? Gl.DYNAMIC_DRAW : Gl.STATIC_DRAW;
        g.Pos = Buffer(mesh.VertexSpan, usage, 0, 3);
        g.Uv = Buffer(UvsOf(mesh), usage, 1, 2);
        g.Nrm = Buffer(NormalsOf(mesh), usage, 2, 3);
        g.HasColors = UsesColors(mesh);
        // With the array disabled, the shader reads the constant attribute value instead, so it is
        // set to opaque white and multiplying by it changes nothing.
        if (g.HasColors) g.Col = Buffer(mesh.ColorSpan, usage, 3, 4);
        else { Gl.DisableVertexAttribArray(3); Gl.VertexAttrib4f(3, 1, 1, 1, 1); }
        // every sub-mesh in one index buffer, then the cheaper version's
        int subCount = mesh.SubMeshCount;
        // Example: sub-meshes of 6 and 3 indices with cheaper versions of 3 and 3 give SubMeshes
        // (0,6), (6,3) and All (0,9), then LodSubMeshes (9,3), (12,3) and LodAll (9,6).
        var subs = new (int, int)[subCount];
        var lods = mesh.HasLod ? new (int, int)[subCount] : null;
        int total = 0;
        for (int s = 0; s < subCount; s++) total += mesh.TriangleSpan(s).Length + mesh.LodTriangleSpan(s).Length;
        var idx = new int[total];
        int off = 0;
        (int, int) Put(ReadOnlySpan<int> t)
        {
            // Drops a trailing incomplete triangle: 7 indices become 6. The array may then be
            // longer than what is used, so later sizes go by off, not by its length.
            int count = t.Length - t.Length % 3;
            for (int i = 0; i < count; i++)
            {
                int v = t[i];
                // The unsigned comparison catches negatives too, as -1 becomes 4294967295. Such an
                // index points at vertex 0 instead, which keeps the triangle count and ranges
                // intact.
                idx[off + i] = (uint)v < (uint)n ? v : 0; // bad indices would read outside the buffers
            }
            var range = (off, count);
            off += count;
            return range;
        }
        for (int s = 0; s < subCount; s++) subs[s] = Put(mesh.TriangleSpan(s));
        int fullEnd = off;
        if (lods != null) for (int s = 0; s < subCount; s++) lods[s] = Put(mesh.LodTriangleSpan(s));
        g.All = (0, fullEnd);
        // Without a cheaper version LodAll equals the full range, so a caller can draw it without
        // checking.
        g.LodAll = lods != null ? (fullEnd, off - fullEnd) : g.All;
        g.LodSubMeshes = lods;
        g.Ebo = Gl.Gen(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, g.Ebo);
        // A mesh without triangles still gets a 4-byte buffer, so the size is never zero; an empty
        // array pins as null, which only allocates.
        fixed (int* p = idx) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, Math.Max(4, off * 4), p, Gl.STATIC_DRAW);
        // Unbound only after the index buffer is attached, so later buffer binds cannot alter this
        // vertex array.
        Gl.BindVertexArray(0);
        g.SubMeshes = subs;
        g.VertexCount = n;
        g.TopologyVersion = mesh.TopologyVersion;
        g.VertexVersion = mesh.VertexVersion;
        g.NormalVersion = mesh.NormalVersion;
        g.AttributeVersion = mesh.AttributeVersion;
        UploadsThisFrame++;
        // 48 bytes a vertex is position 12, uv 8, normal 12 and colour 16, counted at that full
        // size whether or not colours are sent.
        BytesUploadedThisFrame += n * 48L + idx.Length * 4L;
    }

    /// <summary>
    /// Needs the target vertex array bound: the attribute pointer captures whichever buffer is
    /// bound at that moment. Stride 0 means the values are tightly packed, one attribute per
    /// buffer.
    /// </summary>
    static uint Buffer<T>(ReadOnlySpan<T> data, int usage, uint attrib, int comps) where T : unmanaged
    {
        uint id = Gl.Gen(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, id);
        fixed (T* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length * sizeof(T), p, usage);
        Gl.VertexAttribPointer(attrib, comps, Gl.FLOAT, 0, 0, 0);
        Gl.EnableVertexAttribArray(attrib);
        return id;
    }

    // ----- textures -----

    /// <summary>Counts the binds made for uploads (on whichever unit is active): a cache of what units hold must forget when it moves.</summary>
    public int TextureBindsByUploads { get; private set; }

    /// <summary>
    /// Texture binds in this class go through here so that the count stays complete; a direct bind
    /// would leave a caller's cache of bound units out of date.
    /// </summary>
    void BindForUpload(int target, uint id)
    {
        Gl.BindTexture(target, id);
        TextureBindsByUploads++;
    }

    public sealed class GpuTexture : IGpuObject
    {
        public uint Id;
        public int Version = -1, Width, Height, Target = Gl.TEXTURE_2D;
        /// <summary>
        /// The settings last applied, kept so a change of filter or wrap alone can be noticed
        /// without a new upload.
        /// </summary>
        public FilterMode Filter; public TextureWrapMode Wrap;
        public bool HasAlpha;
        /// <summary>The lowest alpha of any pixel (0 to 255): filtered samples never fall below it.</summary>
        public byte MinAlpha = 255;
        public int Aniso = 1;
        public void Free() { Gl.Delete(Gl.DeleteTextures, Id); Id = 0; }
        public bool OwnerGone(object owner) => owner is Texture t && !t.IsAlive;
    }

    uint whiteTex;

    public uint White
    {
        get
        {
            if (whiteTex != 0) return whiteTex;
            whiteTex = Gl.Gen(Gl.GenTextures);
            BindForUpload(Gl.TEXTURE_2D, whiteTex);
            uint px = 0xFFFFFFFF;
            Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, 1, 1, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, &px);
            SetParams(Gl.TEXTURE_2D, FilterMode.Point, TextureWrapMode.Repeat, false);
            return whiteTex;
        }
    }

    uint blackCube;

    /// <summary>A 1-pixel grey cube, bound where a shader samples a cube nobody published.</summary>
    public uint DefaultCube
    {
        get
        {
            if (blackCube != 0) return blackCube;
            blackCube = Gl.Gen(Gl.GenTextures);
            BindForUpload(Gl.TEXTURE_CUBE_MAP, blackCube);
            // The bytes lie in memory lowest first, so this reads as red 100, green 106, blue 112
            // and alpha 255.
            uint px = 0xFF706A64;
            for (int f = 0; f < 6; f++) Gl.TexImage2D(Gl.TEXTURE_CUBE_MAP_POSITIVE_X + f, 0, Gl.RGBA8, 1, 1, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, &px);
            SetParams(Gl.TEXTURE_CUBE_MAP, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
            return blackCube;
        }
    }

    /// <summary>The GL texture and its target (2D or cube) for any engine texture.</summary>
    public (uint id, int target) Texture(Texture? tex)
    {
        switch (tex)
        {
            case null: return (White, Gl.TEXTURE_2D);
            case Texture2D t2: return (Texture2D(t2), Gl.TEXTURE_2D);
            case RenderTexture rt:
            {
                // May create the target on the spot, which leaves framebuffer 0 bound; fetch
                // textures before binding the framebuffer to draw into.
                var g = Target(rt);
                return (g.Color, rt.IsCubemap ? Gl.TEXTURE_CUBE_MAP : Gl.TEXTURE_2D);
            }
            case Cubemap cm: return (Cube(cm), Gl.TEXTURE_CUBE_MAP);
            default: return (White, Gl.TEXTURE_2D);
        }
    }

    public uint Texture2D(Texture2D t)
    {
        // A destroyed texture draws as white rather than being uploaded again.
        if (!t.IsAlive) return White;
        if (t.GpuSlot is not GpuTexture g)
        {
            g = new GpuTexture();
            t.GpuSlot = g;
            live.Add((new WeakReference<object>(t), g));
        }
        if (g.Version != t.Version || g.Id == 0)
        {
            // Point filtering samples only the full-size level, so building the smaller ones would
            // be wasted.
            bool mip = t.MipMaps && t.FilterMode != FilterMode.Point;
            if (g.Id == 0 || g.Width != t.Width || g.Height != t.Height)
            {
                // A new size needs new storage, so the old texture goes first. With the size
                // unchanged, the other branch overwrites the pixels in place and the GL name stays
                // the same.
                g.Free();
                g.Id = Gl.Gen(Gl.GenTextures);
                BindForUpload(Gl.TEXTURE_2D, g.Id);
                Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
                fixed (byte* p = t.RawData) Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, t.Width, t.Height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                g.Width = t.Width; g.Height = t.Height;
            }
            else
            {
                BindForUpload(Gl.TEXTURE_2D, g.Id);
                Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
                fixed (byte* p = t.RawData) Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t.Width, t.Height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            }
            // Must follow the upload, since the smaller levels are computed from the level just
            // written.
            if (mip) Gl.GenerateMipmap(Gl.TEXTURE_2D);
            g.Aniso = EffectiveAniso(t);
            SetParams(Gl.TEXTURE_2D, t.FilterMode, t.WrapMode, mip, g.Aniso);
            var raw = t.RawData;
            byte min = 255;
            // Alpha is every fourth byte, starting at index 3. A lowest value of 249 counts as
            // see-through while 250 does not, so nearly opaque pixels do not make a surface a
            // cut-out.
            for (int i = 3; i < raw.Length; i += 4) if (raw[i] < min) min = raw[i];
            g.MinAlpha = min;
            g.HasAlpha = min < 250;
            g.Filter = t.FilterMode; g.Wrap = t.WrapMode;
            g.Version = t.Version;
            UploadsThisFrame++;
            BytesUploadedThisFrame += t.RawData.Length;
        }
        else if (g.Filter != t.FilterMode || g.Wrap != t.WrapMode || g.Aniso != EffectiveAniso(t))
        {
            // The pixels are current and only sampling settings differ, including a quality change
            // that alters the anisotropy, so parameters are set without an upload.
            BindForUpload(Gl.TEXTURE_2D, g.Id);
            g.Aniso = EffectiveAniso(t);
            SetParams(Gl.TEXTURE_2D, t.FilterMode, t.WrapMode, t.MipMaps && t.FilterMode != FilterMode.Point && g.Filter != FilterMode.Point, g.Aniso);
            g.Filter = t.FilterMode; g.Wrap = t.WrapMode;
        }
        return g.Id;
    }

    /// <summary>The anisotropy the GL filters the texture with now (read back, for tests).</summary>
    internal float AnisotropyOf(Texture2D t)
    {
        BindForUpload(Gl.TEXTURE_2D, Texture2D(t));
        float a;
        Gl.GetTexParameterfv(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_ANISOTROPY, &a);
        BindForUpload(Gl.TEXTURE_2D, 0);
        return a;
    }

    /// <summary>True when the image has see-through pixels (opaque surfaces then cut them out).</summary>
    public bool HasAlpha(Texture2D t)
    {
        // Called for its side effect: the alpha figures are worked out during upload, so the copy
        // must be up to date before they are read.
        Texture2D(t);
        return t.GpuSlot is GpuTexture { HasAlpha: true };
    }

    /// <summary>The image's lowest alpha in 0..1 (1 for an image not uploaded).</summary>
    public float MinAlpha(Texture2D t)
    {
        Texture2D(t);
        return t.GpuSlot is GpuTexture g ? g.MinAlpha / 255f : 1f;
    }

    uint Cube(Cubemap c)
    {
        if (c.GpuSlot is not GpuTexture g)
        {
            g = new GpuTexture { Target = Gl.TEXTURE_CUBE_MAP };
            c.GpuSlot = g;
            live.Add((new WeakReference<object>(c), g));
        }
        if (g.Version != c.Version || g.Id == 0)
        {
            if (g.Id == 0) g.Id = Gl.Gen(Gl.GenTextures);
            BindForUpload(Gl.TEXTURE_CUBE_MAP, g.Id);
            int s = c.Width;
            // One scratch buffer serves all six faces in turn, as TexImage2D has copied the bytes
            // by the time it returns.
            var bytes = new byte[s * s * 4];
            for (int f = 0; f < 6; f++)
            {
                var px = c.FaceSpan(f);
                for (int i = 0; i < px.Length; i++)
                {
                    bytes[i * 4] = px[i].R8; bytes[i * 4 + 1] = px[i].G8; bytes[i * 4 + 2] = px[i].B8; bytes[i * 4 + 3] = px[i].A8;
                }
                fixed (byte* p = bytes) Gl.TexImage2D(Gl.TEXTURE_CUBE_MAP_POSITIVE_X + f, 0, Gl.RGBA8, s, s, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            }
            SetParams(Gl.TEXTURE_CUBE_MAP, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
            g.Version = c.Version;
        }
        return g.Id;
    }

    /// <summary>A texture's anisotropic level where the quality level allows it, else plain (trilinear) filtering.</summary>
    static int EffectiveAniso(Texture2D t) => QualitySettings.AnisotropicFiltering ? Math.Clamp(t.AnisoLevel, 1, 8) : 1;

    /// <summary>
    /// Acts on the texture bound to the target on the active unit, so bind first. Pass mip only
    /// when the smaller levels exist, because a mipmap filter without them leaves the texture
    /// incomplete. Cube maps clamp whatever wrap says, which avoids wrapping at face edges.
    /// </summary>
    public static void SetParams(int target, FilterMode filter, TextureWrapMode wrap, bool mip, int aniso = 1)
    {
        int mag = filter == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR;
        int min = filter == FilterMode.Point ? Gl.NEAREST : mip ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR;
        Gl.TexParameteri(target, Gl.TEXTURE_MIN_FILTER, min);
        Gl.TexParameteri(target, Gl.TEXTURE_MAG_FILTER, mag);
        int w = wrap == TextureWrapMode.Repeat && target == Gl.TEXTURE_2D ? Gl.REPEAT : Gl.CLAMP_TO_EDGE;
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_S, w);
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_T, w);
        if (target == Gl.TEXTURE_CUBE_MAP) Gl.TexParameteri(target, Gl.TEXTURE_WRAP_R, Gl.CLAMP_TO_EDGE);
        // set back to 1 as well: a level change may turn it off again
        if (mip) Gl.TexParameterf(target, Gl.TEXTURE_MAX_ANISOTROPY, Math.Clamp(aniso, 1, 8));
    }

    // ----- render targets -----

    public sealed class GpuTarget : IGpuObject, IDisposable
    {
        public uint Fbo, Color, DepthRb;
        public int Width, Height, Version = -1;
        public bool Cube, Hdr;
        public void Free()
        {
            Gl.Delete(Gl.DeleteFramebuffers, Fbo); Gl.Delete(Gl.DeleteTextures, Color); Gl.Delete(Gl.DeleteRenderbuffers, DepthRb);
            Fbo = Color = DepthRb = 0;
        }
        /// <summary>
        /// The object stays in the slot and in live with its names at 0, so a later Target call
        /// recreates it.
        /// </summary>
        public void Dispose() => Free();
        public bool OwnerGone(object owner) => owner is Texture t && !t.IsAlive;
    }

    public GpuTarget Target(RenderTexture rt)
    {
        if (rt.GpuSlot is not GpuTarget g)
        {
            g = new GpuTarget();
            rt.GpuSlot = g;
            live.Add((new WeakReference<object>(rt), g));
        }
        bool hdr = rt.Format == RenderTextureFormat.ARGBHalf;
        if (g.Fbo == 0 || g.Width != rt.Width || g.Height != rt.Height || g.Cube != rt.IsCubemap || g.Hdr != hdr)
        {
            g.Free();
            g.Width = rt.Width; g.Height = rt.IsCubemap ? rt.Width : rt.Height; g.Cube = rt.IsCubemap; g.Hdr = hdr;
            int internalFormat = hdr ? Gl.RGBA16F : Gl.RGBA8, type = hdr ? Gl.HALF_FLOAT : Gl.UNSIGNED_BYTE;
            g.Color = Gl.Gen(Gl.GenTextures);
            if (g.Cube)
            {
                BindForUpload(Gl.TEXTURE_CUBE_MAP, g.Color);
                // The null pointer reserves storage without filling it; the contents are undefined
                // until something is drawn or cleared.
                for (int f = 0; f < 6; f++) Gl.TexImage2D(Gl.TEXTURE_CUBE_MAP_POSITIVE_X + f, 0, internalFormat, g.Width, g.Width, 0, Gl.RGBA, type, null);
                SetParams(Gl.TEXTURE_CUBE_MAP, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
            }
            else
            {
                BindForUpload(Gl.TEXTURE_2D, g.Color);
                Gl.TexImage2D(Gl.TEXTURE_2D, 0, internalFormat, g.Width, g.Height, 0, Gl.RGBA, type, null);
                SetParams(Gl.TEXTURE_2D, rt.FilterMode, TextureWrapMode.Clamp, false);
            }
            g.Fbo = Gl.Gen(Gl.GenFramebuffers);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, g.Fbo);
            if (rt.Depth > 0)
            {
                g.DepthRb = Gl.Gen(Gl.GenRenderbuffers);
                Gl.BindRenderbuffer(Gl.RENDERBUFFER, g.DepthRb);
                Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH_COMPONENT24, g.Width, g.Height);
                Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, g.DepthRb);
            }
            // A cube starts with its first face attached, enough for the completeness check;
            // BindTarget swaps in the face to draw.
            Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, g.Cube ? Gl.TEXTURE_CUBE_MAP_POSITIVE_X : Gl.TEXTURE_2D, g.Color, 0);
            if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE)
                Log.Error($"render target {rt.Name} ({rt.Width}x{rt.Height}, {rt.Format}) is not complete on this device");
            // Creating a target therefore leaves the default framebuffer bound, not the one bound
            // before the call.
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        }
        return g;
    }

    /// <summary>Binds a target for drawing; a cube target draws into one face.</summary>
    public void BindTarget(RenderTexture? rt, int face = 0)
    {
        if (rt == null) { Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0); return; }
        var g = Target(rt);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, g.Fbo);
        // The attached face is stored in the framebuffer and may be left from an earlier call, so
        // it is set on each bind. Valid faces are 0 to 5.
        if (g.Cube) Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_CUBE_MAP_POSITIVE_X + face, g.Color, 0);
        rt.MarkRendered();
    }

    // ----- temporary targets -----

    readonly List<(RenderTexture rt, int lastUsed)> pool = new();

    /// <summary>
    /// Takes the target out of the pool so no one else can receive it. A reused one still holds its
    /// last user's pixels, so clear it or cover it fully.
    /// </summary>
    public RenderTexture GetTemporary(int w, int h, RenderTextureFormat format, int depth)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var (rt, _) = pool[i];
            if (rt.Width == w && rt.Height == h && rt.Format == format && rt.Depth == depth)
            {
                pool.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(w, h, depth, format) { Name = "temporary target" };
    }

    /// <summary>
    /// Release each target once: a second call would list it twice and two callers could be given
    /// the same one.
    /// </summary>
    public void ReleaseTemporary(RenderTexture rt) => pool.Add((rt, frame));

    // ----- upkeep -----

    public void BeginFrame()
    {
        UploadsThisFrame = 0;
        BytesUploadedThisFrame = 0;
        frame++;
        // unused temporaries go after a few seconds
        for (int i = pool.Count - 1; i >= 0; i--)
            if (frame - pool[i].lastUsed > 300) { pool[i].rt.Release(); pool.RemoveAt(i); }
        if (frame % 120 != 0) return;
        // Runs on every 120th frame, backwards so that removing an entry does not shift those
        // still to be visited.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = live[i];
            // The third test catches a live owner whose slot was emptied or given another object:
            // nothing reaches the old copy through it any more, so it is freed.
            if (!owner.TryGetTarget(out var o) || gpu.OwnerGone(o) || !ReferenceEquals(SlotOf(o), gpu))
            {
                gpu.Free();
                live.RemoveAt(i);
            }
        }
    }

    static object? SlotOf(object o) => o switch
    {
        Mesh m => m.GpuSlot,
        Texture t => t.GpuSlot,
        _ => null,
    };

    public int LiveCount => live.Count;

    public void Dispose()
    {
        // Pooled targets that were ever used on the GPU are in this list too, so the pool needs no
        // pass of its own.
        foreach (var (_, gpu) in live) gpu.Free();
        live.Clear();
        Gl.Delete(Gl.DeleteTextures, whiteTex);
        Gl.Delete(Gl.DeleteTextures, blackCube);
    }
}
