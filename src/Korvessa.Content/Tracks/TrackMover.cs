using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Something that travels to and fro over the land, level at Height metres, between From and To
/// (world x, z), at Speed metres a second and pausing at each end: a balloon, a cable car. Shape
/// draws it round its own origin, facing +Z; a Cable is strung between the ends, over pylons.
/// </summary>
public sealed record TrackMover(string Name, Vector2 From, Vector2 To, float Height, float Speed, PropShape Shape, bool Cable = false);
