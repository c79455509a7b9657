using System.Text;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The GLSL of the rendering extras: the reflection cubemap's encode, cube, quad, blur and shadow
/// programs and the HDR effect's thirteen passes. Environment cubes are stored as RGBM in display
/// space (rgb × a × <see cref="RgbmRange"/>); whatever reads "_CubeHDR" or "_CubeBlurHDR" decodes the same way.
/// </summary>
public static class EffectShaders
{
    /// <summary>Brightest display-space value an RGBM texel holds.</summary>
    public const float RgbmRange = 6f;

    const string Rgbm = """
        const float RGBM_RANGE = 6.0;
        vec4 encodeRgbm(vec3 c)
        {
            c = clamp(c, 0.0, RGBM_RANGE);
            float m = max(max(c.r, c.g), max(c.b, 1e-5)) / RGBM_RANGE;
            // round the multiplier up so the colour part never overflows
            m = ceil(m * 255.0) / 255.0;
            return vec4(c / (m * RGBM_RANGE), m);
        }
        vec3 decodeRgbm(vec4 e) { return e.rgb * (e.a * RGBM_RANGE); }
        """;

    const string QuadHead = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        """;

    // ----- reflection cubemap -----

    /// <summary>Pass 0 for gamma colour space (the picture is already in display space), pass 1 for linear.</summary>
    public static Shader Encode => encode.Value;
    static readonly Lazy<Shader> encode = new(() => Shader.FromGlsl("Derby/CubemapEncode", null,
        QuadHead + Rgbm + """
            void main() { finalColor = encodeRgbm(max(texture(_MainTex, fragTexCoord).rgb, 0.0)); }
            """,
        QuadHead + Rgbm + """
            void main() { finalColor = encodeRgbm(sqrt(max(texture(_MainTex, fragTexCoord).rgb, 0.0))); }
            """));

    /// <summary>
    /// The drawing cube: its face turned to the drawing camera shows the live cube around that face's
    /// axis, spread so the middle 0.19 of the picture covers the whole face and the rest reaches into
    /// its neighbours (the blur then has something to mix across the seams).
    /// </summary>
    public static Shader Cube => cube.Value;
    static readonly Lazy<Shader> cube = new(() => Shader.FromGlsl("Derby/CubemapCube", """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 viewProj;
            uniform mat4 matModel;
            out vec3 objPos;
            void main()
            {
                objPos = vertexPosition;
                gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
            }
            """,
        """
            #version 330
            in vec3 objPos;
            uniform samplerCube _CubeStatic;
            out vec4 finalColor;
            """ + Rgbm + """
            void main()
            {
                // the near face looks back along the axis the face stands for
                vec3 p = -objPos;
                vec3 a = abs(p);
                float big = max(a.x, max(a.y, a.z));
                vec3 axis = step(big - 1e-4, a);
                vec3 d = mix(p * (0.5 / 0.095), p, axis);
                finalColor = vec4(decodeRgbm(texture(_CubeStatic, d)), 1.0);
            }
            """));

    /// <summary>Pass 0 copies "_MainTex" into a cube face, pass 1 the same for the blurred face; both turn the
    /// picture upside down, as cube faces store their rows from the top of the view.</summary>
    public static Shader Quad => quad.Value;
    static readonly Lazy<Shader> quad = new(() => Shader.FromGlsl("Derby/CubemapQuad", null,
        QuadHead + "void main() { finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)); }\n",
        QuadHead + "void main() { finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)); }\n"));

    /// <summary>A seven-tap Gaussian along x (pass 0) or y (pass 1), "blurSize" apart in texture units.</summary>
    public static Shader Blur => blur.Value;
    static readonly Lazy<Shader> blur = new(() => Shader.FromGlsl("Derby/CubemapBlur", null, BlurPass("vec2(blurSize, 0.0)"), BlurPass("vec2(0.0, blurSize)")));

    static string BlurPass(string step) => QuadHead + "uniform float blurSize;\n" + $$"""
        void main()
        {
            vec2 s = {{step}};
            vec4 c = texture(_MainTex, fragTexCoord) * 0.2270;
            c += (texture(_MainTex, fragTexCoord + s) + texture(_MainTex, fragTexCoord - s)) * 0.1945;
            c += (texture(_MainTex, fragTexCoord + 2.0 * s) + texture(_MainTex, fragTexCoord - 2.0 * s)) * 0.1216;
            c += (texture(_MainTex, fragTexCoord + 3.0 * s) + texture(_MainTex, fragTexCoord - 3.0 * s)) * 0.0702;
            finalColor = c;
        }
        """;

    /// <summary>The downward face under a car: darker towards its middle, where the car's own shade falls.</summary>
    public static Shader Shadow => shadow.Value;
    static readonly Lazy<Shader> shadow = new(() => Shader.FromGlsl("Derby/CubemapShadow", null, QuadHead + """
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord);
            float r = length(fragTexCoord - 0.5) * 2.0;
            finalColor = vec4(c.rgb * mix(0.35, 1.0, smoothstep(0.15, 0.9, r)), c.a);
        }
        """));

    // ----- HDR tone mapping and bloom -----

    /// <summary>
    /// Passes of the HDR effect: 1 log-luminance of nine taps, 2 sixteen-tap average, 3 the average back
    /// from logarithms, 4 adaptation, 5 tone mapping with bloom and gamma, 6 bright pass, 7 the 5×5
    /// Gaussian of the sample table, 8 four-tap average, 9 and 10 the bloom blur across and down,
    /// 11 the pre-pass (drops what half floats cannot hold), 12 the empty adaptation history; 0 is a copy.
    /// </summary>
    public static Shader PostProcessing => postProcessing.Value;
    static readonly Lazy<Shader> postProcessing = new(() => Shader.FromGlsl("Derby/PostProcessing", null, PostPasses()));

    static string[] PostPasses()
    {
        var head = new StringBuilder(QuadHead);
        head.Append("uniform sampler2D _SecondTex;\n");
        for (int k = 0; k < 8; k++) head.Append("uniform vec4 avSampleOffsets").Append(k).Append(";\n");
        for (int i = 0; i < 16; i++) head.Append("uniform vec4 avSampleWeights").Append(i).Append(";\n");
        head.Append("""
            uniform float _MiddleGray;
            uniform float _AdaptaionSpeed;
            uniform float _GammaValue;
            uniform float _Offset;
            uniform float _BloomScale;
            uniform float _BloomBlurSizeV;
            uniform float _BloomBlurSizeH;
            uniform float _BrightPassThreshold;
            uniform float _BrightPassOffset;
            uniform float _ElapsedTime;
            uniform sampler2D _BloomSourceTex;
            uniform sampler2D _BloomTex;
            const vec3 LUMINANCE = vec3(0.2125, 0.7154, 0.0721);
            """);
        head.Append("""
            // the adapted luminance, or none yet (the history starts below zero)
            float adapted() { return max(texture(_SecondTex, vec2(0.5)).r, 0.0); }
            vec3 exposed(vec3 c) { return c * (_MiddleGray / (adapted() + _Offset)); }
            """);
        string h = head.ToString();

        string Main(string body) => h + "void main()\n{\n" + body + "\n}\n";

        return new[]
        {
            // 0: not used by the chain
            Main("    finalColor = texture(_MainTex, fragTexCoord);"),
            // 1: log of the luminance over a 3 × 3 grid
            Main("    float s = 0.0;\n" + Taps(9, o => $"    s += log(dot(max(texture(_MainTex, fragTexCoord + {o}).rgb, 0.0), LUMINANCE) + 0.0001);")
                + "    finalColor = vec4(s / 9.0, 0.0, 0.0, 1.0);"),
            // 2: average of the sixteen taps (colours and log-luminance alike), four filtered taps at the middles of their 2 × 2 groups
            Main("    vec4 s = vec4(0.0);\n" + Quads(o => $"    s += texture(_MainTex, fragTexCoord + {o});") + "    finalColor = s * 0.25;"),
            // 3: the scene's average luminance
            Main("    float s = 0.0;\n" + Quads(o => $"    s += texture(_MainTex, fragTexCoord + {o}).r;") + "    finalColor = vec4(vec3(exp(s * 0.25)), 1.0);"),
            // 4: the eye follows the measured luminance; without a history it takes it at once
            Main("""
                    float last = texture(_MainTex, vec2(0.5)).r;
                    float now = clamp(texture(_SecondTex, vec2(0.5)).r, 0.02, 20.0);
                    float a = last > 0.0 ? last + (now - last) * (1.0 - exp(-_ElapsedTime * _AdaptaionSpeed)) : now;
                    finalColor = vec4(vec3(a), 1.0);
                """),
            // 5: exposure, the same filmic curve as the plain path, bloom on top, then gamma
            Main("""
                    vec3 c = exposed(max(texture(_MainTex, fragTexCoord).rgb, 0.0));
                    c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
                    c = clamp(c + texture(_BloomTex, fragTexCoord).rgb * _BloomScale, 0.0, 1.0);
                    finalColor = vec4(pow(c, vec3(1.0 / max(_GammaValue, 0.01))), 1.0);
                """),
            // 6: what stays bright after exposure, squashed into 0..1
            Main("""
                    vec3 c = max(exposed(max(texture(_MainTex, fragTexCoord).rgb, 0.0)) - _BrightPassThreshold, 0.0);
                    finalColor = vec4(c / (_BrightPassOffset + c), 1.0);
                """),
            // 7: the weighted taps of the 5 × 5 Gaussian table
            Main(GaussPairs()),
            // 8: average of four taps
            Main("    vec4 s = vec4(0.0);\n" + Taps(4, o => $"    s += texture(_MainTex, fragTexCoord + {o});") + "    finalColor = s * 0.25;"),
            // 9, 10: a wide Gaussian, one bloom texel (eight source pixels) per tap at bloomSize 1
            Main(BloomBlur("vec2(_BloomBlurSizeH * 8.0, 0.0)")),
            Main(BloomBlur("vec2(0.0, _BloomBlurSizeV * 8.0)")),
            // 11: half floats overflow to infinity, and one such pixel would wreck the average
            Main("""
                    vec3 c = texture(_MainTex, fragTexCoord).rgb;
                    c = clamp(c, 0.0, 60000.0);
                    finalColor = vec4(c.r == c.r ? c.r : 0.0, c.g == c.g ? c.g : 0.0, c.b == c.b ? c.b : 0.0, 1.0);
                """),
            // 12: no adaptation history yet
            Main("    finalColor = vec4(-1.0, -1.0, -1.0, 1.0);"),
        };
    }

    // taps written out one by one: a software GL is slow with arrays indexed in loops
    static string Taps(int count, Func<string, string> tap)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++) sb.Append(tap($"avSampleOffsets{i / 2}.{(i % 2 == 0 ? "xy" : "zw")}")).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The sixteen taps of a 4 × 4 table as four filtered taps, each at the middle of a 2 × 2 group: where
    /// the table hits texel centres (the down-sampling tables) the filter averages the group exactly.
    /// </summary>
    static string Quads(Func<string, string> tap)
    {
        string O(int i) => $"avSampleOffsets{i / 2}.{(i % 2 == 0 ? "xy" : "zw")}";
        var sb = new StringBuilder();
        foreach (int i in new[] { 0, 2, 8, 10 })
            sb.Append(tap($"({O(i)} + {O(i + 1)} + {O(i + 4)} + {O(i + 5)}) * 0.25")).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The 13 taps of the 5 × 5 Gaussian table in nine reads: each tap two texels out along an axis goes
    /// with its neighbour one texel in, read once between them where the filter weighs them as the table does.
    /// </summary>
    static string GaussPairs()
    {
        string O(int i) => $"avSampleOffsets{i / 2}.{(i % 2 == 0 ? "xy" : "zw")}";
        string W(int i) => $"avSampleWeights{i}.x";
        var sb = new StringBuilder("    vec3 s = vec3(0.0);\n    float w;\n");
        // table order: x from -2 to 2, y inside; 0 (-2,0) 2 (-1,0), 4 (0,-2) 5 (0,-1), 7 (0,1) 8 (0,2), 10 (1,0) 12 (2,0)
        foreach (var (a, b) in new[] { (0, 2), (4, 5), (7, 8), (10, 12) })
            sb.Append($"    w = {W(a)} + {W(b)};\n    if (w > 0.0) s += w * texture(_MainTex, fragTexCoord + ({O(a)} * {W(a)} + {O(b)} * {W(b)}) / w).rgb;\n");
        foreach (int i in new[] { 1, 3, 6, 9, 11 })
            sb.Append($"    s += {W(i)} * texture(_MainTex, fragTexCoord + {O(i)}).rgb;\n");
        sb.Append("    finalColor = vec4(s, 1.0);");
        return sb.ToString();
    }

    static string BloomBlur(string step) => $$"""
            vec2 s = {{step}};
            vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270;
            c += (texture(_MainTex, fragTexCoord + s).rgb + texture(_MainTex, fragTexCoord - s).rgb) * 0.1945;
            c += (texture(_MainTex, fragTexCoord + 2.0 * s).rgb + texture(_MainTex, fragTexCoord - 2.0 * s).rgb) * 0.1216;
            c += (texture(_MainTex, fragTexCoord + 3.0 * s).rgb + texture(_MainTex, fragTexCoord - 3.0 * s).rgb) * 0.0702;
            finalColor = vec4(c, 1.0);
        """;
}
