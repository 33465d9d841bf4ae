/*
 * Turns a radius, a height and an axis index into a local box and a physics capsule. Setters store
 * their value, then call GeometryChanged so that a collider registered in a world gets its shape
 * rebuilt. BuildConvex makes a capsule standing along Y and returns the turn that lays it along
 * the chosen axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvessa.Engine.Physics;

/// <summary>A capsule collider: a cylinder with half-sphere ends along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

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

    /// <summary>Total length including both ends; never shorter than the diameter.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = MathF.Abs(value);
            GeometryChanged();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // The cast makes a negative value huge (-1 becomes 4294967295), so one comparison
            // rejects both ends.
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds()
    {
        var h = MathF.Max(height, radius * 2f);
        var size = new Vector3(radius * 2f);
        if (direction == 0)
            size.X = h;
        else if (direction == 1)
            size.Y = h;
        else
            size.Z = h;
        return new Bounds(center, size);
    }

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Vector3 shapeCenter, out Quaternion rotation)
    {
        shapeCenter = center * scale;
        var a = Vector3.Abs(scale);
        float along, across;
        switch (direction)
        {
            case 0:
                along = a.X;
                // The section must stay round, so the larger of the two cross scales widens it
                // both ways.
                across = MathF.Max(a.Y, a.Z);
                // A quarter turn about Z lays the Y axis along X; its sign is irrelevant because
                // both ends are alike.
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                rotation = Quaternion.Identity;
                break;
        }

        var r = MathF.Max(radius * across, PhysicsConvert.MinimumExtent);
        // Only the cylinder between the end caps counts. Height 2 and radius 0.5 give 2 - 1 = 1;
        // scaled by 2 across, r is 1 and the length 0, a sphere.
        var length = MathF.Max(height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}
