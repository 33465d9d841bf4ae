using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Cuts a track's ground into faceted chunks, each drawn and collided with as one mesh. Chunks far
/// from the road are seen only from afar and built at half the resolution.
/// </summary>
public static class TerrainMesher
{
    /// <param name="facetColor">Colour of a facet from its centre and normal.</param>
    /// <param name="hideBelow">Cells wholly under this height (deep under the sea) are left out.</param>
    public static void Build(
        TrackTerrain terrain,
        TerrainGrid grid,
        RoadMesher mesher,
        Func<Vector3, Vector3, Color> facetColor,
        float hideBelow,
        List<TrackPart> visuals,
        List<TrackPart> colliders)
    {
        var area = grid.Area;
        var cell = grid.Cell;
        var perChunk = grid.CellsPerChunk;
        var nx = (int)MathF.Ceiling((area.Z - area.X) / cell);
        var nz = (int)MathF.Ceiling((area.W - area.Y) / cell);
        var heights = new float[nx + 1, nz + 1];
        var hidden = new bool[nx + 1, nz + 1];
        var coverReach = mesher.OuterEdge - 1.5f;
        for (var i = 0; i <= nx; i++)
        {
            for (var k = 0; k <= nz; k++)
            {
                var x = area.X + i * cell;
                var z = area.Y + k * cell;
                heights[i, k] = terrain.Height(x, z);
                hidden[i, k] = terrain.RoadDistance(x, z, coverReach) <= coverReach;
            }
        }

        // A fine chunk's edge vertices next to a coarse chunk follow the coarse edge, so no cracks open.
        var chunksX = (nx + perChunk - 1) / perChunk;
        var chunksZ = (nz + perChunk - 1) / perChunk;
        var coarse = new bool[chunksX, chunksZ];
        for (var ci = 0; ci < chunksX; ci++)
        {
            for (var ck = 0; ck < chunksZ; ck++)
            {
                var cx = area.X + (ci + 0.5f) * grid.ChunkSize;
                var cz = area.Y + (ck + 0.5f) * grid.ChunkSize;
                coarse[ci, ck] = float.IsPositiveInfinity(terrain.RoadDistance(cx, cz, grid.CoarseDistance));
            }
        }

        bool IsCoarse(int ci, int ck) => ci >= 0 && ck >= 0 && ci < chunksX && ck < chunksZ && coarse[ci, ck];

        for (var ci = 0; ci < chunksX; ci++)
        {
            for (var ck = 0; ck < chunksZ; ck++)
            {
                var step = coarse[ci, ck] ? 2 : 1;
                var i0 = ci * perChunk;
                var k0 = ck * perChunk;
                var i1 = Math.Min(nx, i0 + perChunk);
                var k1 = Math.Min(nz, k0 + perChunk);

                float H(int i, int k)
                {
                    if (step == 1)
                    {
                        if ((k & 1) == 1 && ((i == i0 && IsCoarse(ci - 1, ck)) || (i == i1 && IsCoarse(ci + 1, ck))))
                            return 0.5f * (heights[i, k - 1] + heights[i, Math.Min(k + 1, nz)]);
                        if ((i & 1) == 1 && ((k == k0 && IsCoarse(ci, ck - 1)) || (k == k1 && IsCoarse(ci, ck + 1))))
                            return 0.5f * (heights[i - 1, k] + heights[Math.Min(i + 1, nx), k]);
                    }

                    return heights[i, k];
                }

                var b = new FacetBuilder();
                for (var i = i0; i < i1; i += step)
                {
                    for (var k = k0; k < k1; k += step)
                    {
                        var ie = Math.Min(i + step, nx);
                        var ke = Math.Min(k + step, nz);
                        // Cells under the roadside are never seen.
                        if (hidden[i, k] && hidden[ie, k] && hidden[i, ke] && hidden[ie, ke])
                            continue;
                        var p00 = new Vector3(area.X + i * cell, H(i, k), area.Y + k * cell);
                        var p10 = new Vector3(area.X + ie * cell, H(ie, k), p00.Z);
                        var p01 = new Vector3(p00.X, H(i, ke), area.Y + ke * cell);
                        var p11 = new Vector3(p10.X, H(ie, ke), p01.Z);
                        if (MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y)) < hideBelow)
                            continue;
                        // Alternate the diagonal so the facets do not all lean one way.
                        if (((i / step + k / step) & 1) == 0)
                        {
                            Facet(b, p00, p01, p11, facetColor);
                            Facet(b, p00, p11, p10, facetColor);
                        }
                        else
                        {
                            Facet(b, p00, p01, p10, facetColor);
                            Facet(b, p10, p01, p11, facetColor);
                        }
                    }
                }

                if (b.TriangleCount == 0)
                    continue;
                var name = $"Terrain_{ci:00}_{ck:00}";
                var mesh = RoadMesher.Static(b.ToMesh(name));
                visuals.Add(new TrackPart(name, TrackPartKind.Ground, mesh));
                colliders.Add(new TrackPart(name + "_Collider", TrackPartKind.Ground, mesh));
            }
        }
    }

    private static void Facet(FacetBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Func<Vector3, Vector3, Color> color)
    {
        var n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
        b.Triangle(a, c1, c2, color((a + c1 + c2) / 3f, n));
    }
}
