namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>An integer parameter, interpolated and rounded between volumes.</summary>
public sealed class IntParameter : ParameterOverride<int>
{
    public IntParameter()
    {
    }

    public IntParameter(int value)
        : base(value)
    {
    }

    public override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
