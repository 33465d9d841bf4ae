using System.Numerics;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine.Navigation;

/// <summary>
/// Walks its object toward a destination at a set speed, turning to face the way it goes and keeping
/// its feet on the ground below. Limit: it heads straight for the destination (no path finding round
/// obstacles) and finds the ground with one downward ray per frame.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private readonly List<RaycastHit> groundHits = new();
    private Vector3 destination;
    private bool hasPath;

    /// <summary>Walking speed in metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops this far (on the ground plane) from its destination.</summary>
    public float StoppingDistance { get; set; } = 0.05f;

    /// <summary>Height of the object's origin above the ground it stands on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>How far above and below its origin the agent looks for ground.</summary>
    public float GroundProbe { get; set; } = 2f;

    /// <summary>Layers that count as ground.</summary>
    public int GroundMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>While set the agent stands where it is and keeps its destination.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is going; setting it starts the walk.</summary>
    public Vector3 Destination
    {
        get => destination;
        set
        {
            destination = value;
            hasPath = true;
        }
    }

    /// <summary>Whether the agent has a destination it has not reached yet.</summary>
    public bool HasPath => hasPath;

    /// <summary>Distance left to the destination on the ground plane; 0 without a destination.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath)
                return 0f;
            var d = destination - Transform.Position;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
    }

    /// <summary>The agent's velocity over the last frame, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Forgets the destination; the agent stands still.</summary>
    public void ResetPath()
    {
        hasPath = false;
        Velocity = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (!hasPath || IsStopped || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var position = Transform.Position;
        var flat = new Vector3(destination.X - position.X, 0f, destination.Z - position.Z);
        var distance = flat.Length();
        if (distance <= StoppingDistance)
        {
            hasPath = false;
            Velocity = Vector3.Zero;
            return;
        }

        var direction = flat / distance;
        var step = MathF.Min(MathF.Max(Speed, 0f) * dt, distance);
        var next = position + direction * step;
        next.Y = GroundHeight(next, position.Y);
        Velocity = (next - position) / dt;

        var facing = GameMath.LookRotation(direction, Vector3.UnitY);
        var turn = AngularSpeed * dt;
        var angle = GameMath.Angle(Transform.Forward, direction);
        var rotation = angle <= turn || angle < 1e-3f ? facing : Quaternion.Slerp(Transform.Rotation, facing, turn / angle);
        Transform.SetPositionAndRotation(next, rotation);
    }

    private float GroundHeight(Vector3 at, float current)
    {
        var origin = at + Vector3.UnitY * GroundProbe;
        var count = Physics.Physics.RaycastAll(origin, -Vector3.UnitY, groundHits, GroundProbe * 2f, GroundMask);
        var root = Transform.Root;
        for (var i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            if (hit.Collider.IsTrigger || hit.Collider.Transform.Root == root)
                continue;
            return hit.Point.Y + BaseOffset;
        }

        return current;
    }
}
