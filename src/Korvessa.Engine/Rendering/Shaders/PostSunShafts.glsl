//@pass MASK
//@pass RADIAL
//@pass COMBINE
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _ShaftsTex;
uniform vec4 _Params;  // sun x, y (0..1), radius, luminance threshold
uniform vec4 _Params2; // aspect, radial step
uniform vec4 _Tint;

void main()
{
#ifdef PASS_MASK
    // Bright sky near the sun is what shines through.
    vec3 c = texture(_MainTex, v_UV).rgb;
    float sky = korvDepthAt(_CameraDepthTexture, v_UV) >= 0.99999 ? 1.0 : 0.0;
    vec2 d = v_UV - _Params.xy;
    d.x *= _Params2.x;
    float fall = clamp(1.0 - length(d) / _Params.z, 0.0, 1.0);
    float bright = max(korvLuma(c) - _Params.w, 0.0) / max(1.0 - _Params.w, 1e-3);
    o_Color = vec4(vec3(bright * sky * fall * fall), 1.0);
#elif defined(PASS_RADIAL)
    vec2 step = (_Params.xy - v_UV) * _Params2.y;
    vec2 uv = v_UV;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 6; i++)
    {
        sum += texture(_MainTex, uv).rgb;
        uv += step;
    }

    o_Color = vec4(sum / 6.0, 1.0);
#else
    vec4 c = texture(_MainTex, v_UV);
    vec3 shafts = texture(_ShaftsTex, v_UV).rgb * _Tint.rgb;
    // Screen blend: adds light without blowing out what is already bright.
    o_Color = vec4(1.0 - (1.0 - c.rgb) * (1.0 - clamp(shafts, 0.0, 1.0)), c.a);
#endif
}
#endif
