using Korvessa.Content.Cars;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tracks;

/// <summary>How a race scene is set up beyond its track: whose car, in what paint, a race or a free drive.</summary>
public sealed record RaceRigOptions
{
    /// <summary>Free drive in the hot hatch in its default paint.</summary>
    public static readonly RaceRigOptions Default = new();

    /// <summary>The full race: the chosen car ("CarID"), the intro, the start panel, three laps.</summary>
    public static readonly RaceRigOptions Race = new() { FreeDrive = false };

    /// <summary>The catalogue id of the player's car; null for the car stored under "CarID" (0 in a free drive).</summary>
    public int? PlayerCarId { get; init; }

    /// <summary>The player's paint for this run; null for the paint chosen in the garage (the car's stored choice).</summary>
    public Color? PlayerPaint { get; init; }

    /// <summary>No race: the cars are released as soon as they have started (no clutch, no countdown).</summary>
    public bool FreeDrive { get; init; } = true;

    /// <summary>Whether a race opens with the track's intro shots.</summary>
    public bool Intro { get; init; } = true;

    /// <summary>Laps of a race.</summary>
    public int TotalLaps { get; init; } = 3;

    /// <summary>The touch interface (the mouse as a finger) instead of the keyboard.</summary>
    public bool Touch { get; init; }
}
