/*
 * Carries a bool through the shared parameter base, which supplies the interpolation since none is
 * overridden here.
 */
namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A switch parameter.</summary>
public sealed class BoolParameter : ParameterOverride<bool>
{
    public BoolParameter()
    {
    }

    public BoolParameter(bool value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
