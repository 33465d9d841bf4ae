//@kernel KMain 16 16
//@kernel KMainHighQuality 16 16
// Takes the outliers out of the reflections in place: each texel becomes the median, by brightness, of its
// cross of five (kernel 0) or its 3 x 3 block (kernel 1). A group reads its tile and border first, so what it
// writes never feeds its own texels; a border texel a neighbouring group has already filtered is harmless.
layout(rgba16f) uniform image2D Result;

shared vec4 tile[18][18];

float brightness(vec4 c)
{
    return dot(c.rgb, vec3(0.299, 0.587, 0.114)) + c.a * 0.01;
}

void main()
{
    ivec2 size = imageSize(Result);
    ivec2 origin = ivec2(gl_WorkGroupID.xy) * 16 - 1;
    for (int i = int(gl_LocalInvocationIndex); i < 18 * 18; i += 256)
    {
        ivec2 t = ivec2(i % 18, i / 18);
        tile[t.y][t.x] = imageLoad(Result, clamp(origin + t, ivec2(0), size - 1));
    }
    barrier();

    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= size.x || p.y >= size.y)
        return;
    ivec2 l = ivec2(gl_LocalInvocationID.xy) + 1;
#ifdef KERNEL_KMainHighQuality
    const int n = 9;
    vec4 v[9];
    for (int k = 0; k < 9; k++)
        v[k] = tile[l.y + k / 3 - 1][l.x + k % 3 - 1];
#else
    const int n = 5;
    vec4 v[5];
    v[0] = tile[l.y][l.x];
    v[1] = tile[l.y][l.x - 1];
    v[2] = tile[l.y][l.x + 1];
    v[3] = tile[l.y - 1][l.x];
    v[4] = tile[l.y + 1][l.x];
#endif
    float key[n];
    for (int k = 0; k < n; k++)
        key[k] = brightness(v[k]);

    // Partial selection: after n/2 + 1 rounds the middle slot holds the median.
    for (int a = 0; a <= n / 2; a++)
        for (int b = a + 1; b < n; b++)
            if (key[b] < key[a])
            {
                float tk = key[a]; key[a] = key[b]; key[b] = tk;
                vec4 tv = v[a]; v[a] = v[b]; v[b] = tv;
            }
    imageStore(Result, p, v[n / 2]);
}
