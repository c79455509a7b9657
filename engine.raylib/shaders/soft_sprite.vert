// Untextured particles: soft round spots whose colour is constant per particle, so the lighting of the colour
// (linear space, fog, tone curve) is done per corner and a pixel only shapes the spot. After "#version 330"
// and the FOG and HDR defines.
#include "common.glsl"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 viewProj;
uniform int additive;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * 2.0 - 1.0;
    vec3 lin = toLinear(vertexColor.rgb);
    if (additive == 1)
    {
        // additive light fades with fog instead of tinting towards it; the tone curve comes per pixel
        fragColor = vec4(lin * (vertexColor.a * 1.6 * (1.0 - fogFactor(vertexPosition))), 1.0);
    }
    else fragColor = outputFogged(lin, vertexColor.a, vertexPosition);
    gl_Position = viewProj * vec4(vertexPosition, 1.0);
}
