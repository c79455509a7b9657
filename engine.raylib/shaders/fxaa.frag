#version 330
// Edge smoothing of the final picture (a small FXAA). The picture is the size of the target, so the neighbours are
// read unfiltered (a software GL pays a filtered read several times over); only the taps along an edge filter, at the
// base level by name (no derivatives to work out).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
float lumaAt(ivec2 p, ivec2 last) { return luma(texelFetch(_MainTex, clamp(p, ivec2(0), last), 0).rgb); }
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    ivec2 last = ivec2(_MainTex_TexelSize.zw) - 1;
    ivec2 p = ivec2(fragTexCoord * _MainTex_TexelSize.zw);
    vec3 rgbM = texelFetch(_MainTex, p, 0).rgb;
    float lM = luma(rgbM);
    float lNW = lumaAt(p + ivec2(-1, -1), last), lNE = lumaAt(p + ivec2(1, -1), last);
    float lSW = lumaAt(p + ivec2(-1, 1), last), lSE = lumaAt(p + ivec2(1, 1), last);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM, 1.0); return; }
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, -8.0, 8.0) * t;
    vec3 a = 0.5 * (textureLod(_MainTex, fragTexCoord + dir * (1.0 / 3.0 - 0.5), 0.0).rgb + textureLod(_MainTex, fragTexCoord + dir * (2.0 / 3.0 - 0.5), 0.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (textureLod(_MainTex, fragTexCoord - dir * 0.5, 0.0).rgb + textureLod(_MainTex, fragTexCoord + dir * 0.5, 0.0).rgb);
    float lB = luma(b);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
}
