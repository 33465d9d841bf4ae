using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>One point of a collision contact, as seen from the collider receiving the callback.</summary>
public struct ContactPoint
{
    /// <summary>World-space point between the two surfaces.</summary>
    public Vector3 Point;

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;

    public Collider ThisCollider;
    public Collider OtherCollider;

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation;
}
