namespace Korvessa.Engine;

/// <summary>
/// Marks a field that holds working state or a native resource: a copy made from a template keeps
/// the value its own constructor gave the field instead of the template's.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
