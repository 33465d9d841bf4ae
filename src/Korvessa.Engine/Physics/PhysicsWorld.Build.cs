/*
 * Turns queued bodies, colliders and wheels into the Jitter objects the simulation runs on, and
 * takes them apart again. Sync drains the queues in a fixed order (bodies, colliders, wheels,
 * masses) because each stage relies on what the one before it built. Colliders end up in one of
 * three forms: shapes on a moving body, shapes on a static body of their own, or a trigger proxy
 * kept outside the solver in triggerTree. Along the way shapeOwners records which collider each
 * solver shape belongs to, and contact collection depends on that map being exact. Rebuilding a
 * collider strips its former geometry first, unless a cheap swap between trigger and solid will
 * do.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>Building the physics bodies, shapes and wheels of what was registered or changed since the last step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Given to a body while it carries wheels: Jitter puts a body to sleep only after it has been
    /// still for its deactivation time, so a year keeps it awake.
    /// </summary>
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365);
    private static readonly TimeSpan DefaultSleep = TimeSpan.FromSeconds(1);

    /// <summary>Builds whatever was added or changed since the last step (run before each step and each query).</summary>
    internal void Sync()
    {
        // The flag drops before the work starts, so anything that raises it during a pass earns
        // another pass. Four passes is the cap: if work keeps producing work, the flag stays up
        // and the next call carries on.
        for (var pass = 0; dirty && !disposed && pass < 4; pass++)
        {
            dirty = false;
            if (pendingBodies.Count > 0)
            {
                for (var i = 0; i < pendingBodies.Count; i++)
                {
                    pendingBodies[i].Pending = false;
                    CreateBody(pendingBodies[i]);
                }

                // Runs only after the whole batch has its solver bodies. What is marked here is
                // built by FindBodyFor lookups further on, which must be able to find any body of
                // the batch.
                for (var i = 0; i < pendingBodies.Count; i++)
                    AdoptSubtree(pendingBodies[i]);
                pendingBodies.Clear();
            }

            for (var i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.Pending = false;
                Build(c);
            }

            pendingColliders.Clear();
            for (var i = 0; i < pendingWheels.Count; i++)
            {
                var w = pendingWheels[i];
                w.Pending = false;
                AttachWheel(w);
            }

            pendingWheels.Clear();
            // Shapes join their bodies with Preserve, which leaves the mass alone, so mass is
            // worked out here once the colliders of the pass are in place.
            for (var i = 0; i < massDirty.Count; i++)
            {
                massDirty[i].MassDirty = false;
                RecomputeMass(massDirty[i]);
            }

            massDirty.Clear();
        }
    }

    /// <summary>
    /// Makes the solver body at the object's current pose and files it in the bodies list. A body
    /// that died or changed world while queued is skipped and keeps no solver body, which
    /// AdoptSubtree and Build both check for.
    /// </summary>
    private void CreateBody(RigidBody b)
    {
        if (!b.IsLive || b.World != this)
            return;
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        // Jitter's own gravity and damping are switched off for these bodies, so neither acts on
        // them inside the solver.
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Body = jb;
        var t = b.Transform;
        // The centre of mass offset is scaled but not rotated. Jitter places a body by its centre
        // of mass, so the offset is rotated and added to the position below: a local centre of (0,
        // -0.5, 0) at scale 2 gives (0, -1, 0), and an unrotated object at (10, 3, 0) gets its
        // solver body at (10, 2, 0).
        b.ComBody = b.CenterOfMassIsSet ? b.CenterOfMassLocal * t.LossyScale : Vector3.Zero;
        var rotation = t.Rotation;
        jb.Orientation = rotation;
        jb.Position = t.Position + Vector3.Transform(b.ComBody, rotation);
        ApplyMass(b);
        jb.Velocity = b.InitialVelocity;
        jb.AngularVelocity = b.InitialAngularVelocity;
        b.TransformVersion = t.Version;
        // Current and previous pose start out equal, so a new body shows no movement from some
        // older pose.
        b.StepPosition = b.PreviousPosition = t.Position;
        b.StepRotation = b.PreviousRotation = rotation;
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        b.Depth = depth;

        // Parents before children, so a parent's pose is written before its child's.
        var index = bodies.Count;
        // Walks back past strictly deeper bodies only, so equals keep their order of arrival:
        // adding depth 1 to depths 0, 1, 2 inserts at index 2.
        while (index > 0 && bodies[index - 1].Depth > depth)
            index--;
        bodies.Insert(index, b);
        MarkMassDirty(b);
    }

    /// <summary>A new body takes over the colliders and wheels below it.</summary>
    private void AdoptSubtree(RigidBody b)
    {
        if (b.Body == null)
            return;
        // The scratch lists are shared between calls and emptied again after use, so they do not
        // keep removed components alive.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.World == this)
                MarkPending(c);
        }

        scratchColliders.Clear();
        scratchWheels.Clear();
        b.SceneObject.GetComponentsInChildren(scratchWheels);
        foreach (var w in scratchWheels)
        {
            if (w.World == this)
                MarkPending(w);
        }

        scratchWheels.Clear();
    }

    /// <summary>
    /// Rebuilds one collider from nothing, recording the pose, scale and transform version it was
    /// built with. The recorded pose is relative to the owning body's object, or in world space
    /// when there is none.
    /// </summary>
    private void Build(Collider c)
    {
        if (TrySwapTriggerMode(c))
            return;
        // Comes before the liveness check so that a collider which died or left this world still
        // loses its old geometry.
        RemoveGeometry(c);
        LayerIndexChanged();
        if (!c.IsLive || c.World != this)
            return;
        var body = FindBodyFor(c.SceneObject);
        // A body without a solver body cannot carry shapes, so the collider is built as a static
        // one.
        if (body?.Body == null || body.World != this)
            body = null;
        var t = c.Transform;
        var scale = t.LossyScale;
        c.TransformVersion = t.Version;
        c.BuiltScale = scale;
        if (body != null)
        {
            var bt = body.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            // Undoes the body's position and rotation but not its scale, which is baked into the
            // shape instead. With the body at (10, 0, 0) turned 90 degrees about Y, a collider at
            // (12, 0, 0) is recorded at (0, 0, 2).
            c.BuiltPosition = Vector3.Transform(t.Position - bt.Position, inverse);
            c.BuiltRotation = Quaternion.Normalize(inverse * t.Rotation);
        }
        else
        {
            c.BuiltPosition = t.Position;
            c.BuiltRotation = t.Rotation;
        }

        c.Body = body;
        if (c.IsTriangleMesh)
            BuildMesh(c, (MeshCollider)c, body, scale);
        else
            BuildConvex(c, body, scale);
        // A collider with nothing to collide with (no mesh yet) still belongs to its body, so it is not
        // mistaken for a static collider that moves every step.
        if (body != null && (c.Shape != null || c.Trigger != null || c.Triangles != null))
        {
            body.Colliders.Add(c);
            MarkMassDirty(body);
        }
    }

    /// <summary>
    /// Builds a box, sphere or other convex form from the Built pose already on the collider, which
    /// is why the trigger swap can call it without going through Build. A null inner shape leaves
    /// the collider without geometry.
    /// </summary>
    private void BuildConvex(Collider c, RigidBody? body, Vector3 scale)
    {
        var inner = c.BuildConvex(scale, out var center, out var rotation);
        if (inner == null)
            return;
        c.LocalCenter = center;
        c.LocalRotation = rotation;
        // The shape's own centre and rotation are folded in here, so the Prim pose is that of the
        // primitive and not of the object; it stays in the same frame as the Built pose.
        c.PrimPosition = c.BuiltPosition + Vector3.Transform(center, c.BuiltRotation);
        c.PrimRotation = Quaternion.Normalize(c.BuiltRotation * rotation);
        if (c.IsTrigger)
        {
            var proxy = new TriggerProxy(c, inner);
            if (body != null)
            {
                // Solver bodies have their origin at the centre of mass, so offsets are measured
                // from there: a primitive at (0, 1, 0) with a centre of mass at (0, -1, 0) sits at
                // (0, 2, 0).
                proxy.BodyOffset = c.PrimPosition - body.ComBody;
                proxy.BodyRotation = c.PrimRotation;
                var jb = body.Body!;
                proxy.SetWorldPose((Vector3)jb.Position + Vector3.Transform(proxy.BodyOffset, jb.Orientation), (Quaternion)jb.Orientation * proxy.BodyRotation);
            }
            else
            {
                proxy.SetWorldPose(c.PrimPosition, c.PrimRotation);
            }

            // The proxy joins triggerTree and no solver body, so the solver never makes contacts
            // for it. Its pose is set first because the tree files it by its bounding box.
            triggerTree.AddProxy(proxy, active: false);
            c.Trigger = proxy;
            triggerCount++;
            return;
        }

        var shape = new ColliderShape(c, inner);
        if (body != null)
        {
            shape.SetPose(c.PrimPosition - body.ComBody, c.PrimRotation);
            body.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            // On a static body the pose is carried by the body and the shape stays at the origin;
            // on a moving body it is the shape that holds the offset.
            shape.SetPose(Vector3.Zero, Quaternion.Identity);
            var sb = CreateStaticBody(c, c.PrimPosition, c.PrimRotation);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
        }

        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    /// <summary>
    /// Makes one solver shape per triangle. Only static and kinematic owners are accepted; on a
    /// dynamic body the collider is logged and left without geometry.
    /// </summary>
    private void BuildMesh(Collider c, MeshCollider mc, RigidBody? body, Vector3 scale)
    {
        c.LocalCenter = Vector3.Zero;
        c.LocalRotation = Quaternion.Identity;
        c.PrimPosition = c.BuiltPosition;
        c.PrimRotation = c.BuiltRotation;
        if (body != null && !body.IsKinematic)
        {
            Log.Error($"MeshCollider on '{c.Name}' is a triangle mesh on a moving body; set Convex or make the body kinematic. It is left out.");
            return;
        }

        // A static mesh bakes in only the scale, since its body holds the rest. On a kinematic
        // body the row-vector product scales, then rotates, then moves: at scale 2 with an
        // unrotated offset of (0, 1, 0) and no centre of mass offset, vertex (1, 0, 0) lands at
        // (2, 1, 0).
        var toFrame = Matrix4x4.CreateScale(scale);
        if (body != null)
            toFrame *= Matrix4x4.CreateFromQuaternion(c.BuiltRotation) * Matrix4x4.CreateTranslation(c.BuiltPosition - body.ComBody);
        var mesh = mc.BuildTriangles(toFrame);
        if (mesh == null)
            return;
        var count = mesh.Indices.Length;
        var shapes = new List<MeshTriangleShape>(count);
        for (var i = 0; i < count; i++)
            shapes.Add(new MeshTriangleShape(c, mesh, i));
        if (body != null)
        {
            body.Body!.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var sb = CreateStaticBody(c, c.BuiltPosition, c.BuiltRotation);
            sb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
        }

        // All triangles map to the same collider, so contacts on several of them gather in one
        // contact pair.
        foreach (var s in shapes)
            shapeOwners[s.ShapeId] = c;
        c.Triangles = shapes;
    }

    /// <summary>
    /// Each static collider gets a body to itself, tagged with the collider, whereas moving bodies
    /// are tagged with their RigidBody. Friction and bounciness are set here because Jitter keeps
    /// them per body.
    /// </summary>
    private JBody CreateStaticBody(Collider c, Vector3 position, Quaternion rotation)
    {
        var sb = world.CreateRigidBody();
        sb.Tag = c;
        sb.MotionType = MotionType.Static;
        sb.Position = position;
        sb.Orientation = rotation;
        sb.Friction = c.Friction;
        sb.Restitution = c.Bounciness;

        // Asleep before its shapes join, so a big track never costs a step of bounding-box updates.
        world.ForceSleepIsland(sb.Island);
        return sb;
    }

    /// <summary>
    /// A static box, sphere or capsule that only switched between trigger and solid (a wrong-way wall
    /// closing behind the player) parks the form it leaves and takes back the one it parked before, so
    /// switching to and fro builds nothing once both forms exist. False when a full build is needed.
    /// </summary>
    private bool TrySwapTriggerMode(Collider c)
    {
        var swap = c.SwapTriggerMode;
        // The request is used up whatever the outcome, so it cannot affect a later rebuild.
        c.SwapTriggerMode = false;
        if (!swap || disposed || !c.IsLive || c.World != this || c.Body != null || c.Triangles != null || c is MeshCollider)
            return false;
        var version = c.Transform.Version;
        // If the object moved or gained a body above it, the built geometry no longer fits and
        // needs a full build.
        if (c.TransformVersion != version || FindBodyFor(c.SceneObject) != null)
            return false;
        // Switched and switched back before the world was synced: the built form stands.
        if (c.IsTrigger ? c.Trigger != null && c.Shape == null && c.StaticBody == null : c.Shape != null && c.StaticBody != null && c.Trigger == null)
            return true;
        // A parked form is reusable only if the transform still has the version it had when
        // parked.
        var parkedFits = c.ParkedVersion == version;
        if (c.IsTrigger && c.Shape != null && c.StaticBody != null && c.Trigger == null)
        {
            var keep = parkedFits ? c.ParkedTrigger : null;
            c.ParkedTrigger = null;
            shapeOwners.Remove(c.Shape.ShapeId);
            // Only the shape is detached. The empty static body stays in the world, so turning
            // solid again just adds the shape back.
            c.StaticBody.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.ParkedShape = c.Shape;
            c.ParkedBody = c.StaticBody;
            c.Shape = null;
            c.StaticBody = null;
            if (keep != null)
            {
                triggerTree.AddProxy(keep, active: false);
                c.Trigger = keep;
                triggerCount++;
            }
            else
            {
                BuildConvex(c, null, c.BuiltScale);
            }
        }
        else if (!c.IsTrigger && c.Trigger != null && c.Shape == null && c.StaticBody == null)
        {
            var shape = parkedFits ? c.ParkedShape : null;
            var body = parkedFits ? c.ParkedBody : null;
            // A parked body that no longer fits is still in the world and has to be removed before
            // its reference is dropped.
            if (body == null && c.ParkedBody != null)
                world.Remove(c.ParkedBody);
            c.ParkedShape = null;
            c.ParkedBody = null;
            triggerTree.RemoveProxy(c.Trigger);
            triggerCount--;
            c.ParkedTrigger = c.Trigger;
            c.Trigger = null;
            if (shape != null && body != null)
            {
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shape = shape;
                c.StaticBody = body;
                shapeOwners[shape.ShapeId] = c;
            }
            else
            {
                BuildConvex(c, null, c.BuiltScale);
            }
        }
        else
        {
            return false;
        }

        c.ParkedVersion = version;
        LayerIndexChanged();
        return true;
    }

    /// <summary>
    /// Undoes whatever Build or a swap left behind, parked forms included, and copes with a
    /// collider that has nothing built. After disposal it only drops references and leaves the
    /// solver world untouched.
    /// </summary>
    private void RemoveGeometry(Collider c)
    {
        LayerIndexChanged();
        if (disposed)
        {
            c.ParkedShape = null;
            c.ParkedBody = null;
            c.ParkedTrigger = null;
            c.Shape = null;
            c.Triangles = null;
            c.Trigger = null;
            c.StaticBody = null;
            c.Body = null;
            return;
        }

        if (c.Shape != null)
        {
            shapeOwners.Remove(c.Shape.ShapeId);
            // Shapes are detached one by one only from a moving body; a static body is removed
            // whole further down and takes its shapes with it.
            if (c.StaticBody == null && c.Shape.RigidBody != null)
                c.Shape.RigidBody.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }

        if (c.Triangles != null)
        {
            foreach (var s in c.Triangles)
                shapeOwners.Remove(s.ShapeId);
            if (c.StaticBody == null && c.Body?.Body != null)
                c.Body.Body.RemoveShapes(c.Triangles, MassInertiaUpdateMode.Preserve);
            c.Triangles = null;
        }

        if (c.Trigger != null)
        {
            triggerTree.RemoveProxy(c.Trigger);
            triggerCount--;
            c.Trigger = null;
        }

        if (c.StaticBody != null)
        {
            world.Remove(c.StaticBody);
            c.StaticBody = null;
        }

        if (c.ParkedBody != null)
            world.Remove(c.ParkedBody);
        c.ParkedBody = null;
        c.ParkedShape = null;
        c.ParkedTrigger = null;

        // The body link goes last because detaching the triangles above needs it.
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            MarkMassDirty(c.Body);
            c.Body = null;
        }
    }

    private void AttachWheel(WheelCollider w)
    {
        // Detaching first keeps wheelCount and the body's wheel list from counting a wheel twice
        // when it is attached again.
        DetachWheel(w);
        if (!w.IsLive || w.World != this)
            return;
        var body = FindBodyFor(w.SceneObject);
        if (body?.Body == null || body.World != this)
        {
            Log.Warning($"WheelCollider on '{w.Name}' has no rigid body on its object or above it; it does nothing.");
            return;
        }

        w.Body = body;
        body.Wheels.Add(w);
        wheelCount++;
        body.Body.DeactivationTime = NeverSleep;
    }

    private void DetachWheel(WheelCollider w)
    {
        if (w.Body == null)
            return;
        var body = w.Body;
        body.Wheels.Remove(w);
        wheelCount--;
        // The normal sleep time returns only with the last wheel gone; the solver body may already
        // be null by then.
        if (body.Wheels.Count == 0 && body.Body != null)
            body.Body.DeactivationTime = DefaultSleep;
        w.Body = null;
        w.Grounded = false;
    }
}
