//@pass COMBINE
//@pass RECURSIVE
//@pass COPY_DEPTH
//@pass REMOVE_CUBEMAP
//@pass COST_MAP
// The reflections' full-screen passes. Depth in "_MinDepth" is minus the inverse of the distance along the
// view axis in metres (the sky at the far plane), so the pyramid's minimum is the nearest surface of each
// block. The sky and whatever is not drawn into the G-buffer read as zero there: no normal, no gloss.
#ifdef FRAGMENT
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraGBufferTexture1; // emission rgb, specular a
uniform sampler2D _CameraGBufferTexture2; // world normal * 0.5 + 0.5 rgb, smoothness a
uniform sampler2D _CameraMotionVectorsTexture;
uniform sampler2D _SourceTex;
uniform sampler2D _CostMap;
uniform sampler2D _MinDepth;
uniform sampler2D _RayCast;
uniform sampler2D _RayCastMask;
uniform sampler2D _ReflectionBuffer;
uniform sampler2D _DebugSource;
uniform int _UseFresnel;
uniform int _DebugPass;
uniform int _MaskBlur;
uniform float _Intensity;
uniform mat4 _WorldToCameraMatrix;
uniform mat4 _InverseViewProjectionMatrix;
uniform vec4 _ScreenSize;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _Exposure;

// The composite's second target: the same colour into the destination and into the colour kept for the
// next frame, in one draw.
layout(location = 1) out vec4 o_Copy;

ivec2 pixel()
{
    return ivec2(gl_FragCoord.xy);
}

// Smoothness at which a surface starts to take reflections, and where it takes them fully.
const float kGlossFrom = 0.5;
const float kGlossFull = 0.65;
// Emission above which a surface's own light outshines its reflections.
const float kGlowing = 0.1;

// What stands in where rays find nothing on screen: the sky's gradient in the reflected direction.
vec3 skyColor(vec3 dir)
{
    float y = dir.y;
    vec3 c = y >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(clamp(y, 0.0, 1.0), 0.55))
                      : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-y * 4.0, 0.0, 1.0));
    return c * _Exposure;
}

// Reflections are read texel for texel (a half-size resolve's texels cover two pixels each way).
vec4 reflectionAt(vec2 uv)
{
    ivec2 size = textureSize(_ReflectionBuffer, 0);
    return texelFetch(_ReflectionBuffer, min(ivec2(uv * vec2(size)), size - 1), 0);
}

#ifdef PASS_COST_MAP
// r: how much of the reflections a pixel takes (0 on the sky, on matt surfaces and on glowing ones, whose own
// light drowns what they would mirror: lit windows, lamps, signs), which also decides whether rays are cast
// there at all; g: the share of the ray's steps it may spend; blurred reflections on the less glossy
// surfaces need fewer.
void main()
{
    ivec2 p = pixel();
    vec4 g2 = texelFetch(_CameraGBufferTexture2, p, 0);
    vec4 g1 = texelFetch(_CameraGBufferTexture1, p, 0);
    float gloss = smoothstep(kGlossFrom, kGlossFull, g2.a);
    bool glowing = max(g1.r, max(g1.g, g1.b)) > kGlowing;
    float reflective = g1.a > 0.02 && dot(g2.xyz, g2.xyz) > 0.01 && !glowing ? gloss : 0.0;
    o_Color = vec4(reflective, mix(0.35, 0.8, clamp((g2.a - kGlossFrom) / (1.0 - kGlossFrom), 0.0, 1.0)), 0.0, 1.0);
}
#endif

#ifdef PASS_COPY_DEPTH
void main()
{
    ivec2 p = pixel();
    float d = texelFetch(_CameraDepthTexture, p, 0).r;
    vec2 uv = (vec2(p) + 0.5) * _ScreenSize.zw;
    vec3 world = korvUnproject(uv, min(d, 0.9999999), _InverseViewProjectionMatrix);
    float z = -(_WorldToCameraMatrix * vec4(world, 1.0)).z;
    o_Color = vec4(-1.0 / max(z, 1e-3), 0.0, 0.0, 1.0);
}
#endif

#ifdef PASS_RECURSIVE
// Last frame's finished image, kept where it still matches this frame's: what changed since (a car that
// moved, a turn of the camera) falls back toward this frame's colour, with room for the reflections it adds
// (the composite dims a surface by at most half and adds its reflection on top).
void main()
{
    ivec2 p = pixel();
    vec3 previous = texelFetch(_MainTex, p, 0).rgb;
    vec3 current = texelFetch(_SourceTex, p, 0).rgb;
    o_Color = vec4(clamp(previous, current * 0.5, current + 0.25), 1.0);
}
#endif

