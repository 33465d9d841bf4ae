//@blend additive
//@zwrite off
//@cull off
//@queue 3040
//@shadows off
//@property _Color 0.55 0.6 0.7 0.45
//@property _Area 16 10 0.55 0
//@property _Ground 0 1 0 0
// Raindrops landing in the puddles round the camera: each splash a ring that spreads over the
// ground and a little crown that jumps and falls, every cycle at a fresh place. a_Position holds
// the splash's seeds, a_UV the corner, a_Color.a 0 for the ring and 1 for the crown. The ground is
// the plane _Ground (normal xyz, offset w) under the car, and the area leans ahead of the camera.
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
uniform vec4 _Area;
uniform vec4 _Ground;
out vec3 v_WorldPos;
out vec2 v_UV;
out float v_Phase;
out float v_Crown;

vec2 hash2(vec2 p)
{
    p = vec2(dot(p, vec2(127.1, 311.7)), dot(p, vec2(269.5, 183.3)));
    return fract(sin(p) * 43758.5453);
}

void main()
{
    float period = _Area.z * (0.7 + 0.6 * a_Position.z);
    float cycle = u_CameraPos.w / period + a_Position.z * 13.0;
    float k = floor(cycle);
    float phase = cycle - k;
    vec2 h = hash2(a_Position.xy * 97.0 + vec2(k * 1.618, k * 0.577));
    // Camera forward on the level, from the view matrix.
    vec3 forward = -vec3(u_View[0][2], u_View[1][2], u_View[2][2]);
    vec2 ahead = length(forward.xz) > 1e-3 ? normalize(forward.xz) : vec2(0.0, 1.0);
    vec2 xz = u_CameraPos.xz + ahead * _Area.y + (h * 2.0 - 1.0) * _Area.x;
    vec3 n = _Ground.xyz;
    float y = (_Ground.w - n.x * xz.x - n.z * xz.y) / max(n.y, 0.2) + 0.03;
    vec3 base = vec3(xz.x, y, xz.y);
    vec3 pos;
    if (a_Color.a < 0.5)
    {
        float radius = 0.06 + 0.26 * phase;
        pos = base + vec3(a_UV.x, 0.0, a_UV.y) * radius;
        v_Crown = 0.0;
    }
    else
    {
        vec3 toCam = u_CameraPos.xyz - base;
        vec3 side = normalize(cross(vec3(0.0, 1.0, 0.0), toCam + vec3(1e-4, 0.0, 0.0)));
        pos = base + side * (a_UV.x * 0.14) + vec3(0.0, (a_UV.y * 0.5 + 0.5) * 0.24, 0.0);
        v_Crown = 1.0;
    }

    v_UV = a_UV;
    v_Phase = phase;
    v_WorldPos = pos;
    gl_Position = u_ViewProj * vec4(pos, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec2 v_UV;
in float v_Phase;
in float v_Crown;
uniform vec4 _Color;
out vec4 o_Color;

void main()
{
    float a;
    if (v_Crown < 0.5)
    {
        float r = length(v_UV);
        a = exp(-pow((r - 0.8) / 0.12, 2.0)) * (1.0 - v_Phase) * step(r, 1.0);
    }
    else
    {
        // Three droplets thrown up and out from the landing point, falling back by mid-cycle.
        float t = v_Phase * 2.2;
        vec2 uv = vec2(v_UV.x, v_UV.y * 0.5 + 0.5);
        a = 0.0;
        for (int k = -1; k <= 1; k++)
        {
            vec2 drop = vec2(float(k) * 0.55 * t, (1.6 * t - 1.6 * t * t) * (k == 0 ? 1.0 : 0.7));
            vec2 d = (uv - drop) / vec2(0.16, 0.1);
            a += exp(-dot(d, d));
        }

        a *= 1.0 - smoothstep(0.8, 1.0, t);
    }

    a *= _Color.a;
    if (a < 0.004)
        discard;
    vec3 c = _Color.rgb * a;
    o_Color = vec4(korvFog(c, v_WorldPos) - korvFog(vec3(0.0), v_WorldPos), 1.0);
}
#endif
