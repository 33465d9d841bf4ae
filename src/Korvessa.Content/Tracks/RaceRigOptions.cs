using Korvessa.Content.Cars;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tracks;

/// <summary>How a race scene is set up beyond its track: whose car, in what paint, and whether it is a free drive.</summary>
public sealed record RaceRigOptions
{
    /// <summary>Free drive in the hot hatch in its default paint.</summary>
    public static readonly RaceRigOptions Default = new();

    /// <summary>The catalogue id of the player's car for this run; null races the car the profile's "CarID" names.</summary>
    public int? PlayerCarId { get; init; }

    /// <summary>The player's car: the run's choice, else the profile's, else the hot hatch when the profile names no car there is.</summary>
    public int ResolvePlayerCarId()
    {
        var id = PlayerCarId ?? ProfileStore.Current.GetInt("CarID");
        return CarCatalogue.TryGet(id, out _) ? id : 0;
    }

    /// <summary>The player's paint; null for the car's default paint.</summary>
    public Color? PlayerPaint { get; init; }

    /// <summary>No race: the cars are released as soon as they have started (no clutch, no countdown).</summary>
    public bool FreeDrive { get; init; } = true;

    /// <summary>The touch interface (the mouse as a finger) instead of the keyboard.</summary>
    public bool Touch { get; init; }
}
