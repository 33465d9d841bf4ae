using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>One mesh of a track (a chunk of road, terrain or props) and what it is, with the simple colliders of its props;
/// for lamps, the colour they glow when not the kind's own; and plainer meshes drawn in its place from afar: the far one
/// from FarFrom metres, the mid one, where there is one, from <see cref="RoadMesher.MidDistance"/>.</summary>
public sealed record TrackPart(string Name, TrackPartKind Kind, Mesh Mesh, IReadOnlyList<SolidShape>? Solids = null,
    Color? Glow = null, Mesh? FarMesh = null, Mesh? MidMesh = null, float FarFrom = TerrainMesher.FarDistance);
