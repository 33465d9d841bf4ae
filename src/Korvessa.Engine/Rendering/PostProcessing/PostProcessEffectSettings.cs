using System.Reflection;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// The settings of one effect as a volume's profile holds them. Every public <see cref="ParameterOverride"/>
/// field is a parameter (found once per type); <see cref="enabled"/> is the common switch, overridden and off by default.
/// </summary>
public abstract class PostProcessEffectSettings
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The effect's switch.</summary>
    public BoolParameter enabled = new(false, overrideState: true);

    private ParameterOverride[]? parameters;

    /// <summary>Every parameter in declaration order, the switch first.</summary>
    public IReadOnlyList<ParameterOverride> Parameters => parameters ??= CollectParameters();

    /// <summary>
    /// Asked by the stack before it renders the effect for a camera; an effect that needs something the
    /// camera or device lacks says no here and the image is drawn without it.
    /// </summary>
    public virtual bool IsEnabledAndSupported(PostProcessRenderContext context) => enabled.value;

    /// <summary>Switches every parameter's override flag (a profile made in code that should win everywhere).</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters)
            p.overrideState = state;
    }

    private ParameterOverride[] CollectParameters()
    {
        var type = GetType();
        FieldInfo[] fields;
        lock (FieldsByType)
        {
            if (!FieldsByType.TryGetValue(type, out fields!))
            {
                var found = new List<FieldInfo>();
                CollectFields(type, found);
                fields = found.ToArray();
                FieldsByType[type] = fields;
            }
        }

        var result = new ParameterOverride[fields.Length];
        for (var i = 0; i < fields.Length; i++)
            result[i] = (ParameterOverride)(fields[i].GetValue(this) ?? throw new InvalidOperationException($"{type.Name}.{fields[i].Name} is null; every parameter needs a value."));
        return result;
    }

    private static void CollectFields(Type type, List<FieldInfo> into)
    {
        if (type.BaseType != null && type.BaseType != typeof(object))
            CollectFields(type.BaseType, into);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (typeof(ParameterOverride).IsAssignableFrom(f.FieldType))
                into.Add(f);
        }
    }
}
