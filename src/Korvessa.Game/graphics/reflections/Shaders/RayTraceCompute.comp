//@kernel CSRaycast 16 16
//@kernel CSResolve 16 16
//@kernel CSTemporal 16 16
// Ray casting, resolve and temporal filter of the reflections. View space looks down −z; "MinDepth" holds
// minus the inverse of the distance along the view axis (1/m), its mip L the nearest surface of each
// 2^L x 2^L block: the inverse is what runs linearly along a ray on screen, so the march needs no division.
//
// A CPU rasteriser runs these kernels eight pixels of a row at a time and executes both sides of every
// branch: only a loop's trip count saves work (it stops once all eight are done). But inside a loop every
// value it changes is kept in memory under the loop's mask, so only the march sits in one (pixels without
// reflections march no steps), carrying as few values as it can; the rest runs straight through. Images are
// read with imageLoad, which costs about half a texelFetch there.
uniform sampler2D Noise;
uniform vec4 NoiseSize;
uniform float BRDFBias;
uniform int NumSteps;
uniform float Thickness;
uniform vec4 JitterSizeAndOffset;
uniform vec4 RayCastSize;
uniform float SmoothnessRange;
uniform mat4 WorldToCameraMatrix;
uniform mat4 InverseProjectionMatrix;
uniform mat4 ProjectionMatrix;
uniform vec4 ScreenSize;
uniform vec4 ResolveSize;
uniform sampler2D MinDepth;
uniform sampler2D CameraGBufferTexture1;
uniform sampler2D CameraGBufferTexture2;
uniform sampler2D CostMap;
uniform vec4 WorldSpaceCameraPos;
uniform float EdgeFactor;
uniform vec4 ProjectionParams;
uniform vec4 ZBufferParams;

const float PI = 3.14159265;

// The camera's perspective projection as a scale and an offset (the jitter) of x and y over depth, so that a
// point goes to and from the screen in a few multiplies instead of a matrix.
vec2 projectionScale()
{
    return vec2(ProjectionMatrix[0][0], ProjectionMatrix[1][1]);
}

vec2 projectionOffset()
{
    return vec2(ProjectionMatrix[2][0], ProjectionMatrix[2][1]);
}

// A point in view space from a texture position and its distance along the view axis; inverseScale is one
// over projectionScale().
vec3 viewPosition(vec2 uv, float z, vec2 inverseScale)
{
    return vec3((uv * 2.0 - 1.0 + projectionOffset()) * inverseScale * z, -z);
}

// One over the distance along the view axis of the nearest surface in a pixel.
float inverseDepthAt(ivec2 fp)
{
    return -texelFetch(MinDepth, fp, 0).r;
}

float depthAt(ivec2 fp)
{
    return 1.0 / inverseDepthAt(fp);
}

// The G-buffer keeps normals in 8 bits as n / 2 + 1/2, so 0 lands on 128; reading 128 back as 0 keeps a flat
// floor's normal exactly upright (a tilt of a quarter degree would shift its mirror image by pixels).
vec3 decodeNormal(vec3 g)
{
    return (g * 255.0 - 128.0) / 127.0;
}

vec3 viewNormal(vec4 gBuffer2)
{
    return normalize(mat3(WorldToCameraMatrix) * decodeNormal(gBuffer2.xyz));
}

float roughnessAt(float smoothness)
{
    return clamp(1.0 - smoothness, 0.03, 1.0);
}

// Surfaces rougher than this blur their reflections over several pixels, so their rays are cast on every
// other row only, the rows taking turns frame by frame; the resolve gathers from the rows that cast, and
// the temporal filter joins the two halves. Near-mirrors cast on every row.
const float kEveryRowBelow = 0.1;

// Which rows cast rays this frame where only every other row does: the jitter's first Halton digit
// alternates from frame to frame.
int castingRow()
{
    return JitterSizeAndOffset.z >= 0.5 ? 1 : 0;
}

// The nearest pixel on a row that cast rays this frame, for a pixel of a rough surface.
ivec2 castingPixel(ivec2 q)
{
    return ivec2(q.x, (q.y & ~1) | castingRow());
}

float ggx(float nh, float a2)
{
    float d = nh * nh * (a2 - 1.0) + 1.0;
    return a2 / (PI * d * d);
}

