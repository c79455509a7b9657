// The sky behind everything opaque, after "#version 330" and FOG, HDR and SKY_TEX. SKY_TEX 1 wraps the scene's
// panorama round the camera; 0 paints the gradient. The view direction comes interpolated from the corners,
// so a pixel only normalises it.
#include "common.glsl"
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
