#version 330
// the cached map's depth where moving casters drew last frame (one draw for every rectangle)
uniform sampler2D cacheMap;
void main() { gl_FragDepth = texelFetch(cacheMap, ivec2(gl_FragCoord.xy), 0).r; }
