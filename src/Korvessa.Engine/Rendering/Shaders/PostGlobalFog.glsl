//@pass FOG
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform mat4 _InverseViewProjection;
uniform vec4 _Tint;
uniform vec4 _Params;  // distance density, start, end, mode (0 linear, 1 exp, 2 exp2, -1 off)
uniform vec4 _Params2; // height density, fog height, falloff per metre, 1 = leave the sky

void main()
{
    // Drawn over the image: the fog colour with alpha = how much of it covers the pixel.
    float d = korvDepthAt(_CameraDepthTexture, v_UV);
    if (_Params2.w > 0.5 && d >= 0.99999)
        discard;

    vec3 world = korvUnproject(v_UV, d, _InverseViewProjection);
    o_Color = vec4(_Tint.rgb, 1.0 - korvCameraFogKeep(world - u_CameraPos.xyz, _Params, _Params2));
}
#endif
