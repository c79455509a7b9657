namespace Derby.Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
static class ShaderSources
{
    /// <summary>Mesh vertex program; the lit variants prefix it with "#define INSTANCED 0/1" (instanced draws take each
    /// copy's model matrix from attributes 4 to 7) and "#define VERTEX_COLORS 0/1". Few outputs: a software GL pays per
    /// output and triangle.</summary>
    public const string MeshVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        #if INSTANCED == 1
        in mat4 instanceModel;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        #if VERTEX_COLORS == 1
        out vec4 fragColor;
        #endif
        out vec3 fragNormal;
        void main()
        {
        #if INSTANCED == 1
            vec4 wp = instanceModel * vec4(vertexPosition, 1.0);
            // the model matrix itself turns normals well enough for the boxes and props drawn this way (normalised per pixel)
            fragNormal = mat3(instanceModel) * vertexNormal;
        #else
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
        #endif
            fragPosition = wp.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #if VERTEX_COLORS == 1
            fragColor = vertexColor;
        #endif
            gl_Position = viewProj * wp;
        }
        """;

    /// <summary>The mesh vertex program for custom shaders (no shadow lookup).</summary>
    public const string MeshVertex = "#version 330\n#define INSTANCED 0\n#define VERTEX_COLORS 1\n" + MeshVertexBody;

    // Shared helpers. Colours arrive in display space and are lit in linear space (gamma 2, cheap on a
    // software renderer); uniforms named *Lin are converted on the CPU. Variants are chosen with defines
    // (FOG 0 none / 1 linear / 2 exponential, HDR 0/1) so the pixel programs carry no branches.
    const string Common = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec3 fogColorLin;
        uniform vec4 fogParams;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        vec3 toLinear(vec3 c) { return c * c; }
        vec3 skyColor(vec3 dir)
        {
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, sqrt(clamp(y, 0.0, 1.0))) : mix(skyHorizon, skyGround, sqrt(clamp(-y, 0.0, 1.0)));
            float s = max(dot(dir, sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s16 = s4 * s4; s16 *= s16;
            float s256 = s16 * s16; s256 *= s256; s256 *= s256;
            c += sunColor * (s256 * 20.0 + s16 * 0.2 + s2 * s * 0.05);
            return c;
        }
        float fogFactor(vec3 worldPos)
        {
        #if FOG == 0
            return 0.0;
        #else
            float d = distance(worldPos, camPos);
        #if FOG == 1
            return clamp((d - fogParams.x) * fogParams.y, 0.0, 1.0);
        #else
            return 1.0 - exp(-d * fogParams.z);
        #endif
        #endif
        }
        vec3 tonemap(vec3 c)
        {
            // filmic curve, then back to display space
            c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
            return sqrt(clamp(c, 0.0, 1.0));
        }
        vec4 outputColor(vec3 c, float a)
        {
        #if HDR == 1
            return vec4(c, a);
        #else
            return vec4(tonemap(c), a);
        #endif
        }
        vec4 outputFogged(vec3 c, float a, vec3 worldPos)
        {
        #if FOG == 0
            return outputColor(c, a);
        #else
            float f = fogFactor(worldPos);
        #if HDR == 1
            return vec4(mix(c, fogColorLin, f), a);
        #else
            return vec4(mix(tonemap(c), fogColor, f), a);
        #endif
        #endif
        }
        """;

    /// <summary>Defines: KIND (0 lit, 1 unlit, 2 car paint, 3 glass), TAPS (0 no shadow, 1, 2 or 3 per side),
    /// POINTS (point lights), CUTOUT (alpha-tested), TWO_SIDED, SHINE (sun highlight), plus FOG and HDR.</summary>
    public const string LitFragment = Common + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        #if VERTEX_COLORS == 1
        in vec4 fragColor;
        #define VCOLOR fragColor
        #else
        #define VCOLOR vec4(1.0)
        #endif
        uniform mat4 lightVP;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float metallic;
        uniform int receiveShadows;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int hasCube;
        uniform samplerCube envCube;
        out vec4 finalColor;

