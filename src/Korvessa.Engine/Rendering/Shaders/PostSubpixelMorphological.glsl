//@pass RESOLVE
#ifdef FRAGMENT
uniform sampler2D _AreaTex;
uniform vec4 _Params; // luma threshold, search distance, table distance

// One pass: each full-screen pass costs the CPU rasteriser a fixed price far above this shader's work,
// so edges and blend weights are worked out where they are needed instead of kept in textures.
// An edge to the left of a texel is its "x" edge, the one to the texel above (texture y up) its "y" edge.
// The CPU rasteriser runs both sides of every branch for every pixel and stops a loop only once no pixel
// goes on, so what counts is the reads on the way: each luma is read once, and an edge's ends are told
// from the lumas its search read. Reads out of the image see the nearest texel.

ivec2 sizeOfSource;

float lumaAt(ivec2 p)
{
    return korvLuma(texelFetch(_MainTex, clamp(p, ivec2(0), sizeOfSource - 1), 0).rgb);
}

bool crosses(float a, float b)
{
    return abs(a - b) >= _Params.x;
}

int endType(bool own, bool neighbour)
{
    return own == neighbour ? 0 : (own ? 1 : 2);
}

// Weights are kept at the precision of an 8-bit target, as the image has always been blended with.
vec2 area(int left, int right, int leftEnd, int rightEnd)
{
    int n = int(_Params.z);
    ivec2 at = ivec2(leftEnd * n + min(left, n - 1), 3 * n - 1 - (rightEnd * n + min(right, n - 1)));
    return floor(texelFetch(_AreaTex, at, 0).rg * 0.5 * 255.0 + 0.5) / 255.0;
}

// (taken from above, given to above) of the edge between rows y and y + 1 that crosses column x, given
// the lumas there (low row, high row): searched left and right along it, then how each end turns. The
// search reads one column past where it stops, which is all the end's turn needs.
vec2 weightsAlongRow(int x, int y, float low, float high)
{
    int search = int(_Params.y);
    int dl = 0, dr = 0;
    float endLow = low, endHigh = high, pastLow = low, pastHigh = high;
    for (int i = 1; i <= search + 1; i++)
    {
        pastLow = lumaAt(ivec2(x - i, y));
        pastHigh = lumaAt(ivec2(x - i, y + 1));
        if (i > search || !crosses(pastLow, pastHigh))
            break;
        dl = i;
        endLow = pastLow;
        endHigh = pastHigh;
    }

    int le = x - dl > 0 ? endType(crosses(endLow, pastLow), crosses(endHigh, pastHigh)) : 0;
    endLow = low;
    endHigh = high;
    for (int i = 1; i <= search + 1; i++)
    {
        pastLow = lumaAt(ivec2(x + i, y));
        pastHigh = lumaAt(ivec2(x + i, y + 1));
        if (i > search || !crosses(pastLow, pastHigh))
            break;
        dr = i;
        endLow = pastLow;
        endHigh = pastHigh;
    }

    int re = endType(crosses(pastLow, endLow), crosses(pastHigh, endHigh));
    return area(dl, dr, le, re);
}

// (taken from the left, given to the left) of the edge between columns x - 1 and x that crosses row y,
// given the lumas there (own column x, neighbour column x - 1): searched down and up.
vec2 weightsAlongColumn(int x, int y, float own, float neighbour)
{
    int search = int(_Params.y);
    int dd = 0, du = 0;
    float endOwn = own, endNeighbour = neighbour, pastOwn = own, pastNeighbour = neighbour;
    for (int i = 1; i <= search + 1; i++)
    {
        pastOwn = lumaAt(ivec2(x, y - i));
        pastNeighbour = lumaAt(ivec2(x - 1, y - i));
        if (i > search || !crosses(pastOwn, pastNeighbour))
            break;
        dd = i;
        endOwn = pastOwn;
        endNeighbour = pastNeighbour;
    }

    int be = endType(crosses(pastOwn, endOwn), crosses(pastNeighbour, endNeighbour));
    endOwn = own;
    endNeighbour = neighbour;
    for (int i = 1; i <= search + 1; i++)
    {
        pastOwn = lumaAt(ivec2(x, y + i));
        pastNeighbour = lumaAt(ivec2(x - 1, y + i));
        if (i > search || !crosses(pastOwn, pastNeighbour))
            break;
        du = i;
        endOwn = pastOwn;
        endNeighbour = pastNeighbour;
    }

    int te = endType(crosses(endOwn, pastOwn), crosses(endNeighbour, pastNeighbour));
    return area(dd, du, be, te);
}

void main()
{
    sizeOfSource = textureSize(_MainTex, 0);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = sizeOfSource - 1;
    vec4 c = texelFetch(_MainTex, p, 0);
    vec4 up = texelFetch(_MainTex, ivec2(p.x, min(p.y + 1, last.y)), 0);
    vec4 left = texelFetch(_MainTex, ivec2(max(p.x - 1, 0), p.y), 0);
    vec4 down = texelFetch(_MainTex, ivec2(p.x, max(p.y - 1, 0)), 0);
    vec4 right = texelFetch(_MainTex, ivec2(min(p.x + 1, last.x), p.y), 0);

    // The four edges around the pixel from five reads; a pixel with none keeps its colour.
    float l = korvLuma(c.rgb), lu = korvLuma(up.rgb), ll = korvLuma(left.rgb), ld = korvLuma(down.rgb), lr = korvLuma(right.rgb);
    bool edgeUp = p.y < last.y && crosses(l, lu);
    bool edgeLeftOfP = p.x > 0 && crosses(l, ll);
    bool edgeDown = p.y > 0 ? crosses(ld, l) : edgeUp;
    bool edgeRight = p.x < last.x ? crosses(lr, l) : edgeLeftOfP;
    if (!(edgeUp || edgeLeftOfP || edgeDown || edgeRight))
    {
        o_Color = c;
        return;
    }

    // The edges below and to the right belong to the texels there (on the image's border, to this one).
    bool insideY = p.y > 0, insideX = p.x < last.x;
    float wt = edgeUp ? weightsAlongRow(p.x, p.y, l, lu).x : 0.0;
    float wl = edgeLeftOfP ? weightsAlongColumn(p.x, p.y, l, ll).x : 0.0;
    float wb = edgeDown ? weightsAlongRow(p.x, insideY ? p.y - 1 : p.y, insideY ? ld : l, insideY ? l : lu).y : 0.0;
    float wr = edgeRight ? weightsAlongColumn(insideX ? p.x + 1 : p.x, p.y, insideX ? lr : l, insideX ? l : ll).y : 0.0;
    float sum = wt + wl + wb + wr;
    if (sum < 1e-4)
    {
        o_Color = c;
        return;
    }

    float k = sum > 1.0 ? 1.0 / sum : 1.0;
    vec4 mixed = up * wt + left * wl + down * wb + right * wr;
    o_Color = c * (1.0 - sum * k) + mixed * k;
}
#endif
