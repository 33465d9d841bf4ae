using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>
/// A chunk's far mesh has fewer facets and covers the same ground: a terrain chunk keeps its rim, so it
/// meets any neighbour without a crack; a road chunk ends where it did.
/// </summary>
public sealed class FarChunksTests
{
    private static readonly Lazy<TrackModel> Model = new(() => RaceTrack1Model.Build());

    [Fact]
    public void Every_far_chunk_covers_its_chunk_with_the_same_rim_and_fewer_facets()
    {
        var grid = RaceTrack1.Terrain;
        var chunks = Model.Value.Visuals.Where(p => p.FarMesh != null && p.Name.StartsWith("Terrain_", StringComparison.Ordinal)).ToList();
        Assert.True(chunks.Count > 50, $"{chunks.Count} chunks with a far mesh");
        int near = 0, far = 0;
        foreach (var part in chunks)
        {
            var fine = part.Mesh;
            var plain = part.FarMesh!;
            Assert.True(plain.TriangleCount < fine.TriangleCount, part.Name);
            near += fine.TriangleCount;
            far += plain.TriangleCount;
            Assert.Equal(TrackModels.GroundArea(fine), TrackModels.GroundArea(plain), 0.5);

            // The chunk's outline from its mesh bounds (all chunks here are whole, 96 m a side).
            var b = fine.Bounds;
            var x0 = MathF.Round((b.Center.X - grid.Area.X) / grid.ChunkSize - 0.5f) * grid.ChunkSize + grid.Area.X;
            var z0 = MathF.Round((b.Center.Z - grid.Area.Y) / grid.ChunkSize - 0.5f) * grid.ChunkSize + grid.Area.Y;
            Assert.Equal(Rim(fine, x0, z0, grid.ChunkSize), Rim(plain, x0, z0, grid.ChunkSize));
        }

        Assert.True(far < near * 0.7f, $"{far} far facets against {near}");
    }

    [Fact]
    public void Every_far_road_chunk_spans_its_chunk_with_far_fewer_facets()
    {
        var chunks = Model.Value.Visuals.Where(p => p.FarMesh != null && p.Name.StartsWith("Track_", StringComparison.Ordinal)).ToList();
        // Every road and roadside chunk has one; barriers where their spans can grow.
        Assert.Equal(Model.Value.Visuals.Count(p => p.Name.StartsWith("Track_", StringComparison.Ordinal) && p.Kind != TrackPartKind.Barrier),
            chunks.Count(p => p.Kind != TrackPartKind.Barrier));
        Assert.Contains(chunks, p => p.Kind == TrackPartKind.Barrier);
        foreach (var part in chunks)
        {
            var near = part.Mesh.Bounds;
            var far = part.FarMesh!.Bounds;
            Assert.True(Vector3.Distance(near.Min, far.Min) < 0.5f && Vector3.Distance(near.Max, far.Max) < 0.5f, $"{part.Name}: {far.Min} {far.Max} against {near.Min} {near.Max}");
            var share = part.Kind == TrackPartKind.Barrier ? 0.9f : 0.75f;
            Assert.True(part.FarMesh.TriangleCount < part.Mesh.TriangleCount * share, $"{part.Name}: {part.FarMesh.TriangleCount} against {part.Mesh.TriangleCount}");
            if (part.Kind != TrackPartKind.Barrier)
                Assert.Equal(TrackModels.GroundArea(part.Mesh), TrackModels.GroundArea(part.FarMesh), TrackModels.GroundArea(part.Mesh) * 0.02);
        }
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
