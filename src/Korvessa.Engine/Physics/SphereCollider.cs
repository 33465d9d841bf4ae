/*
 * Holds a sphere's local centre and radius and turns them, with the object's scale, into a Jitter
 * shape. Both setters end in GeometryChanged, even when the value written equals the old one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvessa.Engine.Physics;

/// <summary>A sphere collider; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(center, new Vector3(radius * 2f));

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Vector3 shapeCenter, out Quaternion rotation)
    {
        shapeCenter = center * scale;
        rotation = Quaternion.Identity;
        // Absolute values let a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2)
        // gives 1.5. MinimumExtent is the floor when radius or scale is zero.
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), PhysicsConvert.MinimumExtent));
    }
}
