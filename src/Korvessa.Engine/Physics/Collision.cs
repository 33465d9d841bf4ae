using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>
/// A contact between two colliders as seen from one of them. The engine reuses instances: read what
/// you need inside the callback and keep no reference to it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] Points = new ContactPoint[4];
    internal int PointCount;

    /// <summary>The collider on the other side of the contact.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's rigid body; null for a static collider.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>The other collider's own object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's rigid-body transform, or its collider's transform when it is static.</summary>
    public Transform Transform => RigidBody != null ? RigidBody.Transform : Collider.Transform;

    /// <summary>
    /// Velocity of this side relative to the other (this minus other), m/s, taken before the step that
    /// reported the contact resolved it: the closing speed of an impact.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied in the last step (newton-seconds), pushing this side away from the other.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => PointCount;

    /// <summary>The contact points of this step.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => new(Points, 0, PointCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)PointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {PointCount} contact points.");
        return Points[index];
    }

    internal void AddPoint(in ContactPoint point)
    {
        if (PointCount == Points.Length)
            Array.Resize(ref Points, Points.Length * 2);
        Points[PointCount++] = point;
    }
}
