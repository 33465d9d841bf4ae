namespace Korvessa.Engine.Physics;

/// <summary>Two colliders overlapping where at least one is a trigger; pooled and reused.</summary>
internal sealed class TriggerPair
{
    public Collider First = null!;
    public Collider Second = null!;
    public ulong Key;
    public long Step;
    public bool IsNew;
    public bool Dead;
}
