// The passes of the HDR tone mapping and bloom, after "#version 330" and "#define PASS n". Taps are written out
// one by one: a software GL is slow with arrays indexed in loops.
#include "quad_head.glsl"
uniform sampler2D _SecondTex;
uniform vec4 avSampleOffsets0;
uniform vec4 avSampleOffsets1;
uniform vec4 avSampleOffsets2;
uniform vec4 avSampleOffsets3;
uniform vec4 avSampleOffsets4;
uniform vec4 avSampleOffsets5;
uniform vec4 avSampleOffsets6;
uniform vec4 avSampleOffsets7;
uniform vec4 avSampleWeights0;
uniform vec4 avSampleWeights1;
uniform vec4 avSampleWeights2;
uniform vec4 avSampleWeights3;
uniform vec4 avSampleWeights4;
uniform vec4 avSampleWeights5;
uniform vec4 avSampleWeights6;
uniform vec4 avSampleWeights7;
uniform vec4 avSampleWeights8;
uniform vec4 avSampleWeights9;
uniform vec4 avSampleWeights10;
uniform vec4 avSampleWeights11;
uniform vec4 avSampleWeights12;
uniform vec4 avSampleWeights13;
uniform vec4 avSampleWeights14;
uniform vec4 avSampleWeights15;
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
// half floats overflow to infinity, and one such pixel would wreck the average
vec4 sane(vec4 c)
{
    c = clamp(c, 0.0, 60000.0);
    return vec4(c.r == c.r ? c.r : 0.0, c.g == c.g ? c.g : 0.0, c.b == c.b ? c.b : 0.0, 1.0);
}
// the adapted luminance, or none yet (the history starts below zero)
float adapted() { return max(texture(_SecondTex, vec2(0.5)).r, 0.0); }
vec3 exposed(vec3 c) { return c * (_MiddleGray / (adapted() + _Offset)); }
float exposure() { return _MiddleGray / (max(texelFetch(_SecondTex, ivec2(0), 0).r, 0.0) + _Offset); }
// the blurred bloom is kept as its square root in 8 bits: fine steps where a faint glow needs them
vec3 bloomAt(vec2 uv) { vec3 b = texture(_BloomTex, uv).rgb; return b * b * _BloomScale; }
// the filmic curve of the plain path (before gamma)
vec3 filmic(vec3 c) { return (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14); }
float filmic(float c) { return (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14); }
vec3 bright(vec3 c, float exposure)
{
    c = max(max(c, 0.0) * exposure - _BrightPassThreshold, 0.0);
    return c / (_BrightPassOffset + c);
}
// edge smoothing: display luma of a scene texel (its luminance through the curve) and a filtered, tone-mapped tap
const vec3 LUMA = vec3(0.299, 0.587, 0.114);
float lumaAt(ivec2 p, float exposure)
{
    p = clamp(p, ivec2(0), textureSize(_MainTex, 0) - 1);
    return sqrt(filmic(dot(sane(texelFetch(_MainTex, p, 0)).rgb, LUMA) * exposure));
}
vec3 tapAt(vec2 uv, float exposure) { return filmic(sane(texture(_MainTex, uv)).rgb * exposure); }
void main()
{
#if PASS == 0
    // 0: not used by the chain
    finalColor = texture(_MainTex, fragTexCoord);
#elif PASS == 1
    // 1: log of the luminance over a 3 x 3 grid
    float s = 0.0;
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets0.xy).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets0.zw).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets1.xy).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets1.zw).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets2.xy).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets2.zw).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets3.xy).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets3.zw).rgb, 0.0), LUMINANCE) + 0.0001);
    s += log(dot(max(texture(_MainTex, fragTexCoord + avSampleOffsets4.xy).rgb, 0.0), LUMINANCE) + 0.0001);
    finalColor = vec4(s / 9.0, 0.0, 0.0, 1.0);
#elif PASS == 2
    // 2: average of the sixteen taps (colours and log-luminance alike), four filtered taps at the middles of their 2 x 2 groups
    vec4 s = vec4(0.0);
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets0.xy + avSampleOffsets0.zw + avSampleOffsets2.xy + avSampleOffsets2.zw) * 0.25);
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets1.xy + avSampleOffsets1.zw + avSampleOffsets3.xy + avSampleOffsets3.zw) * 0.25);
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets4.xy + avSampleOffsets4.zw + avSampleOffsets6.xy + avSampleOffsets6.zw) * 0.25);
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets5.xy + avSampleOffsets5.zw + avSampleOffsets7.xy + avSampleOffsets7.zw) * 0.25);
    finalColor = s * 0.25;
