out vec4 finalColor;
  #include "deeper.glsl"
