using System.Numerics;

namespace Korvessa.Content.Cars;

/// <summary>
/// A car body's outline as keys along its length (tail to nose, +Z forward): the top line, the belt
/// line and the widest shoulder, plus where the arches, the glass and the cabin are. The body builder
/// lofts it into a shell; what makes one car look unlike another is mostly in these numbers.
/// </summary>
public sealed class CarShape
{
    /// <summary>Stations along the car, ascending; the first is the tail, the last the nose.</summary>
    public required float[] Z { get; init; }

    /// <summary>Height of the top line (roof, glass, bonnet, deck) at each station.</summary>
    public required float[] TopY { get; init; }

    /// <summary>Half width of the top line's outer edge at each station.</summary>
    public required float[] TopW { get; init; }

    public required float[] BeltY { get; init; }

    public required float[] BeltW { get; init; }

    /// <summary>Half width at the shoulder, the widest line of the body.</summary>
    public required float[] MaxW { get; init; }

    public required float FrontAxle { get; init; }

    public required float RearAxle { get; init; }

    public float ArchHalf { get; init; } = 0.38f;

    /// <summary>Half width of the body side inside a wheel arch (the wheel sits outside it).</summary>
    public float ArchTuckX { get; init; } = 0.60f;

    public float ArchTopY { get; init; } = 0.72f;

    public float BottomY { get; init; } = 0.19f;

    public float SillY { get; init; } = 0.27f;

    public float LowerSideY { get; init; } = 0.52f;

    public float ShoulderDrop { get; init; } = 0.1f;

    /// <summary>How far from each end the bumpers start to curl under.</summary>
    public float EndCurl { get; init; } = 0.15f;

    /// <summary>Spans (z from, z to) of glass along the top: the rear window and the windscreen.</summary>
    public required Vector2 RearGlass { get; init; }

    public required Vector2 Windscreen { get; init; }

    /// <summary>Span of the side windows.</summary>
    public required Vector2 SideGlass { get; init; }

    /// <summary>An open load bed along the top (from, to); empty when the car has none.</summary>
    public Vector2 Bed { get; init; }

    /// <summary>Extra stations where the silhouette needs a crease or a pillar.</summary>
    public float[] ExtraStations { get; init; } = Array.Empty<float>();

    public float Tail => Z[0];

    public float Nose => Z[^1];

    /// <summary>The roof runs from the top of the rear glass to the top of the windscreen.</summary>
    public float RoofRear => RearGlass.Y;

    public float RoofFront => Windscreen.X;

    public float TopYAt(float z) => Key(TopY, z);

    public float TopWAt(float z) => Key(TopW, z);

    public float BeltYAt(float z) => Key(BeltY, z);

    public float BeltWAt(float z) => Key(BeltW, z);

    public float MaxWAt(float z) => Key(MaxW, z);

    public bool InArch(float z) =>
        MathF.Abs(z - FrontAxle) < ArchHalf - 1e-4f || MathF.Abs(z - RearAxle) < ArchHalf - 1e-4f;

    private float Key(float[] values, float z)
    {
        if (z <= Z[0])
            return values[0];
        for (var i = 1; i < Z.Length; i++)
        {
            if (z <= Z[i])
                return values[i - 1] + (values[i] - values[i - 1]) * (z - Z[i - 1]) / (Z[i] - Z[i - 1]);
        }

        return values[^1];
    }
}
