//@define KORV_ALL_LIGHTS
//@define KORV_FAR_PLANE
//@pass LIGHT
//@pass LIGHT_REFLECTED
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraAlbedoTexture;
uniform sampler2D _CameraNormalsTexture;
uniform sampler2D _CameraSpecularTexture;
#ifdef PASS_LIGHT_REFLECTED
// Reflections (rgb, and in a how much of them shows) worked out before the lighting.
uniform sampler2D _ReflectionsTex;
#endif

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    float d = texelFetch(_CameraDepthTexture, p, 0).r;
    if (d >= 1.0)
        discard;
    vec4 albedo = texelFetch(_CameraAlbedoTexture, p, 0);
    vec4 normal = texelFetch(_CameraNormalsTexture, p, 0);
    vec4 emission = texelFetch(_CameraSpecularTexture, p, 0);
    vec2 uv = (vec2(p) + 0.5) * u_ScreenSize.zw;
    vec3 world = korvUnproject(uv, d, u_InvViewProj);
    korvDeferredReceive = albedo.a;
    vec3 c = korvLighting(albedo.rgb, normalize(normal.xyz * 2.0 - 1.0), world, normal.a, emission.a) + emission.rgb;
    o_Color = vec4(korvFog(c, world), 1.0);
#ifdef PASS_LIGHT_REFLECTED
    vec4 r = texture(_ReflectionsTex, uv);
    o_Color.rgb = mix(o_Color.rgb, r.rgb, r.a);
#endif
}
#endif
