using System.Numerics;
using Korvessa.Content.Tracks;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The rain track's streets are drawn in pieces a camera can cull, with every building's collider kept as built.</summary>
public sealed class CityPiecesTests
{
    private static readonly Lazy<TrackModel> Model = new(() => RaceTrack2.Description.BuildModel(RaceTrack2.Description));

    [Fact]
    public void Streets_come_in_short_pieces_and_the_first_of_each_carries_every_collider()
    {
        var pieces = Model.Value.Visuals.Where(p => p.Name.StartsWith("Block_", StringComparison.Ordinal)).ToList();
        Assert.True(pieces.Count > 3, $"{pieces.Count} pieces");
        foreach (var p in pieces)
        {
            // A piece's buildings stand along about a hundred metres of street.
            var e = p.Mesh.Bounds.Extents;
            Assert.True(MathF.Max(e.X, e.Z) < 90f, $"{p.Name}: {e}");
            // Only a street's first piece, which keeps the street's own name, has colliders.
            Assert.Equal(p.Name.Length == "Block_00".Length, p.Solids is { Count: > 0 });
        }

        // Every collider stands inside the drawn buildings.
        foreach (var s in pieces.SelectMany(p => p.Solids ?? []))
        {
            Assert.Contains(pieces, p =>
            {
                var b = p.Mesh.Bounds;
                var d = Vector3.Abs(s.Center - b.Center) - b.Extents;
                return d.X < 0.01f && d.Y < 0.01f && d.Z < 0.01f;
            });
        }
    }
}
