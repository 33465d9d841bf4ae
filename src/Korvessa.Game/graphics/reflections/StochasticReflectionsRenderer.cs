/*
 * Records one camera's reflection passes each frame, from the camera's buffers to the composited
 * destination. Init has to run first, because Render relies on the shaders, kernel indices and
 * pass indices it finds. Render uploads settings and matrices, sizes the lasting textures, and
 * then chains the passes, each reading what earlier ones wrote. Three things carry over between
 * frames: the colour buffer with the last composite, the temporal history and the last
 * view-projection matrix. Everything else is a temporary texture that Render requests and gives
 * back within the frame, and Release frees the lasting textures.
 */
using System.Globalization;
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Ostmere.Rendering;

/// <summary>
/// Draws the stochastic reflections for one camera: a cost map, a minimum-depth pyramid, one jittered ray per
/// pixel marched through it, a blurred colour pyramid, a resolve that reuses neighbouring rays, a temporal
/// filter against a history, a median blur and the composite, all before transparent objects.
/// </summary>
public sealed partial class StochasticReflectionsRenderer : PostProcessEffectRenderer<StochasticReflections>
{
    /// <summary>
    /// Levels below full size. Seven halvings take 128 to 1, which is why MinimumSize is 128;
    /// changing one means changing the other.
    /// </summary>
    internal const int MAX_MIN_Z_LEVELS = 7;
    /// <summary>
    /// Pixels per side that one thread group covers in the ray, resolve, temporal and blur
    /// dispatches; it has to agree with the group size declared in those shaders.
    /// </summary>
    internal const int KERNEL_SIZE = 16;
    /// <summary>
    /// Length of the jitter cycle in rendered frames.
    /// </summary>
    internal const int k_SampleCount = 64;

    private const int PyramidGroupSize = 8;
    /// <summary>
    /// Caps the colour pyramid and sizes colorLevels and the name tables, so indices below it are
    /// valid in all of them.
    /// </summary>
    private const int MaxColorLevels = 12;

    /// <summary>Width and height below which the depth pyramid runs out of levels.</summary>
    internal const int MinimumSize = 128;

    private static readonly string[] GaussianMipNames = Names("_SSSRGaussianMip");
    private static readonly string[] DepthMipNames = Names("_SSSRDepthMip");

    /// <summary>
    /// Scratch copy for the feedback step, needed because a pass cannot read mainBuffer while
    /// drawing into it.
    /// </summary>
    internal RenderTexture? recursiveTex;
    /// <summary>
    /// The colour that rays pick up, with its blurred versions in the mips. With feedback on, it
    /// also carries the finished composite into the next frame.
    /// </summary>
    internal RenderTexture? mainBuffer;
    /// <summary>
    /// Last frame's filtered reflections, at the resolve's size.
    /// </summary>
    internal RenderTexture? temporalBuffer;
    /// <summary>
    /// Written at the end of Render, so during a frame it still describes the previous one.
    /// </summary>
    internal Matrix4x4 prevViewProjectionMatrix;
    /// <summary>
    /// ReflectionResources hands the same shader instance to each renderer, so values set on it by
    /// another camera may still be there; Render uploads its own before dispatching.
    /// </summary>
    internal ComputeShader? computeShader;
    internal ComputeShader? blurShader;
    internal ComputeShader? depthPyramidShader;
    internal Texture2D? noise;
    /// <summary>
    /// Indices into the passes of the current fullscreen shader; call FindPasses again if that
    /// shader is replaced.
    /// </summary>
    internal int combinePass, recusrsivePass, copyDepthPass, removeCubemapPass, costMapPass;
    internal int raycastKernel, resolveKernel, temporalKernel;
    internal int[]? mipIDs;
    internal int[]? depthIds;
    internal int m_SampleIndex;

    /// <summary>
    /// Slots for the level textures between request and release; they are null outside the loops in
    /// Render.
    /// </summary>
    private readonly RenderTexture[] depthLevels = new RenderTexture[MAX_MIN_Z_LEVELS];
    private readonly RenderTexture[] colorLevels = new RenderTexture[MaxColorLevels];
    internal Shader? fullscreen;

