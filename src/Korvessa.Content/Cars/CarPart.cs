using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>One option of a bolt-on group (a roof, a spoiler, an item): its name and mesh, null when nothing is fitted.</summary>
public sealed record CarPart(string Name, Mesh? Mesh)
{
    public static CarPart None(string name = "None") => new(name, null);
}
