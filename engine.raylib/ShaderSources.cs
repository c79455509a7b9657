namespace Derby.Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPosition = wp.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragLightPos = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // shared lighting helpers: colours arrive in display (gamma) space and are lit in linear space
    const string Common = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 camPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform int hdrOut;
        vec3 toLinear(vec3 c) { return pow(max(c, 0.0), vec3(2.2)); }
        vec3 skyColor(vec3 dir)
        {
            float y = dir.y;
            vec3 top = toLinear(skyTop), hor = toLinear(skyHorizon), gnd = toLinear(skyGround);
            vec3 c = y >= 0.0 ? mix(hor, top, pow(clamp(y, 0.0, 1.0), 0.55)) : mix(hor, gnd, pow(clamp(-y, 0.0, 1.0), 0.35));
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 30.0 + pow(s, 12.0) * 0.22 + pow(s, 3.0) * 0.06);
            return c;
        }
        float fogFactor(vec3 worldPos)
        {
            if (fogParams.w < 0.5) return 0.0;
            float d = distance(worldPos, camPos);
            float f = fogParams.w < 1.5 ? clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0)
                                        : 1.0 - exp(-d * fogParams.z);
            return f * fogColor.a;
        }
        // fog blends in display space (as scene makers expect); HDR output blends in linear space
        vec3 fogLinear(vec3 c, float f) { return mix(c, toLinear(fogColor.rgb), f); }
        vec4 outputColor(vec3 c, float a)
        {
            if (hdrOut == 1) return vec4(c, a);
            // filmic curve, then back to display space
            c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
            return vec4(pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)), a);
        }
        vec4 outputFogged(vec3 c, float a, vec3 worldPos)
        {
            float f = fogFactor(worldPos);
            if (hdrOut == 1) return vec4(fogLinear(c, f), a);
            vec4 o = outputColor(c, a);
            return vec4(mix(o.rgb, fogColor.rgb, f), a);
        }
        """;

    public const string LitFragment = "#version 330\n" + Common + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float metallic;
        uniform int kind;
        uniform int shadowOn;
        uniform int receiveShadows;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform int shadowTaps;
        uniform float shadowStrength;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int hasCube;
        uniform samplerCube envCube;
        uniform int twoSided;
        out vec4 finalColor;

        float shadowAt(vec3 n)
        {
            if (shadowOn == 0 || receiveShadows == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = clamp(dot(n, sunDir), 0.0, 1.0);
            float bias = shadowTexel * (1.5 + 3.0 * (1.0 - ndl));
            float lit = 0.0, count = 0.0;
            int r = shadowTaps - 1;
            // each tap is a hardware-filtered comparison, so even one tap has soft edges
            for (int x = -r; x <= r; x++)
                for (int y = -r; y <= r; y++)
                {
                    lit += texture(shadowMap, vec3(p.xy + vec2(x, y) * shadowTexel * 1.25, p.z - bias));
                    count += 1.0;
                }
            lit /= count;
            // fade out towards the edge of the shadowed area
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, shadowStrength * edge);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * colDiffuse * fragColor;
            if (base.a < 0.02 && kind != 3) discard;
            vec3 albedo = toLinear(base.rgb);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(camPos - fragPosition);
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            if (kind == 1)
            {
                finalColor = outputFogged(albedo + emission, base.a, fragPosition);
                return;
            }
            float sh = shadowAt(n);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 hemi = mix(toLinear(ambientGround), toLinear(ambientSky), n.y * 0.5 + 0.5);
            vec3 diffuse = albedo * (1.0 - metallic * 0.8);
            vec3 c = diffuse * (hemi + sunColor * ndl * sh);
            // sun highlight
            vec3 h = normalize(sunDir + v);
            float specPow = exp2(10.0 * smoothness + 1.0);
            float spec = pow(max(dot(n, h), 0.0), specPow) * (specPow + 8.0) / 25.0;
            vec3 specCol = mix(vec3(0.04), albedo, metallic);
            c += specCol * sunColor * spec * ndl * sh * smoothness;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                att *= att;
                c += diffuse * pointColor[i].rgb * max(dot(n, d / max(dist, 0.001)), 0.0) * att;
            }
            if (kind == 2 || kind == 3 || metallic > 0.5)
            {
                // clear coat: a sharp reflection of the surroundings at grazing angles
                vec3 r = reflect(-v, n);
                vec3 env = hasCube == 1 ? toLinear(texture(envCube, r).rgb) : skyColor(r);
                float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
                float coat = kind == 2 ? 0.9 : kind == 3 ? 1.0 : metallic * 0.6;
                float occl = mix(0.35, 1.0, sh);
                c = mix(c, env * occl, clamp(fres * coat, 0.0, 1.0));
                c += sunColor * pow(max(dot(n, h), 0.0), 600.0) * 6.0 * sh * coat;
                c += metallic * albedo * env * 0.25;
            }
            c += emission;
            float a = base.a;
            if (kind == 3) a = clamp(a + (0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0)) * 0.6, 0.0, 1.0);
            finalColor = outputFogged(c, a, fragPosition);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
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

    public const string SkyFragment = "#version 330\n" + Common + """
        in vec2 fragTexCoord;
        uniform mat4 invViewProj;
        uniform int hasSkyTex;
        uniform sampler2D skyTex;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = fragTexCoord * 2.0 - 1.0;
            vec4 p = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(p.xyz / p.w - camPos);
            vec3 c = skyColor(dir);
            if (hasSkyTex == 1)
            {
                float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
                float v = asin(clamp(dir.y, -1.0, 1.0)) / 3.14159265 + 0.5;
                c = toLinear(texture(skyTex, vec2(u, v)).rgb);
            }
            // the fog colour gathers at the horizon so distant ground melts into the sky
            float haze = fogParams.w > 0.5 ? fogColor.a * 0.6 * exp(-abs(dir.y) * 9.0) : 0.0;
            vec4 o = outputColor(c, 1.0);
            finalColor = hdrOut == 1 ? vec4(fogLinear(c, haze), 1.0) : vec4(mix(o.rgb, fogColor.rgb, haze), 1.0);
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

    public const string SpriteFragment = "#version 330\n" + Common + """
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
            vec3 lin = pow(max(c.rgb, 0.0), vec3(2.2));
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