// How much a hit counts: nothing for a miss (a ray's third channel is 0 then); toward the screen's edges it
// fades out, since beyond them the screen holds nothing to find, and so do rays back toward the camera, which
// see the backs of things the screen does not hold. The resolve and the temporal filter work it out again
// from the ray itself, which saves them a read of the mask per ray.
float hitMask(bool hit, vec2 hitUV, float towardCamera)
{
    vec2 centred = abs(hitUV * 2.0 - 1.0);
    float fade = clamp((1.0 - max(centred.x, centred.y)) / max(EdgeFactor, 1e-3), 0.0, 1.0);
    return hit ? fade * (1.0 - smoothstep(0.4, 0.9, towardCamera)) : 0.0;
}

// This frame's blue-noise numbers for a pixel of the full screen: the tile shifted by the frame's jitter.
vec4 noiseAt(ivec2 fp)
{
    ivec2 size = ivec2(NoiseSize.xy);
    return texelFetch(Noise, (fp + ivec2(JitterSizeAndOffset.zw * NoiseSize.xy)) & (size - 1), 0);
}

#ifdef KERNEL_CSRaycast
layout(rgba16f) uniform writeonly image2D RaycastResult;
layout(r16f) uniform writeonly image2D MaskResult;

// A half vector of the GGX lobe around n, from a uniform number (the angle from the normal) and a unit 2D
// vector (the direction around it); BRDFBias pulls the samples toward the mirror direction (less noise, a
// little less spread). The frame around n is built without a branch or a normalisation.
vec3 sampleHalfVector(float u, vec2 around, vec3 n, float a2)
{
    u = mix(u, 0.0, BRDFBias);
    float cosTheta = sqrt((1.0 - u) / (1.0 + (a2 - 1.0) * u));
    float sinTheta = sqrt(1.0 - cosTheta * cosTheta);
    float sign = n.z >= 0.0 ? 1.0 : -1.0;
    float a = -1.0 / (sign + n.z);
    float b = n.x * n.y * a;
    vec3 t = vec3(1.0 + sign * n.x * n.x * a, sign * b, -sign * n.x);
    vec3 bt = vec3(b, sign + n.y * n.y * a, -n.y);
    return normalize(t * (sinTheta * around.x) + bt * (sinTheta * around.y) + n * cosTheta);
}

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    vec2 uv = (vec2(p) + 0.5) * RayCastSize.zw;
    ivec2 fp = ivec2(uv * ScreenSize.xy);
    vec2 cost = texelFetch(CostMap, fp, 0).rg;
    vec4 g2 = texelFetch(CameraGBufferTexture2, fp, 0);
    bool marching = p.x < int(RayCastSize.x) && p.y < int(RayCastSize.y) && cost.r > 0.0 && g2.a >= 1.0 - SmoothnessRange
                 && (roughnessAt(g2.a) < kEveryRowBelow || (p.y & 1) == castingRow());

    // Pixels without reflections (the sky, matt surfaces), and rough surfaces' rows whose turn is next frame,
    // march no steps. Only the march sits behind a trip count: a CPU rasteriser runs the rest for every pixel
    // anyway, and wrapping it in a loop of its own costs more than the few sums it would leave out.
    vec2 scale = projectionScale();
    vec2 inverseScale = 1.0 / scale;
    float k0 = inverseDepthAt(fp);
    vec3 origin = viewPosition(uv, 1.0 / k0, inverseScale);
    vec3 n = viewNormal(g2);
    vec3 v = normalize(origin);
    float rough = roughnessAt(g2.a);
    float a2 = rough * rough * rough * rough;
    vec4 u = noiseAt(fp);
    // Two of the noise's numbers as a direction: not quite even in angle, which rays this close to the
    // mirror direction do not show.
    vec2 around = normalize(u.ra - 0.5 + 1e-4);
    vec3 h = sampleHalfVector(u.g, around, n, a2);
    vec3 r = reflect(v, h);
    if (dot(r, n) <= 0.0)
    {
        h = n;
        r = reflect(v, n);
    }

    // Rays straight back at the camera would fade out entirely (see the mask below): not worth marching.
    marching = marching && r.z < 0.9;

    float nh = max(dot(n, h), 1e-4);
    float vh = max(dot(-v, h), 1e-4);
    float pdf = ggx(nh, a2) * nh / (4.0 * vh);

    // The ray as a segment on screen, from the pixel itself, its inverse depth k linear along it; stop short
    // of the near plane.
    float len = ProjectionParams.z;
    if (r.z > 0.0)
        len = min(len, (-ProjectionParams.y * 1.01 - origin.z) / r.z);
    vec3 end = origin + r * len;
    float k1 = -1.0 / end.z;
    float dk = k1 - k0;
    float inverseDk = 1.0 / (abs(dk) < 1e-9 ? 1e-9 : dk);
    vec2 s0 = uv * ScreenSize.xy;
    vec2 s1 = ((scale * end.xy * k1 - projectionOffset()) * 0.5 + 0.5) * ScreenSize.xy;
    vec2 d = s1 - s0;
    if (dot(d, d) < 1e-6)
        d = vec2(1e-3);
    vec2 safe = vec2(abs(d.x) < 1e-6 ? 1e-6 : d.x, abs(d.y) < 1e-6 ? 1e-6 : d.y);
    vec2 inverseD = 1.0 / safe;

    // Where the segment leaves the screen.
    vec2 edge = mix(vec2(0.0), ScreenSize.xy, step(0.0, d));
    vec2 tEdge = (edge - s0) * inverseD;
    float tEnd = min(1.0, min(tEdge.x, tEdge.y));
    float pixelT = 1.0 / max(abs(d.x), abs(d.y));

    // Leave the first pixel (the surface itself), a little jittered against banding.
    float t = pixelT * (1.0 + u.b);
    int maxLevel = min(textureQueryLevels(MinDepth) - 1, 7);
    int level = 0;
    int steps = marching ? int(float(NumSteps) * cost.g + 0.5) : 0;
    bool hit = false;
    float hitK = 1.0;
    ivec2 screen = ivec2(ScreenSize.xy);
    vec2 ahead = step(0.0, d);
    float farK = 1.0 / (ProjectionParams.z * 0.999);
    for (int i = 0; i < steps && t < tEnd; i++)
    {
        vec2 s = s0 + d * t;
        int l = level;
        // The block's size and its inverse as powers of two from the level's bits: fewer values carried from
        // step to step, each of which the loop keeps in memory.
        float cell = intBitsToFloat((127 + l) << 23);
        float inverseCell = intBitsToFloat((127 - l) << 23);
        ivec2 c = ivec2(s * inverseCell);
        vec2 tb = ((vec2(c) + ahead) * cell - s0) * inverseD;
        float tExit = min(min(tb.x, tb.y) + pixelT * 0.01, tEnd);
        float kCell = -texelFetch(MinDepth, min(c, (screen >> l) - 1), l).r;
        float kIn = k0 + dk * t;
        float kOut = k0 + dk * tExit;
        float kNear = max(kIn, kOut), kFar = min(kIn, kOut);

        // In front of everything in this block: skip it and look at a coarser one.
        bool inFront = kCell < kFar * 0.998;
        // Something in this block may be in the way: go as far as its nearest depth, then look closer.
        bool closer = !inFront && level > 0;
        // On the surface, within the thickness behind it (nearer than the sky).
        bool onSurface = !inFront && !closer && kCell >= kFar * 1.001 && kCell - kNear <= Thickness * max(kCell, 0.1) * kNear && kCell > farK;
        if (onSurface)
        {
            hit = true;
            hitK = kCell;
            break;
        }

        // Otherwise just in front of the surface (a ray leaving it at a grazing angle) or behind a thin one:
        // carry on at the finest level.
        float crossing = kIn > kCell && kOut < kCell ? (kCell - k0) * inverseDk : t;
        t = closer ? max(t, crossing) : tExit;
        level += closer ? -1 : (inFront && level < maxLevel ? 1 : 0);
    }

    vec2 hitUV = (s0 + d * t) * ScreenSize.zw;
    imageStore(RaycastResult, p, vec4(hitUV, hit ? 1.0 / hitK : 0.0, pdf));
    imageStore(MaskResult, p, vec4(hitMask(hit, hitUV, r.z), 0.0, 0.0, 0.0));
}
#endif

