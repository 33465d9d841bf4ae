namespace Korvessa.Engine.Rendering;

public enum LightShadows
{
    None,
    Hard,
    /// <summary>Filtered (several comparison taps): softer edges at a little more pixel cost.</summary>
    Soft,
}
