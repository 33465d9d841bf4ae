using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>
/// Base of every collision shape carried by a scene object. A collider belongs to the nearest rigid
/// body on its object or above it (several colliders under one body form one compound body); without
/// one it is static. Triggers report overlaps but push nothing.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal int Id;
    [NonCloned] internal bool Pending;
    [NonCloned] internal RigidBody? Body;
    [NonCloned] internal ColliderShape? Shape;
    [NonCloned] internal List<MeshTriangleShape>? Triangles;
    [NonCloned] internal TriggerProxy? Trigger;
    [NonCloned] internal JBody? StaticBody;
    [NonCloned] internal int TransformVersion;
    [NonCloned] internal Vector3 BuiltScale;

    // The other form of a static collider that switches between trigger and solid, kept while unused
    // so switching back does not build it again; with the transform version it was built at.
    [NonCloned] internal bool SwapTriggerMode;
    [NonCloned] internal TriggerProxy? ParkedTrigger;
    [NonCloned] internal ColliderShape? ParkedShape;
    [NonCloned] internal JBody? ParkedBody;
    [NonCloned] internal int ParkedVersion;

    // The collider's frame, relative to its body's object (or the world when static).
    [NonCloned] internal Vector3 BuiltPosition;
    [NonCloned] internal Quaternion BuiltRotation = Quaternion.Identity;

    // The primitive within the collider's frame, and in the body's (or world) frame.
    [NonCloned] internal Vector3 LocalCenter;
    [NonCloned] internal Quaternion LocalRotation = Quaternion.Identity;
    [NonCloned] internal Vector3 PrimPosition;
    [NonCloned] internal Quaternion PrimRotation = Quaternion.Identity;

    /// <summary>A trigger reports overlaps but does not push anything. Can be switched at run time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            World?.TriggerModeChanged(this);
        }
    }

    /// <summary>A disabled collider takes no part in physics (no contacts, triggers or ray hits).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            SceneOrNull?.RefreshLive(this);
        }
    }

    /// <summary>Sliding friction against other colliders (the larger of the two bodies' values is used). Default 0.6.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Max(0f, value);
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Restitution 0..1 (the larger of the two bodies' values is used). Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = GameMath.Clamp01(value);
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with; null when it is static.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (World != null && !Pending)
                return Body;
            return PhysicsWorld.FindBodyFor(SceneObject);
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Sync();
            if (Trigger != null)
                return PhysicsConvert.ToBounds(Trigger.WorldBoundingBox);
            if (Shape?.RigidBody is { } body)
            {
                Shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
                return PhysicsConvert.ToBounds(box);
            }

            return LocalBounds().Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>
    /// The point on (or in) the collider nearest to position; position itself when it lies inside.
    /// Triangle meshes answer with their bounding box.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        World?.Sync();
        RigidBodyShape? shape;
        JQuaternion orientation;
        JVector origin;
        if (Trigger != null)
        {
            shape = Trigger.Inner;
            orientation = Trigger.Orientation;
            origin = Trigger.Position;
        }
        else if (Shape?.RigidBody is { } body)
        {
            shape = Shape;
            orientation = body.Orientation;
            origin = body.Position;
        }
        else
        {
            var box = Bounds;
            return Vector3.Clamp(position, box.Min, box.Max);
        }

        var point = new SupportPrimitives.Point();
        JVector at = position;
        var moved = JVector.ConjugatedTransform(at - origin, orientation);
        if (!NarrowPhase.Distance(in shape, in point, JQuaternion.Identity, moved, out var pointA, out _, out _, out var distance) || distance <= 0f)
            return position;
        return origin + JVector.Transform(pointA, orientation);
    }

    /// <summary>The collider's own box in its object's local space (no scale), for bounds of static shapes.</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>
    /// The convex shape in the collider's own frame with scale applied, and where its centre and axes sit
    /// in that frame (scaled units). Null when there is nothing to collide with (empty mesh).
    /// </summary>
    internal abstract RigidBodyShape? BuildConvex(Vector3 scale, out Vector3 center, out Quaternion rotation);

    /// <summary>True for a triangle mesh (not convex): static or kinematic bodies only.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Size, centre or mesh changed: the shape is rebuilt before the next step or query.</summary>
    protected void GeometryChanged() => World?.ColliderChanged(this);

    internal override bool EnabledSelf => enabled;

    internal override void InvokeEnabled() => PhysicsWorld.Of(SceneObject.Scene!).Register(this);

    internal override void InvokeDisabled() => World?.Unregister(this);
}
