using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// How a track's ground is cut into meshes: the area (x0, z0, x1, z1) in metres, the cell size,
/// cells per chunk (one culled object each), and how far from the road a chunk is built coarse.
/// </summary>
public sealed record TerrainGrid(Vector4 Area, float Cell = 12f, int CellsPerChunk = 8, float CoarseDistance = 170f)
{
    public float ChunkSize => Cell * CellsPerChunk;

    /// <summary>The chunk a point falls in, for grouping props with the ground they stand on.</summary>
    public (int X, int Z) ChunkOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Area.X) / ChunkSize), (int)MathF.Floor((p.Z - Area.Y) / ChunkSize));
}
