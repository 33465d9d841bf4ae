using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Ostmere.Rendering;

/// <summary>
/// Settings of the stochastic screen-space reflections, kept in a volume's profile. The effect registers
/// itself with the stack the first time the type is used, so a profile that holds it always has a renderer.
/// </summary>
public sealed class StochasticReflections : PostProcessEffectSettings
{
    /// <summary>The name the effect has in the stack's effect menu.</summary>
    public const string MenuName = "Custom/Stochastic Screen Space Reflections";

    static StochasticReflections() => Register();

    /// <summary>Strength of the composite; the effect runs only above 0.</summary>
    public FloatParameter intensity = new(0f);

    /// <summary>Ray casting at half width and height.</summary>
    public BoolParameter raycastDownsample = new(false);

    /// <summary>Resolve, temporal filter, blur and the temporal history at half width and height.</summary>
    public BoolParameter resolveDownsample = new(false);

    /// <summary>Steps each ray marches at most; the effect runs only at 1 or more.</summary>
    public IntParameter rayDistance = new(70);

    /// <summary>Depth behind a surface that a ray still counts as hitting it.</summary>
    public FloatParameter thickness = new(0.2f);

    /// <summary>Fraction of the screen edge over which hits fade out; the effect runs only below 1.</summary>
    public FloatParameter screenFadeSize = new(0.25f);

    public BoolParameter useFresnel = new(true);

    /// <summary>How far the rays' spread is narrowed toward the mirror direction (0..1).</summary>
    public FloatParameter BRDFBias = new(0.7f);

    /// <summary>Builds the blurred colour pyramid that rough surfaces sample.</summary>
    public BoolParameter useMipMap = new(true);

    public BoolParameter normalization = new(true);

    public BoolParameter blurring = new(true);

    public BoolParameter highQualityBlur = new(true);

    /// <summary>Filters the reflections over time against a history (never in a scene view).</summary>
    public BoolParameter useTemporal = new(true);

    /// <summary>Feeds the previous frame's finished image back as the reflected colour.</summary>
    public BoolParameter multipleBounces = new(true);

    public FloatParameter temporalResponseMin = new(0.85f);

    public FloatParameter temporalResponseMax = new(1f);

    public FloatParameter smoothnessRange = new(1f);

    public DebugModeParameter debugPass = new(SSRDebugPass.Combine);

    /// <summary>Registers the effect with the stack (again, if something took it out).</summary>
    public static PostProcessEffectInfo Register() =>
        PostProcessEffects.Register<StochasticReflections, StochasticReflectionsRenderer>(PostProcessEvent.BeforeTransparent, MenuName, order: 10, allowInSceneView: true);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value
        && intensity.value > 0f
        && rayDistance.value >= 1
        && screenFadeSize.value < 1f
        && context.RenderingPath == RenderingPath.Deferred
        && Graphics.SupportsMotionVectors
        && Graphics.SupportsComputeShaders
        && Graphics.SupportsTextureCopy;
}
