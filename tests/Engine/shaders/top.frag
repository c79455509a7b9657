#version 330
#include "part.glsl"
void main() { finalColor = tint(); }
