//@pass BLUR
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform mat4 _InverseViewProjection;
uniform mat4 _PreviousViewProjection;
uniform vec4 _Params; // shutter fraction, taps, longest smear (fraction of the screen)

void main()
{
    float d = korvDepthAt(_CameraDepthTexture, v_UV);
    vec3 world = korvUnproject(v_UV, d, _InverseViewProjection);
    vec4 prev = _PreviousViewProjection * vec4(world, 1.0);
    vec2 velocity = prev.w > 1e-5 ? (v_UV - (prev.xy / prev.w * 0.5 + 0.5)) * _Params.x : vec2(0.0);
    float len = length(velocity);
    if (len > _Params.z)
        velocity *= _Params.z / len;
    if (len * 2048.0 < 0.5)
    {
        o_Color = texture(_MainTex, v_UV);
        return;
    }

    int n = int(_Params.y);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < n; i++)
        sum += texture(_MainTex, v_UV + velocity * (float(i) / float(n - 1) - 0.5));
    o_Color = sum / float(n);
}
#endif
