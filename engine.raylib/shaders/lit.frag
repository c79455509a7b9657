// Lit surfaces, after "#version 330" and the defines KIND (0 lit, 1 unlit, 2 car paint, 3 glass), TAPS (0 no
// shadow, 1 filtered lookup, 2 on the diagonal, 3 a 3 x 3 grid), POINTS (point lights: 0 none, 1 per pixel, 2 summed per vertex), CUTOUT (alpha-tested), TWO_SIDED, SHINE (sun highlight),
// VERTEX_COLORS, FOG, HDR and CUBE (the clear coat reflects the environment cube, else the sky's gradient).
#include "common.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
#if VERTEX_COLORS == 1
in vec4 fragColor;
#define VCOLOR fragColor
#else
#define VCOLOR vec4(1.0)
#endif
#if TAPS > 0
in vec3 fragShadow;
#endif
#if POINTS == 2
in vec3 fragPoints;
#endif
uniform vec4 shadowWindow;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
// the sun highlight's power and its scale, worked out per material on the CPU
uniform float specPow;
uniform float specScale;
uniform float metallic;
uniform int receiveShadows;
uniform sampler2DShadow shadowMap;
uniform float shadowTexel;
uniform float shadowStrength;
uniform int pointCount;
uniform vec4 pointPos[4];
uniform vec4 pointColor[4];
uniform samplerCube envCube;
out vec4 finalColor;

float shadowAt(float ndl)
{
#if TAPS == 0
    return 1.0;
#else
    vec3 p = fragShadow;
    // fade out towards the edge of the shadowed area (a window of the map, which reaches further); faces turned
    // from the sun get no sunlight to shade. No early way out: a software GL shades a block's pixels together.
    vec2 w = p.xy * shadowWindow.xy + shadowWindow.zw;
    vec2 e = min(w, 1.0 - w);
    float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0) * float(ndl > 0.0) * float(receiveShadows);
    float bias = shadowTexel * (1.5 + 3.0 * (1.0 - ndl));
    float z = p.z - bias;
#if TAPS == 1
    float lit = texture(shadowMap, vec3(p.xy, z));
#elif TAPS == 2
    // two hardware-filtered comparisons half a texel either way along the diagonal: edges about as soft as four
    // taps give, for half the lookups
    float o = shadowTexel * 0.5;
    float lit = 0.5 * (texture(shadowMap, vec3(p.xy - o, z)) + texture(shadowMap, vec3(p.xy + o, z)));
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
    // one inverse square root gives the view direction and the fog's distance
    vec3 toCam = camPos - fragPosition;
    float camDist2 = dot(toCam, toCam);
    float invCam = inversesqrt(max(camDist2, 1e-8));
    vec3 v = toCam * invCam;
#if TWO_SIDED == 1
    if (dot(n, v) < 0.0) n = -n;
#endif
    float ndlRaw = dot(n, sunDir);
    float sh = shadowAt(ndlRaw);
    float ndl = max(ndlRaw, 0.0);
    vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 diffuse = albedo * (1.0 - metallic * 0.8);
    vec3 light = hemi + sunColor * (ndl * sh);
#if POINTS == 1
    for (int i = 0; i < pointCount; i++)
    {
        // pointPos.w holds 1 / range
        vec3 d = pointPos[i].xyz - fragPosition;
        float dd = dot(d, d);
        float inv = inversesqrt(max(dd, 1e-6));
        float att = clamp(1.0 - dd * inv * pointPos[i].w, 0.0, 1.0);
        light += pointColor[i].rgb * (max(dot(n, d), 0.0) * inv * att * att);
    }
#elif POINTS == 2
    light += fragPoints;
#endif
    vec3 c = diffuse * light;
    vec3 h = normalize(sunDir + v);
#if SHINE == 1
    // sun highlight (rough surfaces skip it)
    float shine = pow(max(dot(n, h), 0.0), specPow);
    vec3 specCol = mix(vec3(0.04), albedo, metallic);
    c += specCol * sunColor * (shine * ndl * sh * specScale);
#endif
#if KIND == 2 || KIND == 3
    // clear coat: a sharp reflection of the surroundings at grazing angles
    vec3 r = reflect(-v, n);
#if CUBE == 1
    vec3 env = toLinear(texture(envCube, r).rgb);
#else
    vec3 env = skyColor(r);
#endif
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
    finalColor = outputFoggedAt(c, a, camDist2 * invCam);
#endif
}
