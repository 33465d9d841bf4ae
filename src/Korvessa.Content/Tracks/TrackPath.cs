using System.Numerics;
using Korvessa.Content.Procedural;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The centre line of a closed circuit, sampled at even spacing, with a level frame at each sample
/// (the road is not banked), the signed curvature (positive bends right) and fast nearest-point look-ups.
/// </summary>
public sealed class TrackPath
{
    private const float CellSize = 40f;
    private readonly Dictionary<(int, int), List<int>> grid = new();

    public TrackPath(IReadOnlyList<Vector3> controlPoints, float spacing)
    {
        var spline = new ClosedSpline(controlPoints);
        var points = spline.SampleEvenly(spacing);
        Count = points.Count;
        Positions = points.ToArray();
        Forwards = new Vector3[Count];
        Rights = new Vector3[Count];
        Distances = new float[Count];
        Curvatures = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            var prev = Positions[(i - 1 + Count) % Count];
            var next = Positions[(i + 1) % Count];
            var f = Vector3.Normalize(next - prev);
            Forwards[i] = f;
            Rights[i] = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        }

        for (var i = 1; i < Count; i++)
            Distances[i] = Distances[i - 1] + Vector3.Distance(Positions[i - 1], Positions[i]);
        Length = Distances[^1] + Vector3.Distance(Positions[^1], Positions[0]);
        Spacing = Length / Count;

        for (var i = 0; i < Count; i++)
        {
            // Turn of the heading per metre, in the level plane; positive turns toward the right.
            var a = Flat(Forwards[(i - 2 + Count) % Count]);
            var b = Flat(Forwards[(i + 2) % Count]);
            var cross = a.X * b.Y - a.Y * b.X;
            var angle = MathF.Atan2(cross, Vector2.Dot(a, b));
            Curvatures[i] = -angle / (4f * Spacing);
        }

        for (var i = 0; i < Count; i++)
        {
            var key = CellOf(Positions[i]);
            if (!grid.TryGetValue(key, out var list))
                grid[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public int Count { get; }

    /// <summary>Loop length in metres.</summary>
    public float Length { get; }

    /// <summary>Actual distance between neighbouring samples.</summary>
    public float Spacing { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Forwards { get; }

    /// <summary>Level right vectors (no banking), so the road's cross-section is flat.</summary>
    public Vector3[] Rights { get; }

    /// <summary>Distance along the loop of each sample, from sample 0.</summary>
    public float[] Distances { get; }

    /// <summary>Signed curvature (1 / radius, per metre) in the level plane; positive bends right.</summary>
    public float[] Curvatures { get; }

    public int Wrap(int i) => ((i % Count) + Count) % Count;

    public TrackPose PoseAtSample(int i)
    {
        i = Wrap(i);
        var f = Forwards[i];
        var r = Rights[i];
        return new TrackPose(Positions[i], f, r, Vector3.Cross(f, r), Distances[i]);
    }

    /// <summary>The pose at a distance along the loop (wraps; negative counts back from the start).</summary>
    public TrackPose PoseAt(float distance)
    {
        var d = distance % Length;
        if (d < 0f)
            d += Length;
        var f = d / Spacing;
        var i = (int)MathF.Floor(f);
        var t = f - i;
        var a = PoseAtSample(i);
        var b = PoseAtSample(i + 1);
        var fwd = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        return new TrackPose(Vector3.Lerp(a.Position, b.Position, t), fwd, right, Vector3.Cross(fwd, right), d);
    }

    /// <summary>
    /// The nearest point of the centre line to p in the level plane: its sample index, the signed
    /// offset across the road (positive to the right) and the road height there. False when the
    /// centre line is further than maxDistance.
    /// </summary>
    public bool Nearest(Vector3 p, float maxDistance, out int sample, out float across, out float roadHeight)
    {
        sample = -1;
        across = 0f;
        roadHeight = 0f;
        var best = maxDistance * maxDistance;
        var reach = (int)MathF.Ceiling(maxDistance / CellSize);
        var (cx, cz) = CellOf(p);
        for (var gx = cx - reach; gx <= cx + reach; gx++)
        {
            for (var gz = cz - reach; gz <= cz + reach; gz++)
            {
                if (!grid.TryGetValue((gx, gz), out var list))
                    continue;
                foreach (var i in list)
                {
                    // Distance to the segment from sample i to i + 1.
                    var a = Positions[i];
                    var b = Positions[(i + 1) % Count];
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                    var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                    var t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    var q = ap - ab * t;
                    var d2 = q.LengthSquared();
                    if (d2 >= best)
                        continue;
                    best = d2;
                    sample = i;
                    var right = Vector3.Lerp(Rights[i], Rights[(i + 1) % Count], t);
                    across = (p.X - (a.X + ab.X * t)) * right.X + (p.Z - (a.Z + ab.Y * t)) * right.Z;
                    roadHeight = a.Y + (b.Y - a.Y) * t;
                }
            }
        }

        return sample >= 0;
    }

    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
}
