//@property _Color 1 1 1 1
//@property _MainTex white
//@property _EmissionColor 0 0 0 0
//@property _Glossiness 0.35
//@property _Specular 0.2
//@property _WindBend 0
//@deferred on
//@keyword KORV_WIND _WindBend
//@keyword KORV_MAIN_TEX _MainTex
#if defined(KORV_MAIN_TEX) || !defined(KORV_KEYWORDS)
#define KORV_TEXTURED
#endif
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_UV;
uniform vec4 _MainTex_ST;
// Vegetation sways in the wind when its material has _WindBend 1: the vertex colour's alpha then
// carries how far the vertex stands above the plant's foot, (1 - a) x 10 m; alpha 1 never moves.
uniform float _WindBend;
uniform float WindSpeed;
uniform float WorldFrequency;
uniform float BendAmount;
out vec3 v_WorldPos;
out vec3 v_Normal;
#ifdef KORV_TEXTURED
out vec2 v_UV;
#endif
out vec4 v_Color;

void main()
{
    vec4 world = u_Model * vec4(a_Position, 1.0);
    vec4 color = a_Color;
#if defined(KORV_WIND) || !defined(KORV_KEYWORDS)
    if (_WindBend > 0.5)
    {
        float height = (1.0 - a_Color.a) * 10.0;
        float phase = u_CameraPos.w * WindSpeed + (world.x + world.z) * WorldFrequency * 6.2831853;
        world.xz += vec2(sin(phase), 0.5 * sin(phase * 0.73 + 1.7)) * (BendAmount * height);
        color.a = 1.0;
    }
#endif

    v_WorldPos = world.xyz;
    v_Normal = mat3(u_NormalMatrix) * a_Normal;
#ifdef KORV_TEXTURED
    v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
#endif
    v_Color = color;
    gl_Position = u_ViewProj * world;
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec4 v_Color;
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _Glossiness;
uniform float _Specular;
#ifdef KORV_TEXTURED
in vec2 v_UV;
uniform sampler2D _MainTex;
#define KORV_ALBEDO (_Color * texture(_MainTex, v_UV) * v_Color)
#else
// A material on the plain white texture samples nothing.
#define KORV_ALBEDO (_Color * v_Color)
#endif

#ifdef KORV_GBUFFER
// A deferred camera's G-buffer: albedo and whether shadows fall on it, normal and gloss, emission and specular.
layout(location = 0) out vec4 o_Albedo;
layout(location = 1) out vec4 o_Normal;
layout(location = 2) out vec4 o_Emission;

void main()
{
    vec4 albedo = KORV_ALBEDO;
    vec3 n = normalize(gl_FrontFacing ? v_Normal : -v_Normal);
    o_Albedo = vec4(albedo.rgb, u_ReceiveShadows);
    o_Normal = vec4(n * 0.5 + 0.5, _Glossiness);
    o_Emission = vec4(_EmissionColor.rgb, _Specular);
}
#else
out vec4 o_Color;

void main()
{
    vec4 albedo = KORV_ALBEDO;
    vec3 n = normalize(gl_FrontFacing ? v_Normal : -v_Normal);
    vec3 c = korvLighting(albedo.rgb, n, v_WorldPos, _Glossiness, _Specular) + _EmissionColor.rgb;
    o_Color = vec4(korvFog(c, v_WorldPos), albedo.a);
}
#endif
#endif
