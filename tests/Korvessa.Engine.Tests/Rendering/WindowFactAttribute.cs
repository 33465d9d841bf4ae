using Korvessa.Engine.Host;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>A test that needs a real window and GL context: skipped without a display (CI runs it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = SkipWithoutDisplay();

    /// <summary>Why a window test cannot run here, or null when a display is available.</summary>
    internal static string? SkipWithoutDisplay() =>
        WindowHost.DisplayAvailable(out var reason) ? null : "Needs a display (" + reason + "); run under xvfb-run.";
}
