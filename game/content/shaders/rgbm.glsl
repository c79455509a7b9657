// Environment cubes are stored as RGBM in display space (rgb x a x RGBM_RANGE).
const float RGBM_RANGE = 6.0;
vec4 encodeRgbm(vec3 c)
{
    c = clamp(c, 0.0, RGBM_RANGE);
    float m = max(max(c.r, c.g), max(c.b, 1e-5)) / RGBM_RANGE;
    // round the multiplier up so the colour part never overflows
    m = ceil(m * 255.0) / 255.0;
    return vec4(c / (m * RGBM_RANGE), m);
}
vec3 decodeRgbm(vec4 e) { return e.rgb * (e.a * RGBM_RANGE); }
