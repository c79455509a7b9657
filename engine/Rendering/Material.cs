/*
 * Stores surface settings in two forms: fixed properties such as colour and main texture, and
 * three dictionaries of floats, vectors and textures keyed by name. The string-based colour and
 * texture accessors send a few reserved names to the fixed properties and everything else to the
 * dictionaries. Writing a dictionary entry or copying from another material raises Version, so a
 * reader can compare it with the value it last saw. The dictionaries are exposed for enumeration
 * through Floats, Vectors and Textures.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// How a surface looks: a shader, a colour, a texture, emission, smoothness and metalness, the blend mode,
/// and named custom properties for custom shaders.
/// </summary>
public sealed class Material : EngineObject
{
    string name = "material";
    /// <summary>
    /// Keys compare ordinally, so names differing only in case are separate entries. The same name
    /// may also sit in more than one of the three dictionaries.
    /// </summary>
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(Shader shader) { Shader = shader; }
    public Material(ShaderKind kind = ShaderKind.Lit) : this(Shader.Get(kind)) { }

    public Material(Shader shader, Color color, Texture2D? texture = null) : this(shader) { Color = color; MainTexture = texture; }

    /// <summary>A copy with every setting and property.</summary>
    public Material(Material source)
    {
        // Shader and name are set here because CopyPropertiesFrom leaves both alone.
        Shader = source.Shader;
        name = source.name;
        CopyPropertiesFrom(source);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;
    public float Smoothness { get; set; } = 0.3f;
    public float Metallic { get; set; }
    public BlendMode RenderMode { get; set; } = BlendMode.Opaque;
    /// <summary>Draw both faces (thin sheets, particles).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Order among transparent draws; higher draws later.</summary>
    public int RenderQueue { get; set; }
    public int PassCount => Shader.PassCount;

    public void CopyPropertiesFrom(Material source)
    {
        Color = source.Color; MainTexture = source.MainTexture; MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset; EmissionColor = source.EmissionColor; Smoothness = source.Smoothness;
        Metallic = source.Metallic; RenderMode = source.RenderMode; DoubleSided = source.DoubleSided; RenderQueue = source.RenderQueue;
        // Clearing first drops names the source lacks, so the result mirrors the source instead of
        // merging with it. Texture entries are copied as references, so both materials then share
        // the texture objects.
        floats.Clear(); foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        vectors.Clear(); foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        textures.Clear(); foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        Version++;
    }

    /// <summary>Bumped on each property change.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16,777,216; 16,777,217 reads back
    /// as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;

    /// <summary>"_Color" and "_EmissionColor" map onto <see cref="Color"/> and <see cref="EmissionColor"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else if (name == "_EmissionColor") EmissionColor = value;
        else SetVector(name, value.ToVector4());
    }

    public Color GetColor(string name)
    {
        if (name == "_Color") return Color;
        if (name == "_EmissionColor") return EmissionColor;
        // A name never set gives a zero vector, hence a colour with all four components 0, alpha
        // included.
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>"_MainTex" maps onto <see cref="MainTexture"/>.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        if (name == "_MainTex") MainTexture = texture;
        else { textures[name] = texture; Version++; }
    }

    /// <summary>
    /// Null means either that the name was never set or that null was stored; HasProperty tells the
    /// two apart, since a stored null keeps its key.
    /// </summary>
    public Texture? GetTexture(string name) => name == "_MainTex" ? MainTexture : textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// The three reserved names are always reported as present, even when MainTexture is null.
    /// </summary>
    public bool HasProperty(string name)
        => name is "_Color" or "_MainTex" or "_EmissionColor" || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>
    /// This is the live dictionary, not a snapshot: adding a new name while enumerating it makes
    /// the enumeration throw.
    /// </summary>
    public IEnumerable<KeyValuePair<string, float>> Floats => floats;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => vectors;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => textures;

    /// <summary>A plain lit material of one colour.</summary>
    public static Material Lit(Color color, string name = "lit") => new(ShaderKind.Lit) { Color = color, Name = name };
}
