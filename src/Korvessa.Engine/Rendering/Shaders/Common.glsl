// Shared by every shader: the per-camera frame block, the per-draw uniforms and the lighting helpers.
layout(std140) uniform Frame
{
    mat4 u_View;
    mat4 u_Proj;
    mat4 u_ViewProj;
    mat4 u_InvViewProj;
    mat4 u_ShadowMatrix;
    vec4 u_CameraPos;      // xyz, w = seconds of game time
    vec4 u_SunDir;         // direction the sunlight travels, w = 1 when there is a sun
    vec4 u_SunColor;       // rgb x intensity
    vec4 u_AmbientSky;
    vec4 u_AmbientEquator;
    vec4 u_AmbientGround;
    vec4 u_FogColor;       // rgb, a = 1 when fog is on
    vec4 u_FogParams;      // density, start, end, mode (0 linear, 1 exp, 2 exp2)
    vec4 u_ShadowParams;   // 1 / map size, strength, soft, texel size in metres (0 when off)
    vec4 u_ScreenSize;     // target width, height, 1/width, 1/height
    vec4 u_Viewport;       // x, y (bottom-left), width, height in target pixels
    vec4 u_LightCount;     // x = number of point and spot lights
    vec4 u_LightPos[16];   // xyz, w = range
    vec4 u_LightColor[16]; // rgb x intensity, w = 0 point, 1 spot
    vec4 u_LightDir[16];   // spot direction xyz, w = cos(half angle)
    vec4 u_CameraFogColor; // the camera's own height and distance fog: rgb, a = 1 when drawn with the surfaces
    vec4 u_CameraFogParams; // distance density, start, end, mode (0 linear, 1 exp, 2 exp2, -1 off)
    vec4 u_CameraFogHeight; // height density, fog height, falloff per metre
};

uniform mat4 u_Model;
uniform mat4 u_NormalMatrix;
uniform float u_ReceiveShadows;
uniform ivec2 u_DrawLights; // the point and spot lights that reach this draw: x = count (<= 8), y = their indices, 4 bits each

// Keyword variants: the renderer compiles a surface shader once per set of features in force (KORV_KEYWORDS
// defined, each KORV_ value a constant), so a feature that is off costs its pixels nothing; a CPU rasteriser
// runs both sides of every branch. Without keywords every feature is compiled in and the frame's values choose.
#ifdef KORV_KEYWORDS
#define KORV_SUN_ON (KORV_SUN != 0)
#define KORV_SHADOW_MODE KORV_SHADOWS
#define KORV_FOG_MODE KORV_FOG
#define KORV_CAMERA_FOG_MODE KORV_CAMERA_FOG
#define KORV_HEIGHT_FOG_ON (KORV_HEIGHT_FOG != 0)
#define KORV_LIGHTS_ON (KORV_LIGHTS != 0)
#else
#define KORV_SUN_ON (u_SunDir.w > 0.5)
#define KORV_SHADOW_MODE (u_ShadowParams.w <= 0.0 ? 0 : u_ShadowParams.z > 0.5 ? 2 : 1)
#define KORV_FOG_MODE (u_FogColor.a <= 0.5 ? 0 : u_FogParams.w < 0.5 ? 1 : u_FogParams.w < 1.5 ? 2 : 3)
#define KORV_CAMERA_FOG_MODE (u_CameraFogColor.a <= 0.5 ? 0 : korvCameraFogMode(u_CameraFogParams))
#define KORV_HEIGHT_FOG_ON (u_CameraFogHeight.x > 0.0)
#define KORV_LIGHTS_ON true
#endif

#ifdef FRAGMENT
uniform sampler2DShadow u_ShadowMap;

#ifdef KORV_ALL_LIGHTS
// The deferred lighting pass: whether the pixel receives shadows comes from the G-buffer, lights from the whole view.
float korvDeferredReceive = 1.0;
#define KORV_RECEIVE_SHADOWS korvDeferredReceive
#else
#define KORV_RECEIVE_SHADOWS u_ReceiveShadows
#endif

vec3 korvAmbient(vec3 n)
{
    float up = n.y;
    return up >= 0.0 ? mix(u_AmbientEquator.rgb, u_AmbientSky.rgb, up) : mix(u_AmbientEquator.rgb, u_AmbientGround.rgb, -up);
}

// 0 none, 1 hard, 2 soft.
float korvShadowFor(vec3 worldPos, vec3 n, int mode)
{
    if (mode == 0)
        return 1.0;
    float texel = u_ShadowParams.x;
    // Push the lookup off the surface by about two texels (more where the sun grazes it) against acne.
    float grazing = 1.0 - abs(dot(n, u_SunDir.xyz));
    vec4 s = u_ShadowMatrix * vec4(worldPos + n * (u_ShadowParams.w * (1.0 + 2.0 * grazing)), 1.0);
    vec3 p = s.xyz / s.w;
    float lit;
    if (mode == 2)
    {
        // Four comparison taps on a rotated grid, each bilinear-filtered by the hardware: a soft edge about
        // three texels wide in every direction, with under half the lookups of a square grid of nine.
        lit = texture(u_ShadowMap, vec3(p.xy + vec2(-1.35, -0.45) * texel, p.z));
        lit += texture(u_ShadowMap, vec3(p.xy + vec2(0.45, -1.35) * texel, p.z));
        lit += texture(u_ShadowMap, vec3(p.xy + vec2(1.35, 0.45) * texel, p.z));
        lit += texture(u_ShadowMap, vec3(p.xy + vec2(-0.45, 1.35) * texel, p.z));
        lit *= 0.25;
    }
    else
    {
        lit = texture(u_ShadowMap, p);
    }

    // Fade out towards the edge of the shadowed area instead of a hard border; nothing beyond the map or on a
    // surface that takes no shadows. Weights, not early returns: this rasteriser runs every branch anyway
    // and pays for the masks besides.
    vec2 edge = min(p.xy, 1.0 - p.xy);
    float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
    fade = p.z < 1.0 ? fade * KORV_RECEIVE_SHADOWS : 0.0;
    return mix(1.0, lit, u_ShadowParams.y * fade);
}