#elif PASS == 3
    // 3: the scene's average luminance
    float s = 0.0;
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets0.xy + avSampleOffsets0.zw + avSampleOffsets2.xy + avSampleOffsets2.zw) * 0.25).r;
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets1.xy + avSampleOffsets1.zw + avSampleOffsets3.xy + avSampleOffsets3.zw) * 0.25).r;
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets4.xy + avSampleOffsets4.zw + avSampleOffsets6.xy + avSampleOffsets6.zw) * 0.25).r;
    s += texture(_MainTex, fragTexCoord + (avSampleOffsets5.xy + avSampleOffsets5.zw + avSampleOffsets7.xy + avSampleOffsets7.zw) * 0.25).r;
    finalColor = vec4(vec3(exp(s * 0.25)), 1.0);
#elif PASS == 4
    // 4: the eye follows the measured luminance; without a history it takes it at once
    float last = texture(_MainTex, vec2(0.5)).r;
    float now = clamp(texture(_SecondTex, vec2(0.5)).r, 0.02, 20.0);
    float a = last > 0.0 ? last + (now - last) * (1.0 - exp(-_ElapsedTime * _AdaptaionSpeed)) : now;
    finalColor = vec4(vec3(a), 1.0);
#elif PASS == 5
    // 5: exposure, the same filmic curve as the plain path, bloom on top, then gamma
    // the scene is the size of the target: read unfiltered (a software GL pays a filtered half-float read several times over)
    vec3 c = filmic(sane(texelFetch(_MainTex, ivec2(fragTexCoord * vec2(textureSize(_MainTex, 0))), 0)).rgb * exposure());
    c = clamp(c + bloomAt(fragTexCoord), 0.0, 1.0);
    finalColor = vec4(pow(c, vec3(1.0 / max(_GammaValue, 0.01))), 1.0);
#elif PASS == 6
    // 6: what stays bright after exposure, squashed into 0..1, over four taps (a 2 x 2 down-sample on the way)
    float e = _MiddleGray / (adapted() + _Offset);
    vec3 s = vec3(0.0);
    s += bright(texture(_MainTex, fragTexCoord + avSampleOffsets0.xy).rgb, e);
    s += bright(texture(_MainTex, fragTexCoord + avSampleOffsets0.zw).rgb, e);
    s += bright(texture(_MainTex, fragTexCoord + avSampleOffsets1.xy).rgb, e);
    s += bright(texture(_MainTex, fragTexCoord + avSampleOffsets1.zw).rgb, e);
    finalColor = vec4(s * 0.25, 1.0);
#elif PASS == 7
    // 7: the weighted taps of the 5 x 5 Gaussian table; each tap two texels out along an axis goes with its neighbour one texel in,
    // read once between them where the filter weighs them as the table does (table order: x from -2 to 2, y inside;
    // 0 (-2,0) 2 (-1,0), 4 (0,-2) 5 (0,-1), 7 (0,1) 8 (0,2), 10 (1,0) 12 (2,0))
    vec3 s = vec3(0.0);
    float w;
    w = avSampleWeights0.x + avSampleWeights2.x;
    if (w > 0.0) s += w * texture(_MainTex, fragTexCoord + (avSampleOffsets0.xy * avSampleWeights0.x + avSampleOffsets1.xy * avSampleWeights2.x) / w).rgb;
    w = avSampleWeights4.x + avSampleWeights5.x;
    if (w > 0.0) s += w * texture(_MainTex, fragTexCoord + (avSampleOffsets2.xy * avSampleWeights4.x + avSampleOffsets2.zw * avSampleWeights5.x) / w).rgb;
    w = avSampleWeights7.x + avSampleWeights8.x;
    if (w > 0.0) s += w * texture(_MainTex, fragTexCoord + (avSampleOffsets3.zw * avSampleWeights7.x + avSampleOffsets4.xy * avSampleWeights8.x) / w).rgb;
    w = avSampleWeights10.x + avSampleWeights12.x;
    if (w > 0.0) s += w * texture(_MainTex, fragTexCoord + (avSampleOffsets5.xy * avSampleWeights10.x + avSampleOffsets6.xy * avSampleWeights12.x) / w).rgb;
    s += avSampleWeights1.x * texture(_MainTex, fragTexCoord + avSampleOffsets0.zw).rgb;
    s += avSampleWeights3.x * texture(_MainTex, fragTexCoord + avSampleOffsets1.zw).rgb;
    s += avSampleWeights6.x * texture(_MainTex, fragTexCoord + avSampleOffsets3.xy).rgb;
    s += avSampleWeights9.x * texture(_MainTex, fragTexCoord + avSampleOffsets4.zw).rgb;
    s += avSampleWeights11.x * texture(_MainTex, fragTexCoord + avSampleOffsets5.zw).rgb;
    finalColor = vec4(s, 1.0);
