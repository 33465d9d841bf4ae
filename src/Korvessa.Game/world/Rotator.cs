using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Spins its object in its own frame (a wind pump, a fan): <see cref="dir"/> × <see cref="speed"/> degrees a second.</summary>
public sealed class Rotator : Behaviour
{
    [NonCloned] private Transform? target;
    public Vector3 dir;
    public float speed = 100f;

    protected override void OnStart() => target = Transform;

    protected override void OnUpdate() => target?.Rotate(dir * speed * Time.FrameDeltaTime, Space.Self);
}
