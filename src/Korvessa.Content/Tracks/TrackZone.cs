namespace Korvessa.Content.Tracks;

/// <summary>A stretch of the centre line (metres from the start line) where cars keep under a top speed in miles per hour.</summary>
public readonly record struct TrackZone(float From, float To, float MaxSpeed);
