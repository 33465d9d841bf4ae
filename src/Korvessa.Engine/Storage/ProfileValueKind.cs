namespace Korvessa.Engine.Storage;

/// <summary>Which type a profile value was stored as; reads of the other type see zero.</summary>
internal enum ProfileValueKind : byte
{
    Int = 1,
    Float = 2,
}
