using System.Numerics;
using Korvessa.Engine;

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

    /// <summary>Finds the player's car and puts the camera at its settled place behind it, before anything is drawn.</summary>
    private bool FindCar()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
            return false;
        target ??= player.Transform;
        xVelocity = yVelocity = 0f;
        Place(GameMath.Euler(target.EulerAngles.X + Angle, target.EulerAngles.Y + YOffset, 0f));
        return true;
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
        // The first frame with a car starts settled behind it: no view from above or from the scene's own camera spot.
        if (!started)
        {
            started = FindCar();
            return;
        }

        if (target == null)
            return;
        Place(Orbit.Turn(Transform, target, Angle, YOffset, smooth, ref xVelocity, ref yVelocity, Time.DeltaTime));
    }

    private void Place(Quaternion rotation) => Orbit.Place(Transform, target!, rotation, height, distance, lineOfSightMask);
}
