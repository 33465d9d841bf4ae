//@blend additive
//@zwrite off
//@cull off
//@queue 2900
//@shadows off
//@property _Intensity 0.85
//@property _Neon0 1 0.15 0.6 1
//@property _Neon1 0.1 0.85 1 1
//@property _Neon2 0.55 1 0.2 1
//@property _Neon3 1 0.55 0.05 1
// The mirror image of one lamp or sign on a wet road, drawn on a patch of road in front of it.
// Each vertex carries its light: a_Normal is the light's centre, a_UV its half width and half
// height, a_Color its colour faded toward the patch's far end, whose alpha names the neon channel
// that drives it (1 = steady).
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
out vec3 v_WorldPos;
out vec3 v_Light;
out vec2 v_Size;
out vec4 v_Color;

void main()
{
    vec4 world = u_Model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Light = (u_Model * vec4(a_Normal, 1.0)).xyz;
    v_Size = a_UV;
    v_Color = a_Color;
    gl_Position = u_ViewProj * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Light;
in vec2 v_Size;
in vec4 v_Color;
uniform float _Intensity;
uniform vec4 _Neon0;
uniform vec4 _Neon1;
uniform vec4 _Neon2;
uniform vec4 _Neon3;
out vec4 o_Color;

void main()
{
    vec3 view = v_WorldPos - u_CameraPos.xyz;
    view /= max(length(view), 1e-4);
    if (view.y > -0.002)
        discard;
    // Rain ripples the film of water, so the mirror wobbles and the image shimmers.
    vec2 p = v_WorldPos.xz;
    float t = u_CameraPos.w;
    vec2 wobble = 0.012 * vec2(sin(p.x * 5.3 + p.y * 2.1 + t * 7.0), sin(p.y * 4.7 - p.x * 1.9 + t * 8.3))
        + 0.006 * vec2(sin(p.y * 13.1 + t * 17.0), sin(p.x * 12.7 - t * 15.0));
    vec3 r = vec3(view.x + wobble.x, -view.y, view.z + wobble.y);
    float rh = length(r.xz);
    if (rh < 1e-4)
        discard;
    vec2 dir = r.xz / rh;
    vec2 toLight = v_Light.xz - p;
    float along = dot(dir, toLight);
    if (along <= 0.0)
        discard;
    // Where the reflected ray passes the light: how far beside it, and how far above or below.
    float beside = abs(dir.x * toLight.y - dir.y * toLight.x);
    float below = abs(v_WorldPos.y + r.y * along / rh - v_Light.y);
    // A rough film smears each light into a streak toward the viewer: tight across, long up and down.
    float blurX = 0.08 + 0.025 * along;
    float blurY = 0.5 + 0.35 * along;
    float k = (1.0 - smoothstep(v_Size.x, v_Size.x + blurX, beside)) * (1.0 - smoothstep(v_Size.y, v_Size.y + blurY, below));
    if (k <= 0.002)
        discard;
    // The further the streak is smeared, the dimmer; water mirrors more at a grazing look.
    k *= (v_Size.y + 1.0) / (v_Size.y + 1.0 + 0.08 * blurY);
    float fresnel = 0.2 + 0.8 * pow(1.0 + view.y, 5.0);
    int channel = int(v_Color.a * 8.0 + 0.5) - 1;
    // A neon light's vertex colour is grey: the fade toward the patch's far end, on its sign's glow.
    vec3 light = v_Color.rgb;
    if (channel == 0) light *= _Neon0.rgb;
    else if (channel == 1) light *= _Neon1.rgb;
    else if (channel == 2) light *= _Neon2.rgb;
    else if (channel == 3) light *= _Neon3.rgb;
    vec3 c = light * (k * fresnel * _Intensity);
    // Added light fades into the haze rather than toward the haze's colour.
    o_Color = vec4(korvFog(c, v_WorldPos) - korvFog(vec3(0.0), v_WorldPos), 1.0);
}
#endif
