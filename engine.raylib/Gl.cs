/*
 * Resolves OpenGL functions by name into static function pointers and adds small helpers for ids,
 * matrices, shaders and uniforms. Load fills the pointers once through a GlEntryPoints and sets
 * Loaded at the end; the rest of the class relies on it having run, with a GL context current on
 * the calling thread. CompileProgram builds both shader stages through Compile, fixes the
 * attribute locations, links, and returns a program id, or 0 after logging the reason. Uniform
 * then looks up locations in that program, and UniformMatrix writes matrices to the program in
 * use. GL's own state, such as what is bound, is shared with raylib.
 */
namespace Derby.Engine.Raylib;

/// <summary>
/// The OpenGL 3.3 calls the renderer makes itself (raylib keeps 16-bit indices and its own state cache,
/// so the 3D path talks to GL directly and restores raylib's defaults afterwards).
/// </summary>
static unsafe class Gl
{
    /// <summary>
    /// UNSIGNED_INT is the index type for meshes with more than 65,536 vertices, which 16-bit
    /// indices cannot address.
    /// </summary>
    public const int TRIANGLES = 0x0004, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, UNSIGNED_BYTE = 0x1401, HALF_FLOAT = 0x140B;
    public const int DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11, POLYGON_OFFSET_FILL = 0x8037;
    public const int CW = 0x0900, CCW = 0x0901, FRONT = 0x0404, BACK = 0x0405, NONE = 0;
    public const int LEQUAL = 0x0203, LESS = 0x0201, ALWAYS = 0x0207;
    /// <summary>
    /// SRC_ALPHA with ONE_MINUS_SRC_ALPHA is ordinary transparency: at alpha 0.25 the result is a
    /// quarter new colour and three quarters of what was there.
    /// </summary>
    public const int ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, FUNC_ADD = 0x8006;
    public const int ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8, STREAM_DRAW = 0x88E0;
    /// <summary>
    /// Two of these are bases to add to: cube faces 0 to 5 are TEXTURE_CUBE_MAP_POSITIVE_X + face,
    /// and texture unit 2 is TEXTURE0 + 2.
    /// </summary>
    public const int TEXTURE_2D = 0x0DE1, TEXTURE_CUBE_MAP = 0x8513, TEXTURE_CUBE_MAP_POSITIVE_X = 0x8515, TEXTURE0 = 0x84C0;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, TEXTURE_WRAP_R = 0x8072;
    /// <summary>
    /// LINEAR_MIPMAP_LINEAR is for the MIN filter only, and the texture needs its full mipmap
    /// chain, or it counts as incomplete and does not sample properly.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F;
    /// <summary>
    /// Comes from an extension in a 3.3 context, so a driver may reject it.
    /// </summary>
    public const int TEXTURE_MAX_ANISOTROPY = 0x84FE;
    public const int RGBA = 0x1908, RGBA8 = 0x8058, RGBA16F = 0x881A, DEPTH_COMPONENT = 0x1902, DEPTH_COMPONENT24 = 0x81A6;
    /// <summary>
    /// Binding to FRAMEBUFFER sets both the read and the draw target; a blit between two
    /// framebuffers needs them bound separately.
    /// </summary>
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, RENDERBUFFER = 0x8D41;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5;
    /// <summary>
    /// Bits to combine in one Clear: colour and depth together are 0x4100.
    /// </summary>
    public const int COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100;
    public const int VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    public const int VIEWPORT = 0x0BA2, FRAMEBUFFER_BINDING = 0x8CA6, MAX_TEXTURE_SIZE = 0x0D33;
    /// <summary>
    /// With COMPARE_REF_TO_TEXTURE a depth texture returns the result of a depth comparison instead
    /// of the depth, as a GLSL shadow sampler expects.
    /// </summary>
    public const int TEXTURE_COMPARE_MODE = 0x884C, COMPARE_REF_TO_TEXTURE = 0x884E, TEXTURE_COMPARE_FUNC = 0x884D;
    /// <summary>
    /// Rows are padded to this many bytes, 4 by default: a row of 15 bytes takes 16 unless the
    /// alignment is set to 1.
    /// </summary>
    public const int PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5;
    public const int VERSION = 0x1F02;

