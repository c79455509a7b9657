#version 330
in vec3 vertexPosition;
uniform mat4 invViewProj;
uniform vec3 camPos;
out vec3 fragDir;
void main()
{
    vec2 ndc = vertexPosition.xy * 2.0 - 1.0;
    // the far-plane point under this corner, seen from the camera: directions interpolate linearly across the quad
    vec4 p = invViewProj * vec4(ndc, 1.0, 1.0);
    fragDir = p.xyz / p.w - camPos;
    // on the far plane: drawn only where nothing opaque is
    gl_Position = vec4(ndc, 1.0, 1.0);
}
