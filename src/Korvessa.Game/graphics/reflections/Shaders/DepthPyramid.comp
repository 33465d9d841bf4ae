//@kernel KMain 8 8
// One level of the minimum-depth pyramid: each texel is the nearest of its 2 x 2 block in the level below.
// "_Size" = (1/destination width, 1/destination height, 1/source width, 1/source height).
uniform sampler2D _Source;
layout(r16f) uniform writeonly image2D _Result;
uniform vec4 _Size;

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    ivec2 size = ivec2(round(1.0 / _Size.xy));
    if (p.x >= size.x || p.y >= size.y)
        return;
    ivec2 s = p * 2;
    float a = texelFetch(_Source, s, 0).r;
    float b = texelFetch(_Source, s + ivec2(1, 0), 0).r;
    float c = texelFetch(_Source, s + ivec2(0, 1), 0).r;
    float d = texelFetch(_Source, s + ivec2(1, 1), 0).r;
    imageStore(_Result, p, vec4(min(min(a, b), min(c, d)), 0.0, 0.0, 0.0));
}
