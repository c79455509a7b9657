#version 330
// the cached map's depth where moving casters drew last frame (one draw for every rectangle), or all of it shifted
// by whole texels when the cache moves (nothing cast yet where it reaches past the old one)
uniform sampler2D cacheMap;
uniform vec2 offset;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy) + ivec2(offset);
    ivec2 s = textureSize(cacheMap, 0);
    bool inside = p.x >= 0 && p.y >= 0 && p.x < s.x && p.y < s.y;
    gl_FragDepth = inside ? texelFetch(cacheMap, clamp(p, ivec2(0), s - 1), 0).r : 1.0;
}
