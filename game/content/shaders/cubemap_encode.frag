// A face into RGBM, after "#version 330" and LINEAR (0: the picture is in display space already, 1: linear).
#include "quad_head.glsl"
#include "rgbm.glsl"
void main()
{
    vec3 c = max(texture(_MainTex, fragTexCoord).rgb, 0.0);
#if LINEAR == 1
    c = sqrt(c);
#endif
    finalColor = encodeRgbm(c);
}
