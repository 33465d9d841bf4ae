/*
 * Takes bodies, colliders and wheels in and out of the world and passes on changes to their
 * properties. Registering sets World, gives an id from the shared counter and queues the item; the
 * Mark methods raise dirty along with the queueing. Each Pending or MassDirty flag mirrors
 * membership of its list, so flag and list must change together. Methods that need the simulated
 * body at once call Sync first.
 */
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>Registration of bodies, colliders and wheels, and changes made through their properties.</summary>
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (c.World == this || disposed)
            return;
        c.World = this;
        c.Id = nextId++;
        colliders.Add(c);
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
            return;
        RemoveGeometry(c);
        colliders.Remove(c);
        if (c.Pending)
        {
            pendingColliders.Remove(c);
            c.Pending = false;
        }

        EndPairsOf(c);
        c.World = null;
    }

    internal void ColliderChanged(Collider c)
    {
        // A full change overrides a queued trigger swap.
        c.SwapTriggerMode = false;
        MarkPending(c);
    }

    /// <summary>A trigger turned solid or back: its old overlaps or contacts end quietly and it starts afresh.</summary>
    internal void TriggerModeChanged(Collider c)
    {
        EndPairsOf(c);
        // Must run before MarkPending sets Pending. An idle collider gets the swap, and a second
        // toggle keeps it; one already queued for another reason stays without it.
        c.SwapTriggerMode = !c.Pending || c.SwapTriggerMode;
        MarkPending(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Body != null)
            MarkMassDirty(c.Body);
        else if (c.StaticBody != null)
        {
            c.StaticBody.Friction = c.Friction;
            c.StaticBody.Restitution = c.Bounciness;
        }
    }

    internal void Register(RigidBody b)
    {
        if (b.World == this || disposed)
            return;
        b.World = this;
        b.Id = nextId++;
        b.Pending = true;
        pendingBodies.Add(b);
        dirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this)
            return;
        if (b.Pending)
        {
            pendingBodies.Remove(b);
            b.Pending = false;
        }

        scratchColliders.Clear();
        // A copy, so the loop stays valid if RemoveGeometry takes colliders out of b.Colliders.
        scratchColliders.AddRange(b.Colliders);
        foreach (var c in scratchColliders)
        {
            RemoveGeometry(c);
            // The colliders outlive the body, so they are queued to be placed again without it.
            MarkPending(c);
        }

        scratchColliders.Clear();
        foreach (var w in b.Wheels)
        {
            w.Body = null;
            w.Grounded = false;
            wheelCount--;
            MarkPending(w);
        }

        b.Wheels.Clear();
        if (b.Body != null)
        {
            if (!disposed)
            {
                // The velocities must be saved before the simulated body is removed and dropped.
                b.KeepMotion(b.Body.Velocity, b.Body.AngularVelocity);
                world.Remove(b.Body);
            }

            b.Body = null;
        }

        bodies.Remove(b);
        massDirty.Remove(b);
        b.MassDirty = false;
        b.World = null;
    }

    internal void Register(WheelCollider w)
    {
        if (w.World == this || disposed)
            return;
        w.World = this;
        w.Id = nextId++;
        // Starts fully extended, the same value a wheel in the air gets.
        w.Extension = w.SuspensionDistance;
        MarkPending(w);
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.World != this)
            return;
        DetachWheel(w);
        if (w.Pending)
        {
            pendingWheels.Remove(w);
            w.Pending = false;
        }

        w.World = null;
    }

    private void MarkPending(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            pendingColliders.Add(c);
        }

        dirty = true;
    }

    private void MarkPending(WheelCollider w)
    {
        if (!w.Pending)
        {
            w.Pending = true;
            pendingWheels.Add(w);
        }

        dirty = true;
    }

    private void MarkMassDirty(RigidBody b)
    {
        if (!b.MassDirty)
        {
            b.MassDirty = true;
            massDirty.Add(b);
        }

        dirty = true;
    }

    internal void ApplyMass(RigidBody b)
    {
        if (b.Body == null || disposed)
            return;
        // UnitInertia is per unit of mass, so a new Mass needs no walk over the colliders: 0.4 on
        // an axis at mass 10 gives 4.
        b.Body.SetMassInertia(b.UnitInertia * b.Mass, b.Mass);
    }

    internal void ApplyCenterOfMass(RigidBody b)
    {
        if (b.Body == null)
            return;
        MarkMassDirty(b);
        // Runs at once instead of leaving the queued change for a later Sync.
        Sync();
    }

    internal void ApplyMotionType(RigidBody b)
    {
        // A body still in the queue may have no simulated body yet, so the null check comes after
        // this.
        Sync();
        if (b.Body == null)
            return;
        b.Body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.IsKinematic && b.Body.EnableCcd)
            b.Body.EnableCcd = false;
        ApplyMass(b);
        b.Body.SetActivationState(true);
        foreach (var c in b.Colliders)
        {
            // Whether a triangle mesh may be part of the body depends on the motion type, so those
            // already in it are queued again.
            if (c.IsTriangleMesh)
                MarkPending(c);
        }

        // A triangle mesh left out of a moving body may now be allowed in.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            // Picks the meshes below this object that are registered here but have neither a body
            // nor triangles.
            if (c.World == this && c.IsTriangleMesh && c.Body == null && c.Triangles == null)
                MarkPending(c);
        }

        // The list is shared with Unregister, so it is emptied to hold no colliders between uses.
        scratchColliders.Clear();
    }

    internal void Teleport(RigidBody b)
    {
        // Queued work goes first, so that a newly registered body can be placed too and
        // TeleportBody uses the current centre of mass.
        Sync();
        if (b.Body != null)
            TeleportBody(b);
    }
}
