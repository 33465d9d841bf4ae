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
    vec3 ray = world - u_CameraPos.xyz;
    float dist = length(ray);
    float keep = 1.0;
    if (_Params.w > 1.5)
    {
        float k = _Params.x * max(dist - _Params.y, 0.0);
        keep = exp(-k * k);
    }
    else if (_Params.w > 0.5)
    {
        keep = exp(-_Params.x * max(dist - _Params.y, 0.0));
    }
    else if (_Params.w > -0.5)
    {
        keep = clamp((_Params.z - dist) / max(_Params.z - _Params.y, 1e-3), 0.0, 1.0);
    }

    if (_Params2.x > 0.0)
    {
        // Density falls off exponentially with height; integrated along the view ray.
        float b = _Params2.z;
        float dy = ray.y;
        float along = abs(b * dy) > 1e-4 ? (1.0 - exp(-b * dy)) / (b * dy) : 1.0;
        float amount = _Params2.x * exp(-b * (u_CameraPos.y - _Params2.y)) * dist * along;
        keep *= exp(-max(amount, 0.0));
    }

    o_Color = vec4(_Tint.rgb, 1.0 - keep);
}
#endif
