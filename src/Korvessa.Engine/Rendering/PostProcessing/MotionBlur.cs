namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Camera motion blur: each pixel smeared along the way it moved on screen since the last frame.</summary>
public sealed class MotionBlur : PostProcessEffectSettings
{
    /// <summary>Exposure as a shutter angle in degrees (360 = the whole frame interval).</summary>
    public FloatParameter shutterAngle = new(270f);

    /// <summary>Taps along the motion (more is smoother and slower).</summary>
    public IntParameter sampleCount = new(8);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && shutterAngle.value > 0f && sampleCount.value > 1;
}
