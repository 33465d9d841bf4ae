namespace Korvessa.Content.Tracks;

/// <summary>
/// Spectators standing by the grandstand who walk off when the race starts, and the service road
/// their walk crosses, where a marshal's cart shuttles and slows for them.
/// </summary>
public sealed record SpectatorArea
{
    /// <summary>The walk, from where the spectators stand to where they leave the scene.</summary>
    public required TrackSpot[] Walk { get; init; }

    public int Count { get; init; } = 5;

    /// <summary>The ends of the service road; the walk crosses it once.</summary>
    public required TrackSpot ServiceRoadFrom { get; init; }

    public required TrackSpot ServiceRoadTo { get; init; }
}
