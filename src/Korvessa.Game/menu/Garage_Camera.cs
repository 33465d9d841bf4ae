using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// The showroom camera: circles the turntable slowly on its own, and the player turns it by dragging
/// with the mouse (on empty screen, not on a panel), with the pad's right stick, or zooms with the wheel.
/// A few seconds after the player lets go it drifts back into its slow orbit.
/// </summary>
public sealed class Garage_Camera : Behaviour
{
    /// <summary>The point the camera looks at and circles (the car on the turntable).</summary>
    public Vector3 target = new(0f, 0.7f, 0f);

    public float distance = 7.6f;
    public float minDistance = 5f;
    public float maxDistance = 11f;

    /// <summary>Degrees above the horizon, and the limits a drag may take it to.</summary>
    public float pitch = 14f;
    public float minPitch = 3f;
    public float maxPitch = 40f;

    /// <summary>Degrees around the car, 0 looking at its nose.</summary>
    public float yaw = 35f;

    /// <summary>The idle orbit, in degrees per second.</summary>
    public float orbitSpeed = 6f;

    /// <summary>Degrees per screen pixel of drag.</summary>
    public float dragSensitivity = 0.25f;

    /// <summary>Degrees per second at full right-stick.</summary>
    public float stickSpeed = 90f;

    /// <summary>Seconds after the last drag before the idle orbit resumes.</summary>
    public float resumeDelay = 3f;

    private bool dragging;
    private Vector2 lastPointer;
    private float idleTime = float.MaxValue;
    private float orbitBlend = 1f;

    /// <summary>True while a mouse drag is turning the view.</summary>
    public bool IsDragging => dragging;

    protected override void OnStart() => Apply();

    protected override void OnLateUpdate()
    {
        // Real time: the showroom keeps turning whatever the game clock does.
        var dt = Time.UnscaledDeltaTime;
        var turned = false;

        var pointer = InputManager.PointerPosition;
        if (InputManager.GetPointerButtonDown(0))
        {
            var scene = SceneObject.Scene;
            dragging = scene == null || !EventSystem.Of(scene).IsPointerOverUI;
            lastPointer = pointer;
        }
        else if (!InputManager.GetPointerButton(0))
        {
            dragging = false;
        }

        if (dragging)
        {
            var delta = pointer - lastPointer;
            lastPointer = pointer;
            if (delta != Vector2.Zero)
            {
                yaw += delta.X * dragSensitivity;
                pitch += delta.Y * dragSensitivity;
                turned = true;
            }
        }

        var stick = InputManager.PadLook;
        if (stick != Vector2.Zero)
        {
            yaw += stick.X * stickSpeed * dt;
            pitch -= stick.Y * stickSpeed * 0.5f * dt;
            turned = true;
        }

        var scroll = InputManager.ScrollDelta;
        if (scroll != 0f)
            distance -= scroll * 0.4f;

        idleTime = turned || dragging ? 0f : idleTime + dt;
        // The orbit fades back in rather than jerking into motion.
        var orbitTarget = idleTime >= resumeDelay ? 1f : 0f;
        orbitBlend = GameMath.MoveTowards(orbitBlend, orbitTarget, dt);
        yaw += orbitSpeed * orbitBlend * dt;

        Apply();
    }

    private void Apply()
    {
        pitch = GameMath.Clamp(pitch, minPitch, maxPitch);
        distance = GameMath.Clamp(distance, minDistance, maxDistance);
        yaw %= 360f;
        var rotation = GameMath.Euler(new Vector3(pitch, yaw + 180f, 0f));
        var offset = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.SetPositionAndRotation(target + offset, rotation);
    }
}