#ifdef PASS_REMOVE_CUBEMAP
// The image holds no baked environment to take out: rays sample it as it is.
void main()
{
    o_Color = vec4(texelFetch(_MainTex, pixel(), 0).rgb, 1.0);
}
#endif

#ifdef PASS_COMBINE
// A CPU rasteriser runs every branch whatever its condition; only a loop run no times is skipped. So each
// debug view's work sits in a loop that runs once or not at all, alike for every pixel; the reflections' own
// work runs straight through (see below).
void main()
{
    ivec2 p = pixel();
    vec4 source = texelFetch(_MainTex, p, 0);
    // The share of the reflections this pixel takes, from the cost map.
    float gloss = texelFetch(_CostMap, p, 0).r;

    // Matt and glowing surfaces and the sky take no reflections: nothing to add (black in the views of the
    // reflections).
    o_Color = _DebugPass == 0 || _DebugPass == 5 ? source : vec4(0.0, 0.0, 0.0, 1.0);

    // The views of the intermediate buffers read the one the renderer binds as "_DebugSource".
    int buffers = _DebugPass >= 6 && _DebugPass <= 8 ? 1 : 0;
    for (int once = 0; once < buffers; once++)
    {
        int debugLevel = _DebugPass == 8 ? 3 : 0;
        vec4 debug = texelFetch(_DebugSource, min(p >> debugLevel, textureSize(_DebugSource, debugLevel) - 1), debugLevel);
        // The cost map; the pyramid's third level, a tenth of the far plane to white; where the rays hit, by
        // their hit's position on screen.
        float z = -1.0 / debug.r;
        float found = step(0.001, debug.z);
        o_Color = _DebugPass == 7 ? vec4(debug.rg, 0.0, 1.0)
                : _DebugPass == 8 ? vec4(vec3(clamp(z / 150.0, 0.0, 1.0)), 1.0)
                : vec4(debug.xy * found, found, 1.0);
    }

    vec2 uv = (vec2(p) + 0.5) * _ScreenSize.zw;
    int resolveView = _DebugPass == 9 ? 1 : 0;
    for (int once = 0; once < resolveView; once++)
        o_Color = vec4(reflectionAt(uv).rgb, 1.0);

    vec4 reflection = reflectionAt(uv);
    vec4 g2 = texelFetch(_CameraGBufferTexture2, p, 0);
    float specular = texelFetch(_CameraGBufferTexture1, p, 0).a;
    // The view ray through the pixel, from its near point to its far one: no depth needed.
    vec3 view = normalize(korvUnproject(uv, 1.0, _InverseViewProjectionMatrix) - korvUnproject(uv, 0.0, _InverseViewProjectionMatrix));
    vec3 n = normalize((g2.xyz * 255.0 - 128.0) / 127.0);
    vec3 sky = skyColor(reflect(view, n));

    // The mask is the rays' confidence; blurring the reflections already spread it, so it is only eased here.
    float mask = clamp(reflection.a, 0.0, 1.0);
    if (_MaskBlur == 1)
        mask = smoothstep(0.0, 1.0, mask);
    // Seen head-on, paint, wet asphalt and water give back a small share of the light (a quarter of their
    // specular level); toward grazing angles the share climbs to all of it.
    float facing = 0.25 * specular;
    float grazing = 1.0 - clamp(dot(-view, n), 0.0, 1.0);
    float grazing2 = grazing * grazing;
    float fresnel = _UseFresnel == 1 ? facing + (1.0 - facing) * (grazing2 * grazing2 * grazing) : specular;
    float weight = clamp(_Intensity * fresnel * gloss, 0.0, 1.0);

    // The reflections come premultiplied by how much of them the rays found.
    vec3 found = reflection.rgb * (mask / max(reflection.a, 1e-4));
    vec3 withSky = sky * (1.0 - mask) + found;
    vec3 result;
    if (_DebugPass == 1)
        result = withSky * weight;
    else if (_DebugPass == 2)
        result = sky;
    else if (_DebugPass == 3)
        result = withSky;
    else if (_DebugPass == 4)
        result = vec3(mask);
    else if (_DebugPass == 5)
        result = source.rgb * (1.0 - 0.5 * weight * mask) + found * weight;
    else
        result = source.rgb * (1.0 - 0.5 * weight) + withSky * weight;
    // Straight through rather than in a loop of its own: inside a loop every value is kept in memory under the
    // loop's mask, dearer than the sums it would leave out on matt pixels.
    bool work = buffers == 0 && resolveView == 0 && (gloss > 0.0 || _DebugPass == 2 || _DebugPass == 3);
    o_Color = work ? vec4(result, source.a) : o_Color;

    o_Copy = o_Color;
}
#endif
#endif
