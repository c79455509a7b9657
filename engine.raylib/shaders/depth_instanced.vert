#version 330
in vec3 vertexPosition;
in mat4 instanceModel;
uniform mat4 viewProj;
void main() { gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
