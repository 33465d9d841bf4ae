//@shadows off
//@deferred off
//@cull off
//@property _Color 1 1 1 1
//@property _CardSize 4.8 11.5 0 0
// A far tree drawn as one card that turns about its upright axis to face the camera. Each card is
// built as a flat quad standing on the tree's foot: a_UV is the corner (0..1 across, 0..1 up) and
// a_Color.a half the tree's scale, so the foot and size come back from the corner whatever the card's
// stored facing. The fir's outline is cut from the card; the globals ImposterExposure and
// ImposterColor brighten and tint every card at once.
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
uniform vec4 _CardSize;
out vec3 v_WorldPos;
out vec2 v_UV;
out vec3 v_Tint;
out vec3 v_Normal;

void main()
{
    float scale = a_Color.a * 2.0;
    vec2 size = _CardSize.xy * scale;
    vec3 offset = vec3((a_UV.x - 0.5) * size.x, a_UV.y * size.y, 0.0);
    vec3 foot = (u_Model * vec4(a_Position - offset, 1.0)).xyz;
    vec3 toCamera = u_CameraPos.xyz - foot;
    vec3 level = vec3(toCamera.x, 0.0, toCamera.z);
    float d = length(level);
    vec3 facing = d > 1e-3 ? level / d : vec3(0.0, 0.0, 1.0);
    vec3 right = vec3(facing.z, 0.0, -facing.x);
    vec3 world = foot + right * offset.x + vec3(0.0, offset.y, 0.0);
    v_WorldPos = world;
    v_UV = a_UV;
    v_Tint = a_Color.rgb;
    // Lit as a cone would be: leaning up, and round to the side the corner is on.
    v_Normal = normalize(facing + right * (a_UV.x - 0.5) * 1.6 + vec3(0.0, 0.55, 0.0));
    gl_Position = u_ViewProj * vec4(world, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec2 v_UV;
in vec3 v_Tint;
in vec3 v_Normal;
uniform vec4 _Color;
uniform float ImposterExposure;
uniform vec4 ImposterColor;
out vec4 o_Color;

void main()
{
    float x = abs(v_UV.x - 0.5) * 2.0;
    float v = v_UV.y;
    vec3 albedo;
    if (v < 0.14)
    {
        // The trunk under the lowest boughs.
        if (x > 0.09)
            discard;
        albedo = vec3(0.3, 0.21, 0.15);
    }
    else
    {
        // Three tiers of boughs, each flaring out at its foot, narrowing to the tip.
        float h = (v - 0.14) / 0.86;
        float tier = fract(h * 3.0);
        float width = (1.0 - h) * (0.55 + 0.45 * (1.0 - tier));
        if (x > width)
            discard;
        albedo = v_Tint * (0.82 + 0.3 * h) * (1.0 - 0.18 * tier);
    }

    float exposure = ImposterExposure > 0.0 ? ImposterExposure : 1.0;
    vec3 tint = ImposterColor.a > 0.0 ? ImposterColor.rgb : vec3(1.0);
    albedo *= _Color.rgb * tint * exposure;
    vec3 c = korvLighting(albedo, normalize(v_Normal), v_WorldPos, 0.05, 0.0);
    o_Color = vec4(korvFog(c, v_WorldPos), 1.0);
}
#endif
