//@pass RESOLVE
//@pass MARK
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

// Walks from a texel along three parallel lines of texels (across either side of its own) for the two
// edges between them, "near" (lines 0 and 1) and "far" (lines 1 and 2), each while it goes on, up to the
// search distance, and one texel past where it stops. reach: how far each edge goes; turns: at each
// edge's end, whether its lines cross between the last texel on the edge and the one past it (near: lines
// 0 and 1, far: lines 1 and 2), which is all its end's turn needs.
void walk(ivec2 from, ivec2 step, ivec2 across, bvec2 go, vec3 first, out ivec2 reach, out bvec4 turns)
{
    int search = int(_Params.y);
    vec3 endNear = first, endFar = first, pastNear = first, pastFar = first;
    reach = ivec2(0);
    for (int i = 1; i <= search + 1; i++)
    {
        ivec2 q = from + step * i;
        vec3 v = vec3(lumaAt(q - across), lumaAt(q), lumaAt(q + across));
        bvec2 was = go;
        go = bvec2(go.x && i <= search && crosses(v.x, v.y), go.y && i <= search && crosses(v.y, v.z));
        pastNear = was.x ? v : pastNear;
        pastFar = was.y ? v : pastFar;
        endNear = go.x ? v : endNear;
        endFar = go.y ? v : endFar;
        reach = ivec2(go.x ? i : reach.x, go.y ? i : reach.y);
        if (!any(go))
            break;
    }

    turns = bvec4(crosses(endNear.x, pastNear.x), crosses(endNear.y, pastNear.y), crosses(endFar.y, pastFar.y), crosses(endFar.z, pastFar.z));
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    sizeOfSource = textureSize(_MainTex, 0);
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
#ifdef PASS_MARK
    // The image as it is, and as depth whether the pixel is on an edge: the blend is drawn only there.
    o_Color = c;
    gl_FragDepth = edgeUp || edgeLeftOfP || edgeDown || edgeRight ? 1.0 : 0.0;
    return;
#endif
    if (!(edgeUp || edgeLeftOfP || edgeDown || edgeRight))
    {
        o_Color = c;
        return;
    }

    // The edges below and above are searched together along the three rows around the pixel, the edges
    // left and right along its three columns. The edges below and to the right belong to the texels
    // there; on the image's border, to this one.
    bool insideY = p.y > 0, insideX = p.x < last.x;
    ivec2 reachLeft, reachRight, reachDown, reachUp;
    bvec4 turnsLeft, turnsRight, turnsDown, turnsUp;
    bvec2 rows = bvec2(edgeDown && insideY, edgeUp);
    walk(p, ivec2(-1, 0), ivec2(0, 1), rows, vec3(ld, l, lu), reachLeft, turnsLeft);
    walk(p, ivec2(1, 0), ivec2(0, 1), rows, vec3(ld, l, lu), reachRight, turnsRight);
    bvec2 columns = bvec2(edgeLeftOfP, edgeRight && insideX);
    walk(p, ivec2(0, -1), ivec2(1, 0), columns, vec3(ll, l, lr), reachDown, turnsDown);
    walk(p, ivec2(0, 1), ivec2(1, 0), columns, vec3(ll, l, lr), reachUp, turnsUp);

    vec2 above = area(reachLeft.y, reachRight.y, p.x - reachLeft.y > 0 ? endType(turnsLeft.z, turnsLeft.w) : 0, endType(turnsRight.z, turnsRight.w));
    vec2 below = area(reachLeft.x, reachRight.x, p.x - reachLeft.x > 0 ? endType(turnsLeft.x, turnsLeft.y) : 0, endType(turnsRight.x, turnsRight.y));
    vec2 leftOf = area(reachDown.x, reachUp.x, endType(turnsDown.y, turnsDown.x), endType(turnsUp.y, turnsUp.x));
    vec2 rightOf = area(reachDown.y, reachUp.y, endType(turnsDown.w, turnsDown.z), endType(turnsUp.w, turnsUp.z));
    float wt = edgeUp ? above.x : 0.0;
    float wl = edgeLeftOfP ? leftOf.x : 0.0;
    float wb = edgeDown ? (insideY ? below.y : above.y) : 0.0;
    float wr = edgeRight ? (insideX ? rightOf.y : leftOf.y) : 0.0;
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
