/*
 * Carries transform changes made by code into the simulation, by comparing each Transform.Version
 * with the one last seen. A moved body goes through TeleportBody, and a moved collider without a
 * body through MoveStatic. A collider on a body is queued for rebuilding only if its pose relative
 * to the body changed. PlaceBodyTrigger keeps triggers on a body in step with it, since they live
 * in triggerTree.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvessa.Engine.Physics;

/// <summary>Following transforms that code moved: bodies and static colliders are placed where the scene says.</summary>
public sealed partial class PhysicsWorld
{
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
                // A new version alone proves little, as the collider may just have moved along
                // with its body. The limits are about 0.0001 units of distance, 0.16 degrees and
                // 0.00001 of scale. Abs is needed because q and -q are the same rotation.
                if (Vector3.DistanceSquared(position, c.BuiltPosition) > 1e-8f ||
                    MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - 1e-6f ||
                    Vector3.DistanceSquared(ct.LossyScale, c.BuiltScale) > 1e-10f)
                    MarkPending(c);
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // A pending collider is left alone, and its version is not recorded here.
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
        // The simulated position is the centre of mass, so the rotated offset is added to the
        // transform's origin.
        jb.Position = t.Position + Vector3.Transform(b.ComBody, rotation);
        b.TransformVersion = t.Version;
        // Both stored poses get the new place, so nothing between them spans the jump. Velocity is
        // left as it was.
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
        // Moving in place works only while the collider stays without a body and keeps the scale
        // it was built with; otherwise it is queued for rebuilding.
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
            // The tree must hear of the new pose, or ray casts would search the old bounds.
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
        // BodyOffset is measured from the centre of mass, so jb's pose must be up to date before
        // this runs.
        proxy.SetWorldPose((Vector3)jb.Position + Vector3.Transform(proxy.BodyOffset, rotation), rotation * proxy.BodyRotation);
        triggerTree.Update(proxy);
    }
}