    private static readonly int SourceTexId = Shader.PropertyToID("_SourceTex");
    private static readonly int CameraDepthId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int GBuffer1Id = Shader.PropertyToID("_CameraGBufferTexture1");
    private static readonly int GBuffer2Id = Shader.PropertyToID("_CameraGBufferTexture2");
    private static readonly int MotionVectorsId = Shader.PropertyToID("_CameraMotionVectorsTexture");
    /// <summary>
    /// The sky IDs are used twice: to read the colours from the skybox material and to write them
    /// to the composite's sheet under the same names.
    /// </summary>
    private static readonly int SkyColorId = Shader.PropertyToID("_SkyColor");
    private static readonly int HorizonColorId = Shader.PropertyToID("_HorizonColor");
    private static readonly int GroundColorId = Shader.PropertyToID("_GroundColor");
    private static readonly int ExposureId = Shader.PropertyToID("_Exposure");
    private static readonly int DebugSourceId = Shader.PropertyToID("_DebugSource");

    /// <summary>
    /// A debug view forced on every camera, from the environment variable KORVESSA_REFLECTIONS_VIEW (a view's
    /// name or number), for looking at the intermediate buffers in a running game.
    /// </summary>
    public static SSRDebugPass? DebugView { get; set; } = Enum.TryParse<SSRDebugPass>(Environment.GetEnvironmentVariable("KORVESSA_REFLECTIONS_VIEW"), true, out var v) ? v : null;

    /// <summary>
    /// Requests the camera buffers the passes read. Render still puts black in place of a missing
    /// specular, normals or motion texture, but has no such fallback for depth.
    /// </summary>
    public override PostProcessInputs Inputs => PostProcessInputs.Depth | PostProcessInputs.Normals | PostProcessInputs.MotionVectors;

    public override void Init()
    {
        noise = ReflectionResources.Load(ReflectionResources.BlueNoiseName) as Texture2D;
        computeShader = ReflectionResources.Load(ReflectionResources.RayTraceName) as ComputeShader;
        blurShader = ReflectionResources.Load(ReflectionResources.MedianBlurName) as ComputeShader;
        depthPyramidShader = ReflectionResources.Load(ReflectionResources.DepthPyramidName) as ComputeShader;
        if (computeShader != null)
        {
            // Kernel indices belong to this shader instance's source, so they are looked up
            // together with it.
            raycastKernel = computeShader.FindKernel("CSRaycast");
            resolveKernel = computeShader.FindKernel("CSResolve");
            temporalKernel = computeShader.FindKernel("CSTemporal");
        }

        FindPasses();
        // Release leaves these ID tables alone, so a second Init reuses them.
        if (mipIDs == null || mipIDs.Length == 0)
        {
            mipIDs = new int[MaxColorLevels];
            for (var i = 0; i < mipIDs.Length; i++)
                mipIDs[i] = Shader.PropertyToID(GaussianMipNames[i]);
        }

        if (depthIds == null || depthIds.Length == 0)
        {
            depthIds = new int[MaxColorLevels];
            for (var i = 0; i < depthIds.Length; i++)
                depthIds[i] = Shader.PropertyToID(DepthMipNames[i]);
        }
    }

    public override void Release()
    {
        // Only the textures made here are freed; the shaders and the noise belong to
        // ReflectionResources, which keeps them for other cameras.
        CleanTextures();
        base.Release();
    }

    internal void FindPasses()
    {
        // A shader already registered under the name wins; the embedded one is loaded only when
        // Shader.Find returns null.
        fullscreen = Shader.Find(ReflectionResources.FullscreenShaderName) ?? ReflectionResources.Fullscreen;
        combinePass = fullscreen.FindPass("COMBINE");
        recusrsivePass = fullscreen.FindPass("RECURSIVE");
        copyDepthPass = fullscreen.FindPass("COPY_DEPTH");
        removeCubemapPass = fullscreen.FindPass("REMOVE_CUBEMAP");
        costMapPass = fullscreen.FindPass("COST_MAP");
    }

