namespace Derby.Engine.Raylib;

/// <summary>A linked GLSL program with cached uniform locations.</summary>
sealed class GlProgram : IDisposable
{
    readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);

    GlProgram(uint id, string name) { Id = id; Name = name; }

    public uint Id { get; private set; }
    public string Name { get; }
    public bool Valid => Id != 0;

    public static GlProgram Compile(string vs, string fs, string name) => new(Gl.CompileProgram(vs, fs, name), name);

    public int this[string name]
    {
        get
        {
            if (Id == 0) return -1;
            if (!locs.TryGetValue(name, out var l)) locs[name] = l = Gl.Uniform(Id, name);
            return l;
        }
    }

    public unsafe void Use() => Gl.UseProgram(Id);

    public unsafe void Set(string name, float v) { int l = this[name]; if (l >= 0) Gl.Uniform1f(l, v); }
    public unsafe void Set(string name, int v) { int l = this[name]; if (l >= 0) Gl.Uniform1i(l, v); }
    public unsafe void Set(string name, System.Numerics.Vector2 v) { int l = this[name]; if (l >= 0) Gl.Uniform2f(l, v.X, v.Y); }
    public unsafe void Set(string name, System.Numerics.Vector3 v) { int l = this[name]; if (l >= 0) Gl.Uniform3f(l, v.X, v.Y, v.Z); }
    public unsafe void Set(string name, System.Numerics.Vector4 v) { int l = this[name]; if (l >= 0) Gl.Uniform4f(l, v.X, v.Y, v.Z, v.W); }
    public void Set(string name, in System.Numerics.Matrix4x4 m) => Gl.UniformMatrix(this[name], m);

    public unsafe void Dispose()
    {
        if (Id != 0) Gl.DeleteProgram(Id);
        Id = 0;
    }
}
