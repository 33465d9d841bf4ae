using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvessa.Engine.Physics;

/// <summary>A box collider: centre and size in the object's local space (the object's scale applies).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Edge lengths along the local axes, metres before scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds() => new(center, size);

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Vector3 shapeCenter, out Quaternion rotation)
    {
        shapeCenter = center * scale;
        rotation = Quaternion.Identity;
        var s = Vector3.Max(size * Vector3.Abs(scale), new Vector3(PhysicsConvert.MinimumExtent));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
