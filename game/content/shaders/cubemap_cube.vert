#version 330
in vec3 vertexPosition;
uniform mat4 viewProj;
uniform mat4 matModel;
out vec3 objPos;
void main()
{
    objPos = vertexPosition;
    gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
}
