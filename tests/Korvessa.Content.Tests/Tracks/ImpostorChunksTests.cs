using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>Far-tree cards carry what the impostor shader turns them by, and their bounds hold them turned any way.</summary>
public sealed class ImpostorChunksTests
{
    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.4f)]
    public void Every_corner_gives_back_its_tree_foot_and_the_bounds_hold_the_card_facing_any_way(float scale)
    {
        var chunks = new ImpostorChunks(new TerrainGrid(new Vector4(-100f, -100f, 100f, 100f)));
        var feet = new[] { new Vector3(10f, 5f, 20f), new Vector3(16f, 12f, 26f) };
        foreach (var foot in feet)
            chunks.Add(foot, scale, Color.White);
        var parts = new List<TrackPart>();
        chunks.AddTo(parts, "Far");
        var mesh = Assert.Single(parts).Mesh;
        Assert.Equal(TrackPartKind.Impostor, parts[0].Kind);
        Assert.Equal(feet.Length * 2, mesh.TriangleCount);

        var size = ImpostorChunks.CardSize;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // As the shader reads a corner: its scale from the colour's alpha, its place on the card from its UV.
            var s = mesh.Colors[i].A * 2f;
            var uv = mesh.UV[i];
            var foot = mesh.Vertices[i] - new Vector3((uv.X - 0.5f) * size.X * s, uv.Y * size.Y * s, 0f);
            Assert.Equal(scale, s, 0.001f);
            Assert.Contains(feet, f => Vector3.Distance(f, foot) < 0.001f);
        }

        foreach (var foot in feet)
        {
            foreach (var side in new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ })
            {
                var edge = foot + side * (size.X * scale * 0.5f) + Vector3.UnitY * size.Y * scale;
                Assert.True(Vector3.Distance(Vector3.Clamp(edge, mesh.Bounds.Min, mesh.Bounds.Max), edge) < 0.01f, $"{edge} is outside {mesh.Bounds.Min} - {mesh.Bounds.Max}");
            }
        }
    }
}
