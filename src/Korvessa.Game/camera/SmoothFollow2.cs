using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// An orbit chase camera: its pitch and yaw settle smoothly on the car's, it sits on a ray behind a
/// pivot above the car, and scenery on that ray pulls it in.
/// </summary>
public sealed class SmoothFollow2 : Behaviour
{
    public Transform? target;
    public float smooth = 0.33f;
    public float distance = 4.56f;
    public float height = 0.5f;
    public float Angle = 6.39f;
    public float YOffset;
    public bool dashboardCameraMode;
    public float daynamicCameraIntensity = 0.5f;
    public int lineOfSightMask;
    private float yVelocity;
    private float xVelocity;
    private bool started;

    protected override void OnStart() => StartSequence(PlaceAboveCar());

    private IEnumerator PlaceAboveCar()
    {
        yield return Wait.EndOfFrame;
        var player = SceneObject.FindWithTag("Player");
        target = player?.Transform;
        if (player != null)
        {
            Transform.Position = player.Transform.Position + new Vector3(0f, 300f, 0f);
            Transform.LookAt(CameraLookPoint.Of(player));
        }

        started = true;
    }

    /// <summary>Follows the dashboard mount (named "Dashboard Camera") or the player's car.</summary>
    public void SwitchTarget(bool dashboardCamera)
    {
        var mount = dashboardCamera ? SceneObject.Find("Dashboard Camera") : null;
        if (mount != null)
        {
            dashboardCameraMode = true;
            target = mount.Transform;
            return;
        }

        // Without a mount the dashboard view falls back to an ordinary chase view of the car.
        dashboardCameraMode = false;
        target = SceneObject.FindWithTag("Player")?.Transform;
    }

    protected override void OnUpdate()
    {
        if (!started || target == null)
            return;
        var dt = Time.DeltaTime;
        var targetAngles = target.EulerAngles;
        var current = Transform.EulerAngles;

        var pitch = GameMath.SmoothDamp(current.X, current.X + GameMath.DeltaAngle(current.X, targetAngles.X + Angle), ref xVelocity, smooth, dt);
        var yaw = GameMath.SmoothDamp(current.Y, current.Y + GameMath.DeltaAngle(current.Y, targetAngles.Y + YOffset), ref yVelocity, smooth, dt);
        var rotation = GameMath.Euler(pitch, yaw, 0f);

        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var pivot = target.Position + new Vector3(0f, height, 0f);
        var cameraDistance = distance;
        if (lineOfSightMask != 0 && Physics.Raycast(pivot, back, out var hit, distance, lineOfSightMask))
            cameraDistance = hit.Distance;

        Transform.SetPositionAndRotation(pivot + back * cameraDistance, rotation);
    }
}