#ifdef KERNEL_CSResolve
uniform sampler2D ScreenInput;
layout(rgba16f) uniform readonly image2D RaycastInput;
// Bound, though each hit's weight is worked out again from the ray (hitMask).
layout(r16f) uniform readonly image2D MaskInput;
uniform sampler2D CameraMotionVectorsTexture;
uniform int MaxMipMap;
uniform int Normalization;
layout(rgba16f) uniform writeonly image2D ResolveResult;

// Each pixel reuses the rays of a few neighbours, weighing each by how likely its own lobe would have sent
// it (the lobe over the neighbour's sampling density), and reads the hit's colour from a pyramid level as
// wide as the lobe is at that distance (one texel of it: the pyramid is already blurred to that width, and
// the jittered rays and the temporal filter smooth the rest).
const vec2 kOffsets[3] = vec2[3](vec2(0.0, 0.0), vec2(1.0, 0.0), vec2(-0.5, 0.866));

// The lobe weights of the last gathers, one per ray.
vec3 gatherWeight;

// One neighbour's ray: the colour at its hit (rgb) and its mask (a); its lobe weight goes into gatherWeight.
vec4 gatherRay(int i, ivec2 rayPixel, ivec2 rayMax, mat2 turn, bool everyRow, vec3 origin, vec3 v, vec3 n, float a2,
               vec2 inverseScale, float footprintLog, float maxLod, ivec2 screenSize)
{
    ivec2 q = rayPixel + ivec2(round(turn * kOffsets[i]));
    q = clamp(everyRow ? q : castingPixel(q), ivec2(0), rayMax);
    vec4 ray = imageLoad(RaycastInput, q);
    vec3 toHit = viewPosition(ray.xy, ray.z, inverseScale) - origin;
    float distance2 = max(dot(toHit, toHit), 1e-8);
    vec3 l = toHit * inversesqrt(distance2);
    float mask = hitMask(ray.z > 0.0, ray.xy, l.z);
    vec3 h = normalize(l - v);
    gatherWeight[i] = ggx(max(dot(n, h), 0.0), a2) * max(dot(n, l), 0.0) / max(ray.w, 1e-3) * mask;
    int level = int(min(max(0.5 * log2(distance2) + footprintLog, 0.0) + 0.5, maxLod));
    ivec2 levelSize = max(screenSize >> level, ivec2(1));
    vec3 color = texelFetch(ScreenInput, min(ivec2(ray.xy * vec2(levelSize)), levelSize - 1), level).rgb;
    return vec4(color, mask);
}

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    vec2 uv = (vec2(p) + 0.5) * ResolveSize.zw;
    ivec2 fp = ivec2(uv * ScreenSize.xy);
    bool gathering = p.x < int(ResolveSize.x) && p.y < int(ResolveSize.y) && texelFetch(CostMap, fp, 0).r > 0.0;
    vec2 inverseScale = 1.0 / projectionScale();
    float k = inverseDepthAt(fp);
    vec3 origin = viewPosition(uv, 1.0 / k, inverseScale);
    vec4 g2 = texelFetch(CameraGBufferTexture2, fp, 0);
    vec3 n = viewNormal(g2);
    vec3 v = normalize(origin);
    float rough = roughnessAt(g2.a);
    float a2 = rough * rough * rough * rough;
    vec4 u = noiseAt(fp);
    vec2 around = normalize(u.ba - 0.5 + 1e-4);
    mat2 turn = mat2(around.x, around.y, -around.y, around.x) * mix(1.0, 3.0, rough);
    ivec2 rayPixel = ivec2(uv * RayCastSize.xy);
    ivec2 rayMax = ivec2(RayCastSize.xy) - 1;
    // The lobe's footprint at a hit, in pixels of the full screen, is its distance times this; its log2
    // picks the pyramid level.
    float footprintLog = log2(max(rough * ScreenSize.y * inverseScale.y * k, 1e-6));
    float maxLod = float(MaxMipMap);
    ivec2 screenSize = textureSize(ScreenInput, 0);

    // Near-mirror surfaces gain little from their neighbours' rays, which point almost the same way. The
    // three gathers are written out: in a loop every sum would be kept in memory under the loop's mask.
    bool everyRow = rough < kEveryRowBelow;
    vec4 a = gatherRay(0, rayPixel, rayMax, turn, everyRow, origin, v, n, a2, inverseScale, footprintLog, maxLod, screenSize);
    vec4 b = gatherRay(1, rayPixel, rayMax, turn, everyRow, origin, v, n, a2, inverseScale, footprintLog, maxLod, screenSize);
    vec4 c = gatherRay(2, rayPixel, rayMax, turn, everyRow, origin, v, n, a2, inverseScale, footprintLog, maxLod, screenSize);
    float third = everyRow ? 0.0 : 1.0;
    // With "Normalization" the hits are weighed by lobe over density (and divided by the weights' sum);
    // without it they count alike.
    vec3 weighted = a.rgb * gatherWeight.x + b.rgb * gatherWeight.y + c.rgb * (gatherWeight.z * third);
    float weightSum = gatherWeight.x + gatherWeight.y + gatherWeight.z * third;
    vec3 plain = a.rgb * a.a + b.rgb * b.a + c.rgb * (c.a * third);
    float maskSum = (a.a + b.a + c.a * third) * (gathering ? 1.0 : 0.0);

    // Kept premultiplied by the mask: a pixel whose rays sometimes miss then averages to the right colour in
    // the temporal filter and the blur, instead of toward black.
    vec3 rgb = Normalization == 1 ? weighted / max(weightSum, 1e-6) : plain / max(maskSum, 1e-6);
    float coverage = maskSum / (everyRow ? 2.0 : 3.0);
    vec4 result = vec4(maskSum > 0.0 ? rgb * coverage : vec3(0.0), coverage);

    imageStore(ResolveResult, p, result);
}
#endif

