//@pass RESOLVE
#ifdef FRAGMENT
uniform sampler2D _AreaTex;
uniform vec4 _Params; // luma threshold, search distance, table distance

// One pass: each full-screen pass costs the CPU rasteriser a fixed price far above this shader's work,
// so edges and blend weights are worked out where they are needed instead of kept in textures.
// An edge to the left of a texel is its "x" edge, the one to the texel above (texture y up) its "y" edge.

ivec2 sizeOfSource;

vec4 fetchClamped(ivec2 p)
{
    return texelFetch(_MainTex, clamp(p, ivec2(0), sizeOfSource - 1), 0);
}

float lumaAt(ivec2 p)
{
    return korvLuma(fetchClamped(p).rgb);
}

// Reads out of the image see the edges of the nearest texel, as a clamped edge texture would.
bool edgeLeft(ivec2 p)
{
    p = clamp(p, ivec2(0), sizeOfSource - 1);
    return p.x > 0 && abs(lumaAt(p) - lumaAt(p - ivec2(1, 0))) >= _Params.x;
}

bool edgeAbove(ivec2 p)
{
    p = clamp(p, ivec2(0), sizeOfSource - 1);
    return p.y < sizeOfSource.y - 1 && abs(lumaAt(p) - lumaAt(p + ivec2(0, 1))) >= _Params.x;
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

// (taken from above, given to above) of the edge over p: searched left and right along it, then how each end turns.
vec2 weightsAbove(ivec2 p)
{
    p = clamp(p, ivec2(0), sizeOfSource - 1);
    if (!edgeAbove(p))
        return vec2(0.0);
    int search = int(_Params.y);
    int dl = 0, dr = 0;
    for (int i = 1; i <= search; i++) { if (!edgeAbove(p - ivec2(i, 0))) break; dl = i; }
    for (int i = 1; i <= search; i++) { if (!edgeAbove(p + ivec2(i, 0))) break; dr = i; }
    int xl = p.x - dl, xr = p.x + dr + 1;
    int le = endType(edgeLeft(ivec2(xl, p.y)), edgeLeft(ivec2(xl, p.y + 1)));
    int re = endType(edgeLeft(ivec2(xr, p.y)), edgeLeft(ivec2(xr, p.y + 1)));
    return area(dl, dr, le, re);
}

// (taken from the left, given to the left) of the edge left of p: searched down and up; the own side is
// this column, the neighbour the one to the left.
vec2 weightsLeft(ivec2 p)
{
    p = clamp(p, ivec2(0), sizeOfSource - 1);
    if (!edgeLeft(p))
        return vec2(0.0);
    int search = int(_Params.y);
    int dd = 0, du = 0;
    for (int i = 1; i <= search; i++) { if (!edgeLeft(p - ivec2(0, i))) break; dd = i; }
    for (int i = 1; i <= search; i++) { if (!edgeLeft(p + ivec2(0, i))) break; du = i; }
    int yb = p.y - dd - 1, yt = p.y + du;
    int be = endType(edgeAbove(ivec2(p.x, yb)), edgeAbove(ivec2(p.x - 1, yb)));
    int te = endType(edgeAbove(ivec2(p.x, yt)), edgeAbove(ivec2(p.x - 1, yt)));
    return area(dd, du, be, te);
}

void main()
{
    sizeOfSource = textureSize(_MainTex, 0);
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 c = texelFetch(_MainTex, p, 0);
    vec4 up = fetchClamped(p + ivec2(0, 1)), left = fetchClamped(p - ivec2(1, 0));
    vec4 down = fetchClamped(p - ivec2(0, 1)), right = fetchClamped(p + ivec2(1, 0));

    // Most pixels touch no edge: the four edges around the pixel, from five reads, settle that.
    float l = korvLuma(c.rgb);
    bool edgeUp = p.y < sizeOfSource.y - 1 && abs(l - korvLuma(up.rgb)) >= _Params.x;
    bool edgeLeftOfP = p.x > 0 && abs(l - korvLuma(left.rgb)) >= _Params.x;
    bool edgeDown = p.y > 0 ? abs(korvLuma(down.rgb) - l) >= _Params.x : edgeUp;
    bool edgeRight = p.x < sizeOfSource.x - 1 ? abs(korvLuma(right.rgb) - l) >= _Params.x : edgeLeftOfP;
    if (!(edgeUp || edgeLeftOfP || edgeDown || edgeRight))
    {
        o_Color = c;
        return;
    }

    float wt = weightsAbove(p).x;
    float wl = weightsLeft(p).x;
    float wb = weightsAbove(p - ivec2(0, 1)).y;
    float wr = weightsLeft(p + ivec2(1, 0)).y;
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