    /// <summary>
    /// Set by Load before the first P call; P has no lookup to use until then.
    /// </summary>
    static GlEntryPoints? entries;

    static IntPtr P(string name) => entries!.Get(name);

    public static bool Loaded { get; private set; }

    /// <summary>
    /// These pointers and those below are null until Load has run, and nothing checks them on a
    /// call. The signatures are written by hand and must match the C prototypes in order and width,
    /// as the compiler cannot verify the casts in Load. DepthMask_ takes 0 or 1.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable, Disable, FrontFace, CullFace, DepthFunc, Clear, ActiveTexture, GenerateMipmap, DrawBuffer, ReadBuffer, DepthMask_;
    public static delegate* unmanaged<int, int, void> BlendFunc, PixelStorei;
    public static delegate* unmanaged<int, void> BlendEquation;
    /// <summary>
    /// Finish waits until the GPU has done all earlier work, while Flush only hands the work over
    /// and returns.
    /// </summary>
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<void> Flush;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, int, int, int, void> Viewport, Scissor;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    /// <summary>
    /// The last argument is a byte offset into the bound index buffer, not an index number:
    /// starting at the sixth 32-bit index after the first means 24.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<int, int, int, nint, int, void> DrawElementsInstanced;
    /// <summary>
    /// A divisor of 0 steps the attribute per vertex and 1 steps it per instance, which
    /// DrawElementsInstanced needs for per-instance data.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    /// <summary>
    /// The text belongs to the driver, so copy it and do not free it.
    /// </summary>
    public static delegate* unmanaged<int, byte*> GetString;

