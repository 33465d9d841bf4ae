using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Marches the reflected view ray in view space in equal steps, projecting each step to the screen and
/// comparing with the depth there; a hit within the thickness takes that pixel's colour. Normals and
/// gloss come from the G-buffer on the deferred path, else from the depth's slopes with a fixed gloss.
/// On the deferred path the march runs before the lighting and takes the colour a hit shows from the last
/// frame's image, and the lighting lays the reflections over the surfaces as it lights them: no wait for
/// the lit image and no pass over it.
/// </summary>
public sealed class ScreenSpaceReflectionsRenderer : PostProcessEffectRenderer<ScreenSpaceReflections>
{
    private const int MarchPreviousPass = 3;

    // Halvings of the step that crossed a surface, back to where the ray met it.
    private const float Halvings = 4f;

    private bool drawnWithLighting;

    /// <summary>Off: the deferred path marches after the lighting and draws the reflections over the lit image, as the forward path does.</summary>
    internal static bool WithLighting { get; set; } = true;

    public override PostProcessInputs Inputs => PostProcessInputs.Depth | PostProcessInputs.Normals | PostProcessInputs.PreviousFrame;

    // At half size the march writes a texture of its own, and the reflections are then drawn over the image.
    internal override bool DrawsOver => settings.halfResolution.value || drawnWithLighting;

    internal override bool GivesImageBeforeLighting(PostProcessRenderContext context) => WithLighting && context.NormalsTexture != null && context.PreviousFrame != null;

    internal override RenderTexture? RenderBeforeLighting(PostProcessRenderContext context)
    {
        var previous = context.PreviousFrame;
        if (previous == null || !GivesImageBeforeLighting(context))
            return null;
        var sheet = Sheet(context);
        Matrix4x4.Invert(context.ViewMatrix, out var inverseView);
        sheet.SetMatrix(PostProcessIds.ViewToPreviousClip, inverseView * context.PreviousViewProjectionMatrix);
        var half = settings.halfResolution.value;
        var cmd = context.Command;
        var reflections = cmd.GetTemporary(Math.Max(1, half ? context.Width / 2 : context.Width), Math.Max(1, half ? context.Height / 2 : context.Height));
        cmd.BlitFullscreenTriangle(previous, reflections, sheet, MarchPreviousPass);
        drawnWithLighting = true;
        return reflections;
    }

    public override void Render(PostProcessRenderContext context)
    {
        if (drawnWithLighting)
        {
            drawnWithLighting = false;
            return;
        }

        var sheet = Sheet(context);
        var p = sheet.Properties;
        var cmd = context.Command;
        if (!settings.halfResolution.value)
        {
            cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
            return;
        }

        // The march writes the reflected colour and its weight at half size; the composite draws it over the image.
        var reflections = cmd.GetTemporary(Math.Max(1, context.Width / 2), Math.Max(1, context.Height / 2));
        cmd.BlitFullscreenTriangle(context.Source, reflections, sheet, 1);
        p.SetTexture(PostProcessIds.BlendTex, reflections);
        cmd.BlendFullscreenTriangle(context.Destination, sheet, 2);
        cmd.ReleaseTemporary(reflections);
    }

    private PropertySheet Sheet(PostProcessRenderContext context)
    {
        var sheet = context.PropertySheets.Get(context.Resources.ScreenSpaceReflections);
        Matrix4x4.Invert(context.ProjectionMatrix, out var inverseProjection);
        sheet.SetMatrix(PostProcessIds.ProjectionMatrix, context.ProjectionMatrix);
        sheet.SetMatrix(PostProcessIds.InverseProjection, inverseProjection);
        sheet.SetMatrix(PostProcessIds.ViewMatrix, context.ViewMatrix);
        var p = sheet.Properties;
        p.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
        p.SetTexture(PostProcessIds.NormalsTex, context.NormalsTexture ?? Texture2D.Black);
        p.SetVector(PostProcessIds.Params, new Vector4(Math.Clamp(settings.maximumIterationCount.value, 1, 256), settings.maximumMarchDistance.value, settings.thickness.value, Math.Clamp(settings.intensity.value, 0f, 1f)));
        p.SetVector(PostProcessIds.Params2, new Vector4(Math.Clamp(settings.vignette.value, 0.001f, 1f), context.NormalsTexture != null ? 1f : 0f, Halvings, 0f));
        return sheet;
    }
}
