using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// A bridge under a stretch of road: a concrete deck slab under the roadside, steel railings over
/// the barriers and piers down to the land beneath. The road and roadside already carry the cars.
/// </summary>
public static class BridgeBuilder
{
    public static void Build(TrackBuilder track, TrackTerrain terrain, TrackSpan span)
    {
        var path = track.Path;
        var deck = new FacetBuilder();
        var edge = track.Mesher.OuterEdge;
        var rail = track.Mesher.BarrierOffset + 0.2f;
        var count = Math.Max(1, (int)MathF.Ceiling((span.To - span.From) / path.Spacing));
        var concrete = Palette.Concrete;
        for (var i = 0; i < count; i++)
        {
            var a = path.PoseAt(span.From + (span.To - span.From) * i / count);
            var b = path.PoseAt(span.From + (span.To - span.From) * (i + 1) / count);
            // Underside and the slab's two faces.
            deck.Quad(a.Offset(-edge, -2.2f), a.Offset(edge, -2.2f), b.Offset(edge, -2.2f), b.Offset(-edge, -2.2f), Palette.Shade(concrete, 0.7f));
            deck.Quad(a.Offset(edge, -2.2f), a.Offset(edge, -0.3f), b.Offset(edge, -0.3f), b.Offset(edge, -2.2f), concrete);
            deck.Quad(b.Offset(-edge, -2.2f), b.Offset(-edge, -0.3f), a.Offset(-edge, -0.3f), a.Offset(-edge, -2.2f), concrete);
            // Railing: a top rail over each barrier with posts.
            for (var s = -1; s <= 1; s += 2)
            {
                deck.Beam(a.Offset(s * rail, 1.45f), b.Offset(s * rail, 1.45f), 0.12f, 0.12f, Vector3.UnitY, Palette.BarrierRed);
                if (i % 2 == 0)
                    deck.Beam(a.Offset(s * rail, 0.7f), a.Offset(s * rail, 1.45f), 0.1f, 0.1f, a.Forward, Palette.Steel);
            }
        }

        // Piers every 24 m, from the deck down into the land.
        for (var d = span.From + 12f; d < span.To - 6f; d += 24f)
        {
            var pose = path.PoseAt(d);
            for (var s = -1; s <= 1; s += 2)
            {
                var top = pose.Offset(s * (edge - 2f), -2.2f);
                var ground = terrain.Height(top.X, top.Z) - 1f;
                if (ground >= top.Y - 0.5f)
                    continue;
                var place = Placement.Basis(pose.Right, Vector3.UnitY, pose.Forward, new Vector3(top.X, ground, top.Z));
                deck.Push(place);
                deck.Box(new Vector3(0, (top.Y - ground) * 0.5f, 0), new Vector3(2f, top.Y - ground, 2.4f), Palette.Shade(concrete, 0.85f));
                deck.Pop();
            }
        }

        track.Add($"Bridge_{(int)span.From:0000}", TrackPartKind.Props, deck);
    }
}
