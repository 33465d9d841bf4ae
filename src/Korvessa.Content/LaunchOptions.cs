namespace Korvessa.Content;

/// <summary>What the player asked for when starting the game that every scene follows; scenes are given it when registered.</summary>
public sealed record LaunchOptions
{
    /// <summary>Keyboard play.</summary>
    public static readonly LaunchOptions Default = new();

    /// <summary>Play with the touch interface, the mouse acting as a finger (--touch).</summary>
    public bool Touch { get; init; }

    /// <summary>The tracks run the whole race (start panel, countdown, laps, results); otherwise they are free drives (--drive).</summary>
    public bool Race { get; init; }

    /// <summary>A race opens with the track's intro shots.</summary>
    public bool Intro { get; init; } = true;

    /// <summary>Laps of a race.</summary>
    public int Laps { get; init; } = 3;

    /// <summary>The car to race; null for the one stored under "CarID".</summary>
    public int? CarId { get; init; }
}
