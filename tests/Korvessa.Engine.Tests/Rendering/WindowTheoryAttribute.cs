using Korvessa.Engine.Host;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>A table of cases that needs a real window and GL context: skipped without a display (CI runs it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable(out var reason))
            Skip = "Needs a display (" + reason + "); run under xvfb-run.";
    }
}
