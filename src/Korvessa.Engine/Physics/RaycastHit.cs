using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    /// <summary>World-space point where the ray met the surface.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit point.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to the hit point, metres.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The hit collider's own object.</summary>
    public SceneObject SceneObject;

    /// <summary>The transform of the hit collider's rigid body, or of the collider when it has none.</summary>
    public Transform Transform;

    /// <summary>The hit collider's rigid body; null for static colliders.</summary>
    public RigidBody? RigidBody;
}
