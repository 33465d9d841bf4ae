using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Animation;

namespace Korvessa;

/// <summary>
/// A piece of scenery (a spectator) that walks its path once when the countdown ends, from the first
/// point to the last, and is removed there.
/// </summary>
public sealed class NavMover : Behaviour
{
    public WaypointSystem? path;
    public float remainingDistance = 0.1f;
    public float speed = 5f;
    public List<SceneObject> points = new();
    public int destPoint;
    public bool isActive;

    [NonCloned] private bool removed;

    /// <summary>Starts the walk toward point 1 (point 0 is where the mover stands).</summary>
    public void ActivateMover()
    {
        isActive = true;
        if (path != null)
            points = path.waypoints;
        GetComponent<Animator>()?.SetBool("Run", true);
        GotoNextPoint();
    }

    /// <summary>Heads for the next point; past the last one the mover is removed.</summary>
    public void GotoNextPoint()
    {
        if (points.Count == 0)
            return;
        destPoint = (destPoint + 1) % points.Count;
        if (destPoint == 0)
        {
            removed = true;
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnUpdate()
    {
        if (!isActive || removed || points.Count == 0)
            return;

        var position = Transform.Position;
        if (Vector3.Distance(position, points[destPoint].Transform.Position) < remainingDistance)
        {
            GotoNextPoint();
            if (removed)
                return;
        }

        var target = points[destPoint].Transform.Position;
        var to = target - position;
        var distance = to.Length();
        var step = speed * Time.DeltaTime;
        var next = distance <= step ? target : position + to * (step / distance);

        var level = new Vector3(target.X - next.X, 0f, target.Z - next.Z);
        if (level.LengthSquared() > 1e-8f)
            Transform.SetPositionAndRotation(next, GameMath.LookRotation(level, Vector3.UnitY));
        else
            Transform.Position = next;
    }
}
