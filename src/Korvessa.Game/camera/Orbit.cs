using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>The orbit shared by the chase camera and the minimap: smoothed pitch and yaw, a pivot above the target, a ray back from it.</summary>
internal static class Orbit
{
    /// <summary>The camera's next rotation: its pitch and yaw smooth-damped the short way toward the target's plus the offsets.</summary>
    public static Quaternion Turn(Transform camera, Transform target, float pitchOffset, float yawOffset, float smooth,
        ref float xVelocity, ref float yVelocity, float dt)
    {
        var targetAngles = target.EulerAngles;
        var current = camera.EulerAngles;
        var pitch = GameMath.SmoothDamp(current.X, current.X + GameMath.DeltaAngle(current.X, targetAngles.X + pitchOffset), ref xVelocity, smooth, dt);
        var yaw = GameMath.SmoothDamp(current.Y, current.Y + GameMath.DeltaAngle(current.Y, targetAngles.Y + yawOffset), ref yVelocity, smooth, dt);
        return GameMath.Euler(pitch, yaw, 0f);
    }

    /// <summary>Puts the camera on the ray behind the pivot above the target at rotation, pulled in by what the mask's layers put on the ray.</summary>
    public static void Place(Transform camera, Transform target, Quaternion rotation, float height, float distance, int lineOfSightMask)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var pivot = target.Position + new Vector3(0f, height, 0f);
        var cameraDistance = distance;
        if (lineOfSightMask != 0 && Physics.Raycast(pivot, back, out var hit, distance, lineOfSightMask))
            cameraDistance = hit.Distance;

        camera.SetPositionAndRotation(pivot + back * cameraDistance, rotation);
    }
}
