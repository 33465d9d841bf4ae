/*
 * Checks the racing line computed for the first track, and the waypoint loop that the loaded scene
 * builds for the AI drivers. The line tests measure bending with Curvature and TightestRadius and
 * find the bends with Corners, all on the centre line's sample numbers, so the line must have one
 * point and one offset for each sample of the path. The scene test loads the track and compares
 * each waypoint with that same line. The path and the line are built once, on first use, and
 * shared by the tests.
 */
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The first track's racing line and the AI drivers' waypoint loop built along it.</summary>
public sealed class RacingLineTests
{
    private static readonly Lazy<TrackPath> CentreLine = new(() => RaceTrack1.Description.BuildPath());

    private static TrackPath Path => CentreLine.Value;

    /// <summary>
    /// The furthest the line may move to either side of the centre line, in metres.
    /// </summary>
    private static float Usable => RaceTrack1.Description.HalfWidth - RaceTrack1.Description.LineMargin;

    private static readonly Lazy<RacingLine> Line = new(() => new RacingLine(Path, Usable));

    /// <summary>Signed curvature of a closed polyline at i, from the circle through its neighbours reach points away.</summary>
    private static float Curvature(IReadOnlyList<Vector3> p, int i, int reach)
    {
        // Only the neighbours wrap round the loop; i itself must already lie between 0 and n - 1,
        // which is why TightestRadius wraps it first.
        var n = p.Count;
        var a = Flat(p[(i - reach + n) % n]);
        var b = Flat(p[i]);
        var c = Flat(p[(i + reach) % n]);
        var ab = b - a;
        var bc = c - b;
        var cross = ab.X * bc.Y - ab.Y * bc.X;
        var denominator = ab.Length() * bc.Length() * (c - a).Length();
        // Twice the cross product over the product of the triangle's three sides is one over the
        // radius of the circle through its corners. For (-10, 0), (0, 10) and (10, 0) in X and Z
        // the cross product is -200 and the sides multiply to 4,000, which gives 0.1: a right-hand
        // bend of 10 m radius. Points that coincide give 0, as a straight does.
        return denominator > 1e-6f ? -2f * cross / denominator : 0f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The circuit's corners: runs of centre-line samples bending one way tighter than 150 m.</summary>
    private static List<(int First, int Count, int Sign)> Corners()
    {
        static bool Bends(int i) => MathF.Abs(Path.Curvatures[Path.Wrap(i)]) > 1f / 150f;
        var corners = new List<(int, int, int)>();
        var s = 0;
        // Starts the walk on a sample that does not bend, so that a corner lying across sample 0
        // is not split in two. If samples 990 to 9 of 1,000 bend, s becomes 10 and the corner is
        // returned as first 990, count 20. The path must have at least one sample that does not
        // bend, or this never ends.
        while (Bends(s))
            s++;
        for (var k = 0; k < Path.Count;)
        {
            if (!Bends(s + k))
            {
                k++;
                continue;
            }

            var sign = MathF.Sign(Path.Curvatures[Path.Wrap(s + k)]);
            var j = k;
            // A change of sign ends the corner even where the road stays tight, so an S-bend gives
            // two corners.
            while (j < Path.Count && Bends(s + j) && MathF.Sign(Path.Curvatures[Path.Wrap(s + j)]) == sign)
                j++;
            corners.Add((Path.Wrap(s + k), j - k, sign));
            k = j;
        }

        return corners;
    }

    private static float TightestRadius(IReadOnlyList<Vector3> points, int first, int count)
    {
        var radius = float.MaxValue;
        // The range may start below 0 or run past the last sample, as when a caller adds a margin
        // round a corner; each index is wrapped.
        for (var i = first; i < first + count; i++)
            radius = MathF.Min(radius, 1f / MathF.Max(MathF.Abs(Curvature(points, Path.Wrap(i), 3)), 1e-6f));
        return radius;
    }

    [Fact]
    public void The_line_stays_on_the_road_and_bends_less_than_the_centre_line()
    {
        var line = Line.Value;
        Assert.All(line.Offsets, o => Assert.InRange(o, -Usable - 1e-3f, Usable + 1e-3f));

        double centre = 0, driven = 0;
        for (var i = 0; i < Path.Count; i++)
        {
            // Squaring makes tight bends weigh most: a sample at 20 m radius adds four times as
            // much as one at 40 m.
            centre += Math.Pow(Curvature(Path.Positions, i, 3), 2);
            driven += Math.Pow(Curvature(line.Points, i, 3), 2);
        }

        Assert.True(driven < centre * 0.85, $"bending over the lap: line {driven:0.0000}, centre line {centre:0.0000}");

        // No corner is taken tighter than the road itself bends (the hairpin's width leaves little to gain).
        var corners = Corners();
        Assert.True(corners.Count >= 6, $"{corners.Count} corners");
        foreach (var (first, count, _) in corners)
        {
            var road = TightestRadius(Path.Positions, first, count);
            // The line may bend hardest just before or after the road does, so it is searched five
            // samples further at both ends.
            var taken = TightestRadius(line.Points, first - 5, count + 10);
            Assert.True(taken >= road * 0.9f, $"corner at sample {first}: line radius {taken:0} m, road {road:0} m");
        }
    }

    [Fact]
    public void Through_every_tight_corner_the_line_comes_in_wide_touches_the_inside_and_runs_out_wide()
    {
        var line = Line.Value;
        foreach (var (first, count, sign) in Corners())
        {
            // Wider corners are left out, as the pattern of wide, inside, wide is only required up
            // to a 40 m radius.
            if (TightestRadius(Path.Positions, first, count) > 40f)
                continue;

            // Positive curvature bends right and positive offsets are to the right: the inside has the curvature's sign.
            var entry = sign * line.Offsets[Path.Wrap(first - 5)];
            // Multiplying by the sign makes inside positive for both hands: in a left bend, sign
            // -1, an offset of -3 m reads as 3 m inside.
            var exit = sign * line.Offsets[Path.Wrap(first + count + 5)];
            var apex = float.MinValue;
            for (var i = first; i < first + count; i++)
                apex = MathF.Max(apex, sign * line.Offsets[Path.Wrap(i)]);
            Assert.True(apex > Usable * 0.9f, $"corner at sample {first}: apex {apex:0.0} m inside");
            Assert.True(entry < 0f, $"corner at sample {first}: entry {entry:0.0} m inside");
            // The exit need not cross the centre line as the entry must; it only has to lie more
            // than 2 m outside the apex.
            Assert.True(exit < apex - 2f, $"corner at sample {first}: exit {exit:0.0} m inside");
        }
    }

    [Fact]
    public void Path_1_in_the_scene_is_a_closed_loop_of_named_waypoints_from_the_start_line_along_the_line()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        try
        {
            GameScenes.RegisterAll();
            SceneManager.LoadScene(GameScenes.RaceTrack1);
            // One frame is run before the loop is looked up.
            new HeadlessHost().Run(1);
            var path = SceneObject.Find("Path_1")?.GetComponent<Waypoint_System>();
            Assert.NotNull(path);
            var points = path.waypoints;
            var spacing = RaceTrack1.Description.WaypointSpacing;
            // The count may stray from lap length over spacing, by a tenth below and a fifth
            // above, since the gaps are not all equal.
            Assert.InRange(points.Count, (int)(Path.Length / spacing * 0.9f), (int)(Path.Length / spacing * 1.2f));
            var line = Line.Value;
            for (var i = 0; i < points.Count; i++)
            {
                Assert.Equal("Way " + i, points[i].Name);
                var p = points[i].Transform.Position;
                var gap = Vector3.Distance(p, points[(i + 1) % points.Count].Transform.Position);
                // Out of a bend the points spread a little; they stay well inside the drivers' 22 m reach.
                Assert.InRange(gap, spacing * 0.6f, 22f * 0.6f);
                Assert.True(Path.Nearest(p, 20f, out var sample, out var across, out var height));
                Assert.InRange(MathF.Abs(across), 0f, RaceTrack1.Description.HalfWidth);
                Assert.InRange(p.Y - height, -0.1f, 0.1f);

                // On the line where it runs straight; out of the bend by the drivers' allowance where it bends.
                var bend = line.Curvature(sample);
                // Positive means away from the inside of the bend. In a right-hand bend with the
                // line at 3 m and the waypoint at 1 m, this gives 2 m outward. Bends between 1,000
                // m and 60 m radius are held to neither limit below.
                var outward = -(across - line.Offsets[sample]) * MathF.Sign(bend);
                if (MathF.Abs(bend) < 1f / 1000f)
                    Assert.InRange(MathF.Abs(across - line.Offsets[sample]), 0f, 0.4f);
                else if (MathF.Abs(bend) > 1f / 60f)
                    Assert.True(outward > 1f, $"waypoint {i} in a bend of 1/{1f / MathF.Abs(bend):0} m sits {outward:0.0} m out of the line");
            }

            Assert.True(Path.Nearest(points[0].Transform.Position, 20f, out var first, out _, out _));
            // The loop is closed, so the last sample is as near to the start line as sample 1.
            Assert.True(first <= 1 || first >= Path.Count - 1, $"waypoint 0 is at sample {first}");
        }
        finally
        {
            // Runs after a failed assertion too, so that the loaded scene does not reach the next
            // test.
            Application.Reset();
            Log.PrintToConsole = true;
        }
    }
}
