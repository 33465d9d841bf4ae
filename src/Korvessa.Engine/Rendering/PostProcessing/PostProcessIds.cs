/*
 * Resolves shader property names to integer ids once, when the class is initialised, so render
 * code such as MotionBlurRenderer can set matrices, textures and vectors each frame without
 * repeating the lookup. Each string has to match the name the shader declares, which the compiler
 * cannot check.
 */
namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Property ids the engine's effects send, looked up once.</summary>
internal static class PostProcessIds
{
    /// <summary>
    /// PostProcessCommands binds a sheet blit's source under this name itself, so
    /// MotionBlurRenderer never sets it.
    /// </summary>
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int DepthTex = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int NormalsTex = Shader.PropertyToID("_CameraNormalsTexture");
    public static readonly int AlbedoTex = Shader.PropertyToID("_CameraAlbedoTexture");
    public static readonly int SpecularTex = Shader.PropertyToID("_CameraSpecularTexture");
    public static readonly int HistoryTex = Shader.PropertyToID("_HistoryTex");
    public static readonly int BlendTex = Shader.PropertyToID("_BlendTex");
    public static readonly int AreaTex = Shader.PropertyToID("_AreaTex");
    public static readonly int ShaftsTex = Shader.PropertyToID("_ShaftsTex");
    /// <summary>
    /// Components mean whatever the sending effect packs: motion blur's defaults give (270 / 360 =
    /// 0.75, 8, 0.06, 0).
    /// </summary>
    public static readonly int Params = Shader.PropertyToID("_Params");
    public static readonly int Params2 = Shader.PropertyToID("_Params2");
    public static readonly int Tint = Shader.PropertyToID("_Tint");
    /// <summary>
    /// Motion blur inverts view times the non-jittered projection for this, to pair with last
    /// frame's matrix below.
    /// </summary>
    public static readonly int InverseViewProjection = Shader.PropertyToID("_InverseViewProjection");
    public static readonly int PreviousViewProjection = Shader.PropertyToID("_PreviousViewProjection");
    public static readonly int ViewMatrix = Shader.PropertyToID("_ViewMatrix");
    public static readonly int ProjectionMatrix = Shader.PropertyToID("_ProjectionMatrix");
    public static readonly int InverseProjection = Shader.PropertyToID("_InverseProjection");
    public static readonly int ViewToPreviousClip = Shader.PropertyToID("_ViewToPreviousClip");
    public static readonly int ToPreviousClip = Shader.PropertyToID("_ToPreviousClip");
    public static readonly int ReflectionsTex = Shader.PropertyToID("_ReflectionsTex");
    public static readonly int TexelSize = Shader.PropertyToID("_MainTex_TexelSize");
}
