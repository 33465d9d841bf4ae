using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>A chase camera that swings round behind the player's car, faster the faster the car goes, with a trailing height.</summary>
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float daynamicCameraIntensity = 0.5f;
    public Vector3 offset;
    private RigidBody? carRigidBody;
    private EasyCarController? carController;
    private bool isReversing;

    // Until the player's car is found the camera is left where the scene put it.
    private bool placed;

    /// <summary>Finds the player's car and puts the camera straight at its place behind it, before anything is drawn.</summary>
    private bool FindCar()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
            return false;
        target = player.Transform;
        carController = player.GetComponent<EasyCarController>();
        carRigidBody = player.GetComponent<RigidBody>();
        Follow(1f, 1f);
        return true;
    }

    /// <summary>The yaw the camera wants for a car at carYaw: behind it, or in front of it while it reverses.</summary>
    internal static float WantedYaw(float carYaw, bool reversing) => reversing ? GameMath.Wrap360(carYaw + 180f) : carYaw;

    protected override void OnUpdate()
    {
        // The first frame with a car starts settled behind it: no view from above or from the scene's own camera spot.
        if (!placed)
        {
            placed = FindCar();
            return;
        }

        if (target == null || carRigidBody == null)
            return;
        var dt = Time.DeltaTime;
        var speed = carRigidBody.Velocity.Length();
        rotationDamping = 3f * MathF.Min(3f * speed / 40f, 1f);
        Follow(GameMath.Clamp(rotationDamping * dt, 0f, 1f), GameMath.Clamp(heightDamping * dt, 0f, 1f));
    }

    /// <summary>Moves the given share of the way toward the wanted yaw and height (1 and 1: all the way).</summary>
    private void Follow(float turnFactor, float heightFactor)
    {
        isReversing = carController != null && carController.reversing;
        var wantedYaw = WantedYaw(target!.EulerAngles.Y, isReversing);
        var yawRotation = GameMath.AngleAxis(wantedYaw, Vector3.UnitY);
        var lookPoint = target.Position + Vector3.Transform(offset, yawRotation);
        var wantedHeight = lookPoint.Y + height;

        var position = Transform.Position;
        var currentYaw = Transform.EulerAngles.Y;
        var newYaw = currentYaw + GameMath.DeltaAngle(currentYaw, wantedYaw) * turnFactor;

        var back = Vector3.Transform(Vector3.UnitZ, GameMath.AngleAxis(newYaw, Vector3.UnitY)) * (distance + daynamicCameraIntensity);
        var placedAt = lookPoint - back;
        placedAt.Y = position.Y + (wantedHeight - position.Y) * heightFactor;
        Transform.Position = placedAt;
        Transform.LookAt(lookPoint);
    }
}
