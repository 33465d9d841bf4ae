using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Height and distance fog over the finished opaque image, before transparent objects: thicker with
/// distance from the camera and toward the ground below <see cref="Height"/>. The sky can be left clear.
/// With the sky left clear the fog depends only on where each surface is, so the scene's own shaders add
/// it as they draw (transparent surfaces too) and it costs no full-screen pass; fog over the sky needs
/// the depth of every pixel and is drawn as a pass.
/// </summary>
public sealed class GlobalFog : CameraImageEffect
{
    public bool DistanceFog { get; set; } = true;

    public bool HeightFog { get; set; } = true;

    /// <summary>Take colour, mode, density and start/end distances from the scene's fog settings.</summary>
    public bool UseSceneFogSettings { get; set; } = true;

    public Color Color { get; set; } = new(0.62f, 0.68f, 0.75f);

    /// <summary>Exponential-squared density per metre when the scene's settings are not used.</summary>
    public float Density { get; set; } = 0.006f;

    /// <summary>Metres in front of the camera before distance fog begins.</summary>
    public float StartDistance { get; set; }

    /// <summary>World height (metres) at which the height fog has its full density.</summary>
    public float Height { get; set; }

    /// <summary>Density of the height fog at <see cref="Height"/>.</summary>
    public float HeightDensity { get; set; } = 0.02f;

    /// <summary>How fast the height fog thins above <see cref="Height"/> (per metre).</summary>
    public float HeightFalloff { get; set; } = 0.15f;

    /// <summary>Leave pixels at the far plane (the sky) unfogged.</summary>
    public bool ExcludeFarPixels { get; set; } = true;

    internal override string PassName => "Global Fog";

    internal override PostProcessEvent InjectionPoint => PostProcessEvent.BeforeTransparent;

    internal override int Order => 500;

    internal override bool DrawsOver => true;

    internal override bool IsReady(PostProcessRenderContext context) => DistanceFog || HeightFog;

    /// <summary>Whether the scene's shaders draw this fog with the surfaces instead of a pass over the image.</summary>
    internal bool DrawnWithSurfaces => ExcludeFarPixels;

    /// <summary>The fog's colour, distance terms (density, start, end, mode; mode −1 = none) and height terms (density, height, falloff).</summary>
    internal void GetTerms(out Color color, out Vector4 distance, out Vector4 height)
    {
        color = Color;
        float mode = 2f, density = Density, start = StartDistance, end = 0f;
        if (UseSceneFogSettings && SceneObject.Scene != null)
        {
            var s = RenderSettings.Of(SceneObject.Scene);
            color = s.FogColor;
            mode = (float)s.FogMode;
            density = s.FogDensity;
            start = s.FogStartDistance;
            end = s.FogEndDistance;
        }

        distance = new Vector4(DistanceFog ? density : 0f, start, end, DistanceFog ? mode : -1f);
        height = new Vector4(HeightFog ? HeightDensity : 0f, Height, MathF.Max(1e-4f, HeightFalloff), 0f);
    }

    internal override void Render(PostProcessRenderContext context)
    {
        var sheet = context.PropertySheets.Get(context.Resources.GlobalFog);
        var p = sheet.Properties;
        Matrix4x4.Invert(context.ViewMatrix * context.ProjectionMatrix, out var inverse);
        sheet.SetMatrix(PostProcessIds.InverseViewProjection, inverse);
        p.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
        GetTerms(out var color, out var distance, out var height);
        p.SetColor(PostProcessIds.Tint, color);
        p.SetVector(PostProcessIds.Params, distance);
        p.SetVector(PostProcessIds.Params2, height with { W = ExcludeFarPixels ? 1f : 0f });
        context.Command.BlendFullscreenTriangle(context.Destination, sheet, 0);
    }
}
