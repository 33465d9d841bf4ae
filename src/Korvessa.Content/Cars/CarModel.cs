using System.Numerics;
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

    /// <summary>Sub-mesh slots of the wheel meshes.</summary>
    public const int TyreSlot = 0, RimSlot = 1;

    public required Mesh Body { get; init; }

    /// <summary>Wheel whose rim faces +X (the car's right side).</summary>
    public required Mesh WheelRight { get; init; }

    /// <summary>Wheel whose rim faces −X (the car's left side).</summary>
    public required Mesh WheelLeft { get; init; }

    /// <summary>Steering wheel in its own plane (XY), the column along +Z.</summary>
    public required Mesh SteeringWheel { get; init; }

    /// <summary>The roof spoiler, a separate part so customisation can swap it.</summary>
    public required Mesh Spoiler { get; init; }

    /// <summary>Wheel centres with the suspension at rest.</summary>
    public required Vector3[] WheelCenters { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    public required Vector3 CenterOfMass { get; init; }

    public required Vector3 SteeringWheelPosition { get; init; }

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

    public int TriangleCount =>
        Body.TriangleCount + Spoiler.TriangleCount + SteeringWheel.TriangleCount + 2 * WheelRight.TriangleCount + 2 * WheelLeft.TriangleCount;
}
