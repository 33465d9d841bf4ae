//@kernel KMain 16 16
//@kernel KMainHighQuality 16 16
// Takes the outliers out of the reflections in place: each texel becomes the median, by brightness, of its
// cross of five (kernel 0) or its 3 x 3 block (kernel 1). Texels are read straight from the image, without a
// shared tile and barrier (which cost several times the filter on a CPU rasteriser), so a texel may find a
// neighbour already filtered; a median takes that in its stride.
layout(rgba16f) uniform image2D Result;

float brightness(vec4 c)
{
    return dot(c.rgb, vec3(0.299, 0.587, 0.114)) + c.a * 0.01;
}

vec4 at(ivec2 q, ivec2 size)
{
    return imageLoad(Result, clamp(q, ivec2(0), size - 1));
}

// Puts the dimmer of two texels first.
void order(inout float ka, inout vec4 a, inout float kb, inout vec4 b)
{
    bool swap = ka > kb;
    float k = ka;
    vec4 c = a;
    ka = swap ? kb : ka;
    a = swap ? b : a;
    kb = swap ? k : kb;
    b = swap ? c : b;
}

void main()
{
    ivec2 size = imageSize(Result);
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= size.x || p.y >= size.y)
        return;

    // Fixed exchange networks with constant indices only, so every value stays in registers.
#ifdef KERNEL_KMainHighQuality
    vec4 v[9];
    float k[9];
    for (int i = 0; i < 9; i++)
    {
        v[i] = at(p + ivec2(i % 3 - 1, i / 3 - 1), size);
        k[i] = brightness(v[i]);
    }
    order(k[1], v[1], k[2], v[2]);
    order(k[4], v[4], k[5], v[5]);
    order(k[7], v[7], k[8], v[8]);
    order(k[0], v[0], k[1], v[1]);
    order(k[3], v[3], k[4], v[4]);
    order(k[6], v[6], k[7], v[7]);
    order(k[1], v[1], k[2], v[2]);
    order(k[4], v[4], k[5], v[5]);
    order(k[7], v[7], k[8], v[8]);
    order(k[0], v[0], k[3], v[3]);
    order(k[5], v[5], k[8], v[8]);
    order(k[4], v[4], k[7], v[7]);
    order(k[3], v[3], k[6], v[6]);
    order(k[1], v[1], k[4], v[4]);
    order(k[2], v[2], k[5], v[5]);
    order(k[4], v[4], k[7], v[7]);
    order(k[4], v[4], k[2], v[2]);
    order(k[6], v[6], k[4], v[4]);
    order(k[4], v[4], k[2], v[2]);
    imageStore(Result, p, v[4]);
#else
    vec4 v[5];
    v[0] = at(p + ivec2(-1, 0), size);
    v[1] = at(p + ivec2(0, -1), size);
    v[2] = at(p, size);
    v[3] = at(p + ivec2(0, 1), size);
    v[4] = at(p + ivec2(1, 0), size);
    float k[5];
    for (int i = 0; i < 5; i++)
        k[i] = brightness(v[i]);
    order(k[0], v[0], k[1], v[1]);
    order(k[3], v[3], k[4], v[4]);
    order(k[0], v[0], k[3], v[3]);
    order(k[1], v[1], k[4], v[4]);
    order(k[1], v[1], k[2], v[2]);
    order(k[2], v[2], k[3], v[3]);
    order(k[1], v[1], k[2], v[2]);
    imageStore(Result, p, v[2]);
#endif
}
