using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>One rim option: its name and its meshes for the right-hand and left-hand wheels.</summary>
public sealed record CarRim(string Name, Mesh Right, Mesh Left)
{
    /// <summary>The rim's face as one flat disc in its own colours, for the wheel seen from afar (right, left).</summary>
    public Mesh? FarRight { get; init; }

    public Mesh? FarLeft { get; init; }
}
