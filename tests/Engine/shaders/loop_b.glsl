#include "loop_a.glsl"
