// A seven-tap Gaussian, "blurSize" apart in texture units, after "#version 330" and AXIS (0 along x, 1 along y).
#include "quad_head.glsl"
uniform float blurSize;
void main()
{
#if AXIS == 0
    vec2 s = vec2(blurSize, 0.0);
#else
    vec2 s = vec2(0.0, blurSize);
#endif
    vec4 c = texture(_MainTex, fragTexCoord) * 0.2270;
    c += (texture(_MainTex, fragTexCoord + s) + texture(_MainTex, fragTexCoord - s)) * 0.1945;
    c += (texture(_MainTex, fragTexCoord + 2.0 * s) + texture(_MainTex, fragTexCoord - 2.0 * s)) * 0.1216;
    c += (texture(_MainTex, fragTexCoord + 3.0 * s) + texture(_MainTex, fragTexCoord - 3.0 * s)) * 0.0702;
    finalColor = c;
}
