using Korvessa.Engine.Rendering.PostProcessing;

namespace Ostmere.Rendering;

/// <summary>A stack parameter holding the reflections' debug view; switches over at any blend weight.</summary>
public sealed class DebugModeParameter : ParameterOverride<SSRDebugPass>
{
    public DebugModeParameter()
    {
    }

    public DebugModeParameter(SSRDebugPass value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
