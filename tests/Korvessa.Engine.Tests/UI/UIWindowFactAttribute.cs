namespace Korvessa.Engine.Tests.UI;

/// <summary>A test that opens a window: skipped when there is no display (CI runs it under a virtual screen).</summary>
public sealed class UIWindowFactAttribute : FactAttribute
{
    public UIWindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run)";
    }
}
