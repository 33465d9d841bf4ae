/*
 * Checks the built model of the first track against the figures that give it its character:
 * lengths, radii and slopes of the path, and the placing and height of the far coast's mesh. Both
 * tests read one model, built on first use and shared, so neither may change it.
 */
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The coastal circuit's own character; what every track must be is checked by <see cref="TrackTableTests"/>.</summary>
public class RaceTrack1Tests
{
    private static readonly Lazy<TrackModel> Model = new(RaceTrack1Model.Build);

    private static TrackModel Track => Model.Value;

    [Fact]
    public void The_loop_has_a_straight_fast_and_slow_corners_and_climbs()
    {
        var path = Track.Path;

        var minRadius = float.MaxValue;
        var straight = 0f;
        var run = 0f;
        var fastCorner = false;
        // Two laps are walked so that a straight across the start of the sample list is measured
        // whole. One with 100 m before sample 0 and 300 m after it reads as 300 m on the first lap
        // and 400 m on the second.
        for (var i = 0; i < 2 * path.Count; i++)
        {
            var k = MathF.Abs(path.Curvatures[i % path.Count]);
            // The floor on the curvature keeps a dead straight sample from dividing by zero; it
            // counts as a radius of 1,000 km.
            minRadius = MathF.Min(minRadius, 1f / MathF.Max(k, 1e-6f));
            // Anything gentler than an 800 m radius counts as straight, and one tighter sample
            // starts the run again from zero.
            run = k < 1f / 800f ? run + path.Spacing : 0f;
            straight = MathF.Max(straight, run);
            fastCorner |= k is > 1f / 150f and < 1f / 80f;
        }

        Assert.True(straight >= 400f, $"longest straight {straight} m");
        Assert.InRange(minRadius, 20f, 45f);
        Assert.True(fastCorner);
        var heights = path.Positions.Select(p => p.Y).ToArray();
        Assert.True(heights.Max() - heights.Min() >= 10f);
        for (var i = 0; i < path.Count; i++)
        {
            var a = path.Positions[i];
            var b = path.Positions[(i + 1) % path.Count];
            // Rise over the sample spacing, wrapped round the seam: at most 8 in 100, up or down.
            Assert.InRange(MathF.Abs(b.Y - a.Y) / path.Spacing, 0f, 0.08f);
        }
    }

    [Fact]
    public void The_far_coast_stands_beyond_the_land_facing_the_circuit_and_rises_well_above_the_sea()
    {
        var horizon = Track.Visuals.Single(p => p.Name == "Horizon").Mesh;
        var t = horizon.GetTriangles(0);
        var v = horizon.Vertices;
        var area = RaceTrack1.Terrain.Area;
        // Area holds the least X and Z in X and Y, and the greatest X and Z in Z and W.
        var middle = new Vector3(0.5f * (area.X + area.Z), 0, 0.5f * (area.Y + area.W));
        var hills = 0;
        var top = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var flat = new Vector2(c.X - middle.X, c.Z - middle.Z);
            if (c.Z < area.Y)
                continue; // the boats out in the bay
            hills++;
            top = MathF.Max(top, MathF.Max(v[t[i]].Y, MathF.Max(v[t[i + 1]].Y, v[t[i + 2]].Y)));
            Assert.False(MathF.Abs(c.X) < area.Z && c.Z > area.Y && c.Z < area.W, $"far coast inside the terrain at {c}");
            var toCircuit = Vector3.Normalize(new Vector3(-flat.X, 0, -flat.Y));
            // The dot product is the cosine between the facet's normal and the level direction to
            // the middle of the terrain. The small negative limit lets a facet turn about 3
            // degrees past edge-on.
            Assert.True(Vector3.Dot(MeshChecks.FaceNormal(horizon, t, i), toCircuit) > -0.05f, $"far coast facet at {c} turns its back on the circuit");
        }

        Assert.True(hills > 200, $"{hills} far-coast facets");
        Assert.InRange(top, 150f, 450f);
    }
}