    /// <summary>
    /// Reallocates a texture only when its size no longer matches the view, since a new one loses
    /// the previous frame's contents. Render calls this each frame before touching any of the
    /// three.
    /// </summary>
    internal void CreateTextures(PostProcessRenderContext context)
    {
        int w = context.Width, h = context.Height;
        if (recursiveTex == null || recursiveTex.Width != w || recursiveTex.Height != h)
        {
            recursiveTex?.Release();
            recursiveTex = new RenderTexture(w, h, 0, RenderTextureFormat.DefaultHDR, "Stochastic reflections feedback");
        }

        if (mainBuffer == null || mainBuffer.Width != w || mainBuffer.Height != h)
        {
            mainBuffer?.Release();
            // The mip chain receives the colour pyramid, and trilinear filtering lets the resolve
            // blend between two blur levels.
            mainBuffer = new RenderTexture(w, h, 0, RenderTextureFormat.DefaultHDR, "Stochastic reflections colour", useMipMap: true) { FilterMode = FilterMode.Trilinear };
        }

        // Must halve exactly as qw and qh do in Render, because the temporal result is copied into
        // this buffer and the blur is dispatched over it with the resolve's group counts.
        int tw = settings.resolveDownsample.value ? w / 2 : w, th = settings.resolveDownsample.value ? h / 2 : h;
        if (temporalBuffer == null || temporalBuffer.Width != tw || temporalBuffer.Height != th)
        {
            temporalBuffer?.Release();
            // Random write is needed because the blur shader writes straight into the history.
            temporalBuffer = new RenderTexture(Math.Max(1, tw), Math.Max(1, th), 0, RenderTextureFormat.DefaultHDR, "Stochastic reflections history", randomWrite: true);
        }
    }

    internal void CleanTextures()
    {
        recursiveTex?.Release();
        mainBuffer?.Release();
        temporalBuffer?.Release();
        // Null makes the next CreateTextures allocate again instead of using released textures.
        recursiveTex = mainBuffer = temporalBuffer = null;
    }

