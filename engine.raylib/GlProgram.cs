using System.Numerics;

namespace Derby.Engine.Raylib;

/// <summary>
/// A linked GLSL program with cached uniform locations and the values last sent to them: setting a uniform
/// to the value it already holds makes no GL call.
/// </summary>
sealed class GlProgram : IDisposable
{
    readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);
    readonly UniformCache sent = new();

    readonly RenderStats? stats;

    GlProgram(uint id, string name, RenderStats? stats) { Id = id; Name = name; this.stats = stats; }

    public uint Id { get; private set; }
    public string Name { get; }
    public bool Valid => Id != 0;

    /// <summary>Links a program; uniform calls made and skipped are counted in the stats when given.</summary>
    public static GlProgram Compile(string vs, string fs, string name, RenderStats? stats = null) => new(Gl.CompileProgram(vs, fs, name), name, stats);

    public int this[string name]
    {
        get
        {
            if (Id == 0) return -1;
            if (!locs.TryGetValue(name, out var l)) locs[name] = l = Gl.Uniform(Id, name);
            return l;
        }
    }

    string[]? hotNames;
    int[] hot = Array.Empty<int>();

    /// <summary>The locations of a fixed list of names, looked up once (the list is told apart by reference).</summary>
    public int[] Locations(string[] names)
    {
        if (!ReferenceEquals(hotNames, names))
        {
            hot = new int[names.Length];
            for (int i = 0; i < names.Length; i++) hot[i] = this[names[i]];
            hotNames = names;
        }
        return hot;
    }

    // the program this thread's context draws with, as far as these programs know (none once others may have bound theirs)
    [ThreadStatic] static GlProgram? current;

    public unsafe void Use()
    {
        Gl.UseProgram(Id);
        current = this;
    }

    /// <summary>Leaves no program bound (others, like the 2D batch, bind their own after this).</summary>
    public static unsafe void UseNone()
    {
        Gl.UseProgram(0);
        current = null;
    }

    public void Set(string name, float v) => Set(this[name], v);
    public void Set(string name, int v) => Set(this[name], v);
    public void Set(string name, Vector2 v) => Set(this[name], v);
    public void Set(string name, Vector3 v) => Set(this[name], v);
    public void Set(string name, Vector4 v) => Set(this[name], v);
    public void Set(string name, in Matrix4x4 m) => Set(this[name], m);

    // by location, for the per-draw uniforms whose locations a caller keeps
    public unsafe void Set(int loc, float v) { if (Send(loc, sent.Changed(loc, v))) Gl.Uniform1f(loc, v); }
    public unsafe void Set(int loc, int v) { if (Send(loc, sent.Changed(loc, v))) Gl.Uniform1i(loc, v); }
    public unsafe void Set(int loc, Vector2 v) { if (Send(loc, sent.Changed(loc, new Vector4(v, 0, 0)))) Gl.Uniform2f(loc, v.X, v.Y); }
    public unsafe void Set(int loc, Vector3 v) { if (Send(loc, sent.Changed(loc, new Vector4(v, 0)))) Gl.Uniform3f(loc, v.X, v.Y, v.Z); }
    public unsafe void Set(int loc, Vector4 v) { if (Send(loc, sent.Changed(loc, v))) Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W); }
    public void Set(int loc, in Matrix4x4 m) { if (Send(loc, sent.Changed(loc, m))) Gl.UniformMatrix(loc, m); }

    /// <summary>Sends <paramref name="count"/> vec4 values to an array uniform starting at its first element's location.</summary>
    public unsafe void SetArray4(int loc, int count, float* values)
    {
        if (loc < 0 || count <= 0) return;
        sent.Forget(loc, count);
        if (current != this) current?.sent.Forget(loc, count);
        Gl.Uniform4fv(loc, count, values);
        if (stats != null) stats.UniformCalls++;
    }

    bool Send(int loc, bool changed)
    {
        if (loc < 0) return false;
        if (current != this)
        {
            // a call made while another program is bound reaches that one: neither knows its value there now
            current?.sent.Forget(loc, 1);
            sent.Forget(loc, 1);
            changed = true;
        }
        if (stats != null)
        {
            if (changed) stats.UniformCalls++;
            else stats.UniformCallsSkipped++;
        }
        return changed;
    }

    public unsafe void Dispose()
    {
        if (Id != 0) Gl.DeleteProgram(Id);
        Id = 0;
        sent.Clear();
    }
}
