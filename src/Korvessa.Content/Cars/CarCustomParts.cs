using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The swappable objects of a built car, one list per customizable group in variant order, for the
/// customization loaders to switch: rims per wheel (controller order), roofs, spoilers, the item
/// group, the neon projector and the body that ride height lifts.
/// </summary>
public sealed class CarCustomParts
{
    /// <summary>Rim variants of each wheel: Rims[wheel][variant].</summary>
    public required SceneObject[][] Rims { get; init; }

    public required SceneObject[] Roofs { get; init; }

    public required SceneObject[] Spoilers { get; init; }

    public required SceneObject[] Items { get; init; }

    public required Projector Neon { get; init; }

    public required SceneObject Body { get; init; }

    public required Material PaintMaterial { get; init; }

    /// <summary>Sub-mesh of the body's renderer that is paint.</summary>
    public int PaintMaterialIndex => CarModel.PaintSlot;
}