float korvShadow(vec3 worldPos, vec3 n)
{
    return korvShadowFor(worldPos, n, KORV_SHADOW_MODE);
}

vec3 korvLighting(vec3 albedo, vec3 n, vec3 worldPos, float gloss, float specular)
{
    vec3 v = normalize(u_CameraPos.xyz - worldPos);
    vec3 color = albedo * korvAmbient(n);
    float power = exp2(gloss * 10.0 + 1.0);
    float norm = (power + 8.0) / 25.0;
    if (KORV_SUN_ON)
    {
        vec3 l = -u_SunDir.xyz;
        // Surfaces turned away weigh the sun by 0 rather than branching around it.
        float ndl = max(dot(n, l), 0.0);
        float sh = korvShadow(worldPos, n);
        vec3 h = normalize(l + v);
        float s = pow(max(dot(n, h), 0.0), power) * specular * norm;
        color += (albedo * ndl + vec3(s * ndl)) * u_SunColor.rgb * sh;
    }

    // A loop over this draw's own lights only, and none at all in a draw no light reaches.
#ifdef KORV_ALL_LIGHTS
    int count = KORV_LIGHTS_ON ? int(u_LightCount.x) : 0;
#else
    int count = KORV_LIGHTS_ON ? u_DrawLights.x : 0;
#endif
    for (int j = 0; j < count; j++)
    {
#ifdef KORV_ALL_LIGHTS
        int i = j;
#else
        int i = (u_DrawLights.y >> (4 * j)) & 15;
#endif
        vec3 d = u_LightPos[i].xyz - worldPos;
        float range = u_LightPos[i].w;
        float dist2 = dot(d, d);
        if (dist2 >= range * range)
            continue;
        float dist = sqrt(dist2);
        vec3 l = d / max(dist, 1e-4);
        float ndl = dot(n, l);
        if (ndl <= 0.0)
            continue;
        float k = 1.0 - dist2 / (range * range);
        float att = k * k / (1.0 + 8.0 * dist2 / (range * range));
        if (u_LightColor[i].w > 0.5)
        {
            float cosOuter = u_LightDir[i].w;
            float cd = dot(-l, u_LightDir[i].xyz);
            att *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), cd);
        }

        vec3 h = normalize(l + v);
        float s = pow(max(dot(n, h), 0.0), power) * specular * norm;
        color += (albedo + vec3(s)) * ndl * u_LightColor[i].rgb * att;
    }

    return color;
}

// The camera fog's distance mode from its params: 0 off, 1 linear, 2 exp, 3 exp2.
int korvCameraFogMode(vec4 params)
{
    return params.w > 1.5 ? 3 : params.w > 0.5 ? 2 : params.w > -0.5 ? 1 : 0;
}

float korvCameraFogKeepFor(vec3 ray, vec4 params, vec4 height, int mode, bool heightOn)
{
    float dist = length(ray);
    float keep = 1.0;
    if (mode == 3)
    {
        float k = params.x * max(dist - params.y, 0.0);
        keep = exp(-k * k);
    }
    else if (mode == 2)
    {
        keep = exp(-params.x * max(dist - params.y, 0.0));
    }
    else if (mode == 1)
    {
        keep = clamp((params.z - dist) / max(params.z - params.y, 1e-3), 0.0, 1.0);
    }

    if (heightOn)
    {
        float b = height.z;
        float dy = ray.y;
        float along = abs(b * dy) > 1e-4 ? (1.0 - exp(-b * dy)) / (b * dy) : 1.0;
        float amount = height.x * exp(-b * (u_CameraPos.y - height.y)) * dist * along;
        keep *= exp(-max(amount, 0.0));
    }

    return keep;
}

// How much of a surface along ray (from the camera) shows through the camera's fog: distance fog by
// params (density, start, end, mode) and height fog by height (density at the fog height, that height,
// falloff per metre), the density falling off exponentially with height and integrated along the ray.
float korvCameraFogKeep(vec3 ray, vec4 params, vec4 height)
{
    return korvCameraFogKeepFor(ray, params, height, korvCameraFogMode(params), height.x > 0.0);
}

vec3 korvFog(vec3 c, vec3 worldPos)
{
    int mode = KORV_FOG_MODE;
    if (mode != 0)
    {
        float d = distance(u_CameraPos.xyz, worldPos);
        float f;
        if (mode == 1)
            f = clamp((u_FogParams.z - d) / max(u_FogParams.z - u_FogParams.y, 1e-3), 0.0, 1.0);
        else if (mode == 2)
            f = exp(-u_FogParams.x * d);
        else
            f = exp(-(u_FogParams.x * d) * (u_FogParams.x * d));
        c = mix(u_FogColor.rgb, c, f);
    }

    int cameraMode = KORV_CAMERA_FOG_MODE;
    bool heightOn = KORV_HEIGHT_FOG_ON;
    if (cameraMode != 0 || (heightOn && u_CameraFogColor.a > 0.5))
        c = mix(u_CameraFogColor.rgb, c, korvCameraFogKeepFor(worldPos - u_CameraPos.xyz, u_CameraFogParams, u_CameraFogHeight, cameraMode, heightOn));
    return c;
}
#endif
