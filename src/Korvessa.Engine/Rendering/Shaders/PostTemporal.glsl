//@pass RESOLVE
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _HistoryTex;
uniform mat4 _InverseViewProjection;
uniform mat4 _PreviousViewProjection;
uniform vec4 _Params; // jitter in uv, history kept when still, when moving
// The result again, into the history the next frame reads (one draw writes both).
layout(location = 1) out vec4 o_History;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 size = textureSize(_MainTex, 0);
    // The frame was drawn shifted by the jitter: read it back where this pixel's content landed.
    vec4 current = texture(_MainTex, v_UV + _Params.xy);
    vec4 lo = current, hi = current;
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            vec4 s = texelFetch(_MainTex, clamp(p + ivec2(x, y), ivec2(0), size - 1), 0);
            lo = min(lo, s);
            hi = max(hi, s);
        }
    }

    float d = korvDepthAt(_CameraDepthTexture, v_UV);
    vec3 world = korvUnproject(v_UV, d, _InverseViewProjection);
    vec4 prev = _PreviousViewProjection * vec4(world, 1.0);
    vec2 previousUV = prev.w > 1e-5 ? prev.xy / prev.w * 0.5 + 0.5 : vec2(-1.0);
    vec4 history = clamp(texture(_HistoryTex, previousUV), lo, hi);
    float motion = length((v_UV - previousUV) * vec2(size));
    float keep = mix(_Params.z, _Params.w, clamp(motion, 0.0, 1.0));
    bool offScreen = previousUV.x < 0.0 || previousUV.x > 1.0 || previousUV.y < 0.0 || previousUV.y > 1.0;
    o_Color = offScreen ? current : mix(current, history, keep);
    o_History = o_Color;
}
#endif
