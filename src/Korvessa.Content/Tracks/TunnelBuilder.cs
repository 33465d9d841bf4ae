using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// A tunnel over a stretch of road: an arched bore from barrier to barrier with lamps along its
/// crown, under a rough rock mass whose flanks sink into the ground either side, and faced portals.
/// Its walls are the barriers the road already has; nothing a car can reach needs a collider.
/// </summary>
public static class TunnelBuilder
{
    // The bore's cross-section (metres across from the barrier line's fraction, metres up).
    private static readonly Vector2[] Bore =
    {
        new(-1f, -0.4f), new(-1f, 5f), new(-0.82f, 7.4f), new(-0.45f, 8.8f), new(0f, 9.3f),
        new(0.45f, 8.8f), new(0.82f, 7.4f), new(1f, 5f), new(1f, -0.4f),
    };

    // The rock's cross-section outside it, outward from the bore's crown (metres across, metres up).
    private static readonly Vector2[] Hull =
    {
        new(-1f, -3f), new(-0.7f, 9f), new(-0.4f, 15f), new(0f, 17f), new(0.4f, 15f), new(0.7f, 9f), new(1f, -3f),
    };

    public static readonly Color RockColor = Color.FromHex(0x9A5E3C);

    public static void Build(TrackBuilder track, TrackSpan span)
    {
        var path = track.Path;
        var bore = new FacetBuilder();
        var lamps = new FacetBuilder();
        var halfBore = track.Mesher.BarrierOffset + 0.4f;
        var halfHull = track.Mesher.OuterEdge + 18f;
        var step = path.Spacing;
        var count = Math.Max(1, (int)MathF.Ceiling((span.To - span.From) / step));
        Vector3[]? prevIn = null, prevOut = null;
        for (var i = 0; i <= count; i++)
        {
            var d = span.From + (span.To - span.From) * i / count;
            var pose = path.PoseAt(d);
            var inner = new Vector3[Bore.Length];
            for (var k = 0; k < Bore.Length; k++)
                inner[k] = pose.Offset(Bore[k].X * halfBore, Bore[k].Y);
            var outer = new Vector3[Hull.Length];
            for (var k = 0; k < Hull.Length; k++)
            {
                var bump = k == 0 || k == Hull.Length - 1 ? 0f : 3f * (Noise.Value(d / 19f, k * 1.7f, 41) - 0.5f);
                outer[k] = pose.Offset(Hull[k].X * halfHull, Hull[k].Y + bump);
            }

            if (prevIn != null && prevOut != null)
            {
                var shade = 0.9f + 0.15f * Noise.Hash(i, 0, 42);
                // The bore seen from inside: walls and vault facing the road.
                for (var k = 0; k < Bore.Length - 1; k++)
                {
                    var c = k is 0 or 7 ? Palette.Shade(Palette.Concrete, 0.7f) : Palette.Shade(Palette.Concrete, 0.55f * shade);
                    bore.Quad(prevIn[k], prevIn[k + 1], inner[k + 1], inner[k], c);
                }

                for (var k = 0; k < Hull.Length - 1; k++)
                    bore.Quad(prevOut[k], outer[k], outer[k + 1], prevOut[k + 1], Palette.Shade(RockColor, shade * (0.85f + 0.2f * Noise.Hash(i, k, 43))));
            }

            if (i == 0 || i == count)
                Portal(bore, inner, outer, i == 0 ? -1 : 1);
            if (i % 4 == 2)
                lamps.Box(pose.Offset(0f, 9.1f), new Vector3(0.6f, 0.15f, 2.2f), Color.White);
            prevIn = inner;
            prevOut = outer;
        }

        var name = $"Tunnel_{(int)span.From:0000}";
        track.Add(name, TrackPartKind.Props, bore);
        track.Add(name + "_Lamps", TrackPartKind.Lamps, lamps, new Color(1f, 0.85f, 0.55f));
    }

    // The face of the rock round the bore's mouth; side −1 faces back along the road, +1 forward.
    private static void Portal(FacetBuilder b, Vector3[] inner, Vector3[] outer, int side)
    {
        var face = Palette.Shade(RockColor, 0.8f);
        // Fan from the bore's outline to the hull's, both run left to right.
        var n = inner.Length - 1;
        var m = outer.Length - 1;
        for (var k = 0; k < n; k++)
        {
            var o0 = outer[k * m / n];
            var o1 = outer[(k + 1) * m / n];
            if (side < 0)
            {
                b.Quad(inner[k], o0, o1, inner[k + 1], face);
            }
            else
            {
                b.Quad(inner[k], inner[k + 1], o1, o0, face);
            }
        }
    }
}
