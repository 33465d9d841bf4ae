using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The race data a track can take from its centre line instead of by hand: checkpoints spaced
/// evenly, speed zones before the bends, nitro on the longest straights and intro shots that see
/// the road over the land.
/// </summary>
public static class TrackLayout
{
    /// <summary>Most metres between checkpoints: close enough that the line to the next one reads the order through any bend.</summary>
    public const float CheckpointSpacing = 115f;

    /// <summary>Bends slower than this in mph get a zone.</summary>
    public const float ZoneBelow = 110f;

    /// <summary>The deceleration a driver brakes at (m/s²) from the speed it arrives at (m/s).</summary>
    private const float Braking = 7f, Arrival = 50f;

    /// <summary>Sideways grip in g the bends' zone speeds allow for, unless a track asks for a wider margin.</summary>
    public const float CornerGrip = 1.4f;

    private const float MetresPerSecondToMph = 2.23694f;

    /// <summary>
    /// Checkpoints just past the exit of every tight bend (so the straight line to the next one always
    /// reads the order right) and in between at most <see cref="CheckpointSpacing"/> apart, never
    /// closer than 100 m.
    /// </summary>
    public static float[] EvenCheckpoints(TrackPath path)
    {
        const float least = 100f;
        var exits = new List<float>();
        for (var i = 0; i < path.Count; i++)
        {
            var here = MathF.Abs(path.Curvatures[i]) > 1f / 120f;
            var next = MathF.Abs(path.Curvatures[(i + 1) % path.Count]) > 1f / 120f;
            if (here && !next)
                exits.Add(path.Distances[i] + 6f);
        }

        exits.Sort();
        var picked = new List<float> { 0f };
        foreach (var e in exits)
        {
            if (e - picked[^1] >= least && path.Length - e >= least)
                picked.Add(e);
        }

        picked.Add(path.Length);
        var all = new List<float>();
        for (var k = 0; k + 1 < picked.Count; k++)
        {
            var gap = picked[k + 1] - picked[k];
            var pieces = Math.Max(1, (int)MathF.Ceiling(gap / CheckpointSpacing));
            if (gap / pieces < least)
                pieces = Math.Max(1, (int)MathF.Floor(gap / least));
            for (var p = 0; p < pieces; p++)
                all.Add(picked[k] + gap * p / pieces);
        }

        return all.ToArray();
    }

    /// <summary>
    /// The top speed in mph a zone allows at a distance along the lap: the zone's speed from its first
    /// bend on, and before it the speed from which a driver braking hard still gets down to it there.
    /// </summary>
    public static float ZoneSpeedAt(TrackPath path, TrackZone zone, float distance)
    {
        var bend = BendStart(path, zone);
        var before = bend - distance;
        if (before < 0f && before > -path.Length * 0.5f)
            return zone.MaxSpeed;
        if (before < 0f)
            before += path.Length;
        var v = zone.MaxSpeed / MetresPerSecondToMph;
        return MathF.Sqrt(v * v + 2f * Braking * before) * MetresPerSecondToMph;
    }

    /// <summary>Where in a zone its first bend begins: the first sample slower than <see cref="ZoneBelow"/>, else the zone's end.</summary>
    public static float BendStart(TrackPath path, TrackZone zone)
    {
        if (!float.IsNaN(zone.Bend))
            return zone.Bend;
        var first = (int)MathF.Floor(zone.From / path.Spacing);
        var samples = (int)MathF.Ceiling((zone.To - zone.From) / path.Spacing);
        for (var k = 0; k <= samples; k++)
        {
            if (BendSpeed(path.Curvatures[path.Wrap(first + k)]) < ZoneBelow)
                return (first + k) * path.Spacing;
        }

        return zone.To;
    }

    /// <summary>
    /// The most a car may carry at each centre-line sample (mph) and still make every bend after it
    /// braking at the driver's deceleration: the bend's own speed, or less where a slower one follows.
    /// </summary>
    public static float[] LiftOffSpeeds(TrackPath path, float grip = CornerGrip)
    {
        var n = path.Count;
        var v = new float[n];
        for (var i = 0; i < n; i++)
            v[i] = BendSpeed(path.Curvatures[i], grip) / MetresPerSecondToMph;
        // Backwards round the loop twice, so the bends just past the line reach back over it.
        for (var k = 2 * n - 1; k >= 0; k--)
        {
            var i = k % n;
            var next = v[(i + 1) % n];
            v[i] = MathF.Min(v[i], MathF.Sqrt(next * next + 2f * Braking * path.Spacing));
        }

        for (var i = 0; i < n; i++)
            v[i] *= MetresPerSecondToMph;
        return v;
    }

    /// <summary>The speed in mph a bend of curvature k (1/m) can be taken at.</summary>
    public static float BendSpeed(float k, float grip = CornerGrip) => MetresPerSecondToMph * MathF.Sqrt(9.81f * grip / MathF.Max(MathF.Abs(k), 1e-5f));

