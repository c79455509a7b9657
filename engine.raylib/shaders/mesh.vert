// Mesh vertex program, after "#version 330" and the defines INSTANCED 0/1 (instanced draws take each copy's
// model matrix from attributes 4 to 7), VERTEX_COLORS 0/1, SHADOW_COORD 0/1 (the sun's shadow-map coordinate:
// its projection is orthographic, so the coordinate is linear across a triangle and the pixels only interpolate it)
// and VERTEX_POINTS 0/1 (point lights summed here for surfaces built fine enough, instead of per pixel).
// Few outputs: a software GL pays per output and triangle.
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
#if SHADOW_COORD == 1
uniform mat4 lightVP;
out vec3 fragShadow;
#endif
#if VERTEX_POINTS == 1
uniform int pointCount;
uniform vec4 pointPos[4];
uniform vec4 pointColor[4];
out vec3 fragPoints;
#endif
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
#if SHADOW_COORD == 1
    fragShadow = (lightVP * wp).xyz * 0.5 + 0.5;
#endif
#if VERTEX_POINTS == 1
    // the same light as the pixel program's loop (pointPos.w holds 1 / range)
    vec3 n = normalize(fragNormal);
    vec3 sum = vec3(0.0);
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPos[i].xyz - wp.xyz;
        float inv = inversesqrt(max(dot(d, d), 1e-6));
        float att = clamp(1.0 - inv * dot(d, d) * pointPos[i].w, 0.0, 1.0);
        sum += pointColor[i].rgb * (max(dot(n, d), 0.0) * inv * att * att);
    }
    fragPoints = sum;
#endif
    gl_Position = viewProj * wp;
}