    public override void Render(PostProcessRenderContext context)
    {
        var cmd = context.Command;
        var camera = context.Camera;
        // Checked before any sample is opened or texture requested, so returning here leaves
        // nothing to close or release. 127 halved seven times is 0, while 128 still gives 1.
        if (context.Width < MinimumSize || context.Height < MinimumSize)
        {
            // The pyramid's coarsest levels would be empty; so small a view shows no reflections.
            cmd.BlitFullscreenTriangle(context.Source, context.Destination);
            return;
        }

        cmd.BeginSample("Stochastic Reflection");
        // Overwrites the setting itself, and has to do so before UpdateParameters uploads it and
        // UsesFeedback tests it.
        if (DebugView is { } view)
            settings.debugPass.value = view;
        var sheet = context.PropertySheets.Get(fullscreen!);
        var cs = computeShader!;

        UpdateParameters(context, sheet);
        // Kept in a local until the end of the frame, because the shaders still need the previous
        // matrix until then.
        var viewProjection = UpdateMatrices(context, sheet);
        CreateTextures(context);
        var main = mainBuffer!;
        var history = temporalBuffer!;

        int w = context.Width, h = context.Height;
        // Integer halving drops an odd pixel: a width of 1921 gives rays 960 wide.
        int rw = settings.raycastDownsample.value ? w / 2 : w, rh = settings.raycastDownsample.value ? h / 2 : h;
        int qw = settings.resolveDownsample.value ? w / 2 : w, qh = settings.resolveDownsample.value ? h / 2 : h;
        cs.SetVector(ComputeUniforms.ProjectionParams, CalculateProjectionParams(camera));
        cs.SetVector(ComputeUniforms.ZBufferParams, CalculateZBufferParams(camera));
        // Sizes go up as width, height and their reciprocals, which lets the shaders convert
        // between pixels and 0..1 coordinates without dividing.
        cs.SetVector(ComputeUniforms.ScreenSize, new Vector4(w, h, 1f / w, 1f / h));
        cs.SetVector(ComputeUniforms.RayCastSize, new Vector4(rw, rh, 1f / rw, 1f / rh));
        cs.SetVector(ComputeUniforms.ResolveSize, new Vector4(qw, qh, 1f / qw, 1f / qh));

        var jitter = GenerateRandomOffset();
        var noiseTexture = noise ?? Texture2D.Gray;
        // The first two numbers are the tile repeats: with the 64-pixel noise, a 1920 × 1080 view
        // gives 30 and 16.875.
        cs.SetVector(ComputeUniforms.JitterSizeAndOffset, new Vector4((float)w / noiseTexture.Width, (float)h / noiseTexture.Height, jitter.X, jitter.Y));

        // The camera's own buffers, which the full-screen passes read as the engine's textures.
        var gBuffer1 = context.SpecularTexture ?? (Texture)Texture2D.Black;
        var gBuffer2 = context.NormalsTexture ?? (Texture)Texture2D.Black;
        var motion = context.MotionVectorsTexture ?? (Texture)Texture2D.Black;
        var p = sheet.Properties;
        p.SetTexture(CameraDepthId, context.DepthTexture);
        p.SetTexture(GBuffer1Id, gBuffer1);
        p.SetTexture(GBuffer2Id, gBuffer2);
        p.SetTexture(MotionVectorsId, motion);
        p.SetTexture(SourceTexId, context.Source);
        SetSky(p, camera);

        cmd.BeginSample("Stochastic Reflection Cost Map");
        var costMap = Temporary(cmd, "CostMap", w, h, RenderTextureFormat.RG16, FilterMode.Bilinear, false, false);
        // Drawn before the ray and resolve kernels because both read it.
        cmd.BlitFullscreenTriangle(context.Source, costMap, sheet, costMapPass);
        Shader.SetGlobalTexture(Uniforms.CostMap, costMap);
        cmd.EndSample();

        cmd.BeginSample("Stochastic Reflection Depth Pyramid");
        // Has mips but no random write; the levels are computed in separate writable textures and
        // copied in, so no dispatch writes to the texture it reads.
        var depthPyramid = Temporary(cmd, "DepthPyramid1", w, h, RenderTextureFormat.RHalf, FilterMode.Point, false, true);
        // The blit source is plain black because the depth comes from the sheet, where
        // CameraDepthId was set above.
        cmd.BlitFullscreenTriangle(Texture2D.Black, depthPyramid, sheet, copyDepthPass);
        var pyramid = depthPyramidShader!;
        RenderTexture source = depthPyramid;
        int sw = w, sh = h;
        // Each level is made from the one before. For 1920 × 1080 the sizes run 960 × 540, 480 ×
        // 270, 240 × 135, 120 × 67, 60 × 33, 30 × 16 and 15 × 8.
        for (var i = 0; i < MAX_MIN_Z_LEVELS; i++)
        {
            int dw = sw / 2, dh = sh / 2;
            var level = depthLevels[i] = Temporary(cmd, DepthMipNames[i], dw, dh, RenderTextureFormat.RHalf, FilterMode.Point, true, false);
            pyramid.SetTexture(0, ComputeUniforms.Source, source);
            pyramid.SetTexture(0, ComputeUniforms.Result, level);
            pyramid.SetVector(ComputeUniforms.Size, new Vector4(1f / dw, 1f / dh, 1f / sw, 1f / sh));
            cmd.DispatchCompute(pyramid, 0, Groups(dw, 1f / PyramidGroupSize), Groups(dh, 1f / PyramidGroupSize), 1);
            // Mip 0 holds the full-size depth, so level i belongs in mip i + 1.
            cmd.CopyTexture(level, 0, depthPyramid, i + 1);
            source = level;
            sw = dw;
            sh = dh;
        }

        // Released only after the whole chain is built, since each level is the source of the next
        // dispatch.
        for (var i = 0; i < MAX_MIN_Z_LEVELS; i++)
        {
            cmd.ReleaseTemporary(depthLevels[i]);
            depthLevels[i] = null!;
        }

        Shader.SetGlobalTexture(Uniforms.MinDepth, depthPyramid);
        cmd.EndSample();

        var feedback = UsesFeedback(context);
        // Decides what main holds before the pyramid and resolve read it. With feedback it still
        // contains last frame's composite, which goes through the recursive pass into the scratch
        // texture and is copied back. Without feedback, the current image is copied in, and the
        // debug views draw it through the cubemap-removing pass instead.
        if (feedback)
        {
            cmd.BlitFullscreenTriangle(main, recursiveTex!, sheet, recusrsivePass);
            cmd.BlitFullscreenTriangle(recursiveTex!, main);
        }
        else if (settings.debugPass.value == SSRDebugPass.Combine)
        {
            cmd.BlitFullscreenTriangle(context.Source, main);
        }
        else
        {
            cmd.BlitFullscreenTriangle(context.Source, main, sheet, removeCubemapPass);
        }

        cmd.BeginSample("Stochastic Reflection Raycasting");
        // Hit data and mask share the ray resolution; the resolve and temporal kernels read both
        // later, so they live until the end of the frame.
        var rayCast = Temporary(cmd, "_RayCast", rw, rh, RenderTextureFormat.ARGBHalf, FilterMode.Point, true, false);
        var rayCastMask = Temporary(cmd, "_RayCastMask", rw, rh, RenderTextureFormat.RHalf, FilterMode.Point, true, false);
        Shader.SetGlobalTexture(Uniforms.Raycast, rayCast);
        Shader.SetGlobalTexture(Uniforms.RaycastMask, rayCastMask);
        cs.SetTexture(raycastKernel, ComputeUniforms.MinDepth, depthPyramid);
        cs.SetTexture(raycastKernel, ComputeUniforms.CostMap, costMap);
        cs.SetTexture(raycastKernel, ComputeUniforms.CameraGBufferTexture1, gBuffer1);
        cs.SetTexture(raycastKernel, ComputeUniforms.CameraGBufferTexture2, gBuffer2);
        cs.SetTexture(raycastKernel, ComputeUniforms.MaskResult, rayCastMask);
        cs.SetTexture(raycastKernel, ComputeUniforms.RaycastResult, rayCast);
        // A 1920 × 1080 ray buffer takes 120 × 68 groups, the last row being only half used.
        cmd.DispatchCompute(cs, raycastKernel, Groups(rw, 1f / KERNEL_SIZE), Groups(rh, 1f / KERNEL_SIZE), 1);
        cmd.EndSample();

        // Stops the pyramid while its width is still 8 to 15 pixels: for 1920, log2 is about 10.9,
        // giving m = 7 and a last level 15 wide. The cap in n keeps the index inside colorLevels.
        var m = (int)MathF.Floor((float)Math.Log2(main.Width) - 3f);
        var n = Math.Min(m, MaxColorLevels);
        if (settings.useMipMap.value)
        {
            cmd.BeginSample("Stochastic Reflection Color Pyramid");
            var gaussian = context.Resources.GaussianDownsample;

            // The levels are copied into the colour's own mips, so they take its format: the camera image is
            // 8-bit here, and a copy between formats would have to convert level by level.
            var levelFormat = main.Format;
            // The kernel has to match the format of the levels it writes: half-float targets use
            // KMainHalf, others KMain.
            var kernel = gaussian.FindKernel(IsHalf(levelFormat) ? "KMainHalf" : "KMain");
            if (m >= 1)
            {
                RenderTexture current = main;
                int cw = main.Width, ch = main.Height;
                for (var j = 0; j < n; j++)
                {
                    cw >>= 1;
                    ch >>= 1;
                    var level = colorLevels[j] = Temporary(cmd, GaussianMipNames[j], cw, ch, levelFormat, FilterMode.Bilinear, true, false);
                    gaussian.SetTexture(kernel, ComputeUniforms.Source, current);
                    gaussian.SetTexture(kernel, ComputeUniforms.Result, level);
                    gaussian.SetVector(ComputeUniforms.Size, new Vector4(cw, ch, 1f / cw, 1f / ch));
                    cmd.DispatchCompute(gaussian, kernel, Groups(cw, 1f / PyramidGroupSize), Groups(ch, 1f / PyramidGroupSize), 1);
                    // Fills main's mips from 1 upward and leaves the sharp image in mip 0.
                    cmd.CopyTexture(level, 0, main, j + 1);
                    current = level;
                }

                for (var j = 0; j < n; j++)
                {
                    cmd.ReleaseTemporary(colorLevels[j]);
                    colorLevels[j] = null!;
                }
            }

            cmd.EndSample();
        }

        cmd.BeginSample("Stochastic Reflection Resolve");
        var resolve = Temporary(cmd, "ResolveResult", qw, qh, RenderTextureFormat.DefaultHDR, FilterMode.Bilinear, true, false);
        Shader.SetGlobalTexture(Uniforms.ReflectionBuffer, resolve);
        // Without the pyramid, main's lower mips were not refilled this frame, so the resolve gets
        // a count of 1 instead of n.
        cs.SetInt(ComputeUniforms.MaxMipMap, settings.useMipMap.value ? n : 1);
        cs.SetTexture(resolveKernel, ComputeUniforms.CameraGBufferTexture1, gBuffer1);
        cs.SetTexture(resolveKernel, ComputeUniforms.CameraGBufferTexture2, gBuffer2);
        cs.SetTexture(resolveKernel, ComputeUniforms.CameraMotionVectorsTexture, motion);
        cs.SetTexture(resolveKernel, ComputeUniforms.MinDepth, depthPyramid);
        cs.SetTexture(resolveKernel, ComputeUniforms.ResolveResult, resolve);
        cs.SetTexture(resolveKernel, ComputeUniforms.ScreenInput, main);
        cs.SetTexture(resolveKernel, ComputeUniforms.RaycastInput, rayCast);
        cs.SetTexture(resolveKernel, ComputeUniforms.MaskInput, rayCastMask);
        cs.SetTexture(resolveKernel, ComputeUniforms.CostMap, costMap);
        // Shared by the resolve, temporal and blur dispatches, which all cover qw × qh pixels.
        int gx = Groups(qw, 1f / KERNEL_SIZE), gy = Groups(qh, 1f / KERNEL_SIZE);
        cmd.DispatchCompute(cs, resolveKernel, gx, gy, 1);
        RenderTexture result = resolve;
        cmd.EndSample();

        // When this is skipped, result stays the resolve's output and the history is left
        // untouched.
        if (settings.useTemporal.value && !context.IsSceneView)
        {
            cmd.BeginSample("Stochastic Reflection Temporal");
            // The filter reads the history as its previous input, so it writes to a temporary that
            // is copied over the history afterwards.
            var temporal = Temporary(cmd, "temporalBuffer0", qw, qh, RenderTextureFormat.DefaultHDR, FilterMode.Bilinear, true, false);
            cs.SetTexture(temporalKernel, ComputeUniforms.MinDepth, depthPyramid);
            cs.SetTexture(temporalKernel, ComputeUniforms.RaycastInput, rayCast);
            cs.SetTexture(temporalKernel, ComputeUniforms.MaskInput, rayCastMask);
            cs.SetTexture(temporalKernel, ComputeUniforms.PreviousTemporalInput, history);
            cs.SetTexture(temporalKernel, ComputeUniforms.ScreenInput, resolve);
            cs.SetTexture(temporalKernel, ComputeUniforms.CameraMotionVectorsTexture, motion);
            cs.SetTexture(temporalKernel, ComputeUniforms.CameraDepthTexture, context.DepthTexture);
            cs.SetTexture(temporalKernel, ComputeUniforms.TemporalResult, temporal);
            cmd.DispatchCompute(cs, temporalKernel, gx, gy, 1);
            cmd.BlitFullscreenTriangle(temporal, history);
            cmd.ReleaseTemporary(temporal);
            Shader.SetGlobalTexture(Uniforms.ReflectionBuffer, history);
            // From here the blur works on the history itself, so next frame's filter starts from
            // the blurred image.
            result = history;
            cmd.EndSample();
        }

        cmd.BeginSample("Stochastic Reflection Blur");
        if (settings.blurring.value)
        {
            // Kernels are picked by position in the blur shader, 1 for high quality and 0 for the
            // cheaper one, so their order there matters.
            var k = settings.highQualityBlur.value ? 1 : 0;
            // The only texture bound to the blur, which therefore works in place on the final
            // reflections.
            blurShader!.SetTexture(k, ComputeUniforms.BlurResult, result);
            cmd.DispatchCompute(blurShader, k, gx, gy, 1);
        }

        cmd.EndSample();

        cmd.BeginSample("Stochastic Reflection Combine");

        // The buffer a debug view shows, under one name, so the composite reads one texture for all of them.
        p.SetTexture(DebugSourceId, settings.debugPass.value switch
        {
            SSRDebugPass.CostMap => costMap,
            SSRDebugPass.Depth => depthPyramid,
            SSRDebugPass.RayCast => rayCast,
            _ => Texture2D.Black,
        });
        // Feedback needs the composite in main as well as on screen, because next frame's
        // recursive pass starts from it.
        if (feedback)
        {
            // The composite into the colour kept for the next frame and into the destination in one draw.
            cmd.BlitFullscreenTriangle(context.Source, main, context.Destination, sheet, combinePass);
        }
        else
        {
            cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, combinePass);
        }

