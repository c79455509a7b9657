// Mesh vertex program, after "#version 330" and the defines INSTANCED 0/1 (instanced draws take each copy's
// model matrix from attributes 4 to 7) and VERTEX_COLORS 0/1. Few outputs: a software GL pays per output and triangle.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 viewProj;
#if INSTANCED == 1
in mat4 instanceModel;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform vec4 uvTransform;
out vec3 fragPosition;
out vec2 fragTexCoord;
#if VERTEX_COLORS == 1
out vec4 fragColor;
#endif
out vec3 fragNormal;
void main()
{
#if INSTANCED == 1
    vec4 wp = instanceModel * vec4(vertexPosition, 1.0);
    // the model matrix itself turns normals well enough for the boxes and props drawn this way (normalised per pixel)
    fragNormal = mat3(instanceModel) * vertexNormal;
#else
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragNormal = mat3(matNormal) * vertexNormal;
#endif
    fragPosition = wp.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
#if VERTEX_COLORS == 1
    fragColor = vertexColor;
#endif
    gl_Position = viewProj * wp;
}
