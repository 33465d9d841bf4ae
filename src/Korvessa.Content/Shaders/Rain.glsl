//@blend additive
//@zwrite off
//@cull off
//@queue 3050
//@shadows off
//@property _Color 0.5 0.55 0.65 0.55
//@property _Box 34 22 34 0
//@property _Fall 1.5 -21 0.8 0
//@property _Motion 0 0 0 0
//@property _Streak 0.018 0.045 0 0
// Rain round the camera: each drop a thin streak whose seed (a_Position, 0 to 1 in a box) falls
// with the clock and wraps inside a box that moves with the camera (leaning ahead of it), stretched along the drop's
// motion relative to the camera, so it streams past faster as the car speeds up.
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
uniform vec4 _Box;
uniform vec4 _Fall;
uniform vec4 _Motion;
uniform vec4 _Streak;
out vec3 v_WorldPos;
out vec2 v_UV;
out float v_Fade;

void main()
{
    vec3 box = _Box.xyz;
    vec3 cam = u_CameraPos.xyz;
    // The box leans ahead of the camera on the level, so few drops fall where the camera cannot see.
    vec3 forward = -vec3(u_View[0][2], u_View[1][2], u_View[2][2]);
    vec2 ahead = length(forward.xz) > 1e-3 ? normalize(forward.xz) : vec2(0.0, 1.0);
    vec3 center = cam + vec3(ahead.x, 0.0, ahead.y) * (box.x * 0.3);
    vec3 origin = center - box * vec3(0.5, 0.6, 0.5);
    vec3 p = a_Position * box + _Fall.xyz * u_CameraPos.w;
    p = origin + mod(p - origin, box);
    vec3 relative = _Fall.xyz - _Motion.xyz;
    vec3 pos = p - relative * (_Streak.y * a_UV.y);
    vec3 side = cross(relative, cam - pos);
    float s = length(side);
    side = s > 1e-4 ? side / s : vec3(1.0, 0.0, 0.0);
    float d = distance(pos, cam);
    // At least about a pixel wide far off, so distant rain does not flicker away; none right at the
    // lens, which also keeps it out of the cabin seen from the dashboard camera.
    pos += side * (a_UV.x * _Streak.x * max(1.0, d * 0.12));
    v_Fade = a_Color.a * smoothstep(1.2, 3.5, d) * (1.0 - smoothstep(box.x * 0.3, box.x * 0.5, length(p.xz - center.xz)));
    v_UV = a_UV;
    v_WorldPos = pos;
    gl_Position = u_ViewProj * vec4(pos, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec2 v_UV;
in float v_Fade;
uniform vec4 _Color;
out vec4 o_Color;

void main()
{
    float a = v_Fade * (1.0 - v_UV.x * v_UV.x) * (1.0 - 0.6 * v_UV.y) * _Color.a;
    if (a < 0.004)
        discard;
    vec3 c = _Color.rgb * a;
    o_Color = vec4(korvFog(c, v_WorldPos) - korvFog(vec3(0.0), v_WorldPos), 1.0);
}
#endif
