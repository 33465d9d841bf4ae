//@zwrite off
//@cull off
//@queue 1000
//@shadows off
//@property _SkyColor 0.25 0.47 0.82 1
//@property _HorizonColor 0.75 0.84 0.92 1
//@property _GroundColor 0.32 0.33 0.34 1
//@property _Exposure 1
//@property _SunSize 0.035
#ifdef VERTEX
out vec2 v_Ndc;

void main()
{
    // One triangle covering the screen, at the far plane.
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
    v_Ndc = p;
    gl_Position = vec4(p, 1.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_Ndc;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _Exposure;
uniform float _SunSize;
out vec4 o_Color;

void main()
{
    vec4 a = u_InvViewProj * vec4(v_Ndc, -1.0, 1.0);
    vec4 b = u_InvViewProj * vec4(v_Ndc, 1.0, 1.0);
    vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
    float y = dir.y;
    vec3 c = y >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(clamp(y, 0.0, 1.0), 0.55))
                      : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-y * 4.0, 0.0, 1.0));
    if (u_SunDir.w > 0.5)
    {
        float s = max(dot(dir, -u_SunDir.xyz), 0.0);
        float disc = smoothstep(1.0 - _SunSize * 0.05, 1.0 - _SunSize * 0.04, s);
        c += u_SunColor.rgb * (disc * 2.0 + pow(s, 48.0) * 0.35 + pow(s, 6.0) * 0.08);
    }

    o_Color = vec4(c * _Exposure, 1.0);
}
#endif
