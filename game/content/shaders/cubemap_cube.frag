#version 330
in vec3 objPos;
uniform samplerCube _CubeStatic;
out vec4 finalColor;
#include "rgbm.glsl"
void main()
{
    // the near face looks back along the axis the face stands for
    vec3 p = -objPos;
    vec3 a = abs(p);
    float big = max(a.x, max(a.y, a.z));
    vec3 axis = step(big - 1e-4, a);
    vec3 d = mix(p * (0.5 / 0.095), p, axis);
    finalColor = vec4(decodeRgbm(texture(_CubeStatic, d)), 1.0);
}