#ifdef KERNEL_CSTemporal
layout(rgba16f) uniform readonly image2D ScreenInput;
layout(rgba16f) uniform readonly image2D RaycastInput;
// Bound, though each hit's weight is worked out again from the ray (hitMask).
layout(r16f) uniform readonly image2D MaskInput;
uniform sampler2D PreviousTemporalInput;
uniform sampler2D CameraMotionVectorsTexture;
uniform mat4 PrevViewProjectionMatrix;
uniform mat4 CameraToWorldMatrix;
uniform float TResponseMin;
uniform float TResponseMax;
layout(rgba16f) uniform writeonly image2D TemporalResult;

// Blends this frame's reflections into the history. The history is read where the reflected image was last
// frame (the hit seen through the surface, so a mirror's parallax follows the camera) and kept inside the
// spread of this frame's neighbourhood, so what moved does not leave trails.
void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    ivec2 size = ivec2(ResolveSize.xy);
    vec2 uv = (vec2(p) + 0.5) * ResolveSize.zw;
    vec4 current = imageLoad(ScreenInput, p);

    // The range of a cross of five around the pixel bounds the history. Its arms reach two texels: next-door
    // texels share most of their rays in the resolve, so their range would understate the noise.
    vec4 lo = current, hi = current;
    const ivec2 kCross[4] = ivec2[4](ivec2(2, 0), ivec2(-2, 0), ivec2(0, 2), ivec2(0, -2));
    for (int i = 0; i < 4; i++)
    {
        vec4 c = imageLoad(ScreenInput, clamp(p + kCross[i], ivec2(0), size - 1));
        lo = min(lo, c);
        hi = max(hi, c);
    }

    ivec2 fp = ivec2(uv * ScreenSize.xy);
    vec2 previousUV = uv - texelFetch(CameraMotionVectorsTexture, fp, 0).xy;
    // A row that cast rays: on rough surfaces the pixel's own row may not have, and on near-mirrors the
    // next row's ray travelled almost as far.
    ivec2 rayPixel = min(castingPixel(ivec2(uv * RayCastSize.xy)), ivec2(RayCastSize.xy) - 1);
    vec4 ray = imageLoad(RaycastInput, rayPixel);
    if (ray.z > 0.0)
    {
        // The hit seen through the surface: as far behind it, along the view ray, as the ray travelled.
        vec2 inverseScale = 1.0 / projectionScale();
        vec3 surface = viewPosition(uv, depthAt(fp), inverseScale);
        float travelled = length(viewPosition(ray.xy, ray.z, inverseScale) - surface);
        vec3 mirrored = surface * (1.0 + travelled * inversesqrt(max(dot(surface, surface), 1e-8)));
        vec4 world = CameraToWorldMatrix * vec4(mirrored.xy, -mirrored.z, 1.0);
        vec4 previous = PrevViewProjectionMatrix * world;
        if (previous.w > 0.0)
            previousUV = previous.xy / previous.w * 0.5 + 0.5;
    }

    vec4 history = textureLod(PreviousTemporalInput, previousUV, 0.0);
    bool inside = all(greaterThanEqual(previousUV, vec2(0.0))) && all(lessThanEqual(previousUV, vec2(1.0)));
    history = clamp(history, lo, hi);
    float moved = length((uv - previousUV) * ScreenSize.xy);
    float response = mix(TResponseMax, TResponseMin, clamp(moved / 8.0, 0.0, 1.0));
    // Even a still pixel takes a twentieth of the new frame, so the history settles on the mean of the rays
    // rather than on the edge of the clamp.
    float keep = inside ? min(response, 0.95) : 0.0;
    vec4 result = mix(current, history, keep);

    if (p.x < size.x && p.y < size.y)
        imageStore(TemporalResult, p, result);
}
#endif
