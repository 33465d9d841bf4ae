using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Tracks;

/// <summary>Scattered props gathered into one mesh per terrain chunk, so they are culled with the ground under them.</summary>
public sealed class PropChunks
{
    private readonly TerrainGrid grid;
    private readonly Dictionary<(int X, int Z), FacetBuilder> chunks = new();

    public PropChunks(TerrainGrid grid) => this.grid = grid;

    /// <summary>The builder of the chunk a prop standing at p goes into.</summary>
    public FacetBuilder At(Vector3 p)
    {
        var key = grid.ChunkOf(p);
        if (!chunks.TryGetValue(key, out var b))
            chunks[key] = b = new FacetBuilder();
        return b;
    }

    /// <summary>Adds every non-empty chunk as a props part named prefix_x_z, with its props' colliders.</summary>
    public void AddTo(List<TrackPart> visuals, string prefix)
    {
        foreach (var ((ci, ck), b) in chunks)
        {
            if (b.TriangleCount == 0)
                continue;
            var name = $"{prefix}_{ci:00}_{ck:00}";
            visuals.Add(new TrackPart(name, TrackPartKind.Props, RoadMesher.Static(b.ToMesh(name)), TrackBuilder.SolidsOf(b)));
        }
    }
}
