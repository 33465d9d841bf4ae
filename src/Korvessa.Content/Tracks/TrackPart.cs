using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>One mesh of a track (a chunk of road, terrain or props) and what it is.</summary>
/// <param name="Glow">For lamps: the colour they glow, when not the kind's own.</param>
public sealed record TrackPart(string Name, TrackPartKind Kind, Mesh Mesh, Color? Glow = null);
