using System.Numerics;

namespace Korvessa.Content.Procedural;

/// <summary>
/// A closed centripetal Catmull-Rom curve through control points: it passes through every point,
/// never loops or overshoots in tight bends, and its ends join smoothly.
/// </summary>
public sealed class ClosedSpline
{
    private readonly Vector3[] points;

    public ClosedSpline(IReadOnlyList<Vector3> controlPoints)
    {
        if (controlPoints.Count < 4)
            throw new ArgumentException("A closed spline needs at least 4 control points.", nameof(controlPoints));
        points = controlPoints.ToArray();
    }

    public int SegmentCount => points.Length;

    /// <summary>Point on segment i (from control point i to i + 1) at t in 0..1.</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var n = points.Length;
        var p0 = points[((segment - 1) % n + n) % n];
        var p1 = points[segment % n];
        var p2 = points[(segment + 1) % n];
        var p3 = points[(segment + 2) % n];

        // Knot spacing by the square root of chord length (centripetal).
        const float eps = 1e-4f;
        var t0 = 0f;
        var t1 = t0 + MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), eps);
        var t2 = t1 + MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), eps);
        var t3 = t2 + MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), eps);
        var u = t1 + (t2 - t1) * t;

        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>
    /// Points along the whole loop at (nearly) equal spacing; the last point is not repeated.
    /// </summary>
    public List<Vector3> SampleEvenly(float spacing)
    {
        if (spacing <= 0f)
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Spacing must be positive.");

        // Dense polyline first, then walk it by arc length.
        const int perSegment = 64;
        var dense = new List<Vector3>(points.Length * perSegment + 1);
        for (var s = 0; s < points.Length; s++)
        {
            for (var k = 0; k < perSegment; k++)
                dense.Add(Evaluate(s, k / (float)perSegment));
        }

        dense.Add(dense[0]);
        var total = 0f;
        for (var i = 1; i < dense.Count; i++)
            total += Vector3.Distance(dense[i - 1], dense[i]);

        var count = Math.Max(4, (int)MathF.Round(total / spacing));
        var step = total / count;
        var result = new List<Vector3>(count) { dense[0] };
        var travelled = 0f;
        var next = step;
        for (var i = 1; i < dense.Count && result.Count < count; i++)
        {
            var seg = Vector3.Distance(dense[i - 1], dense[i]);
            while (seg > 0f && travelled + seg >= next && result.Count < count)
            {
                var f = (next - travelled) / seg;
                result.Add(Vector3.Lerp(dense[i - 1], dense[i], f));
                next += step;
            }

            travelled += seg;
        }

        return result;
    }
}
