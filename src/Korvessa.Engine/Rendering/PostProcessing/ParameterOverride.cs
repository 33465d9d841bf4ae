namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// One parameter of an effect's settings: a value plus an override flag. When volumes are blended, only
/// parameters whose flag is set take part; the others keep the value of the effect's defaults.
/// </summary>
public abstract class ParameterOverride
{
    /// <summary>Whether this volume's value takes part in blending.</summary>
    public bool overrideState;

    /// <summary>Moves this parameter's value from its current value toward other's by t (0..1).</summary>
    internal abstract void BlendToward(ParameterOverride other, float t);

    internal abstract void CopyValueFrom(ParameterOverride other);
}
