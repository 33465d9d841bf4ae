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

    /// <summary>
    /// Where the car should sit across the screen, -1 (left edge) to 1 (right edge); the menus move it
    /// clear of the panel in front. The camera slides there smoothly.
    /// </summary>
    public float framing;

    private float shownFraming;
    private Engine.Rendering.Camera? camera;
    private bool dragging;
    private Vector2 lastPointer;
    private float idleTime = float.MaxValue;
    private float orbitBlend = 1f;

    /// <summary>True while a mouse drag is turning the view.</summary>
    public bool IsDragging => dragging;

    protected override void OnStart()
    {
        shownFraming = framing;
        Apply();
    }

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

        // A touch stops the orbit at once; it fades back in a while after the player lets go.
        if (turned || dragging)
        {
            idleTime = 0f;
            orbitBlend = 0f;
        }
        else
        {
            idleTime += dt;
            if (idleTime >= resumeDelay)
                orbitBlend = GameMath.MoveTowards(orbitBlend, 1f, dt);
        }

        yaw += orbitSpeed * orbitBlend * dt;
        shownFraming = GameMath.SmoothStep(shownFraming, framing, 4f, dt);

        Apply();
    }

    // Half the width the view covers at that distance.
    private float HalfWidthAt(float d)
    {
        camera ??= GetComponent<Engine.Rendering.Camera>();
        var fov = camera?.FieldOfView ?? 60f;
        var aspect = Application.ScreenHeight > 0 ? (float)Application.ScreenWidth / Application.ScreenHeight : 16f / 9f;
        return d * MathF.Tan(fov * 0.5f * MathF.PI / 180f) * aspect;
    }

    private void Apply()
    {
        pitch = GameMath.Clamp(pitch, minPitch, maxPitch);
        distance = GameMath.Clamp(distance, minDistance, maxDistance);
        yaw %= 360f;
        var rotation = GameMath.Euler(new Vector3(pitch, yaw + 180f, 0f));
        var offset = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        // Sliding the camera sideways moves the car across the screen without turning the view.
        var side = Vector3.Transform(Vector3.UnitX, rotation) * (-shownFraming * HalfWidthAt(distance));
        Transform.SetPositionAndRotation(target + offset + side, rotation);
    }
}
