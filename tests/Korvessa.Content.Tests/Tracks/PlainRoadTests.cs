using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>
/// The road's plainer levels on every track: each covers the ground its chunk covers with fewer facets, keeps to
/// the road's surface, and ends in the same cross-section as the full chunk, so neighbours meet at any mix of levels.
/// </summary>
public sealed class PlainRoadTests
{
    public static TheoryData<string> Tracks => TrackModels.Scenes;

    private static TrackModel Model(string scene) => TrackModels.For(scene);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_plainer_road_chunk_covers_its_chunk_and_ends_where_it_does(string scene)
    {
        var model = Model(scene);
        var perChunk = model.Description.SegmentsPerChunk;
        var chunks = model.Visuals.Where(p => p.Name.StartsWith("Track_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(chunks);
        foreach (var part in chunks)
        {
            // The asphalt always has a far level (its painted lines go); the other levels where they save facets.
            if (part.Kind == TrackPartKind.Road)
                Assert.True(part.FarMesh != null, part.Name);
            var index = int.Parse(part.Name.Split('_')[1]);
            var first = model.Path.PoseAtSample(index * perChunk);
            var last = model.Path.PoseAtSample(Math.Min((index + 1) * perChunk, model.Path.Count));
            var previous = part.Mesh;
            foreach (var plain in new[] { part.MidMesh, part.FarMesh })
            {
                if (plain == null)
                    continue;
                Assert.True(plain.TriangleCount < previous.TriangleCount, $"{plain.Name}: {plain.TriangleCount} against {previous.TriangleCount}");
                previous = plain;
                if (part.Kind != TrackPartKind.Barrier)
                    Assert.Equal(TrackModels.GroundArea(part.Mesh), TrackModels.GroundArea(plain), TrackModels.GroundArea(part.Mesh) * 0.01);
                foreach (var end in new[] { first, last })
                {
                    var full = CrossSection(part.Mesh, end);
                    var cut = CrossSection(plain, end);
                    Assert.NotEmpty(cut);
                    // Each end point of either lies on the other's outline: no step and no gap where the levels meet.
                    foreach (var p in cut.SelectMany(e => new[] { e.A, e.B }))
                        Assert.True(OnOutline(full, p), $"{plain.Name}: {p} off the full chunk's end");
                    foreach (var p in full.SelectMany(e => new[] { e.A, e.B }))
                        Assert.True(OnOutline(cut, p), $"{plain.Name}: the full chunk's {p} off its end");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Plainer_road_keeps_to_the_full_road_surface(string scene)
    {
        var model = Model(scene);
        foreach (var part in model.Visuals.Where(p => p.Kind == TrackPartKind.Road && p.Name.StartsWith("Track_", StringComparison.Ordinal)))
        {
            foreach (var plain in new[] { part.MidMesh, part.FarMesh }.OfType<Mesh>())
            {
                // Seen from above, each vertex of the full asphalt has the plainer surface at its height within a few centimetres.
                var v = part.Mesh.Vertices;
                for (var i = 0; i < v.Length; i++)
                {
                    var height = HeightAt(plain, v[i].X, v[i].Z);
                    if (height is { } h)
                        Assert.True(MathF.Abs(h - v[i].Y) < 0.3f, $"{plain.Name} at {v[i]}: {h}");
                }
            }
        }
    }

    /// <summary>The mesh's edges lying in the plane across the road at pose.</summary>
    private static List<(Vector3 A, Vector3 B)> CrossSection(Mesh mesh, TrackPose pose)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        bool On(Vector3 p) => MathF.Abs(Vector3.Dot(p - pose.Position, pose.Forward)) < 2e-3f;
        var edges = new List<(Vector3, Vector3)>();
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                Vector3 a = v[t[i + k]], b = v[t[i + (k + 1) % 3]];
                if (On(a) && On(b) && Vector3.DistanceSquared(a, b) > 1e-8f)
                    edges.Add((a, b));
            }
        }

        return edges;
    }

    private static bool OnOutline(List<(Vector3 A, Vector3 B)> edges, Vector3 p)
    {
        foreach (var (a, b) in edges)
        {
            var ab = b - a;
            var s = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + ab * s, p) < 2e-3f)
                return true;
        }

        return false;
    }

    /// <summary>The height of the mesh's highest facet over (x, z), or null where it has none.</summary>
    private static float? HeightAt(Mesh mesh, float x, float z)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        float? best = null;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-6f)
                continue;
            var l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            var l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            var l3 = 1f - l1 - l2;
            if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f)
                continue;
            var y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
            best = best is { } h ? MathF.Max(h, y) : y;
        }

        return best;
    }

}
