namespace Korvessa.Engine;

/// <summary>
/// A shared resource (mesh, material, texture, clip, shader). Copies of a template share assets
/// instead of duplicating them.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