    /// <summary>
    /// A zone over every bend slower than <see cref="ZoneBelow"/>: from a braking distance before it
    /// to its exit, at the bend's slowest speed; overlapping zones merge at the slower speed. The
    /// braking distance is from arrival metres a second (short straights arrive slower than long ones).
    /// </summary>
    public static TrackZone[] BendZones(TrackPath path, float arrival = Arrival, float grip = CornerGrip)
    {
        var zones = new List<TrackZone>();
        var n = path.Count;
        // Start the scan on a sample outside any bend, so no bend is split at the loop's seam.
        var start = 0;
        while (start < n && BendSpeed(path.Curvatures[start], grip) < ZoneBelow)
            start++;
        if (start == n)
            return [];
        for (var k = 0; k < n; k++)
        {
            var i = (start + k) % n;
            if (BendSpeed(path.Curvatures[i], grip) >= ZoneBelow)
                continue;
            var slowest = float.MaxValue;
            var first = k;
            while (k < n && BendSpeed(path.Curvatures[(start + k) % n], grip) < ZoneBelow)
            {
                slowest = MathF.Min(slowest, BendSpeed(path.Curvatures[(start + k) % n], grip));
                k++;
            }

            var from = path.Distances[(start + first) % n];
            var length = (k - first) * path.Spacing;
            var v = MathF.Max(slowest, 30f) / MetresPerSecondToMph;
            var brake = MathF.Max(15f, (arrival * arrival - v * v) / (2f * Braking));
            var zoneFrom = from - brake;
            if (zoneFrom < 0f)
                zoneFrom += path.Length;
            zones.Add(new TrackZone(zoneFrom, zoneFrom + brake + length, MathF.Round(MathF.Max(slowest, 30f)), from));
        }

        // Zones are kept within one lap: one that runs over the line is split there.
        var laid = new List<TrackZone>();
        foreach (var z in zones)
        {
            if (z.To <= path.Length)
                laid.Add(z);
            else
            {
                laid.Add(z with { To = path.Length });
                laid.Add(z with { From = 0f, To = z.To - path.Length });
            }
        }

        laid.Sort((a, b) => a.From.CompareTo(b.From));
        // Where two overlap, a slower bend's braking starts inside the faster one's zone and ends it;
        // after a slower bend a faster one begins where the slower one ends.
        var merged = new List<TrackZone>();
        foreach (var zone in laid)
        {
            var z = zone;
            if (merged.Count > 0 && z.From < merged[^1].To)
            {
                var last = merged[^1];
                if (z.MaxSpeed < last.MaxSpeed)
                {
                    if (z.From - last.From < 5f)
                        merged.RemoveAt(merged.Count - 1);
                    else
                        merged[^1] = last with { To = z.From };
                }
                else
                {
                    z = z with { From = last.To };
                    if (z.To - z.From < 5f)
                        continue;
                }
            }

            merged.Add(z);
        }

        return merged.ToArray();
    }

    /// <summary>
    /// Pick-ups a third of the way down the longest straights (at least 80 m long), in lap order; on
    /// a twisting track with too few straights, down the longest gentle stretches.
    /// </summary>
    public static float[] StraightPickups(TrackPath path, int count)
    {
        var found = Array.Empty<float>();
        foreach (var bend in new[] { 1f / 400f, 1f / 250f, 1f / 150f })
        {
            found = Stretches(path, bend, 80f, count);
            if (found.Length >= Math.Min(count, 2))
                break;
        }

        return found;
    }

    private static float[] Stretches(TrackPath path, float bend, float minLength, int count)
    {
        var runs = new List<(float From, float Length)>();
        var n = path.Count;
        var startAt = 0;
        while (startAt < n && MathF.Abs(path.Curvatures[startAt]) < bend)
            startAt++;
        for (var k = 0; k < n; k++)
        {
            if (MathF.Abs(path.Curvatures[(startAt + k) % n]) >= bend)
                continue;
            var first = k;
            while (k < n && MathF.Abs(path.Curvatures[(startAt + k) % n]) < bend)
                k++;
            runs.Add((path.Distances[(startAt + first) % n], (k - first) * path.Spacing));
        }

        return runs.Where(r => r.Length >= minLength).OrderByDescending(r => r.Length).Take(count)
            .Select(r => (r.From + r.Length / 3f) % path.Length).Order().ToArray();
    }

