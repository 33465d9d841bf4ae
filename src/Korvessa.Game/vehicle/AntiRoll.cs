using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>An anti-roll bar between the two wheels of an axle: it lifts the compressed side and pulls down the extended one.</summary>
public sealed class AntiRoll : Behaviour
{
    public WheelCollider? WheelRight;
    public WheelCollider? WheelLeft;
    public float AntiRollValue = 5000f;

    [NonCloned] private RigidBody? car;

    /// <summary>The bar's force of the last step (positive: the left side was the more extended).</summary>
    internal float LastForce { get; private set; }

    /// <summary>The forces of the last step on the left and right side (zero for a wheel in the air).</summary>
    internal Vector3 LastLeftForce { get; private set; }

    internal Vector3 LastRightForce { get; private set; }

    protected override void OnStart() => car = GetComponent<RigidBody>();

    protected override void OnFixedUpdate()
    {
        if (WheelLeft == null || WheelRight == null || car == null)
            return;
        var groundedLeft = WheelLeft.GetGroundHit(out var hitLeft);
        var groundedRight = WheelRight.GetGroundHit(out var hitRight);
        var travelLeft = Travel(WheelLeft, groundedLeft, hitLeft.Point);
        var travelRight = Travel(WheelRight, groundedRight, hitRight.Point);
        var force = (travelLeft - travelRight) * AntiRollValue;
        LastForce = force;

        LastLeftForce = groundedLeft ? WheelLeft.Transform.Up * -force : Vector3.Zero;
        LastRightForce = groundedRight ? WheelRight.Transform.Up * force : Vector3.Zero;
        if (groundedLeft)
            car.AddForceAtPosition(LastLeftForce, WheelLeft.Transform.Position);
        if (groundedRight)
            car.AddForceAtPosition(LastRightForce, WheelRight.Transform.Position);
    }

    /// <summary>A wheel's suspension travel: 0 fully compressed, 1 fully extended (or in the air).</summary>
    public static float Travel(WheelCollider wheel, bool grounded, Vector3 hitPoint)
    {
        if (!grounded)
            return 1f;
        var local = wheel.Transform.InverseTransformPoint(hitPoint);
        return wheel.SuspensionDistance > 0f ? (-local.Y - wheel.Radius) / wheel.SuspensionDistance : 0f;
    }
}
