//@pass RESOLVE
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _HistoryTex;
// From this frame's depth buffer coordinates (-1..1) straight to last frame's clip space.
uniform mat4 _ToPreviousClip;
uniform vec4 _Params; // jitter in uv, history kept when still, when moving
// The result again, into the history the next frame reads (one draw writes both).
layout(location = 1) out vec4 o_History;

ivec2 last;

vec4 at(ivec2 p)
{
    return texelFetch(_MainTex, clamp(p, ivec2(0), last), 0);
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 size = textureSize(_MainTex, 0);
    last = size - 1;
    // The 3 x 3 texels around the pixel, read once: their range clamps the history, and the four of them
    // under the jitter give this frame's colour back where the pixel's content landed (the frame was drawn
    // shifted by the jitter), mixed here rather than by a filtered read of the same texels.
    vec4 a0 = at(p + ivec2(-1, -1)), b0 = at(p + ivec2(0, -1)), c0 = at(p + ivec2(1, -1));
    vec4 a1 = at(p + ivec2(-1, 0)), b1 = texelFetch(_MainTex, p, 0), c1 = at(p + ivec2(1, 0));
    vec4 a2 = at(p + ivec2(-1, 1)), b2 = at(p + ivec2(0, 1)), c2 = at(p + ivec2(1, 1));
    vec4 lo = min(min(min(a0, b0), min(c0, a1)), min(min(b1, c1), min(min(a2, b2), c2)));
    vec4 hi = max(max(max(a0, b0), max(c0, a1)), max(max(b1, c1), max(max(a2, b2), c2)));
    vec2 shift = _Params.xy * vec2(size);
    bool backX = shift.x < 0.0, backY = shift.y < 0.0;
    vec2 f = shift - floor(shift);
    vec4 row0 = backX ? mix(a0, b0, f.x) : mix(b0, c0, f.x);
    vec4 row1 = backX ? mix(a1, b1, f.x) : mix(b1, c1, f.x);
    vec4 row2 = backX ? mix(a2, b2, f.x) : mix(b2, c2, f.x);
    vec4 current = backY ? mix(row0, row1, f.y) : mix(row1, row2, f.y);

    float d = texelFetch(_CameraDepthTexture, p, 0).r;
    vec4 prev = _ToPreviousClip * vec4(vec3(v_UV, d) * 2.0 - 1.0, 1.0);
    vec2 previousUV = prev.w > 0.0 ? prev.xy / prev.w * 0.5 + 0.5 : vec2(-1.0);
    vec4 history = clamp(texture(_HistoryTex, previousUV), lo, hi);
    float motion = length((v_UV - previousUV) * vec2(size));
    float keep = mix(_Params.z, _Params.w, clamp(motion, 0.0, 1.0));
    bool offScreen = previousUV.x < 0.0 || previousUV.x > 1.0 || previousUV.y < 0.0 || previousUV.y > 1.0;
    o_Color = offScreen ? current : mix(current, history, keep);
    o_History = o_Color;
}
#endif
