//@blend alpha
//@zwrite off
//@cull off
//@queue 3000
//@shadows off
//@property _Color 1 1 1 1
//@property _MainTex white
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;   // particle centre, world
layout(location = 1) in vec3 a_Normal;     // xy = corner offset in view space, metres
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
out vec3 v_WorldPos;
out vec2 v_UV;
out vec4 v_Color;

void main()
{
    v_WorldPos = a_Position;
    vec4 view = u_View * vec4(a_Position, 1.0);
    view.xy += a_Normal.xy;
    v_UV = a_UV;
    v_Color = a_Color;
    gl_Position = u_Proj * view;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec2 v_UV;
in vec4 v_Color;
uniform vec4 _Color;
uniform sampler2D _MainTex;
out vec4 o_Color;

void main()
{
    vec4 c = _Color * texture(_MainTex, v_UV) * v_Color;
    if (c.a < 0.004)
        discard;
    o_Color = vec4(korvFog(c.rgb, v_WorldPos), c.a);
}
#endif
