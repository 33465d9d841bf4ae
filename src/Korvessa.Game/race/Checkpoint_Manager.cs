using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>The track's checkpoints in driving order; checkpoint 0 is the start/finish line.</summary>
public sealed class Checkpoint_Manager : Behaviour
{
    public List<SceneObject> checkpoints = new();
    public int index;
    public int totalCheckpoints;
    public bool autoAlign = true;
    public Vector3 triggerSize = new(50f, 20f, 2f);

    /// <summary>
    /// The way the course runs near a point, flat and of unit length: along the leg between the two
    /// consecutive checkpoints whose line passes closest. Zero with fewer than two checkpoints.
    /// </summary>
    public Vector3 CourseDirection(Vector3 at)
    {
        var n = checkpoints.Count;
        if (n < 2)
            return Vector3.Zero;
        var best = float.MaxValue;
        var direction = Vector3.Zero;
        for (var k = 0; k < n; k++)
        {
            var a = Flat(checkpoints[k].Transform.Position);
            var b = Flat(checkpoints[k + 1 < n ? k + 1 : 0].Transform.Position);
            var leg = b - a;
            var length2 = leg.LengthSquared();
            if (length2 < 1e-6f)
                continue;
            var t = Math.Clamp(Vector3.Dot(Flat(at) - a, leg) / length2, 0f, 1f);
            var d = Vector3.DistanceSquared(Flat(at), a + leg * t);
            if (d < best)
            {
                best = d;
                direction = leg / MathF.Sqrt(length2);
            }
        }

        return direction;
    }

    /// <summary>The way the course leaves checkpoint k: towards the next one, flat and of unit length.</summary>
    public Vector3 LegDirection(int k)
    {
        var n = checkpoints.Count;
        if (n < 2 || (uint)k >= (uint)n)
            return Vector3.Zero;
        var leg = Flat(checkpoints[k + 1 < n ? k + 1 : 0].Transform.Position) - Flat(checkpoints[k].Transform.Position);
        return leg.LengthSquared() > 1e-6f ? Vector3.Normalize(leg) : Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
