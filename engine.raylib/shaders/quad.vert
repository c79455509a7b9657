#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(1.0);
    fragNormal = vec3(0.0, 0.0, -1.0);
    fragPosition = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
