//@pass BLUR
//@pass VECTORS
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform mat4 _InverseViewProjection;
uniform mat4 _PreviousViewProjection;
uniform vec4 _Params; // shutter fraction, taps, longest smear (fraction of the screen)

// How far this pixel moved on screen (texture units) since the last frame, from the camera's motion alone.
vec2 cameraMotion(vec2 uv)
{
    float d = korvDepthAt(_CameraDepthTexture, uv);
    vec3 world = korvUnproject(uv, d, _InverseViewProjection);
    vec4 prev = _PreviousViewProjection * vec4(world, 1.0);
    return prev.w > 1e-5 ? uv - (prev.xy / prev.w * 0.5 + 0.5) : vec2(0.0);
}

void main()
{
#ifdef PASS_VECTORS
    o_Color = vec4(cameraMotion(v_UV), 0.0, 1.0);
    return;
#endif
    vec2 velocity = cameraMotion(v_UV) * _Params.x;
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
