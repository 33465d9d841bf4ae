namespace Korvessa.Engine.Physics;

/// <summary>Any physics-side shape that stands for one of our colliders (solid shape, mesh triangle, trigger).</summary>
internal interface IColliderProxy
{
    Collider Owner { get; }
}
