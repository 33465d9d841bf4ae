using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>A terrain chunk's far mesh has fewer facets, covers the same ground and keeps its rim, so it meets any neighbour without a crack.</summary>
public sealed class TerrainFarChunksTests
{
    private static readonly Lazy<TrackModel> Model = new(() => RaceTrack1Model.Build());

    [Fact]
    public void Every_far_chunk_covers_its_chunk_with_the_same_rim_and_fewer_facets()
    {
        var grid = RaceTrack1.Terrain;
        var chunks = Model.Value.Visuals.Where(p => p.FarMesh != null).ToList();
        Assert.True(chunks.Count > 50, $"{chunks.Count} chunks with a far mesh");
        int near = 0, far = 0;
        foreach (var part in chunks)
        {
            var fine = part.Mesh;
            var plain = part.FarMesh!;
            Assert.True(plain.TriangleCount < fine.TriangleCount, part.Name);
            near += fine.TriangleCount;
            far += plain.TriangleCount;
            Assert.Equal(GroundArea(fine), GroundArea(plain), 0.5);

            // The chunk's outline from its mesh bounds (all chunks here are whole, 96 m a side).
            var b = fine.Bounds;
            var x0 = MathF.Round((b.Center.X - grid.Area.X) / grid.ChunkSize - 0.5f) * grid.ChunkSize + grid.Area.X;
            var z0 = MathF.Round((b.Center.Z - grid.Area.Y) / grid.ChunkSize - 0.5f) * grid.ChunkSize + grid.Area.Y;
            Assert.Equal(Rim(fine, x0, z0, grid.ChunkSize), Rim(plain, x0, z0, grid.ChunkSize));
        }

        Assert.True(far < near * 0.7f, $"{far} far facets against {near}");
    }

    /// <summary>The area the mesh covers seen from above, in square metres.</summary>
    private static double GroundArea(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        double area = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            area += Math.Abs((b.X - a.X) * (double)(c.Z - a.Z) - (c.X - a.X) * (double)(b.Z - a.Z)) * 0.5;
        }

        return area;
    }

    /// <summary>The points of the mesh on its chunk's outline, rounded to centimetres, in order.</summary>
    private static List<(int, int, int)> Rim(Mesh mesh, float x0, float z0, float size)
    {
        static bool On(float p, float edge) => MathF.Abs(p - edge) < 0.01f;
        return mesh.Vertices
            .Where(p => On(p.X, x0) || On(p.X, x0 + size) || On(p.Z, z0) || On(p.Z, z0 + size))
            .Select(p => ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Y * 100f), (int)MathF.Round(p.Z * 100f)))
            .Distinct()
            .OrderBy(p => p)
            .ToList();
    }
}
