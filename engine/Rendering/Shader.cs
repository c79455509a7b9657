using System.Numerics;

namespace Derby.Engine;

/// <summary>The built-in shading models the renderer knows.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient, shadows and fog.</summary>
    Lit,
    /// <summary>Colour and texture only (still fogged).</summary>
    Unlit,
    /// <summary>Lit with a clear-coat highlight and an environment reflection ("_Cube" when published).</summary>
    Car,
    /// <summary>Transparent, lit, with a strong highlight.</summary>
    Glass,
    /// <summary>Particles: unlit, vertex coloured, soft round sprite.</summary>
    Particle,
    /// <summary>The sky gradient.</summary>
    Sky,
    /// <summary>GLSL given by the game (full-screen passes, special materials).</summary>
    Custom,
}

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// A shader: either one of the built-in kinds or custom GLSL 330 with one fragment program per pass.
/// Custom fragment programs receive <c>in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
/// in vec3 fragPosition;</c> and write <c>out vec4 finalColor</c>; material properties arrive as uniforms
/// of the same name (float, vec4 for colours and vectors, sampler2D or samplerCube for textures, and
/// vec4 NAME_TexelSize = (1/w, 1/h, w, h) for each texture); "_MainTex" is the pass source.
/// Global textures and floats set with <see cref="SetGlobalTexture"/> arrive the same way.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    static readonly Dictionary<ShaderKind, Shader> builtIns = new();

    Shader(string name, ShaderKind kind, string? vertex, string[] passes)
    {
        Name = name; Kind = kind; VertexSource = vertex; PassSources = passes;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    /// <summary>Optional custom vertex program (default: the renderer's standard one).</summary>
    public string? VertexSource { get; }
    /// <summary>Fragment program of each pass (custom shaders).</summary>
    public IReadOnlyList<string> PassSources { get; }
    public int PassCount => Kind == ShaderKind.Custom ? PassSources.Count : 1;
    /// <summary>Always true here: every shader compiles on GLSL 330 or falls back to a plain one with a logged error.</summary>
    public bool IsSupported => true;

    public static Shader Get(ShaderKind kind)
    {
        lock (builtIns)
        {
            if (!builtIns.TryGetValue(kind, out var s))
                builtIns[kind] = s = new Shader(kind.ToString(), kind, null, Array.Empty<string>());
            return s;
        }
    }

    public static implicit operator Shader(ShaderKind kind) => Get(kind);

    /// <summary>A custom shader from GLSL fragment programs, one per pass; registered for <see cref="Find"/>.</summary>
    public static Shader FromGlsl(string name, string? vertexSource, params string[] passFragmentSources)
    {
        var s = new Shader(name, ShaderKind.Custom, vertexSource, passFragmentSources.Length == 0 ? new[] { DefaultCopyFragment } : passFragmentSources);
        lock (registry) registry[name] = s;
        return s;
    }

    /// <summary>A shader by name: a registered custom one, or a built-in kind by its name ("Lit", "Unlit", ...).</summary>
    public static Shader? Find(string name)
    {
        lock (registry) if (registry.TryGetValue(name, out var s)) return s;
        return Enum.TryParse<ShaderKind>(name, true, out var k) && k != ShaderKind.Custom ? Get(k) : null;
    }

    public override string ToString() => $"Shader {Name}";

    /// <summary>The plain copy pass.</summary>
    public const string DefaultCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
        """;

    // ----- globals (the current world's) -----

    static ShaderGlobals G => World.Current.ShaderGlobals;

    /// <summary>Bumped whenever a global changes.</summary>
    public static int GlobalVersion => G.Version;

    public static void SetGlobalTexture(string name, Texture? texture) => G.SetTexture(name, texture);
    public static Texture? GetGlobalTexture(string name) => G.GetTexture(name);
    public static void SetGlobalFloat(string name, float value) => G.SetFloat(name, value);
    public static float GetGlobalFloat(string name) => G.GetFloat(name);
    public static void SetGlobalVector(string name, Vector4 value) => G.SetVector(name, value);
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value.ToVector4());
    public static Vector4 GetGlobalVector(string name) => G.GetVector(name);

    /// <summary>Snapshot of the global textures (the renderer binds them).</summary>
    public static KeyValuePair<string, Texture?>[] GlobalTextures => G.Textures;
    public static KeyValuePair<string, float>[] GlobalFloats => G.Floats;
    public static KeyValuePair<string, Vector4>[] GlobalVectors => G.Vectors;

    /// <summary>Forgets every global.</summary>
    public static void ClearGlobals() => G.Clear();
}

/// <summary>Textures, floats and vectors every shader of one world sees by name.</summary>
public sealed class ShaderGlobals
{
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    int version;

    /// <summary>Bumped whenever a global changes.</summary>
    public int Version => Volatile.Read(ref version);

    // locked: a renderer may snapshot them while the game thread sets them
    public void SetTexture(string name, Texture? texture) { lock (textures) textures[name] = texture; Interlocked.Increment(ref version); }
    public Texture? GetTexture(string name) { lock (textures) return textures.TryGetValue(name, out var t) ? t : null; }
    public void SetFloat(string name, float value) { lock (floats) floats[name] = value; Interlocked.Increment(ref version); }
    public float GetFloat(string name) { lock (floats) return floats.TryGetValue(name, out var f) ? f : 0f; }
    public void SetVector(string name, Vector4 value) { lock (vectors) vectors[name] = value; Interlocked.Increment(ref version); }
    public Vector4 GetVector(string name) { lock (vectors) return vectors.TryGetValue(name, out var v) ? v : default; }

    public KeyValuePair<string, Texture?>[] Textures { get { lock (textures) return textures.ToArray(); } }
    public KeyValuePair<string, float>[] Floats { get { lock (floats) return floats.ToArray(); } }
    public KeyValuePair<string, Vector4>[] Vectors { get { lock (vectors) return vectors.ToArray(); } }

    public void Clear()
    {
        lock (textures) textures.Clear();
        lock (floats) floats.Clear();
        lock (vectors) vectors.Clear();
        Interlocked.Increment(ref version);
    }
}

public sealed partial class World
{
    /// <summary>The shader globals of this world ("_Cube" and the rest).</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();
}
