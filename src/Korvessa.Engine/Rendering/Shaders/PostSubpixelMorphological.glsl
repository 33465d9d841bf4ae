//@pass EDGES
//@pass WEIGHTS
//@pass BLEND
#ifdef FRAGMENT
uniform sampler2D _EdgesTex;
uniform sampler2D _AreaTex;
uniform sampler2D _BlendTex;
uniform vec4 _Params; // luma threshold, search distance, table distance

// Edges texture: r = edge to the left neighbour, g = edge to the neighbour above (texture y up).
// Blend texture: r = weight taken from above, g = weight given to above, b = taken from the left, a = given to the left.

vec4 fetchClamped(sampler2D t, ivec2 p)
{
    return texelFetch(t, clamp(p, ivec2(0), textureSize(t, 0) - 1), 0);
}

int endType(bool own, bool neighbour)
{
    return own == neighbour ? 0 : (own ? 1 : 2);
}

vec2 area(int left, int right, int leftEnd, int rightEnd)
{
    int n = int(_Params.z);
    ivec2 at = ivec2(leftEnd * n + min(left, n - 1), 3 * n - 1 - (rightEnd * n + min(right, n - 1)));
    return texelFetch(_AreaTex, at, 0).rg * 0.5;
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
#ifdef PASS_EDGES
    float l = korvLuma(fetchClamped(_MainTex, p).rgb);
    float left = korvLuma(fetchClamped(_MainTex, p - ivec2(1, 0)).rgb);
    float top = korvLuma(fetchClamped(_MainTex, p + ivec2(0, 1)).rgb);
    vec2 e = step(vec2(_Params.x), abs(vec2(l - left, l - top)));
    if (p.x == 0)
        e.x = 0.0;
    if (p.y == textureSize(_MainTex, 0).y - 1)
        e.y = 0.0;
    if (e.x + e.y == 0.0)
        discard;
    o_Color = vec4(e, 0.0, 1.0);
#elif defined(PASS_WEIGHTS)
    vec2 e = texelFetch(_EdgesTex, p, 0).rg;
    if (e.x + e.y == 0.0)
        discard;
    int search = int(_Params.y);
    vec4 w = vec4(0.0);
    if (e.y > 0.5)
    {
        // Edge on top: search left and right along it, then read how each end turns.
        int dl = 0, dr = 0;
        for (int i = 1; i <= search; i++) { if (fetchClamped(_EdgesTex, p - ivec2(i, 0)).g < 0.5) break; dl = i; }
        for (int i = 1; i <= search; i++) { if (fetchClamped(_EdgesTex, p + ivec2(i, 0)).g < 0.5) break; dr = i; }
        int xl = p.x - dl, xr = p.x + dr + 1;
        int le = endType(fetchClamped(_EdgesTex, ivec2(xl, p.y)).r > 0.5, fetchClamped(_EdgesTex, ivec2(xl, p.y + 1)).r > 0.5);
        int re = endType(fetchClamped(_EdgesTex, ivec2(xr, p.y)).r > 0.5, fetchClamped(_EdgesTex, ivec2(xr, p.y + 1)).r > 0.5);
        w.rg = area(dl, dr, le, re);
    }

    if (e.x > 0.5)
    {
        // Edge on the left: search down and up along it; the own side is this column, the neighbour the one to the left.
        int dd = 0, du = 0;
        for (int i = 1; i <= search; i++) { if (fetchClamped(_EdgesTex, p - ivec2(0, i)).r < 0.5) break; dd = i; }
        for (int i = 1; i <= search; i++) { if (fetchClamped(_EdgesTex, p + ivec2(0, i)).r < 0.5) break; du = i; }
        int yb = p.y - dd - 1, yt = p.y + du;
        int be = endType(fetchClamped(_EdgesTex, ivec2(p.x, yb)).g > 0.5, fetchClamped(_EdgesTex, ivec2(p.x - 1, yb)).g > 0.5);
        int te = endType(fetchClamped(_EdgesTex, ivec2(p.x, yt)).g > 0.5, fetchClamped(_EdgesTex, ivec2(p.x - 1, yt)).g > 0.5);
        w.ba = area(dd, du, be, te);
    }

    o_Color = w;
#else
    vec4 own = texelFetch(_BlendTex, p, 0);
    float wt = own.r;
    float wl = own.b;
    float wb = fetchClamped(_BlendTex, p - ivec2(0, 1)).g;
    float wr = fetchClamped(_BlendTex, p + ivec2(1, 0)).a;
    vec4 c = texelFetch(_MainTex, p, 0);
    float sum = wt + wl + wb + wr;
    if (sum < 1e-4)
    {
        o_Color = c;
        return;
    }

    float k = sum > 1.0 ? 1.0 / sum : 1.0;
    vec4 mixed = fetchClamped(_MainTex, p + ivec2(0, 1)) * wt + fetchClamped(_MainTex, p - ivec2(1, 0)) * wl
        + fetchClamped(_MainTex, p - ivec2(0, 1)) * wb + fetchClamped(_MainTex, p + ivec2(1, 0)) * wr;
    o_Color = c * (1.0 - sum * k) + mixed * k;
#endif
}
#endif
