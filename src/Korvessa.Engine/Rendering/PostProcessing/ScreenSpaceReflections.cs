namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>The stack's own screen-space reflections: a linear march of the reflected view ray against the depth buffer.</summary>
public sealed class ScreenSpaceReflections : PostProcessEffectSettings
{
    /// <summary>Steps of the march (each one depth fetch).</summary>
    public IntParameter maximumIterationCount = new(24);

    /// <summary>Metres the ray travels at most.</summary>
    public FloatParameter maximumMarchDistance = new(60f);

    /// <summary>How far behind a surface (metres) a ray still counts as hitting it.</summary>
    public FloatParameter thickness = new(0.6f);

    /// <summary>Strength of the reflections on a fully glossy surface (0..1).</summary>
    public FloatParameter intensity = new(0.6f);

    /// <summary>Fraction of the screen edge over which hits fade out (0..1).</summary>
    public FloatParameter vignette = new(0.15f);

    /// <summary>March at half width and height and blend the reflections in at full size (about a quarter of the cost).</summary>
    public BoolParameter halfResolution = new(true);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && intensity.value > 0f && maximumIterationCount.value > 0 && maximumMarchDistance.value > 0f;
}