#elif PASS == 8
    // 8: pass 5 with the edge smoothing of the final picture in it (a small FXAA on the tone-mapped scene, bloom
    // added after): one full-size pass instead of two. The neighbours are read unfiltered, their luma tone-mapped alone.
    float e = exposure();
    ivec2 p = ivec2(fragTexCoord * vec2(textureSize(_MainTex, 0)));
    vec3 rgbM = filmic(sane(texelFetch(_MainTex, p, 0)).rgb * e);
    float lM = sqrt(dot(rgbM, LUMA));
    float lNW = lumaAt(p + ivec2(-1, -1), e), lNE = lumaAt(p + ivec2(1, -1), e);
    float lSW = lumaAt(p + ivec2(-1, 1), e), lSE = lumaAt(p + ivec2(1, 1), e);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    vec3 c = rgbM;
    if (lMax - lMin >= max(0.0312, lMax * 0.125))
    {
        vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
        vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
        float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
        float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
        dir = clamp(dir * rcp, -8.0, 8.0) * t;
        vec3 a = 0.5 * (tapAt(fragTexCoord + dir * (1.0 / 3.0 - 0.5), e) + tapAt(fragTexCoord + dir * (2.0 / 3.0 - 0.5), e));
        vec3 b = a * 0.5 + 0.25 * (tapAt(fragTexCoord - dir * 0.5, e) + tapAt(fragTexCoord + dir * 0.5, e));
        float lB = sqrt(dot(b, LUMA));
        c = (lB < lMin || lB > lMax) ? a : b;
    }
    c = clamp(c + bloomAt(fragTexCoord), 0.0, 1.0);
    finalColor = vec4(pow(c, vec3(1.0 / max(_GammaValue, 0.01))), 1.0);
#elif PASS == 9
    // 9: a wide Gaussian across, one bloom texel (eight source pixels) per tap at bloomSize 1
    vec2 s = vec2(_BloomBlurSizeH * 8.0, 0.0);
    vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270;
    c += (texture(_MainTex, fragTexCoord + s).rgb + texture(_MainTex, fragTexCoord - s).rgb) * 0.1945;
    c += (texture(_MainTex, fragTexCoord + 2.0 * s).rgb + texture(_MainTex, fragTexCoord - 2.0 * s).rgb) * 0.1216;
    c += (texture(_MainTex, fragTexCoord + 3.0 * s).rgb + texture(_MainTex, fragTexCoord - 3.0 * s).rgb) * 0.0702;
    finalColor = vec4(c, 1.0);
#elif PASS == 10
    // 10: the same down, into the 8-bit bloom as the square root
    vec2 s = vec2(0.0, _BloomBlurSizeV * 8.0);
    vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270;
    c += (texture(_MainTex, fragTexCoord + s).rgb + texture(_MainTex, fragTexCoord - s).rgb) * 0.1945;
    c += (texture(_MainTex, fragTexCoord + 2.0 * s).rgb + texture(_MainTex, fragTexCoord - 2.0 * s).rgb) * 0.1216;
    c += (texture(_MainTex, fragTexCoord + 3.0 * s).rgb + texture(_MainTex, fragTexCoord - 3.0 * s).rgb) * 0.0702;
    finalColor = vec4(sqrt(clamp(c, 0.0, 1.0)), 1.0);
#elif PASS == 11
    // 11: the scene made sane on its own (the chain folds this into passes 13 and 5)
    finalColor = sane(texture(_MainTex, fragTexCoord));
#elif PASS == 12
    // 12: no adaptation history yet
    finalColor = vec4(-1.0, -1.0, -1.0, 1.0);
#elif PASS == 13
    // 13: pass 2 straight from the scene, each tap made sane first (no full-size pass of its own for that)
    vec4 s = vec4(0.0);
    s += sane(texture(_MainTex, fragTexCoord + (avSampleOffsets0.xy + avSampleOffsets0.zw + avSampleOffsets2.xy + avSampleOffsets2.zw) * 0.25));
    s += sane(texture(_MainTex, fragTexCoord + (avSampleOffsets1.xy + avSampleOffsets1.zw + avSampleOffsets3.xy + avSampleOffsets3.zw) * 0.25));
    s += sane(texture(_MainTex, fragTexCoord + (avSampleOffsets4.xy + avSampleOffsets4.zw + avSampleOffsets6.xy + avSampleOffsets6.zw) * 0.25));
    s += sane(texture(_MainTex, fragTexCoord + (avSampleOffsets5.xy + avSampleOffsets5.zw + avSampleOffsets7.xy + avSampleOffsets7.zw) * 0.25));
    finalColor = s * 0.25;
#endif
}
