namespace Korvessa.Engine.Tests.Rendering;

/// <summary>A table of cases that needs a real window and GL context: skipped without a display (CI runs it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipWithoutDisplay();
}
