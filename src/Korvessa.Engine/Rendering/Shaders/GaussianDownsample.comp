//@kernel KMain 8 8
//@kernel KMainHalf 8 8
// Halves an image with a small Gaussian: four bilinear taps, each placed three quarters of a source texel
// off the footprint's centre, weigh the 4 x 4 source texels around it 1 3 3 1 along each axis.
// "_Source" is read as a texture, "_Result" written as an image; "_Size" = (width, height, 1/width, 1/height) of the result.
#ifdef KERNEL_KMainHalf
layout(rgba16f) uniform writeonly image2D _Result;
#else
layout(rgba8) uniform writeonly image2D _Result;
#endif
uniform sampler2D _Source;
uniform vec4 _Size;

vec4 tap(vec2 uv)
{
    return textureLod(_Source, uv, 0.0);
}

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= int(_Size.x) || p.y >= int(_Size.y))
        return;
    vec2 uv = (vec2(p) + 0.5) * _Size.zw;
    vec2 t = _Size.zw * 0.375;
    vec4 c = tap(uv + t) + tap(uv - t) + tap(uv + vec2(t.x, -t.y)) + tap(uv + vec2(-t.x, t.y));
    imageStore(_Result, p, c * 0.25);
}