        float shadowAt(vec3 n)
        {
        #if TAPS == 0
            return 1.0;
        #else
            // the sun's projection is orthographic: no divide
            vec3 p = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            float ndl = dot(n, sunDir);
            // fade out towards the edge of the shadowed area
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0) * float(receiveShadows);
            // faces turned from the sun get no sunlight to shade, and past the shadowed area there is nothing to read
            if (ndl <= 0.0 || edge <= 0.0) return 1.0;
            float bias = shadowTexel * (1.5 + 3.0 * (1.0 - ndl));
            float z = p.z - bias;
        #if TAPS == 1
            float lit = texture(shadowMap, vec3(p.xy, z));
        #elif TAPS == 2
            // four hardware-filtered comparisons: soft edges at little cost
            float o = shadowTexel * 0.75;
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-o, -o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, -o), z))
                              + texture(shadowMap, vec3(p.xy + vec2(-o, o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, o), z)));
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += texture(shadowMap, vec3(p.xy + vec2(x, y) * shadowTexel * 1.25, z));
            lit /= 9.0;
        #endif
            return mix(1.0, lit, shadowStrength * edge);
        #endif
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * VCOLOR;
        #if CUTOUT == 1
            if (base.a < 0.02) discard;
        #endif
            vec3 albedo = toLinear(base.rgb);
        #if KIND == 1
            // unlit surfaces show their colour as given (posters, signs, screens)
        #if HDR == 1
            finalColor = vec4(mix(albedo + emission, fogColorLin, fogFactor(fragPosition)), base.a);
        #else
            finalColor = vec4(mix(sqrt(clamp(albedo + emission, 0.0, 1.0)), fogColor, fogFactor(fragPosition)), base.a);
        #endif
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(camPos - fragPosition);
        #if TWO_SIDED == 1
            if (dot(n, v) < 0.0) n = -n;
        #endif
            float sh = shadowAt(n);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 diffuse = albedo * (1.0 - metallic * 0.8);
            vec3 c = diffuse * (hemi + sunColor * (ndl * sh));
            vec3 h = normalize(sunDir + v);
        #if SHINE == 1
            // sun highlight (rough surfaces skip it)
            float specPow = exp2(10.0 * smoothness + 1.0);
            float shine = pow(max(dot(n, h), 0.0), specPow) * (specPow + 8.0) / 25.0;
            vec3 specCol = mix(vec3(0.04), albedo, metallic);
            c += specCol * sunColor * (shine * ndl * sh * smoothness);
        #endif
        #if POINTS == 1
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                att *= att;
                c += diffuse * pointColor[i].rgb * (max(dot(n, d / max(dist, 0.001)), 0.0) * att);
            }
        #endif
        #if KIND == 2 || KIND == 3
            // clear coat: a sharp reflection of the surroundings at grazing angles
            vec3 r = reflect(-v, n);
            vec3 env = hasCube == 1 ? toLinear(texture(envCube, r).rgb) : skyColor(r);
            float fv = 1.0 - max(dot(n, v), 0.0);
            float fv2 = fv * fv;
            float fres = 0.04 + 0.96 * fv2 * fv2 * fv;
            float coat = KIND == 2 ? 0.9 : 1.0;
            float occl = mix(0.35, 1.0, sh);
            c = mix(c, env * occl, clamp(fres * coat, 0.0, 1.0));
            float nh = max(dot(n, h), 0.0);
            float nh2 = nh * nh, nh4 = nh2 * nh2, nh16 = nh4 * nh4; nh16 *= nh16;
            float nh256 = nh16 * nh16; nh256 *= nh256; nh256 *= nh256;
            c += sunColor * (nh256 * 6.0 * sh * coat);
            c += metallic * albedo * env * 0.25;
        #endif
            c += emission;
            float a = base.a;
        #if KIND == 3
            a = clamp(a + fres * 0.6, 0.0, 1.0);
        #endif
            finalColor = outputFogged(c, a, fragPosition);
        #endif
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceModel;
        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(1.0);
            fragNormal = vec3(0.0, 0.0, -1.0);
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky behind everything opaque. SKY_TEX 1 wraps the scene's panorama round the camera; 0 paints the
    /// gradient. The view direction comes interpolated from the corners, so a pixel only normalises it.</summary>
    public const string SkyFragment = Common + """
        in vec3 fragDir;
        uniform sampler2D skyTex;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(fragDir);
        #if SKY_TEX == 1
            float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
            float v = asin(clamp(dir.y, -1.0, 1.0)) / 3.14159265 + 0.5;
            vec3 c = toLinear(texture(skyTex, vec2(u, v)).rgb);
        #else
            vec3 c = skyColor(dir);
        #endif
            // the fog colour gathers at the horizon so distant ground melts into the sky
        #if FOG == 0
            float haze = 0.0;
        #else
            float haze = 0.6 * exp(-abs(dir.y) * 9.0);
        #endif
        #if HDR == 1
            finalColor = vec4(mix(c, fogColorLin, haze), 1.0);
        #else
            finalColor = vec4(mix(tonemap(c), fogColor, haze), 1.0);
        #endif
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 camPos;
        out vec3 fragDir;
        void main()
        {
            vec2 ndc = vertexPosition.xy * 2.0 - 1.0;
            // the far-plane point under this corner, seen from the camera: directions interpolate linearly across the quad
            vec4 p = invViewProj * vec4(ndc, 1.0, 1.0);
            fragDir = p.xyz / p.w - camPos;
            // on the far plane: drawn only where nothing opaque is
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SpriteFragment = Common + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform int mode;
        uniform sampler2D texture0;
        uniform int additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (mode == 0)
            {
                // a soft round spot
                float r = length(fragTexCoord * 2.0 - 1.0);
                float a = clamp(1.0 - r, 0.0, 1.0);
                c.a *= a * a * (3.0 - 2.0 * a);
            }
            else c *= texture(texture0, fragTexCoord);
            if (c.a < 0.003) discard;
            vec3 lin = toLinear(c.rgb);
            if (additive == 1)
            {
                // additive light fades with fog instead of tinting towards it
                lin *= 1.0 - fogFactor(fragPosition);
                vec4 o = outputColor(lin * c.a * 1.6, 1.0);
                finalColor = vec4(o.rgb, 1.0);
            }
            else finalColor = outputFogged(lin, c.a, fragPosition);
        }
        """;

    /// <summary>
    /// Untextured particles: soft round spots whose colour is constant per particle, so the lighting of the
    /// colour (linear space, fog, tone curve) is done per corner and a pixel only shapes the spot. Prefixed with
    /// the version and the FOG and HDR defines.
    /// </summary>
    public const string SoftSpriteVertex = Common + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform int additive;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * 2.0 - 1.0;
            vec3 lin = toLinear(vertexColor.rgb);
            if (additive == 1)
            {
                // additive light fades with fog instead of tinting towards it; the tone curve comes per pixel
                fragColor = vec4(lin * (vertexColor.a * 1.6 * (1.0 - fogFactor(vertexPosition))), 1.0);
            }
            else fragColor = outputFogged(lin, vertexColor.a, vertexPosition);
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SoftSpriteFragment = Common + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int additive;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragTexCoord), 0.0, 1.0);
            float spot = a * a * (3.0 - 2.0 * a);
            if (additive == 1) finalColor = vec4(outputColor(fragColor.rgb * spot, 1.0).rgb, 1.0);
            else finalColor = vec4(fragColor.rgb, fragColor.a * spot);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
        """;

    /// <summary>Edge smoothing of the final picture (a small FXAA).</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 t = _MainTex_TexelSize.xy;
            vec3 rgbM = texture(_MainTex, fragTexCoord).rgb;
            vec3 rgbNW = texture(_MainTex, fragTexCoord + vec2(-1.0, -1.0) * t).rgb;
            vec3 rgbNE = texture(_MainTex, fragTexCoord + vec2(1.0, -1.0) * t).rgb;
            vec3 rgbSW = texture(_MainTex, fragTexCoord + vec2(-1.0, 1.0) * t).rgb;
            vec3 rgbSE = texture(_MainTex, fragTexCoord + vec2(1.0, 1.0) * t).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, -8.0, 8.0) * t;
            vec3 a = 0.5 * (texture(_MainTex, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(_MainTex, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(_MainTex, fragTexCoord - dir * 0.5).rgb + texture(_MainTex, fragTexCoord + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
