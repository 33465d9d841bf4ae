//@pass REFLECT
//@pass MARCH
//@pass COMPOSITE
//@pass MARCH_PREVIOUS
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraNormalsTexture;
uniform mat4 _ProjectionMatrix;
uniform mat4 _InverseProjection;
uniform mat4 _ViewMatrix;
uniform mat4 _ViewToPreviousClip;
uniform sampler2D _BlendTex;
uniform vec4 _Params;  // steps, longest march (m), thickness (m), intensity
uniform vec4 _Params2; // screen-edge fade, 1 = G-buffer normals and gloss, halvings back to a crossing

// View-space depth of the scene at a texture coordinate, straight from the projection (perspective or
// orthographic: both are cheap, and the rasteriser would work out both sides of a branch anyway).
float viewZAt(vec2 uv)
{
    float z = korvDepthAt(_CameraDepthTexture, uv) * 2.0 - 1.0;
    return _ProjectionMatrix[2][3] != 0.0 ? -_ProjectionMatrix[3][2] / (z + _ProjectionMatrix[2][2])
        : (z - _ProjectionMatrix[3][2]) / _ProjectionMatrix[2][2];
}

// The reflected colour (rgb) and how much of it shows (a) at a texture coordinate.
vec4 reflection(vec2 uv)
{
    float d = korvDepthAt(_CameraDepthTexture, uv);
    vec3 p = korvUnproject(uv, d, _InverseProjection);
    vec3 n;
    float gloss;
    if (_Params2.y > 0.5)
    {
        vec4 g = texture(_CameraNormalsTexture, uv);
        n = normalize((_ViewMatrix * vec4(g.xyz * 2.0 - 1.0, 0.0)).xyz);
        gloss = g.a;
    }
    else
    {
        n = normalize(cross(dFdx(p), dFdy(p)));
        gloss = 0.5;
    }

    if (d >= 0.99999 || gloss < 0.05)
        return vec4(0.0);

    if (dot(n, p) > 0.0)
        n = -n;
    vec3 v = normalize(p);
    vec3 r = reflect(v, n);
    float fresnel = 0.2 + 0.8 * pow(1.0 - clamp(dot(-v, n), 0.0, 1.0), 5.0);
    float strength = _Params.w * gloss * fresnel;
    int steps = int(_Params.x);
    float stepLength = _Params.y / _Params.x;
    vec3 q = p + n * 0.02;
    vec4 hit = vec4(0.0);
    int i = 0;
    // The CPU rasteriser runs every branch for every pixel and ends a loop only once no pixel goes on:
    // the march looks for the step that crosses a surface, the halving back to it runs once after, and
    // a crossing that turns out thicker than the surface marches on (a second try only where one needs it).
    for (int attempt = 0; attempt < 3 && i < steps; attempt++)
    {
        bool crossed = false;
        while (i < steps)
        {
            i++;
            q += r * stepLength;
            vec4 clip = _ProjectionMatrix * vec4(q, 1.0);
            if (clip.w <= 1e-4)
            {
                i = steps;
                break;
            }

            vec2 at = clip.xy / clip.w * 0.5 + 0.5;
            if (at.x < 0.0 || at.x > 1.0 || at.y < 0.0 || at.y > 1.0)
            {
                i = steps;
                break;
            }

            float behind = viewZAt(at) - q.z;
            if (behind > 0.0 && behind < _Params.z + stepLength)
            {
                crossed = true;
                break;
            }
        }

        if (!crossed)
            break;

        // Halve back to where the ray met the surface, then test the thickness there.
        vec3 a = q - r * stepLength;
        vec3 b = q;
        // A count from a uniform keeps this a loop: a block in which no ray crossed a surface runs one
        // trip of it rather than all four (a loop of a fixed count is unrolled into code every block runs).
        for (int k = 0; k < int(_Params2.z); k++)
        {
            vec3 m = (a + b) * 0.5;
            vec4 mc = _ProjectionMatrix * vec4(m, 1.0);
            vec2 muv = mc.xy / mc.w * 0.5 + 0.5;
            if (viewZAt(muv) - m.z > 0.0)
                b = m;
            else
                a = m;
        }

        vec4 bc = _ProjectionMatrix * vec4(b, 1.0);
        vec2 at = bc.xy / bc.w * 0.5 + 0.5;
        if (viewZAt(at) - b.z > _Params.z)
            continue;
        vec2 edge = min(at, 1.0 - at);
        float fade = clamp(min(edge.x, edge.y) / _Params2.x, 0.0, 1.0) * (1.0 - float(i) / float(steps + 1));
#ifdef PASS_MARCH_PREVIOUS
        // Marched before this frame is lit: the hit shows the colour last frame's image has where it was then.
        vec4 pc = _ViewToPreviousClip * vec4(b, 1.0);
        vec2 was = pc.xy / max(pc.w, 1e-4) * 0.5 + 0.5;
        bool seen = pc.w > 1e-4 && was.x >= 0.0 && was.x <= 1.0 && was.y >= 0.0 && was.y <= 1.0;
        hit = vec4(texture(_MainTex, was).rgb, seen ? fade : 0.0);
#else
        hit = vec4(texture(_MainTex, at).rgb, fade);
#endif
        break;
    }

    return vec4(hit.rgb, clamp(strength * hit.a, 0.0, 1.0));
}

void main()
{
#if defined(PASS_MARCH) || defined(PASS_MARCH_PREVIOUS)
    o_Color = reflection(v_UV);
#elif defined(PASS_COMPOSITE)
    // Drawn over the image: the reflection with alpha = how much of it shows.
    o_Color = texture(_BlendTex, v_UV);
#else
    vec4 c = texture(_MainTex, v_UV);
    vec4 r = reflection(v_UV);
    o_Color = vec4(mix(c.rgb, r.rgb, r.a), c.a);
#endif
}
#endif
