using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// Lays over a speed zone before a tight corner: a computer-driven car inside it that is faster
/// than its top speed lifts off (its driver's brake trigger), so the drag above the top speed slows
/// it to the zone's speed in time; at full throttle the drag alone would hold it well above.
/// </summary>
public sealed class CoastZone : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        var car = ZoneContacts.OwnerOf(other);
        var driver = car.GetComponent<Car_AI>();
        var controller = car.GetComponent<EasyCarController>();
        if (driver != null && controller != null)
            driver.brakeTrigger = controller.currentSpeed > controller.maxSpeed;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var driver = ZoneContacts.OwnerOf(other).GetComponent<Car_AI>();
        if (driver != null)
            driver.brakeTrigger = false;
    }
}
