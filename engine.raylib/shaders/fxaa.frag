#version 330
// Edge smoothing of the final picture (a small FXAA).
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
