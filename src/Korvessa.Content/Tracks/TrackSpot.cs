namespace Korvessa.Content.Tracks;

/// <summary>A place by the track: metres along the centre line from the start line, metres across it (right positive).</summary>
public readonly record struct TrackSpot(float Along, float Across);
