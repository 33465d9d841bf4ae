using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The land as drawn up close is the land the cars collide with: every facet drawn once, however the chunks are gathered.</summary>
public sealed class DrawnGroundTests
{
    public static TheoryData<string> Tracks => TrackModels.Scenes;

    private static TrackModel Model(string scene) => TrackModels.For(scene);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_collided_terrain_facet_is_drawn_exactly_once(string scene)
    {
        var model = Model(scene);
        var drawn = Facets(model.Visuals.Where(p => p.Name.StartsWith("Terrain_", StringComparison.Ordinal)).Select(p => p.Mesh));
        var collided = Facets(model.Colliders.Where(p => p.Name.StartsWith("Terrain_", StringComparison.Ordinal)).Select(p => p.Mesh));
        Assert.NotEmpty(collided);
        Assert.Equal(collided.Count, drawn.Count);
        foreach (var (facet, n) in collided)
            Assert.True(drawn.TryGetValue(facet, out var d) && d == n, $"facet {facet} collided {n} times, drawn {d}");
    }

    /// <summary>Each triangle as its corners rounded to centimetres (in winding order from the least), with how often it occurs.</summary>
    private static Dictionary<string, int> Facets(IEnumerable<Mesh> meshes)
    {
        var all = new Dictionary<string, int>();
        foreach (var mesh in meshes)
        {
            var v = mesh.Vertices;
            var t = mesh.GetTriangles(0);
            for (var i = 0; i < t.Length; i += 3)
            {
                var corners = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.Select(Round).ToArray();
                var first = Array.IndexOf(corners, corners.Min());
                var key = string.Join(";", Enumerable.Range(0, 3).Select(k => corners[(first + k) % 3]));
                all[key] = all.GetValueOrDefault(key) + 1;
            }
        }

        return all;
    }

    private static (int, int, int) Round(Vector3 p) => ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Y * 100f), (int)MathF.Round(p.Z * 100f));
}
