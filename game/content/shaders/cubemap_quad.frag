#version 330
// cube faces store their rows from the top of the view: the picture goes in upside down
#include "quad_head.glsl"
void main() { finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)); }
