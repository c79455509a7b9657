#version 330
// the downward face under a car: darker towards its middle, where the car's own shade falls
#include "quad_head.glsl"
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    float r = length(fragTexCoord - 0.5) * 2.0;
    finalColor = vec4(c.rgb * mix(0.35, 1.0, smoothstep(0.15, 0.9, r)), c.a);
}
