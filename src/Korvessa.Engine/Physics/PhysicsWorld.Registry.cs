using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>Registration of bodies, colliders and wheels, and building their physics shapes.</summary>
public sealed partial class PhysicsWorld
{
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365);
    private static readonly TimeSpan DefaultSleep = TimeSpan.FromSeconds(1);

    // ---- registration (called from the components' enable and disable) ----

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

    internal void ColliderChanged(Collider c) => MarkPending(c);

    /// <summary>A trigger turned solid or back: its old overlaps or contacts end quietly and it starts afresh.</summary>
    internal void TriggerModeChanged(Collider c)
    {
        EndPairsOf(c);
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
        scratchColliders.AddRange(b.Colliders);
        foreach (var c in scratchColliders)
        {
            RemoveGeometry(c);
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

    // ---- changes made through a body's properties ----

    internal void ApplyMass(RigidBody b)
    {
        if (b.Body == null || disposed)
            return;
        b.Body.SetMassInertia(b.UnitInertia * b.Mass, b.Mass);
    }

    internal void ApplyCenterOfMass(RigidBody b)
    {
        if (b.Body == null)
            return;
        MarkMassDirty(b);
        Sync();
    }

    internal void ApplyMotionType(RigidBody b)
    {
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
            if (c.IsTriangleMesh)
                MarkPending(c);
        }

        // A triangle mesh left out of a moving body may now be allowed in.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.World == this && c.IsTriangleMesh && c.Body == null && c.Triangles == null)
                MarkPending(c);
        }

        scratchColliders.Clear();
    }

    internal void Teleport(RigidBody b)
    {
        Sync();
        if (b.Body != null)
            TeleportBody(b);
    }

    // ---- bringing the simulation in line with the scene ----

    /// <summary>Builds whatever was added or changed since the last step (run before each step and each query).</summary>
    internal void Sync()
    {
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
            for (var i = 0; i < massDirty.Count; i++)
            {
                massDirty[i].MassDirty = false;
                RecomputeMass(massDirty[i]);
            }

            massDirty.Clear();
        }
    }

    private void CreateBody(RigidBody b)
    {
        if (!b.IsLive || b.World != this)
            return;
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Body = jb;
        var t = b.Transform;
        b.ComBody = b.CenterOfMassIsSet ? b.CenterOfMassLocal * t.LossyScale : Vector3.Zero;
        var rotation = t.Rotation;
        jb.Orientation = rotation;
        jb.Position = t.Position + Vector3.Transform(b.ComBody, rotation);
        ApplyMass(b);
        jb.Velocity = b.InitialVelocity;
        jb.AngularVelocity = b.InitialAngularVelocity;
        b.TransformVersion = t.Version;
        b.StepPosition = b.PreviousPosition = t.Position;
        b.StepRotation = b.PreviousRotation = rotation;
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        b.Depth = depth;

        // Parents before children, so a parent's pose is written before its child's.
        var index = bodies.Count;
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

    private void Build(Collider c)
    {
        RemoveGeometry(c);
        if (!c.IsLive || c.World != this)
            return;
        var body = FindBodyFor(c.SceneObject);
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

    private void BuildConvex(Collider c, RigidBody? body, Vector3 scale)
    {
        var inner = c.BuildConvex(scale, out var center, out var rotation);
        if (inner == null)
            return;
        c.LocalCenter = center;
        c.LocalRotation = rotation;
        c.PrimPosition = c.BuiltPosition + Vector3.Transform(center, c.BuiltRotation);
        c.PrimRotation = Quaternion.Normalize(c.BuiltRotation * rotation);
        if (c.IsTrigger)
        {
            var proxy = new TriggerProxy(c, inner);
            if (body != null)
            {
                proxy.BodyOffset = c.PrimPosition - body.ComBody;
                proxy.BodyRotation = c.PrimRotation;
                var jb = body.Body!;
                proxy.SetWorldPose((Vector3)jb.Position + Vector3.Transform(proxy.BodyOffset, jb.Orientation), (Quaternion)jb.Orientation * proxy.BodyRotation);
            }
            else
            {
                proxy.SetWorldPose(c.PrimPosition, c.PrimRotation);
            }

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
            shape.SetPose(Vector3.Zero, Quaternion.Identity);
            var sb = CreateStaticBody(c, c.PrimPosition, c.PrimRotation);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
        }

        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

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

        foreach (var s in shapes)
            shapeOwners[s.ShapeId] = c;
        c.Triangles = shapes;
    }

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

    private void RemoveGeometry(Collider c)
    {
        if (disposed)
        {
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

        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            MarkMassDirty(c.Body);
            c.Body = null;
        }
    }

    private void AttachWheel(WheelCollider w)
    {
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
        if (body.Wheels.Count == 0 && body.Body != null)
            body.Body.DeactivationTime = DefaultSleep;
        w.Body = null;
        w.Grounded = false;
    }

    // ---- mass, centre of mass and material of a body ----

    private void RecomputeMass(RigidBody b)
    {
        var jb = b.Body;
        if (jb == null)
            return;
        var total = 0f;
        var weighted = Vector3.Zero;
        var smallest = float.PositiveInfinity;
        var friction = 0f;
        var restitution = 0f;
        var solid = 0;
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null && c.Triangles == null)
                continue;
            solid++;
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Bounciness);
            if (c.Shape == null)
                continue;
            c.Shape.Inner.CalculateMassInertia(out _, out var com, out var m);
            c.Shape.Inner.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var half = ((Vector3)box.Max - (Vector3)box.Min) * 0.5f;
            smallest = MathF.Min(smallest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            if (!(m > 0f))
                continue;
            total += m;
            weighted += (c.PrimPosition + Vector3.Transform(com, c.PrimRotation)) * m;
        }

        var auto = total > 0f ? weighted / total : Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null)
                continue;
            c.Shape.Inner.CalculateMassInertia(out var local, out var com, out var m);
            if (!(m > 0f))
                continue;
            JVector innerCom = com;
            var aboutOwnCentre = local - m * (JSymmetricMatrix.Identity * innerCom.LengthSquared() - JSymmetricMatrix.Outer(innerCom));
            var turned = JSymmetricMatrix.Transform(aboutOwnCentre, JMatrix.CreateFromQuaternion(c.PrimRotation));
            JVector d = c.PrimPosition + Vector3.Transform(com, c.PrimRotation) - auto;
            inertia += turned + m * (JSymmetricMatrix.Identity * d.LengthSquared() - JSymmetricMatrix.Outer(d));
        }

        var unit = total > 0f ? inertia * (1f / total) : JSymmetricMatrix.Identity * (1f / 6f);
        if (!(unit.M11 > 1e-8f && unit.M22 > 1e-8f && unit.M33 > 1e-8f) || !JSymmetricMatrix.Inverse(unit, out _))
            unit = JSymmetricMatrix.Identity * (1f / 6f);
        b.UnitInertia = unit;
        b.AutoComBody = auto;
        b.SmallestHalfExtent = float.IsFinite(smallest) ? MathF.Max(smallest, 0.01f) : 0.5f;

        var newCom = b.CenterOfMassIsSet ? b.CenterOfMassLocal * b.Transform.LossyScale : auto;
        ShiftCenterOfMass(b, newCom);

        var largest = 0f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null)
                continue;
            c.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var around);
            min = Vector3.Min(min, around.Min);
            max = Vector3.Max(max, around.Max);
            c.Shape.Inner.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var reach = (c.PrimPosition - b.ComBody).Length() + ((Vector3)box.Max - (Vector3)box.Min).Length() * 0.5f;
            largest = MathF.Max(largest, reach);
        }

        b.LargestExtent = largest > 0f ? largest : 0.5f;
        b.HalfExtents = min.X <= max.X ? Vector3.Max((max - min) * 0.5f, new Vector3(0.01f)) : new Vector3(0.5f);
        ApplyMass(b);
        jb.Friction = solid > 0 ? friction : 0.6f;
        jb.Restitution = restitution;
    }

    private void ShiftCenterOfMass(RigidBody b, Vector3 newCom)
    {
        if (b.ComBody == newCom)
            return;
        var jb = b.Body!;
        var old = b.ComBody;
        b.ComBody = newCom;
        foreach (var c in b.Colliders)
        {
            if (c.Shape != null)
                c.Shape.SetPose(c.PrimPosition - newCom, c.PrimRotation);
            if (c.Trigger != null)
                c.Trigger.BodyOffset = c.PrimPosition - newCom;
            if (c.Triangles != null)
                MarkPending(c);
        }

        // Keep the object where it is: the simulated point moves to the new centre.
        Quaternion rotation = jb.Orientation;
        var origin = (Vector3)jb.Position - Vector3.Transform(old, rotation);
        jb.Position = origin + Vector3.Transform(newCom, rotation);
    }

    // ---- transforms moved by code ----

    private void DetectMovedTransforms()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Body == null)
                continue;
            var t = b.Transform;
            if (t.Version != b.TransformVersion)
                TeleportBody(b);
            var list = b.Colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                var ct = c.Transform;
                if (ct.Version == c.TransformVersion)
                    continue;
                c.TransformVersion = ct.Version;
                if (!ct.IsChildOf(t))
                {
                    MarkPending(c);
                    continue;
                }

                var inverse = Quaternion.Inverse(t.Rotation);
                var position = Vector3.Transform(ct.Position - t.Position, inverse);
                var rotation = inverse * ct.Rotation;
                if (Vector3.DistanceSquared(position, c.BuiltPosition) > 1e-8f ||
                    MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - 1e-6f ||
                    Vector3.DistanceSquared(ct.LossyScale, c.BuiltScale) > 1e-10f)
                    MarkPending(c);
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Body != null || c.Pending)
                continue;
            var t = c.Transform;
            if (t.Version == c.TransformVersion)
                continue;
            c.TransformVersion = t.Version;
            MoveStatic(c, t);
        }
    }

    private void TeleportBody(RigidBody b)
    {
        var jb = b.Body!;
        var t = b.Transform;
        Quaternion rotation = t.Rotation;
        jb.Orientation = rotation;
        jb.Position = t.Position + Vector3.Transform(b.ComBody, rotation);
        b.TransformVersion = t.Version;
        b.StepPosition = b.PreviousPosition = t.Position;
        b.StepRotation = b.PreviousRotation = rotation;
        b.ShowingBlend = false;
        foreach (var c in b.Colliders)
        {
            if (c.Trigger != null)
                PlaceBodyTrigger(b, c.Trigger);
        }
    }

    private void MoveStatic(Collider c, Transform t)
    {
        if (FindBodyFor(c.SceneObject) != null || Vector3.DistanceSquared(t.LossyScale, c.BuiltScale) > 1e-10f)
        {
            MarkPending(c);
            return;
        }

        c.BuiltPosition = t.Position;
        c.BuiltRotation = t.Rotation;
        c.PrimPosition = c.BuiltPosition + Vector3.Transform(c.LocalCenter, c.BuiltRotation);
        c.PrimRotation = Quaternion.Normalize(c.BuiltRotation * c.LocalRotation);
        if (c.Trigger != null)
        {
            c.Trigger.SetWorldPose(c.PrimPosition, c.PrimRotation);
            triggerTree.Update(c.Trigger);
        }
        else if (c.StaticBody != null)
        {
            c.StaticBody.Position = c.PrimPosition;
            c.StaticBody.Orientation = c.PrimRotation;
            c.StaticBody.SetActivationState(false);
        }
    }

    private void PlaceBodyTrigger(RigidBody b, TriggerProxy proxy)
    {
        var jb = b.Body!;
        Quaternion rotation = jb.Orientation;
        proxy.SetWorldPose((Vector3)jb.Position + Vector3.Transform(proxy.BodyOffset, rotation), rotation * proxy.BodyRotation);
        triggerTree.Update(proxy);
    }
}
