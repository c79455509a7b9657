#include "loop_b.glsl"
