// Particles and world text, after "#version 330" and the FOG and HDR defines.
#include "common.glsl"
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
