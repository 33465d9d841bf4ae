using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// A car's meshes with its customization options: the base model (its wheel meshes are the bare
/// tyres), three rims, the roofs, spoilers and the optional item group as swappable meshes (null for
/// "nothing fitted"), the paint list and the size of the neon glow under it. Variant 0 of every
/// group is the car as it leaves the factory.
/// </summary>
public sealed class CarDesign
{
    public required CarModel Model { get; init; }

    public required Mesh[] RimsRight { get; init; }

    public required Mesh[] RimsLeft { get; init; }

    public required Mesh?[] Roofs { get; init; }

    public required Mesh?[] Spoilers { get; init; }

    public required Mesh?[] Items { get; init; }

    /// <summary>The item group's name, the suffix of its stored key.</summary>
    public string ItemName { get; init; } = "Item 0";

    public Color[] Paints { get; init; } = Palette.CarPaints;

    /// <summary>Half width and half length of the neon light's footprint on the road.</summary>
    public required Vector2 NeonHalfSize { get; init; }

    /// <summary>Triangles of the car as built with variant 0 of everything (wheels count four times).</summary>
    public int StockTriangleCount => Count(0, 0, 0, 0);

    /// <summary>Triangles of the heaviest combination of parts.</summary>
    public int MaxTriangleCount
    {
        get
        {
            var max = 0;
            for (var r = 0; r < RimsRight.Length; r++)
            for (var roof = 0; roof < Roofs.Length; roof++)
            for (var s = 0; s < Spoilers.Length; s++)
            for (var i = 0; i < Items.Length; i++)
                max = Math.Max(max, Count(r, roof, s, i));
            return max;
        }
    }

    public int Count(int rim, int roof, int spoiler, int item) =>
        Model.Body.TriangleCount + Model.SteeringWheel.TriangleCount
        + 2 * (Model.WheelRight.TriangleCount + Model.WheelLeft.TriangleCount + RimsRight[rim].TriangleCount + RimsLeft[rim].TriangleCount)
        + (Roofs[roof]?.TriangleCount ?? 0) + (Spoilers[spoiler]?.TriangleCount ?? 0) + (Items[item]?.TriangleCount ?? 0);
}
