//@property _Color 1 1 1 1
//@property _MainTex white
//@keyword KORV_MAIN_TEX _MainTex
#if defined(KORV_MAIN_TEX) || !defined(KORV_KEYWORDS)
#define KORV_TEXTURED
#endif
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
uniform vec4 _MainTex_ST;
out vec3 v_WorldPos;
#ifdef KORV_TEXTURED
out vec2 v_UV;
#endif
out vec4 v_Color;

void main()
{
    vec4 world = u_Model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
#ifdef KORV_TEXTURED
    v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
#endif
    v_Color = a_Color;
    gl_Position = u_ViewProj * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec4 v_Color;
uniform vec4 _Color;
out vec4 o_Color;
#ifdef KORV_TEXTURED
in vec2 v_UV;
uniform sampler2D _MainTex;
#endif

void main()
{
#ifdef KORV_TEXTURED
    vec4 c = _Color * texture(_MainTex, v_UV) * v_Color;
#else
    vec4 c = _Color * v_Color;
#endif
#ifdef KORV_ADDITIVE
    // Added light is not fogged towards the fog colour: that would add the fog colour itself.
    o_Color = c;
#else
    o_Color = vec4(korvFog(c.rgb, v_WorldPos), c.a);
#endif
}
#endif
