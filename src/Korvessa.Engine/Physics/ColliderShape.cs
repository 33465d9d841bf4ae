/*
 * Wraps a primitive shape so that it can sit off-centre and turned within a rigid body. SetPose
 * stores the pose, and each query is carried into the primitive's own frame, answered by Inner and
 * carried back. Owner leads from the physics shape back to its collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>
/// A convex collider's shape placed in its body's frame (relative to the centre of mass): the
/// primitive, already scaled, moved and turned. Ray casts keep the primitive's exact test.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape, IColliderProxy
{
    private JVector offset;
    private JQuaternion rotation = JQuaternion.Identity;
    private JMatrix matrix = JMatrix.Identity;
    private bool rotated;

    public ColliderShape(Collider owner, RigidBodyShape inner)
    {
        Owner = owner;
        Inner = inner;
        UpdateWorldBoundingBox();
    }

    public Collider Owner { get; }

    public RigidBodyShape Inner { get; }

    public JVector Offset => offset;

    public JQuaternion Rotation => rotation;

    /// <summary>Places the primitive in the body's frame. The caller refreshes the broad phase.</summary>
    public void SetPose(Vector3 position, Quaternion orientation)
    {
        offset = position;
        rotation = Quaternion.Normalize(orientation);
        // W near 1 or -1 both mean no turn, since a quaternion and its negative are the same
        // rotation; SupportMap then skips the matrix work.
        rotated = MathF.Abs(rotation.W) < 0.9999999f;
        matrix = JMatrix.CreateFromQuaternion(rotation);
        // Comes last because the box is computed from the offset and rotation set above.
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!rotated)
        {
            Inner.SupportMap(direction, out result);
            result += offset;
            return;
        }

        // The matrix is a pure rotation, so its transpose undoes it. The direction is only turned;
        // the offset matters for the resulting point alone.
        JVector.TransposedTransform(direction, matrix, out var local);
        Inner.SupportMap(local, out var support);
        JVector.Transform(support, matrix, out result);
        result += offset;
    }

    public override void GetCenter(out JVector point)
    {
        Inner.GetCenter(out var center);
        point = JVector.Transform(center, matrix) + offset;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        Inner.CalculateBoundingBox(orientation * rotation, JVector.Transform(offset, orientation) + position, out box);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        Inner.CalculateMassInertia(out var innerInertia, out var innerCom, out mass);
        // Parallel-axis theorem: shift the inertia to the primitive's own centre of mass, turn it
        // there, then shift it out to the body's origin. Mass 2 with com at (3, 0, 0) adds 0, 18
        // and 18 on the diagonal.
        var aboutCentre = innerInertia - mass * (JSymmetricMatrix.Identity * innerCom.LengthSquared() - JSymmetricMatrix.Outer(innerCom));
        com = JVector.Transform(innerCom, matrix) + offset;
        inertia = JSymmetricMatrix.Transform(aboutCentre, matrix) + mass * (JSymmetricMatrix.Identity * com.LengthSquared() - JSymmetricMatrix.Outer(com));
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Moving and turning the ray keeps lengths, so lambda holds in both frames and only the
        // normal needs turning back.
        var o = JVector.ConjugatedTransform(origin - offset, rotation);
        var d = JVector.ConjugatedTransform(direction, rotation);
        var hit = Inner.LocalRayCast(o, d, out normal, out lambda);
        if (hit)
            normal = JVector.Transform(normal, rotation);
        return hit;
    }
}
