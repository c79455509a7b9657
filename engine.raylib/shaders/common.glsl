// Shared helpers. Colours arrive in display space and are lit in linear space (gamma 2, cheap on a
// software renderer); uniforms named *Lin are converted on the CPU. Variants are chosen with defines
// (FOG 0 none / 1 linear / 2 exponential, HDR 0/1) so the pixel programs carry no branches.
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform vec3 fogColorLin;
uniform vec4 fogParams;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
vec3 toLinear(vec3 c) { return c * c; }
vec3 skyColor(vec3 dir)
{
    // one square root and one blend: the half of the sky the direction is in picks the colour it blends to
    float y = dir.y;
    vec3 c = mix(skyHorizon, y >= 0.0 ? skyTop : skyGround, sqrt(min(abs(y), 1.0)));
    float s = max(dot(dir, sunDir), 0.0);
    float s2 = s * s, s4 = s2 * s2, s16 = s4 * s4; s16 *= s16;
    float s256 = s16 * s16; s256 *= s256; s256 *= s256;
    c += sunColor * (s256 * 20.0 + s16 * 0.2 + s2 * s * 0.05);
    return c;
}
// fog over a distance from the camera (the lit program has it from its view vector)
float fogAt(float d)
{
#if FOG == 0
    return 0.0;
#elif FOG == 1
    return clamp((d - fogParams.x) * fogParams.y, 0.0, 1.0);
#else
    return 1.0 - exp(-d * fogParams.z);
#endif
}
float fogFactor(vec3 worldPos)
{
#if FOG == 0
    return 0.0;
#else
    return fogAt(distance(worldPos, camPos));
#endif
}
vec3 tonemap(vec3 c)
{
    // filmic curve, then back to display space
    c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
    return sqrt(clamp(c, 0.0, 1.0));
}
vec4 outputColor(vec3 c, float a)
{
#if HDR == 1
    return vec4(c, a);
#else
    return vec4(tonemap(c), a);
#endif
}
vec4 outputFoggedAt(vec3 c, float a, float dist)
{
#if FOG == 0
    return outputColor(c, a);
#else
    float f = fogAt(dist);
#if HDR == 1
    return vec4(mix(c, fogColorLin, f), a);
#else
    return vec4(mix(tonemap(c), fogColor, f), a);
#endif
#endif
}
vec4 outputFogged(vec3 c, float a, vec3 worldPos)
{
#if FOG == 0
    return outputColor(c, a);
#else
    return outputFoggedAt(c, a, distance(worldPos, camPos));
#endif
}
