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

        // Coarse chunks are only ever seen from afar and have few facets: drawn a block of them at a time.
        var blocks = new Dictionary<(int, int), List<Mesh>>();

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
                colliders.Add(new TrackPart(name + "_Collider", TrackPartKind.Ground, mesh));
                if (step == 2)
                {
                    var key = (ci / CoarseBlock, ck / CoarseBlock);
                    if (!blocks.TryGetValue(key, out var list))
                        blocks[key] = list = new List<Mesh>();
                    list.Add(mesh);
                    continue;
                }

                // From afar a fine chunk is drawn at half resolution away from the road; its rim stays whole, so it meets its neighbours at any level.
                Mesh? far = null;
                if (step == 1 && ((i1 - i0) & 1) == 0 && ((k1 - k0) & 1) == 0)
                    far = FarChunk(name + "_Far", i0, i1, k0, k1, H, hidden, area, cell, hideBelow, facetColor);
                visuals.Add(new TrackPart(name, TrackPartKind.Ground, mesh, FarMesh: far));
            }
        }

        foreach (var ((bx, bz), meshes) in blocks)
        {
            var name = $"Terrain_Coarse_{bx:00}_{bz:00}";
            var block = new MeshBuilder();
            foreach (var m in meshes)
                block.AddMesh(m);
            visuals.Add(new TrackPart(name, TrackPartKind.Ground, RoadMesher.Static(block.ToMesh(name))));
        }
    }

    /// <summary>Coarse chunks a side of one drawn block.</summary>
    public const int CoarseBlock = 3;

    /// <summary>How far off a chunk is drawn with <see cref="TrackPart.FarMesh"/>: its 12 m facets are a few pixels wide there.</summary>
    public const float FarDistance = 360f;

    /// <summary>
    /// A chunk with cells twice the size, except round the road and the deep sea, where the fine cells stay
    /// as they are, and along its rim, whose vertices are all kept: where an edge borders the rim or fine cells, the
    /// coarse cell is a fan from that edge's midpoint, so no crack opens at any mix of levels.
    /// </summary>
    private static Mesh? FarChunk(string name, int i0, int i1, int k0, int k1, Func<int, int, float> height, bool[,] hidden, Vector4 area,
        float cell, float hideBelow, Func<Vector3, Vector3, Color> facetColor)
    {
        var nx = (i1 - i0) / 2;
        var nz = (k1 - k0) / 2;
        // Cells twice the size only where all four fine cells are drawn and none is under the roadside.
        var fine = new bool[nx, nz];
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
            {
                for (var di = 0; di <= 2 && !fine[x, z]; di++)
                {
                    for (var dk = 0; dk <= 2 && !fine[x, z]; dk++)
                        fine[x, z] = hidden[i0 + 2 * x + di, k0 + 2 * z + dk];
                }

                for (var di = 0; di < 2 && !fine[x, z]; di++)
                {
                    for (var dk = 0; dk < 2 && !fine[x, z]; dk++)
                    {
                        int i = i0 + 2 * x + di, k = k0 + 2 * z + dk;
                        fine[x, z] = MathF.Max(MathF.Max(height(i, k), height(i + 1, k)), MathF.Max(height(i, k + 1), height(i + 1, k + 1))) < hideBelow;
                    }
                }
            }
        }

        bool Split(int x, int z) => x < 0 || z < 0 || x >= nx || z >= nz || fine[x, z];
        Vector3 P(int i, int k) => new(area.X + i * cell, height(i, k), area.Y + k * cell);
        var b = new FacetBuilder();
        Span<(int I, int K)> ring = stackalloc (int, int)[8];
        Span<Vector3> points = stackalloc Vector3[8];
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
            {
                var i = i0 + 2 * x;
                var k = k0 + 2 * z;
                if (fine[x, z])
                {
                    for (var fi = i; fi < i + 2; fi++)
                    {
                        for (var fk = k; fk < k + 2; fk++)
                            FineCell(b, fi, fk, P, hidden, hideBelow, facetColor);
                    }

                    continue;
                }

                // The cell's outline in the fine facets' winding, with a midpoint on each edge that meets the rim or fine cells.
                var n = 0;
                ring[n++] = (i, k);
                if (Split(x - 1, z))
                    ring[n++] = (i, k + 1);
                ring[n++] = (i, k + 2);
                if (Split(x, z + 1))
                    ring[n++] = (i + 1, k + 2);
                ring[n++] = (i + 2, k + 2);
                if (Split(x + 1, z))
                    ring[n++] = (i + 2, k + 1);
                ring[n++] = (i + 2, k);
                if (Split(x, z - 1))
                    ring[n++] = (i + 1, k);
                for (var j = 0; j < n; j++)
                    points[j] = P(ring[j].I, ring[j].K);
                if (n == 4)
                {
                    Quad(b, points[0], points[1], points[2], points[3], ((x + z) & 1) == 0, facetColor);
                    continue;
                }

                // A fan from the first midpoint: no triangle has two points on the line of that midpoint's edge.
                var from = 0;
                while ((ring[from].I - i) % 2 == 0 && (ring[from].K - k) % 2 == 0)
                    from++;
                for (var j = 1; j + 1 < n; j++)
                    Facet(b, points[from], points[(from + j) % n], points[(from + j + 1) % n], facetColor);
            }
        }

        return b.TriangleCount == 0 ? null : RoadMesher.Static(b.ToMesh(name));
    }

    /// <summary>One cell of the fine grid, left out under the roadside and deep under the sea, as the fine chunk has it.</summary>
    private static void FineCell(FacetBuilder b, int i, int k, Func<int, int, Vector3> point, bool[,] hidden, float hideBelow,
        Func<Vector3, Vector3, Color> facetColor)
    {
        if (hidden[i, k] && hidden[i + 1, k] && hidden[i, k + 1] && hidden[i + 1, k + 1])
            return;
        var p00 = point(i, k);
        var p10 = point(i + 1, k);
        var p01 = point(i, k + 1);
        var p11 = point(i + 1, k + 1);
        if (MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y)) < hideBelow)
            return;
        Quad(b, p00, p01, p11, p10, ((i + k) & 1) == 0, facetColor);
    }

    /// <summary>A grid cell (corners in winding order from its lowest corner) as two facets, the diagonal alternating with the cell.</summary>
    private static void Quad(FacetBuilder b, Vector3 p00, Vector3 p01, Vector3 p11, Vector3 p10, bool even, Func<Vector3, Vector3, Color> color)
    {
        if (even)
        {
            Facet(b, p00, p01, p11, color);
            Facet(b, p00, p11, p10, color);
        }
        else
        {
            Facet(b, p00, p01, p10, color);
            Facet(b, p10, p01, p11, color);
        }
    }

    private static void Facet(FacetBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Func<Vector3, Vector3, Color> color)
    {
        var n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
        b.Triangle(a, c1, c2, color((a + c1 + c2) / 3f, n));
    }
}
