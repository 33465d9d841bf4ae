namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>One property sheet per shader, made on first use and kept.</summary>
public sealed class PropertySheetFactory
{
    private readonly Dictionary<Shader, PropertySheet> sheets = new(ReferenceEqualityComparer.Instance);

    public PropertySheet Get(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!sheets.TryGetValue(shader, out var sheet))
        {
            sheet = new PropertySheet(shader);
            sheets[shader] = sheet;
        }

        return sheet;
    }
}
