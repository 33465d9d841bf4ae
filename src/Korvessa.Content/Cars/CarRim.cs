using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>One rim option: its name and its meshes for the right-hand and left-hand wheels.</summary>
public sealed record CarRim(string Name, Mesh Right, Mesh Left);
