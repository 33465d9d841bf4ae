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

// Puts the smaller of two brightnesses first. The networks order brightnesses only, then the texel whose
// brightness came out in the middle is picked: a quarter of the work of moving whole colours around.
void order(inout float a, inout float b)
{
    float low = min(a, b);
    b = max(a, b);
    a = low;
}

// Where the cross of five holds no reflections, the median of the block is nothing too, since brightness is
// zero only for an empty texel and five of nine decide; the texel is already empty, so nothing is written.
// The rest of the work sits in a loop run once or not at all, the only work a CPU rasteriser leaves out.
void main()
{
    ivec2 size = imageSize(Result);
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    vec4 c[5];
    c[0] = at(p + ivec2(-1, 0), size);
    c[1] = at(p + ivec2(0, -1), size);
    c[2] = at(p, size);
    c[3] = at(p + ivec2(0, 1), size);
    c[4] = at(p + ivec2(1, 0), size);
    vec4 most = max(max(max(c[0], c[1]), max(c[3], c[4])), c[2]);
    int work = p.x < size.x && p.y < size.y && any(greaterThan(most, vec4(0.0))) ? 1 : 0;
    for (int once = 0; once < work; once++)
    {
        // Fixed exchange networks with constant indices only, so every value stays in registers.
#ifdef KERNEL_KMainHighQuality
        vec4 v[9];
        v[0] = at(p + ivec2(-1, -1), size);
        v[1] = c[1];
        v[2] = at(p + ivec2(1, -1), size);
        v[3] = c[0];
        v[4] = c[2];
        v[5] = c[4];
        v[6] = at(p + ivec2(-1, 1), size);
        v[7] = c[3];
        v[8] = at(p + ivec2(1, 1), size);
        float k[9];
        for (int i = 0; i < 9; i++)
            k[i] = brightness(v[i]);
        float m[9] = k;
        order(m[1], m[2]);
        order(m[4], m[5]);
        order(m[7], m[8]);
        order(m[0], m[1]);
        order(m[3], m[4]);
        order(m[6], m[7]);
        order(m[1], m[2]);
        order(m[4], m[5]);
        order(m[7], m[8]);
        order(m[0], m[3]);
        order(m[5], m[8]);
        order(m[4], m[7]);
        order(m[3], m[6]);
        order(m[1], m[4]);
        order(m[2], m[5]);
        order(m[4], m[7]);
        order(m[4], m[2]);
        order(m[6], m[4]);
        order(m[4], m[2]);
        vec4 median = v[4];
        for (int i = 0; i < 9; i++)
            median = k[i] == m[4] ? v[i] : median;
#else
        float k[5];
        for (int i = 0; i < 5; i++)
            k[i] = brightness(c[i]);
        float m[5] = k;
        order(m[0], m[1]);
        order(m[3], m[4]);
        order(m[0], m[3]);
        order(m[1], m[4]);
        order(m[1], m[2]);
        order(m[2], m[3]);
        order(m[1], m[2]);
        vec4 median = c[2];
        for (int i = 0; i < 5; i++)
            median = k[i] == m[2] ? c[i] : median;
#endif
        imageStore(Result, p, median);
    }
}