    public static delegate* unmanaged<int, uint*, void> GenVertexArrays, GenBuffers, GenTextures, GenFramebuffers, GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays, DeleteBuffers, DeleteTextures, DeleteFramebuffers, DeleteRenderbuffers;
    /// <summary>
    /// The vertex array object remembers the ELEMENT_ARRAY_BUFFER binding, so binding an index
    /// buffer while another mesh's array is bound changes that mesh.
    /// </summary>
    public static delegate* unmanaged<uint, void> BindVertexArray, UseProgram, DeleteShader, DeleteProgram, CompileShader, LinkProgram;
    public static delegate* unmanaged<int, uint, void> BindBuffer, BindTexture, BindFramebuffer, BindRenderbuffer;
    /// <summary>
    /// Sizes are in bytes. A null data pointer reserves the storage without filling it, and
    /// BufferSubData can then write only within that size.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ARRAY_BUFFER at the time of the
    /// call, so bind the buffer first. The byte argument is the normalise flag: with 1, an
    /// UNSIGNED_BYTE of 255 reaches the shader as 1.0.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray, DisableVertexAttribArray;
    /// <summary>
    /// Sets the constant an attribute reads while its array is disabled, for meshes that carry no
    /// such data.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, float, void> TexParameterf;
    public static delegate* unmanaged<int, int, float*, void> GetTexParameterfv;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Takes corner coordinates for source and target, not widths and heights, followed by the
    /// buffer bits and the filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    /// <summary>
    /// Rows arrive bottom first, and their padding follows PACK_ALIGNMENT, so the target memory
    /// must be sized for both.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The Uniform calls write to the program last given to UseProgram. For a sampler, pass the
    /// unit number, such as 2, not TEXTURE0 + 2.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The count is in vectors, not floats: Uniform4fv with a count of 3 reads 12 floats.
    /// </summary>
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv, Uniform3fv;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    /// <summary>Finds every function the renderer calls, through the system's GL library (or the one given).</summary>
    public static void Load(GlEntryPoints? from = null)
    {
        // Once loaded, later calls return here, so a different GlEntryPoints passed then has no
        // effect.
        if (Loaded) return;
        entries = from ?? new GlEntryPoints(GlEntryPoints.Detect());
        Enable = (delegate* unmanaged<int, void>)P("glEnable");
        Disable = (delegate* unmanaged<int, void>)P("glDisable");
        FrontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        CullFace = (delegate* unmanaged<int, void>)P("glCullFace");
        DepthFunc = (delegate* unmanaged<int, void>)P("glDepthFunc");
        DepthMask_ = (delegate* unmanaged<int, void>)P("glDepthMask");
        Clear = (delegate* unmanaged<int, void>)P("glClear");
        ActiveTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        GenerateMipmap = (delegate* unmanaged<int, void>)P("glGenerateMipmap");
        DrawBuffer = (delegate* unmanaged<int, void>)P("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<int, void>)P("glReadBuffer");
        BlendFunc = (delegate* unmanaged<int, int, void>)P("glBlendFunc");
        PixelStorei = (delegate* unmanaged<int, int, void>)P("glPixelStorei");
        BlendEquation = (delegate* unmanaged<int, void>)P("glBlendEquation");
        Finish = (delegate* unmanaged<void>)P("glFinish");
        Flush = (delegate* unmanaged<void>)P("glFlush");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)P("glScissor");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        PolygonOffset = (delegate* unmanaged<float, float, void>)P("glPolygonOffset");
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)P("glDrawElements");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)P("glDrawArrays");
        DrawElementsInstanced = (delegate* unmanaged<int, int, int, nint, int, void>)P("glDrawElementsInstanced");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)P("glVertexAttribDivisor");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        GetString = (delegate* unmanaged<int, byte*>)P("glGetString");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        LinkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        BindBuffer = (delegate* unmanaged<int, uint, void>)P("glBindBuffer");
        BindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)P("glBufferData");
        BufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)P("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)P("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)P("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)P("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        TexParameterf = (delegate* unmanaged<int, int, float, void>)P("glTexParameterf");
        GetTexParameterfv = (delegate* unmanaged<int, int, float*, void>)P("glGetTexParameterfv");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)P("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)P("glRenderbufferStorage");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)P("glBlitFramebuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)P("glReadPixels");
        CreateShader = (delegate* unmanaged<int, uint>)P("glCreateShader");
        CreateProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)P("glGetProgramiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)P("glBindAttribLocation");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)P("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)P("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        // Set last, so an exception on the way leaves Loaded false and the next call starts over.
        Loaded = true;
    }

    /// <summary>The context's GL_VERSION text ("4.5 (Compatibility Profile) Mesa 23.2", ...), empty when it has none.</summary>
    public static string VersionString()
    {
        // Needs Load first, as it calls through GetString; the driver returns null when no context
        // is current.
        byte* v = GetString(VERSION);
        return v == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)v) ?? "";
    }

    /// <summary>
    /// Makes a single id with one of the Gen pointers, as in Gen(GenBuffers). The caller owns it
    /// and releases it through Delete with the matching Delete pointer.
    /// </summary>
    public static uint Gen(delegate* unmanaged<int, uint*, void> f) { uint id; f(1, &id); return id; }
    /// <summary>
    /// Zero means nothing was created and is skipped. The id is passed by value, so the caller must
    /// clear its own copy to avoid using or deleting it again. Programs and shaders do not fit
    /// here, as their delete functions take the id directly.
    /// </summary>
    public static void Delete(delegate* unmanaged<int, uint*, void> f, uint id) { if (id != 0) f(1, &id); }

    /// <summary>Uploads a System.Numerics matrix (row vectors) so GLSL's <c>m * v</c> gives the same result.</summary>
    public static void UniformMatrix(int loc, in System.Numerics.Matrix4x4 m)
    {
        // Uniform gives -1 for a name the program does not use, so such matrices are skipped. For
        // the rest, a translation sits in M41 to M43, floats 12 to 14, which GLSL reads as the
        // fourth column; hence the transpose flag stays 0.
        if (loc < 0) return;
        // row-major memory read as column-major is the transpose, which is what column-vector GLSL needs
        fixed (System.Numerics.Matrix4x4* p = &m) UniformMatrix4fv(loc, 1, 0, (float*)p);
    }

    public static uint CompileProgram(string vs, string fs, string name)
    {
        // Both stages compile before either is checked, so one run logs the errors of both.
        uint v = Compile(VERTEX_SHADER, vs, name), f = Compile(FRAGMENT_SHADER, fs, name);
        // Frees whichever stage did compile, so a failed build leaves no shader object behind.
        if (v == 0 || f == 0) { if (v != 0) DeleteShader(v); if (f != 0) DeleteShader(f); return 0; }
        uint p = CreateProgram();
        AttachShader(p, v); AttachShader(p, f);
        // The position in this list is the attribute location, 0 for vertexPosition up to 4 for
        // instanceModel, and vertex setup must use the same numbers. If a shader declares
        // instanceModel as a mat4 it takes locations 4 to 7, so a name added after it would
        // collide.
        string[] attribs = { "vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor", "instanceModel" };
        for (uint i = 0; i < attribs.Length; i++)
        {
            var b = System.Text.Encoding.ASCII.GetBytes(attribs[i] + "\0");
            // Locations take effect only at the next link, so this has to come before LinkProgram.
            // Binding a name the shader does not declare is harmless.
            fixed (byte* bp = b) BindAttribLocation(p, i, bp);
        }
        LinkProgram(p);
        // The shaders are still attached, so GL only marks them here and frees them with the
        // program; the linked program no longer needs them from us.
        DeleteShader(v); DeleteShader(f);
        int ok; GetProgramiv(p, LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log belongs to the program, so it is read before DeleteProgram.
            Log.Error($"shader {name} does not link: {ProgramLog(p)}");
            DeleteProgram(p);
            return 0;
        }
        return p;
    }

    /// <summary>
    /// Returns the shader id, which the caller must delete, or 0 after logging the driver's message
    /// and deleting the failed shader.
    /// </summary>
    static uint Compile(int kind, string src, string name)
    {
        uint s = CreateShader(kind);
        var bytes = System.Text.Encoding.UTF8.GetBytes(src + "\0");
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            // A null length array makes GL read up to the zero byte added above. GL copies the
            // source during the call, so the bytes need to stay pinned only this long.
            ShaderSource(s, 1, &ptr, null);
        }
        CompileShader(s);
        int ok; GetShaderiv(s, COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            int len; GetShaderiv(s, INFO_LOG_LENGTH, &len);
            // The reported length counts the closing zero, and the call below overwrites len with
            // the count without it: a log of "abc" gives 4, then 3. At least one byte is allocated
            // because pinning an empty array yields a null pointer.
            var buf = new byte[Math.Max(1, len)];
            fixed (byte* bp = buf) GetShaderInfoLog(s, buf.Length, &len, bp);
            Log.Error($"shader {name} ({(kind == VERTEX_SHADER ? "vertex" : "fragment")}) does not compile: {System.Text.Encoding.UTF8.GetString(buf, 0, Math.Max(0, len))}");
            DeleteShader(s);
            return 0;
        }
        return s;
    }

    /// <summary>
    /// Reads the link log in the same two steps as Compile: ask for the length, then fetch and
    /// decode only what was written. An empty log gives an empty string.
    /// </summary>
    static string ProgramLog(uint p)
    {
        int len; GetProgramiv(p, INFO_LOG_LENGTH, &len);
        var buf = new byte[Math.Max(1, len)];
        fixed (byte* bp = buf) GetProgramInfoLog(p, buf.Length, &len, bp);
        return System.Text.Encoding.UTF8.GetString(buf, 0, Math.Max(0, len));
    }

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, which also happens when
    /// the shader compiler removes an unused one. Each call encodes the name anew and asks the
    /// driver, so look locations up once after linking and keep them.
    /// </summary>
    public static int Uniform(uint program, string name)
    {
        var b = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* bp = b) return GetUniformLocation(program, bp);
    }
}
