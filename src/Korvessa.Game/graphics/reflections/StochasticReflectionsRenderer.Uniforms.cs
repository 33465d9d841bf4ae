/*
 * Turns the parameter names declared by the reflection shaders into integer property IDs, looked
 * up once when the static fields are initialised, so the per-frame code passes numbers instead of
 * strings. There are two sets because the full-screen passes use underscored names while the
 * compute shaders mostly use bare ones; a value both need, such as the view matrix, is uploaded
 * once under each. UpdateParameters and UpdateMatrices write settings and matrices through these
 * IDs, and Render binds textures and buffer sizes. The strings have to match the shader
 * declarations exactly, whereas a C# field name may differ from its string.
 */
using Korvessa.Engine.Rendering;

namespace Ostmere.Rendering;

public sealed partial class StochasticReflectionsRenderer
{
    /// <summary>Property IDs of the full-screen shader and of the global textures it reads.</summary>
    internal static class Uniforms
    {
        internal static readonly int UseFresnel = Shader.PropertyToID("_UseFresnel");
        /// <summary>
        /// Carries the number of the SSRDebugPass value as a float (Depth arrives as 8), so
        /// renumbering the enum changes what the composite shows.
        /// </summary>
        internal static readonly int DebugPass = Shader.PropertyToID("_DebugPass");
        internal static readonly int InverseViewProjectionMatrix = Shader.PropertyToID("_InverseViewProjectionMatrix");
        internal static readonly int WorldToCameraMatrix = Shader.PropertyToID("_WorldToCameraMatrix");
        internal static readonly int ScreenSize = Shader.PropertyToID("_ScreenSize");
        /// <summary>
        /// Set through Shader.SetGlobalTexture and not on the property sheet, as are the mask, cost
        /// map, reflection buffer and minimum depth.
        /// </summary>
        internal static readonly int Raycast = Shader.PropertyToID("_RayCast");
        internal static readonly int RaycastMask = Shader.PropertyToID("_RayCastMask");
        /// <summary>
        /// Points at the resolve's output first and is moved to the history when the temporal
        /// filter runs, so the composite reads whichever is final.
        /// </summary>
        internal static readonly int ReflectionBuffer = Shader.PropertyToID("_ReflectionBuffer");
        internal static readonly int MaskBlur = Shader.PropertyToID("_MaskBlur");
        internal static readonly int Intensity = Shader.PropertyToID("_Intensity");
        internal static readonly int CostMap = Shader.PropertyToID("_CostMap");
        internal static readonly int MinDepth = Shader.PropertyToID("_MinDepth");
    }

    /// <summary>Property IDs of the compute shaders' parameters and textures.</summary>
    internal static class ComputeUniforms
    {
        internal static readonly int Noise = Shader.PropertyToID("Noise");
        internal static readonly int NoiseSize = Shader.PropertyToID("NoiseSize");
        /// <summary>
        /// The string, not the field's spelling, is what reaches the shader.
        /// </summary>
        internal static readonly int BDRFBias = Shader.PropertyToID("BRDFBias");
        internal static readonly int NumSteps = Shader.PropertyToID("NumSteps");
        internal static readonly int Thickness = Shader.PropertyToID("Thickness");
        /// <summary>
        /// x and y hold how often the noise tile repeats across the view, z and w this frame's
        /// Halton offset.
        /// </summary>
        internal static readonly int JitterSizeAndOffset = Shader.PropertyToID("JitterSizeAndOffset");
        internal static readonly int RayCastSize = Shader.PropertyToID("RayCastSize");
        internal static readonly int SmoothnessRange = Shader.PropertyToID("SmoothnessRange");
        internal static readonly int WorldToCameraMatrix = Shader.PropertyToID("WorldToCameraMatrix");
        internal static readonly int InverseProjectionMatrix = Shader.PropertyToID("InverseProjectionMatrix");
        internal static readonly int ProjectionMatrix = Shader.PropertyToID("ProjectionMatrix");
        internal static readonly int ScreenSize = Shader.PropertyToID("ScreenSize");
        /// <summary>
        /// Follows resolveDownsample, while RayCastSize follows raycastDownsample, so the two can
        /// differ from each other and from ScreenSize.
        /// </summary>
        internal static readonly int ResolveSize = Shader.PropertyToID("ResolveSize");
        internal static readonly int MinDepth = Shader.PropertyToID("MinDepth");
        internal static readonly int CameraGBufferTexture2 = Shader.PropertyToID("CameraGBufferTexture2");
        internal static readonly int CameraGBufferTexture1 = Shader.PropertyToID("CameraGBufferTexture1");
        internal static readonly int RaycastResult = Shader.PropertyToID("RaycastResult");
        internal static readonly int MaskResult = Shader.PropertyToID("MaskResult");
        internal static readonly int WorldSpaceCameraPos = Shader.PropertyToID("WorldSpaceCameraPos");
        internal static readonly int CameraMotionVectorsTexture = Shader.PropertyToID("CameraMotionVectorsTexture");
        internal static readonly int ResolveResult = Shader.PropertyToID("ResolveResult");
        internal static readonly int MaxMipMap = Shader.PropertyToID("MaxMipMap");
        internal static readonly int EdgeFactor = Shader.PropertyToID("EdgeFactor");
        internal static readonly int ScreenInput = Shader.PropertyToID("ScreenInput");
        internal static readonly int RaycastInput = Shader.PropertyToID("RaycastInput");
        internal static readonly int MaskInput = Shader.PropertyToID("MaskInput");
        internal static readonly int PrevViewProjectionMatrix = Shader.PropertyToID("PrevViewProjectionMatrix");
        internal static readonly int TResponseMin = Shader.PropertyToID("TResponseMin");
        internal static readonly int TResponseMax = Shader.PropertyToID("TResponseMax");
        /// <summary>
        /// Not the plain inverse of WorldToCameraMatrix: UpdateMatrices negates its z axis first.
        /// </summary>
        internal static readonly int CameraToWorldMatrix = Shader.PropertyToID("CameraToWorldMatrix");
        internal static readonly int ViewProjectionMatrix = Shader.PropertyToID("ViewProjectionMatrix");
        internal static readonly int ProjectionParams = Shader.PropertyToID("ProjectionParams");
        internal static readonly int ZBufferParams = Shader.PropertyToID("ZBufferParams");
        internal static readonly int PreviousTemporalInput = Shader.PropertyToID("PreviousTemporalInput");
        internal static readonly int TemporalResult = Shader.PropertyToID("TemporalResult");
        internal static readonly int CameraDepthTexture = Shader.PropertyToID("CameraDepthTexture");
        internal static readonly int InverseViewProjectionMatrix = Shader.PropertyToID("InverseViewProjectionMatrix");
        /// <summary>
        /// _Source, _Result and _Size serve both the depth pyramid and the Gaussian downsample
        /// shader.
        /// </summary>
        internal static readonly int Source = Shader.PropertyToID("_Source");
        internal static readonly int Result = Shader.PropertyToID("_Result");
        /// <summary>
        /// The layout depends on the shader: reciprocal target and source sizes for the depth
        /// pyramid, size and then reciprocal size for the Gaussian.
        /// </summary>
        internal static readonly int Size = Shader.PropertyToID("_Size");
        internal static readonly int TemporalBuffet0 = Shader.PropertyToID("temporalBuffer0");
        internal static readonly int BlurResult = Shader.PropertyToID("Result");
        internal static readonly int CostMap = Shader.PropertyToID("CostMap");
        internal static readonly int Normalization = Shader.PropertyToID("Normalization");
    }
}
