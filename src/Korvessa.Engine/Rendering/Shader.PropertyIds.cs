namespace Korvessa.Engine.Rendering;

public sealed partial class Shader
{
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    /// <summary>A small number standing for a property name; use it in hot paths instead of the string.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (PropertyIds.TryGetValue(name, out var id))
            return id;
        id = PropertyNames.Count;
        PropertyNames.Add(name);
        PropertyIds[name] = id;
        return id;
    }

    internal static string PropertyName(int id) => PropertyNames[id];

    internal static int PropertyCount => PropertyNames.Count;
}
