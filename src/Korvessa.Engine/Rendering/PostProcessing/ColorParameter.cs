/*
 * Hands its initial value to the base class and replaces that class's blending with Color.Lerp
 * between two colours.
 */
namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A colour parameter, interpolated per channel.</summary>
public sealed class ColorParameter : ParameterOverride<Color>
{
    public ColorParameter()
    {
    }

    public ColorParameter(Color value)
        : base(value)
    {
    }

    public override Color Interpolate(Color from, Color to, float t) => Color.Lerp(from, to, t);
}
