// The pixel half of the soft particles, after "#version 330" and the FOG and HDR defines.
#include "common.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;
uniform int additive;
out vec4 finalColor;
void main()
{
    float a = clamp(1.0 - length(fragTexCoord), 0.0, 1.0);
    float spot = a * a * (3.0 - 2.0 * a);
    if (additive == 1) finalColor = vec4(outputColor(fragColor.rgb * spot, 1.0).rgb, 1.0);
    else finalColor = vec4(fragColor.rgb, fragColor.a * spot);
}
