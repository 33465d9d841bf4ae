using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>A plain lap line: every car leaving it gains a lap, with no guard and no finish.</summary>
public sealed class Lap_Trigger : Behaviour
{
    public string PlayerTag = "Player";
    public string RacerTag = "Racer";

    // A car is several colliders; it has left the line when the last of them has.
    [NonCloned] private readonly Dictionary<SceneObject, int> inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var car = Checkpoint_Trigger.CarOf(other);
        if (IsCar(car))
            inside[car] = inside.GetValueOrDefault(car) + 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var car = Checkpoint_Trigger.CarOf(other);
        if (!IsCar(car))
            return;
        var left = inside.GetValueOrDefault(car) - 1;
        if (left > 0)
        {
            inside[car] = left;
            return;
        }

        inside.Remove(car);
        var position = car.GetComponent<Car_Position>();
        if (position != null)
            position.currentLap++;
    }

    private bool IsCar(SceneObject car) => car.CompareTag(PlayerTag) || car.CompareTag(RacerTag);
}
