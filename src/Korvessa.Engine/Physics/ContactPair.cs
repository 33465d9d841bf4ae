namespace Korvessa.Engine.Physics;

/// <summary>Two solid colliders in contact, with the collision as each of them sees it; pooled and reused.</summary>
internal sealed class ContactPair
{
    public readonly Collision ForFirst = new();
    public readonly Collision ForSecond = new();
    public Collider First = null!;
    public Collider Second = null!;
    public ulong Key;
    public long Step;
    public bool IsNew;
    public bool Dead;

    /// <summary>Relative velocity (first minus second) at the start of the previous step and the one before.</summary>
    public System.Numerics.Vector3 PreviousVelocity;
    public System.Numerics.Vector3 EarlierVelocity;
}
