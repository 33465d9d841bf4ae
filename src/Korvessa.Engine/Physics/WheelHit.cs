using System.Numerics;

namespace Korvessa.Engine.Physics;

/// <summary>Where and how a wheel touches the ground, as of the last physics step.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>Suspension force pressing the tyre onto the ground, newtons.</summary>
    public float Force;

    /// <summary>The tyre's rolling direction along the ground (steer included).</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's sideways direction along the ground, pointing to the car's right.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Longitudinal slip, −1..1: positive while the tyre spins faster than the ground passes (driving), negative while braking.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians (0 while rolling straight, about 1.6 sliding sideways); positive while the contact slides to the right.</summary>
    public float SidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider Collider;
}
