using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Rocks the object it sits on (the camera rig) while the player's car is in a collision or off the road.</summary>
public sealed class Shake_Utility : Behaviour
{
    private static readonly Vector3 ShakeAxis = Vector3.Normalize(new Vector3(1f, 1f, 1f));

    public float shakeIntensity = 5f;
    public bool collisionShaking;
    public bool offRoadShaking;
    public Quaternion originalRotation = Quaternion.Identity;
    public float originalshakeIntensity;
    public float currentSpeed;
    private float timeCount;

    protected override void OnStart()
    {
        originalshakeIntensity = shakeIntensity;
        originalRotation = Transform.LocalRotation;
    }

    protected override void OnUpdate()
    {
        var time = Time.TimeSinceStart;
        float angle;
        if (collisionShaking)
        {
            angle = shakeIntensity * MathF.Sin(20f * time);
        }
        else if (offRoadShaking)
        {
            angle = MathF.Sin(10f * time) * shakeIntensity * currentSpeed / 1523f;
        }
        else
        {
            // Settling back gets quicker the longer the race has gone without shaking.
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, originalRotation, MathF.Min(timeCount * 0.01f, 1f));
            timeCount += Time.DeltaTime;
            return;
        }

        Transform.LocalRotation = GameMath.AngleAxis(angle, ShakeAxis);
    }
}
