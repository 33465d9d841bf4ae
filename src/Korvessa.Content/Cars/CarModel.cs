using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// The meshes of one car and the points a car template hangs its parts on, in the car's own space
/// (origin on the ground midway between the axles, +Z forward). Wheel arrays follow the controller's
/// order: front right, front left, rear right, rear left.
/// </summary>
public sealed class CarModel
{
    /// <summary>Sub-mesh slots of <see cref="Body"/>.</summary>
    public const int PaintSlot = 0, TrimSlot = 1, GlassSlot = 2, LampSlot = 3, BrakeLampSlot = 4;

    /// <summary>Sub-mesh slots of the tyre and rim meshes (a tyre is all tyre, a rim all rim).</summary>
    public const int TyreSlot = 0, RimSlot = 0;

    public required Mesh Body { get; init; }

    /// <summary>The body drawn once the car is small on screen (the same slots, less detail); none draws the body there too.</summary>
    public Mesh? FarBody { get; init; }

    /// <summary>The body's plain shell for the whole car in one mesh far off; none uses the far body there.</summary>
    public Mesh? PlainBody { get; init; }

    /// <summary>Tyre whose outer face is +X (the car's right side); the rim options fit inside it.</summary>
    public required Mesh WheelRight { get; init; }

    /// <summary>Tyre whose outer face is −X (the car's left side).</summary>
    public required Mesh WheelLeft { get; init; }

    /// <summary>The plain tyres drawn once the car is small on screen (right, left).</summary>
    public Mesh FarWheelRight => farWheelRight ??= CarWheelBuilder.FarTyre(WheelRadius, WheelWidth, false, WheelRight.Name + "_Far");

    public Mesh FarWheelLeft => farWheelLeft ??= CarWheelBuilder.FarTyre(WheelRadius, WheelWidth, true, WheelLeft.Name + "_Far");

    private Mesh? farWheelRight, farWheelLeft;

    /// <summary>The body of the plainest model, for far off, with a block per lamp (see <see cref="CarPlainBuilder"/>); its wheels and options are <see cref="CarFarParts"/>.</summary>
    public Mesh PlainCar => plainCar ??= CarPlainBuilder.Build(this);

    private Mesh? plainCar;

    /// <summary>The far wheels and options of every set of choices made so far (see <see cref="CarFarParts"/>).</summary>
    internal Dictionary<CarFarParts.Key, Mesh> FarPartsCache { get; } = new();

    /// <summary>Steering wheel in its own plane (XY), the column along +Z.</summary>
    public required Mesh SteeringWheel { get; init; }

    /// <summary>Wheel centres with the suspension at rest.</summary>
    public required Vector3[] WheelCenters { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    public required Vector3 CenterOfMass { get; init; }

    public required Vector3 SteeringWheelPosition { get; init; }

    /// <summary>Centres of the dash's rev counter and speedometer, where their needles turn; empty for a car without them.</summary>
    public Vector3[] Dials { get; init; } = [];

    public required Vector3 DashboardCamera { get; init; }

    public required Vector3[] HeadLamps { get; init; }

    public required Vector3[] BrakeLamps { get; init; }

    public required Vector3[] ReverseLamps { get; init; }

    /// <summary>Exhaust tips; flames point along −Z from here.</summary>
    public required Vector3[] Exhausts { get; init; }

    /// <summary>The body's collision box (centre, full size).</summary>
    public required Vector3 ColliderCenter { get; init; }

    public required Vector3 ColliderSize { get; init; }

    /// <summary>The cabin's collision box over the body's (centre, full size), so a roll lands on the roof.</summary>
    public required Vector3 CabinCenter { get; init; }

    public required Vector3 CabinSize { get; init; }

    /// <summary>Rim options; option 0 is the factory rim.</summary>
    public required CarRim[] Rims { get; init; }

    /// <summary>Roof options; option 0 is the factory roof (often nothing fitted on it).</summary>
    public required CarPart[] Roofs { get; init; }

    /// <summary>Spoiler options, one of them with nothing fitted.</summary>
    public required CarPart[] Spoilers { get; init; }

    /// <summary>The optional item group (roof rack, light bar, bull bar, ...); option 0 is the factory fit.</summary>
    public required CarPart[] Items { get; init; }

    /// <summary>The item group's name, the suffix of its stored choice.</summary>
    public string ItemName { get; init; } = "Item 0";

    /// <summary>The paint options in picker order.</summary>
    public Color[] Paints { get; init; } = Palette.CarPaints;

    /// <summary>Neon options: the light thrown on the road under the car; option 0 is off.</summary>
    public Color[] Neons { get; init; } = Palette.Neons;

    /// <summary>How far the ride-height choice may drop (X, negative) and lift (Y) the body, in metres.</summary>
    public Vector2 RideHeightRange { get; init; } = new(-0.05f, 0.12f);

    /// <summary>Half width and half length of the neon light's footprint on the road.</summary>
    public required Vector2 NeonHalfSize { get; init; }

    /// <summary>Triangles of the car with the factory option of every group (wheels count four times).</summary>
    public int TriangleCount => TriangleCountWith(0, 0, 0, 0);

    /// <summary>Triangles of the heaviest combination of options.</summary>
    public int MaxTriangleCount
    {
        get
        {
            var max = 0;
            for (var r = 0; r < Rims.Length; r++)
            for (var roof = 0; roof < Roofs.Length; roof++)
            for (var s = 0; s < Spoilers.Length; s++)
            for (var i = 0; i < Items.Length; i++)
                max = Math.Max(max, TriangleCountWith(r, roof, s, i));
            return max;
        }
    }

    public int TriangleCountWith(int rim, int roof, int spoiler, int item) =>
        Body.TriangleCount + SteeringWheel.TriangleCount
        + 2 * (WheelRight.TriangleCount + WheelLeft.TriangleCount + Rims[rim].Right.TriangleCount + Rims[rim].Left.TriangleCount)
        + (Roofs[roof].Mesh?.TriangleCount ?? 0) + (Spoilers[spoiler].Mesh?.TriangleCount ?? 0) + (Items[item].Mesh?.TriangleCount ?? 0);
}
