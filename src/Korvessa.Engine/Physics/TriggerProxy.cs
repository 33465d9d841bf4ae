using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>
/// A trigger volume in the world's trigger tree: a convex primitive with its own world pose. Triggers
/// never reach the solver; overlaps are found by our own test each step.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IRayCastable, IColliderProxy
{
    public TriggerProxy(Collider owner, RigidBodyShape inner)
    {
        Owner = owner;
        Inner = inner;
    }

    public Collider Owner { get; }

    /// <summary>The primitive in its own frame (scale applied).</summary>
    public RigidBodyShape Inner { get; }

    /// <summary>Pose within the owning body's frame (relative to its centre of mass), for triggers carried by a body.</summary>
    public Vector3 BodyOffset;
    public Quaternion BodyRotation = Quaternion.Identity;

    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    public void SetWorldPose(Vector3 position, Quaternion orientation)
    {
        Position = position;
        Orientation = Quaternion.Normalize(orientation);
        Inner.CalculateBoundingBox(Orientation, Position, out var box);
        WorldBoundingBox = box;
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.ConjugatedTransform(origin - Position, Orientation);
        var d = JVector.ConjugatedTransform(direction, Orientation);
        var hit = Inner.LocalRayCast(o, d, out normal, out lambda);
        if (hit)
            normal = JVector.Transform(normal, Orientation);
        return hit;
    }
}
