//@blend alpha
//@zwrite off
//@ztest off
//@cull front
//@queue 2500
//@shadows off
//@property _Color 1 1 1 1
//@property _MainTex white
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;  // corner of the unit cube: the projector's clip space

void main()
{
    vec4 world = u_Model * vec4(a_Position, 1.0);
    gl_Position = u_ViewProj * vec4(world.xyz / world.w, 1.0);
}
#endif

#ifdef FRAGMENT
uniform sampler2D u_Depth;
uniform mat4 u_ProjectorMatrix;
uniform vec4 _Color;
uniform sampler2D _MainTex;
out vec4 o_Color;

void main()
{
    float d = texelFetch(u_Depth, ivec2(gl_FragCoord.xy), 0).r;
    if (d >= 1.0)
        discard;
    vec2 ndc = (gl_FragCoord.xy - u_Viewport.xy) / u_Viewport.zw * 2.0 - 1.0;
    vec4 w = u_InvViewProj * vec4(ndc, d * 2.0 - 1.0, 1.0);
    vec3 world = w.xyz / w.w;
    vec4 p = u_ProjectorMatrix * vec4(world, 1.0);
    vec3 q = p.xyz / p.w;
    if (any(lessThan(q, vec3(0.0))) || any(greaterThan(q, vec3(1.0))))
        discard;
    vec4 c = _Color * texture(_MainTex, q.xy);
    // Fades with depth into the projector, so a glow is strongest on the nearest surface.
    c.a *= clamp((1.0 - q.z) * 3.0, 0.0, 1.0);
    o_Color = c;
}
#endif
