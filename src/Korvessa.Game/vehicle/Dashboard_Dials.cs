using System.Numerics;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Turns the needles of a car's dash dials: the rev counter with the engine's revs, the speedometer with the speed.</summary>
public sealed class Dashboard_Dials : Behaviour
{
    public Transform? revNeedle;
    public Transform? speedNeedle;

    /// <summary>Needle angles (degrees, clockwise from straight up as the driver sees them) at rest and at full scale.</summary>
    public float minAngle = -125f;
    public float maxAngle = 125f;

    /// <summary>The speedometer's full scale in the car's speed unit; 0 takes the car's top speed and a quarter more.</summary>
    public float fullScaleSpeed;

    [NonCloned] private EasyCarController? car;
    [NonCloned] private Quaternion revRest = Quaternion.Identity;
    [NonCloned] private Quaternion speedRest = Quaternion.Identity;

    protected override void OnStart()
    {
        car = GetComponentInParent<EasyCarController>();
        if (revNeedle != null)
            revRest = revNeedle.LocalRotation;
        if (speedNeedle != null)
            speedRest = speedNeedle.LocalRotation;
        if (fullScaleSpeed <= 0f && car != null)
            fullScaleSpeed = car.maxSpeed * 1.25f;
    }

    protected override void OnLateUpdate()
    {
        if (car == null)
            return;
        if (revNeedle != null)
            revNeedle.LocalRotation = revRest * Turn(car.Revs);
        if (speedNeedle != null && fullScaleSpeed > 0f)
            speedNeedle.LocalRotation = speedRest * Turn(car.currentSpeed / fullScaleSpeed);
    }

    /// <summary>The needle's angle for a share (0 to 1) of the dial's scale.</summary>
    public float Angle(float share) => minAngle + (maxAngle - minAngle) * GameMath.Clamp01(share);

    // The dials face the driver, who looks along +Z: clockwise for the driver is a negative turn about +Z.
    internal Quaternion Turn(float share) => GameMath.AngleAxis(-Angle(share), Vector3.UnitZ);
}
