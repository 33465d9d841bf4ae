using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Circles its object around a target about the world up axis, as the garage's showroom camera does.</summary>
public sealed class CameraRotator : Behaviour
{
    public SceneObject? target;
    public float speed = 20f;

    protected override void OnUpdate()
    {
        if (target == null)
            return;
        Transform.RotateAround(target.Transform.Position, Vector3.UnitY, speed * Time.DeltaTime);
    }
}
