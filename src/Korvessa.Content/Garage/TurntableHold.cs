using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Content.Garage;

/// <summary>
/// Keeps the car on show standing still on the turntable: its wheels are braked, so it neither rolls
/// off while settling on its springs nor creeps away later.
/// </summary>
public sealed class TurntableHold : Behaviour
{
    public float brakeTorque = 5000f;

    private readonly List<WheelCollider> wheels = new();
    private SceneObject? car;

    protected override void OnFixedUpdate()
    {
        if (car is not { IsAlive: true, ActiveInHierarchy: true })
        {
            car = SceneObject.FindWithTag("Player");
            wheels.Clear();
            car?.GetComponentsInChildren(wheels, includeInactive: true);
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].BrakeTorque = brakeTorque;
            wheels[i].MotorTorque = 0f;
        }
    }
}