    /// <summary>
    /// Four shots round the lap (the grid last): each camera beside the road, raised until the land
    /// no longer hides the point it looks at, and kept out of tunnels.
    /// </summary>
    public static IntroShot[] Shots(TrackDescription track)
    {
        var scenery = track.Scenery!;
        var path = track.Path;
        var terrain = TrackTerrain.Under(path, new RoadMesher(path, track.HalfWidth), scenery.Land, scenery.BlendWidth, scenery.Bridges);
        var floor = scenery.WaterLevel ?? float.NegativeInfinity;
        (float Along, float Across, float Ahead, Move_Direction Direction, float Seconds, float Drift, float Fov)[] plan =
        [
            (0.22f * path.Length, 24f, 45f, Move_Direction.Side, 3f, 3f, 45f),
            (0.5f * path.Length, -28f, 35f, Move_Direction.Forward, 3f, 2f, 45f),
            (0.74f * path.Length, 20f, 55f, Move_Direction.Up, 3f, 1.2f, 50f),
            (-55f, 14f, 40f, Move_Direction.Forward, 3.5f, 1.5f, 40f),
        ];
        var shots = new IntroShot[plan.Length];
        for (var i = 0; i < plan.Length; i++)
        {
            var (along, across, ahead, direction, seconds, drift, fov) = plan[i];
            for (var tries = 0; tries < 20 && (InTunnel(scenery, along, 40f) || InTunnel(scenery, along + ahead, 40f)); tries++)
                along += 60f;
            var pose = path.PoseAt(along);
            var target = path.PoseAt(along + ahead).Position + Vector3.UnitY;
            var eye = pose.Offset(across);
            eye.Y = MathF.Max(MathF.Max(terrain.Height(eye.X, eye.Z), floor) + 5f, pose.Position.Y + 4f);
            for (var lift = 0; lift < 60 && !Clear(terrain, eye, target); lift++)
                eye.Y += 2f;
            shots[i] = new IntroShot(eye, target, seconds, direction, drift, fov);
        }

        return shots;
    }

    private static bool InTunnel(TrackScenery scenery, float along, float margin)
    {
        foreach (var t in scenery.Tunnels)
        {
            if (along >= t.From - margin && along <= t.To + margin)
                return true;
        }

        return false;
    }

    /// <summary>Whether the land stays under the sight line from eye to target.</summary>
    public static bool Clear(TrackTerrain terrain, Vector3 eye, Vector3 target)
    {
        for (var t = 0f; t < 0.97f; t += 0.01f)
        {
            var p = Vector3.Lerp(eye, target, t);
            if (terrain.Height(p.X, p.Z) >= p.Y - 0.5f)
                return false;
        }

        return true;
    }

    /// <summary>
    /// The stretches where the land lies more than clearance metres below the road's centre line
    /// (where a bridge must carry it), each run on pad metres either side.
    /// </summary>
    public static TrackSpan[] SpansBelow(TrackPath path, Func<float, float, float> land, float clearance, float pad = 10f)
    {
        var spans = new List<TrackSpan>();
        var from = -1f;
        for (var i = 0; i <= path.Count; i++)
        {
            var p = path.Positions[i % path.Count];
            var low = i < path.Count && land(p.X, p.Z) < p.Y - clearance;
            if (low && from < 0f)
                from = path.Distances[i];
            else if (!low && from >= 0f)
            {
                spans.Add(new TrackSpan(MathF.Max(0f, from - pad), MathF.Min(path.Length, path.Distances[i - 1] + pad)));
                from = -1f;
            }
        }

        return spans.ToArray();
    }

    /// <summary>
    /// A closed centre line round a polygon of street corners (x, z) at a height: each corner rounded
    /// by points round metres before and after it, the legs kept straight with points at most step
    /// metres apart. The first corner should lie mid-leg (it is where the start line goes).
    /// </summary>
    public static Vector3[] RoundedPolygon(Vector2[] corners, float round, Func<float, float, float> height, float step = 80f)
    {
        var points = new List<Vector3>();
        var n = corners.Length;
        for (var i = 0; i < n; i++)
        {
            var prev = corners[(i - 1 + n) % n];
            var c = corners[i];
            var next = corners[(i + 1) % n];
            var dirIn = Vector2.Normalize(c - prev);
            var dirOut = Vector2.Normalize(next - c);
            var straight = Vector2.Dot(dirIn, dirOut) > 0.999f;
            var leave = straight ? c : c + dirOut * round;
            if (straight)
                points.Add(At(c));
            else
            {
                points.Add(At(c - dirIn * round));
                // The corner's middle: a point pulled in toward the bend's inside keeps the curve round.
                points.Add(At(c + (dirOut - dirIn) * round * 0.29f));
                points.Add(At(leave));
            }

            var arrive = next - dirOut * round;
            if (Vector2.Dot(Vector2.Normalize(corners[(i + 2) % n] - next), dirOut) > 0.999f)
                arrive = next;
            var leg = Vector2.Distance(leave, arrive);
            var pieces = (int)MathF.Ceiling(leg / step);
            for (var k = 1; k < pieces; k++)
                points.Add(At(Vector2.Lerp(leave, arrive, (float)k / pieces)));
        }

        return points.ToArray();

        Vector3 At(Vector2 p) => new(p.X, height(p.X, p.Y), p.Y);
    }
}
