/*
 * Blends without clamping t: from 2 to 6, t = 0.25 gives 3 and t = 1.5 gives 8.
 */
namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A float parameter, interpolated linearly between volumes.</summary>
public sealed class FloatParameter : ParameterOverride<float>
{
    public FloatParameter()
    {
    }

    public FloatParameter(float value)
        : base(value)
    {
    }

    public override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
