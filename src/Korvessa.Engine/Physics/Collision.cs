namespace Korvessa.Engine.Physics;

/// <summary>A contact between two colliders as seen from one of them.</summary>
public sealed class Collision
{
    /// <summary>The collider on the other side of the contact.</summary>
    public Collider? Collider { get; internal set; }
}
