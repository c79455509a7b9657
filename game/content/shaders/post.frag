// The passes of the HDR tone mapping and bloom, after "#version 330" and "#define PASS n". Taps are written out
// one by one: a software GL is slow with arrays indexed in loops. The targets have no mip levels: filtered taps read the
// base level by name, so a software GL works out no derivatives for them.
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
vec3 bloomAt(vec2 uv) { vec3 b = textureLod(_BloomTex, uv, 0.0).rgb; return b * b * _BloomScale; }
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
vec3 tapAt(vec2 uv, float exposure) { return filmic(sane(textureLod(_MainTex, uv, 0.0)).rgb * exposure); }
void main()
{
#if PASS == 0
    // 0: not used by the chain
    finalColor = texture(_MainTex, fragTexCoord);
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
    s += bright(textureLod(_MainTex, fragTexCoord + avSampleOffsets0.xy, 0.0).rgb, e);
    s += bright(textureLod(_MainTex, fragTexCoord + avSampleOffsets0.zw, 0.0).rgb, e);
    s += bright(textureLod(_MainTex, fragTexCoord + avSampleOffsets1.xy, 0.0).rgb, e);
    s += bright(textureLod(_MainTex, fragTexCoord + avSampleOffsets1.zw, 0.0).rgb, e);
    finalColor = vec4(s * 0.25, 1.0);
#elif PASS == 8
    // 8: pass 5 with the edge smoothing of the final picture in it (a small FXAA on the tone-mapped scene, bloom
    // added after): one full-size pass instead of two. A software GL runs both sides of a branch for every pixel, so
    // the smoothing is kept to the four diagonal neighbours, read unfiltered as luma only, and two filtered taps along
    // the edge at the base level (no derivatives to work out).
    float e = exposure();
    ivec2 p = ivec2(fragTexCoord * vec2(textureSize(_MainTex, 0)));
    vec3 rgbM = filmic(sane(texelFetch(_MainTex, p, 0)).rgb * e);
    float lM = sqrt(dot(rgbM, LUMA));
    float lNW = lumaAt(p + ivec2(-1, -1), e), lNE = lumaAt(p + ivec2(1, -1), e);
    float lSW = lumaAt(p + ivec2(-1, 1), e), lSE = lumaAt(p + ivec2(1, 1), e);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, -8.0, 8.0) * t;
    vec3 a = 0.5 * (tapAt(fragTexCoord - dir * (1.0 / 6.0), e) + tapAt(fragTexCoord + dir * (1.0 / 6.0), e));
    vec3 c = lMax - lMin >= max(0.0312, lMax * 0.125) ? a : rgbM;
    c = clamp(c + bloomAt(fragTexCoord), 0.0, 1.0);
    finalColor = vec4(pow(c, vec3(1.0 / max(_GammaValue, 0.01))), 1.0);
#elif PASS == 9
    // 9: a wide Gaussian across, one bloom texel (eight source pixels) a step at bloomSize 1: the 7-tap Gaussian
    // (sigma 1.8) after a 5-tap one (sigma 1), as one kernel in five filtered taps, each pair of texels read between them
    vec2 s = vec2(_BloomBlurSizeH * 8.0, 0.0);
    vec3 c = textureLod(_MainTex, fragTexCoord, 0.0).rgb * 0.2013;
    c += (textureLod(_MainTex, fragTexCoord + 1.4146 * s, 0.0).rgb + textureLod(_MainTex, fragTexCoord - 1.4146 * s, 0.0).rgb) * 0.3063;
    c += (textureLod(_MainTex, fragTexCoord + 3.2574 * s, 0.0).rgb + textureLod(_MainTex, fragTexCoord - 3.2574 * s, 0.0).rgb) * 0.0931;
    finalColor = vec4(c, 1.0);
#elif PASS == 10
    // 10: the same down, into the 8-bit bloom as the square root
    vec2 s = vec2(0.0, _BloomBlurSizeV * 8.0);
    vec3 c = textureLod(_MainTex, fragTexCoord, 0.0).rgb * 0.2013;
    c += (textureLod(_MainTex, fragTexCoord + 1.4146 * s, 0.0).rgb + textureLod(_MainTex, fragTexCoord - 1.4146 * s, 0.0).rgb) * 0.3063;
    c += (textureLod(_MainTex, fragTexCoord + 3.2574 * s, 0.0).rgb + textureLod(_MainTex, fragTexCoord - 3.2574 * s, 0.0).rgb) * 0.0931;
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
    s += sane(textureLod(_MainTex, fragTexCoord + (avSampleOffsets0.xy + avSampleOffsets0.zw + avSampleOffsets2.xy + avSampleOffsets2.zw) * 0.25, 0.0));
    s += sane(textureLod(_MainTex, fragTexCoord + (avSampleOffsets1.xy + avSampleOffsets1.zw + avSampleOffsets3.xy + avSampleOffsets3.zw) * 0.25, 0.0));
    s += sane(textureLod(_MainTex, fragTexCoord + (avSampleOffsets4.xy + avSampleOffsets4.zw + avSampleOffsets6.xy + avSampleOffsets6.zw) * 0.25, 0.0));
    s += sane(textureLod(_MainTex, fragTexCoord + (avSampleOffsets5.xy + avSampleOffsets5.zw + avSampleOffsets7.xy + avSampleOffsets7.zw) * 0.25, 0.0));
    finalColor = s * 0.25;
#elif PASS == 14
    // 14: the scene's average luminance, the log-average of a 40 x 24 grid of texels of the quarter-size scene (each the
    // mean of 4 x 4 pixels, as the down-sample chain it replaces measured), and the eye following it; without a
    // history it takes it at once
    vec2 step = vec2(textureSize(_MainTex, 0)) / vec2(40.0, 24.0);
    float s = 0.0;
    for (int y = 0; y < 24; y++)
        for (int x = 0; x < 40; x++)
            s += log(dot(max(texelFetch(_MainTex, ivec2((vec2(x, y) + 0.5) * step), 0).rgb, 0.0), LUMINANCE) + 0.0001);
    float now = clamp(exp(s / 960.0), 0.02, 20.0);
    float last = texture(_SecondTex, vec2(0.5)).r;
    float a = last > 0.0 ? last + (now - last) * (1.0 - exp(-_ElapsedTime * _AdaptaionSpeed)) : now;
    finalColor = vec4(vec3(a), 1.0);
#else
    // 1 to 4 and 7: numbers of passes the chain no longer has, a copy
    finalColor = texture(_MainTex, fragTexCoord);
#endif
}
