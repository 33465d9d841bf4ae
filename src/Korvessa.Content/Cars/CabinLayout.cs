namespace Korvessa.Content.Cars;

/// <summary>Where the cabin's furniture sits: the dash, the seats and the lining the driver looks at.</summary>
public sealed class CabinLayout
{
    /// <summary>The driver's seat centre across the car (left-hand drive: negative).</summary>
    public float DriverX { get; init; } = -0.37f;

    public required float DashZ { get; init; }

    public required float DashY { get; init; }

    public required float SeatZ { get; init; }

    public required float SeatY { get; init; }

    public required float FloorY { get; init; }

    /// <summary>Height of the roof lining seen from inside.</summary>
    public required float LiningY { get; init; }

    public required float InnerHalfWidth { get; init; }

    /// <summary>Cabin length behind the seats that gets a rear bench; 0 for a two-seater.</summary>
    public float RearBenchZ { get; init; } = float.NaN;

    public required float RearWallZ { get; init; }
}
