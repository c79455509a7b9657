using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The GLSL of the rendering extras (files in content/shaders): the reflection cubemap's encode, cube, quad, blur and shadow
/// programs and the HDR effect's thirteen passes. Environment cubes are stored as RGBM in display
/// space (rgb × a × <see cref="RgbmRange"/>); whatever reads "_CubeHDR" or "_CubeBlurHDR" decodes the same way.
/// </summary>
public static class EffectShaders
{
    /// <summary>Brightest display-space value an RGBM texel holds.</summary>
    public const float RgbmRange = 6f;

    static string File(string name) => GlslFiles.Load(typeof(EffectShaders).Assembly, name);
    static string Variant(string name, string define, int value) => GlslFiles.Variant(typeof(EffectShaders).Assembly, name, (define, value));

    // ----- reflection cubemap -----

    /// <summary>Pass 0 for gamma colour space (the picture is already in display space), pass 1 for linear.</summary>
    public static Shader Encode => encode.Value;
    static readonly Lazy<Shader> encode = new(() => Shader.FromGlsl("Derby/CubemapEncode", null,
        Variant("cubemap_encode.frag", "LINEAR", 0), Variant("cubemap_encode.frag", "LINEAR", 1)));

    /// <summary>
    /// The drawing cube: its face turned to the drawing camera shows the live cube around that face's
    /// axis, spread so the middle 0.19 of the picture covers the whole face and the rest reaches into
    /// its neighbours (the blur then has something to mix across the seams).
    /// </summary>
    public static Shader Cube => cube.Value;
    static readonly Lazy<Shader> cube = new(() => Shader.FromGlsl("Derby/CubemapCube", File("cubemap_cube.vert"), File("cubemap_cube.frag")));

    /// <summary>Pass 0 copies "_MainTex" into a cube face, pass 1 the same for the blurred face; both turn the
    /// picture upside down, as cube faces store their rows from the top of the view.</summary>
    public static Shader Quad => quad.Value;
    static readonly Lazy<Shader> quad = new(() => Shader.FromGlsl("Derby/CubemapQuad", null, File("cubemap_quad.frag"), File("cubemap_quad.frag")));

    /// <summary>A seven-tap Gaussian along x (pass 0) or y (pass 1), "blurSize" apart in texture units.</summary>
    public static Shader Blur => blur.Value;
    static readonly Lazy<Shader> blur = new(() => Shader.FromGlsl("Derby/CubemapBlur", null, Variant("cubemap_blur.frag", "AXIS", 0), Variant("cubemap_blur.frag", "AXIS", 1)));

    /// <summary>The downward face under a car: darker towards its middle, where the car's own shade falls.</summary>
    public static Shader Shadow => shadow.Value;
    static readonly Lazy<Shader> shadow = new(() => Shader.FromGlsl("Derby/CubemapShadow", null, File("cubemap_shadow.frag")));

    // ----- HDR tone mapping and bloom -----

    /// <summary>
    /// Passes of the HDR effect (the scene and every target half floats but the blurred bloom, which pass 10 writes
    /// as the square root of its 0..1 value for an 8-bit target): 13 the first down-sample of the scene, 14 the average
    /// luminance and the adaptation to it, 6 bright pass over a four-tap down-sample, 9 and 10 the bloom blur across
    /// and down, 5 tone mapping with bloom and gamma, 8 pass 5 with edge smoothing, 11 the pre-pass (drops what half
    /// floats cannot hold), 12 the empty adaptation history; 0 and the numbers the chain no longer uses (1 to 4, 7) copy.
    /// </summary>
    public static Shader PostProcessing => postProcessing.Value;
    static readonly Lazy<Shader> postProcessing = new(() => Shader.FromGlsl("Derby/PostProcessing", null,
        Enumerable.Range(0, PostPassCount).Select(i => Variant("post.frag", "PASS", i)).ToArray()));

    const int PostPassCount = 15;
}
