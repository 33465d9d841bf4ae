using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Rebuilds each pixel's world position from depth, projects it with last frame's view-projection and
/// averages taps along the difference. Only the camera's own motion blurs: a still camera costs one copy.
/// </summary>
public sealed class MotionBlurRenderer : PostProcessEffectRenderer<MotionBlur>
{
    /// <summary>Longest smear as a fraction of the screen, so a camera cut never smears the whole image.</summary>
    private const float MaxLength = 0.06f;

    public override void Render(PostProcessRenderContext context)
    {
        var sheet = context.PropertySheets.Get(context.Resources.MotionBlur);
        var vp = context.ViewMatrix * context.NonJitteredProjectionMatrix;
        if (context.FrameIndex == 0 || context.PreviousViewProjectionMatrix == vp)
        {
            context.Command.BlitFullscreenTriangle(context.Source, context.Destination);
            return;
        }

        Matrix4x4.Invert(vp, out var inverse);
        sheet.SetMatrix(PostProcessIds.InverseViewProjection, inverse);
        sheet.SetMatrix(PostProcessIds.PreviousViewProjection, context.PreviousViewProjectionMatrix);
        sheet.Properties.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
        sheet.Properties.SetVector(PostProcessIds.Params, new Vector4(settings.shutterAngle.value / 360f, Math.Clamp(settings.sampleCount.value, 2, 32), MaxLength, 0f));
        context.Command.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
    }
}
