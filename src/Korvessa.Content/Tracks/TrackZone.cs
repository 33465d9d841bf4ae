namespace Korvessa.Content.Tracks;

/// <summary>
/// A stretch of the centre line (metres from the start line) where cars keep under a top speed in miles
/// per hour. Bend is where the bend itself begins, so the speed before it can follow the braking; a zone
/// laid by hand leaves it unknown and the bend is found from the centre line.
/// </summary>
public readonly record struct TrackZone(float From, float To, float MaxSpeed, float Bend = float.NaN);