        cmd.EndSample();

        // The composite reads these buffers, so they are given back only after it has been
        // recorded.
        cmd.ReleaseTemporary(resolve);
        cmd.ReleaseTemporary(rayCast);
        cmd.ReleaseTemporary(rayCastMask);
        cmd.ReleaseTemporary(depthPyramid);
        cmd.ReleaseTemporary(costMap);
        // Has to come after UpdateMatrices has uploaded the old value; storing it earlier would
        // make the previous and current matrices equal and hide camera movement from the shaders.
        prevViewProjectionMatrix = viewProjection;
        cmd.EndSample();
    }

    /// <summary>
    /// Copies the volume's settings to the compute shader and the full-screen sheet each frame, so
    /// a changed setting takes effect on the next Render. Switches travel as 1 or 0.
    /// </summary>
    internal void UpdateParameters(PostProcessRenderContext context, PropertySheet sheet)
    {
        var cs = computeShader!;
        var noiseTexture = noise ?? Texture2D.Gray;
        // Textures are bound per kernel, so the noise is set for both the ray and the resolve
        // kernel, while the numbers below apply to the whole shader.
        cs.SetTexture(raycastKernel, ComputeUniforms.Noise, noiseTexture);
        cs.SetTexture(resolveKernel, ComputeUniforms.Noise, noiseTexture);
        cs.SetVector(ComputeUniforms.NoiseSize, new Vector4(noiseTexture.Width, noiseTexture.Height, 1f / noiseTexture.Width, 1f / noiseTexture.Height));
        cs.SetFloat(ComputeUniforms.SmoothnessRange, settings.smoothnessRange.value);
        cs.SetInt(ComputeUniforms.NumSteps, settings.rayDistance.value);
        cs.SetFloat(ComputeUniforms.Thickness, settings.thickness.value);
        cs.SetFloat(ComputeUniforms.BDRFBias, settings.BRDFBias.value);
        cs.SetFloat(ComputeUniforms.EdgeFactor, settings.screenFadeSize.value);
        cs.SetFloat(ComputeUniforms.TResponseMin, settings.temporalResponseMin.value);
        cs.SetFloat(ComputeUniforms.TResponseMax, settings.temporalResponseMax.value);
        cs.SetInt(ComputeUniforms.Normalization, settings.normalization.value ? 1 : 0);

        var p = sheet.Properties;
        p.SetFloat(Uniforms.UseFresnel, settings.useFresnel.value ? 1 : 0);
        p.SetFloat(Uniforms.MaskBlur, settings.blurring.value ? 1 : 0);
        p.SetFloat(Uniforms.DebugPass, (int)settings.debugPass.value);
        p.SetFloat(Uniforms.Intensity, settings.intensity.value);
    }

    /// <summary>
    /// Uploads the camera's matrices to both shader sets and returns this frame's view-projection,
    /// which Render stores as the previous one when it has finished.
    /// </summary>
    internal Matrix4x4 UpdateMatrices(PostProcessRenderContext context, PropertySheet sheet)
    {
        var camera = context.Camera;
        var view = context.ViewMatrix;
        Matrix4x4.Invert(view, out var cameraToWorld);
        var projection = context.ProjectionMatrix;

        // Row vectors: view then projection is the projection applied after the view.
        var viewProjection = view * projection;
        Matrix4x4.Invert(viewProjection, out var inverseViewProjection);
        sheet.SetMatrix(Uniforms.WorldToCameraMatrix, view);
        sheet.SetMatrix(Uniforms.InverseViewProjectionMatrix, inverseViewProjection);
        sheet.Properties.SetVector(Uniforms.ScreenSize, new Vector4(context.Width, context.Height, 1f / context.Width, 1f / context.Height));

        var cs = computeShader!;
        Matrix4x4.Invert(projection, out var inverseProjection);
        cs.SetMatrix(ComputeUniforms.WorldToCameraMatrix, view);
        cs.SetMatrix(ComputeUniforms.ProjectionMatrix, projection);
        cs.SetMatrix(ComputeUniforms.InverseProjectionMatrix, inverseProjection);
        cs.SetMatrix(ComputeUniforms.InverseViewProjectionMatrix, inverseViewProjection);
        var position = camera.Transform.Position;
        cs.SetVector(ComputeUniforms.WorldSpaceCameraPos, new Vector4(position, 0f));

        // The camera's z axis turned to point where it looks.
        var forwardToWorld = cameraToWorld;
        // With row vectors, the third row of the camera-to-world matrix is the camera's z axis in
        // world space, so (0, 0, 1) becomes (0, 0, -1). The matrix is a struct, so cameraToWorld
        // keeps its own values, and the position in the fourth row is unchanged.
        forwardToWorld.M31 = -forwardToWorld.M31;
        forwardToWorld.M32 = -forwardToWorld.M32;
        forwardToWorld.M33 = -forwardToWorld.M33;
        cs.SetMatrix(ComputeUniforms.CameraToWorldMatrix, forwardToWorld);
        cs.SetMatrix(ComputeUniforms.ViewProjectionMatrix, viewProjection);
        cs.SetMatrix(ComputeUniforms.PrevViewProjectionMatrix, prevViewProjectionMatrix);
        return viewProjection;
    }

    internal static Vector4 CalculateProjectionParams(Camera camera) => new(1f, camera.NearClip, camera.FarClip, 1f / camera.FarClip);

    /// <summary>This depth buffer is not reversed: 0 at the near plane, 1 at the far one.</summary>
    internal static Vector4 CalculateZBufferParams(Camera camera)
    {
        // The first two components turn a stored depth d into a fraction of the far distance as 1
        // / (x·d + y). With near 0.5 and far 1000, r is 2000: d = 0 gives 1/2000, the near plane,
        // and d = 1 gives 1.
        var r = camera.FarClip / camera.NearClip;
        return new Vector4(1f - r, r, (1f - r) / camera.FarClip, 1f / camera.FarClip);
    }

    internal static float GetHaltonValue(int index, int radix) => HaltonSequence.Value(index, radix);

    /// <summary>
    /// Returns the next two-dimensional jitter, using radix 2 for x and 3 for y so the axes do not
    /// move in step. Each call advances the index, so calling it twice in a frame would skip a
    /// sample.
    /// </summary>
    internal Vector2 GenerateRandomOffset()
    {
        var i = m_SampleIndex % 1024;
        var offset = new Vector2(GetHaltonValue(i, 2), GetHaltonValue(i, 3));
        m_SampleIndex++;
        // The index runs from 0 to 63 and starts again, so the jitter repeats after 64 frames.
        if (m_SampleIndex >= k_SampleCount)
            m_SampleIndex = 0;
        return offset;
    }

    /// <summary>Whether this frame feeds last frame's composite back (and keeps its own for the next).</summary>
    private bool UsesFeedback(PostProcessRenderContext context) =>
        settings.debugPass.value == SSRDebugPass.Combine && settings.multipleBounces.value && !context.IsSceneView;

    /// <summary>Where no ray finds anything on screen the composite shows the sky the camera would see.</summary>
    private static void SetSky(Material sheet, Camera camera)
    {
        // The skybox counts only when the camera clears to it; any other clear mode, or no skybox
        // set, falls through to the background colour.
        var sky = camera.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.Current.Skybox : null;
        if (sky != null)
        {
            sheet.SetColor(SkyColorId, sky.GetColor(SkyColorId));
            sheet.SetColor(HorizonColorId, sky.GetColor(HorizonColorId));
            sheet.SetColor(GroundColorId, sky.GetColor(GroundColorId));
            // A skybox material without an exposure property counts as exposure 1.
            sheet.SetFloat(ExposureId, sky.HasProperty("_Exposure") ? sky.GetFloat(ExposureId) : 1f);
            return;
        }

        // One colour in all three bands gives an even backdrop that matches the camera's clear
        // colour.
        sheet.SetColor(SkyColorId, camera.BackgroundColor);
        sheet.SetColor(HorizonColorId, camera.BackgroundColor);
        sheet.SetColor(GroundColorId, camera.BackgroundColor);
        sheet.SetFloat(ExposureId, 1f);
    }

    /// <summary>
    /// Requests a texture for this frame and names it; the caller owns it and has to pass it to
    /// ReleaseTemporary once its last reader is recorded.
    /// </summary>
    private static RenderTexture Temporary(PostProcessCommands cmd, string name, int width, int height, RenderTextureFormat format, FilterMode filter, bool randomWrite, bool mips)
    {
        var t = cmd.GetTemporary(width, height, format, filter, randomWrite, mips);
        t.Name = name;
        return t;
    }

    /// <summary>
    /// Rounds up so that a partly filled group still covers the edge: 540 pixels in groups of 8 are
    /// 67.5, hence 68. Both group sizes are powers of two, so their reciprocals are exact floats
    /// and a size that divides evenly gets no extra group.
    /// </summary>
    internal static int Groups(int size, float inverseGroup) => (int)MathF.Ceiling(size * inverseGroup);

    private static bool IsHalf(RenderTextureFormat f) => f is RenderTextureFormat.DefaultHDR or RenderTextureFormat.ARGBHalf;

    private static string[] Names(string prefix)
    {
        var names = new string[MaxColorLevels];
        // Produces the prefix followed by 0 to 11, with invariant digits so the shader property
        // names do not depend on the system's language.
        for (var i = 0; i < names.Length; i++)
            names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }
}
