using System.Collections;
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

    protected override void OnStart() => StartSequence(PlaceAboveCar());

    private IEnumerator PlaceAboveCar()
    {
        yield return Wait.EndOfFrame;
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
            yield break;
        target = player.Transform;
        carController = player.GetComponent<EasyCarController>();
        carRigidBody = player.GetComponent<RigidBody>();
        Transform.Position = target.Position + new Vector3(0f, 300f, 0f);
        Transform.LookAt(CameraLookPoint.Of(player));
    }

    /// <summary>The yaw the camera wants for a car at carYaw: behind it, or in front of it while it reverses.</summary>
    internal static float WantedYaw(float carYaw, bool reversing) => reversing ? GameMath.Wrap360(carYaw + 180f) : carYaw;

    protected override void OnUpdate()
    {
        if (target == null || carRigidBody == null)
            return;
        var dt = Time.DeltaTime;
        isReversing = carController != null && carController.reversing;

        var wantedYaw = WantedYaw(target.EulerAngles.Y, isReversing);
        var yawRotation = GameMath.AngleAxis(wantedYaw, Vector3.UnitY);
        var lookPoint = target.Position + Vector3.Transform(offset, yawRotation);
        var wantedHeight = lookPoint.Y + height;

        var speed = carRigidBody.Velocity.Length();
        rotationDamping = 3f * MathF.Min(3f * speed / 40f, 1f);

        var position = Transform.Position;
        var currentYaw = Transform.EulerAngles.Y;
        var newYaw = currentYaw + GameMath.DeltaAngle(currentYaw, wantedYaw) * GameMath.Clamp(rotationDamping * dt, 0f, 1f);
        var heightFactor = GameMath.Clamp(heightDamping * dt, 0f, 1f);

        var back = Vector3.Transform(Vector3.UnitZ, GameMath.AngleAxis(newYaw, Vector3.UnitY)) * (distance + daynamicCameraIntensity);
        var placed = lookPoint - back;
        placed.Y = position.Y + (wantedHeight - position.Y) * heightFactor;
        Transform.Position = placed;
        Transform.LookAt(lookPoint);
    }
}
