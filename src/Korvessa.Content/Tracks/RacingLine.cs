using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The line a quick driver takes round a circuit: each bend straightened as far as the road allows,
/// so the car comes in from the outside, touches the inside at the apex and runs out wide again.
/// Found by relaxing every centre-line sample's offset across the road toward the point that makes
/// the bend through it and its neighbours smoothest (the least change of direction; coarse
/// neighbours first, then nearer ones), kept within the usable half-width.
/// </summary>
public sealed class RacingLine
{
    private static readonly int[] Strides = { 48, 24, 12, 6, 3, 1 };
    private const int PassesPerStride = 120;

    public RacingLine(TrackPath path, float usableHalfWidth)
    {
        if (!(usableHalfWidth >= 0f))
            throw new ArgumentOutOfRangeException(nameof(usableHalfWidth), usableHalfWidth, "The usable half-width must be zero or more metres.");
        Path = path;
        var n = path.Count;
        Offsets = new float[n];
        Points = (Vector3[])path.Positions.Clone();
        foreach (var stride in Strides)
        {
            if (stride * 4 > n)
                continue;
            for (var pass = 0; pass < PassesPerStride; pass++)
            {
                for (var i = 0; i < n; i++)
                {
                    // The point that zeroes the change of curvature through i: neither shortens the loop nor cuts every bend.
                    var near = Points[path.Wrap(i - stride)] + Points[path.Wrap(i + stride)];
                    var far = Points[path.Wrap(i - 2 * stride)] + Points[path.Wrap(i + 2 * stride)];
                    var mid = (4f * near - far) / 6f;
                    var o = Math.Clamp(Vector3.Dot(mid - path.Positions[i], path.Rights[i]), -usableHalfWidth, usableHalfWidth);
                    Offsets[i] = o;
                    Points[i] = path.Positions[i] + path.Rights[i] * o;
                }
            }
        }

        Distances = new float[n];
        for (var i = 1; i < n; i++)
            Distances[i] = Distances[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
        Length = Distances[^1] + Vector3.Distance(Points[^1], Points[0]);
    }

    public TrackPath Path { get; }

    /// <summary>Metres across the road from the centre line at each sample, positive to the right.</summary>
    public float[] Offsets { get; }

    /// <summary>The line's point at each centre-line sample, at road height.</summary>
    public Vector3[] Points { get; }

    /// <summary>Distance along the line of each point, from point 0.</summary>
    public float[] Distances { get; }

    /// <summary>Length of the closed line in metres.</summary>
    public float Length { get; }

    /// <summary>Signed curvature of the line at each sample (1 / radius, per metre), positive bending right.</summary>
    public float Curvature(int sample)
    {
        // Over a few samples either side, so the measure sees the bend rather than the sampling.
        const int reach = 3;
        var a = Points[Path.Wrap(sample - reach)];
        var b = Points[Path.Wrap(sample)];
        var c = Points[Path.Wrap(sample + reach)];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var bc = new Vector2(c.X - b.X, c.Z - b.Z);
        var ac = new Vector2(c.X - a.X, c.Z - a.Z);
        var denominator = ab.Length() * bc.Length() * ac.Length();
        return denominator > 1e-6f ? -2f * (ab.X * bc.Y - ab.Y * bc.X) / denominator : 0f;
    }

    /// <summary>
    /// Points along the line about spacing metres apart, starting at sample 0 (the start line): the
    /// waypoints of a driven path. A driver that steers at a point some way ahead cuts inside a bend,
    /// the more the tighter it is; allowance (square metres) moves each point out of its bend by
    /// allowance × curvature, kept within maxOffset of the centre line, so the car's own path lies
    /// on the line.
    /// </summary>
    public List<Vector3> Waypoints(float spacing, float allowance = 0f, float maxOffset = float.PositiveInfinity)
    {
        if (!(spacing > 0f))
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Waypoint spacing must be a positive number of metres.");
        var count = Math.Max(3, (int)MathF.Round(Length / spacing));
        var step = Length / count;
        var result = new List<Vector3>(count);
        var j = 0;
        var n = Points.Length;
        for (var k = 0; k < count; k++)
        {
            var d = k * step;
            while (j + 1 < n && Distances[j + 1] <= d)
                j++;
            var next = j + 1 < n ? Distances[j + 1] : Length;
            var t = next > Distances[j] ? (d - Distances[j]) / (next - Distances[j]) : 0f;
            var bend = Curvature(j) + (Curvature((j + 1) % n) - Curvature(j)) * t;
            var offset = Offsets[j] + (Offsets[(j + 1) % n] - Offsets[j]) * t;
            var moved = Math.Clamp(offset - allowance * bend, -maxOffset, maxOffset);
            var centre = Vector3.Lerp(Path.Positions[j], Path.Positions[(j + 1) % n], t);
            var right = Vector3.Normalize(Vector3.Lerp(Path.Rights[j], Path.Rights[(j + 1) % n], t));
            result.Add(centre + right * moved);
        }

        return result;
    }
}
