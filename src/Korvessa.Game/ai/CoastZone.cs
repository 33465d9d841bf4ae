using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// Lifts a computer-driven car off (its driver's brake trigger) while it is faster than the zone
/// allows, so the drag above the top speed slows it in time; at full throttle the drag alone would
/// hold it well above. Over a speed zone the limit is the car's zone top speed; on its own the zone
/// has a limit of its own, which only a car running past its top speed (a boosting one) reaches.
/// A car lifting for the traffic ahead (<see cref="TrafficLift"/>) stays lifted.
/// </summary>
public sealed class CoastZone : Behaviour
{
    /// <summary>The speed (mph) above which a car lifts off; 0 takes the car's current top speed.</summary>
    public float coastAbove;

    protected override void OnTriggerStay(Collider other)
    {
        var car = ZoneContacts.OwnerOf(other);
        var driver = car.GetComponent<Car_AI>();
        var controller = car.GetComponent<EasyCarController>();
        if (driver != null && controller != null)
            driver.brakeTrigger = controller.currentSpeed > (coastAbove > 0f ? coastAbove : controller.maxSpeed) || car.GetComponent<TrafficLift>()?.Lifting == true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var car = ZoneContacts.OwnerOf(other);
        var driver = car.GetComponent<Car_AI>();
        if (driver != null)
            driver.brakeTrigger = car.GetComponent<TrafficLift>()?.Lifting == true;
    }
}
