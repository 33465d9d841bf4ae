using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>One mesh of a track (a chunk of road, terrain or props) and what it is, with the simple colliders of its props;
/// for lamps, the colour they glow when not the kind's own; and a plainer mesh drawn in its place from afar.</summary>
public sealed record TrackPart(string Name, TrackPartKind Kind, Mesh Mesh, IReadOnlyList<SolidShape>? Solids = null,
    Color? Glow = null, Mesh? FarMesh = null);
