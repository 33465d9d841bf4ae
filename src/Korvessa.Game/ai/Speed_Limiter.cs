using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A speed zone before a corner: while a car is inside it the zone rewrites its top speed every
/// physics step; on leaving, the car goes back to its own top speed. A zone faster than a car's own
/// top speed leaves it at its own: a zone only ever holds a car back.
/// </summary>
public sealed class Speed_Limiter : Behaviour
{
    public string PlayerTag = "Player";
    public float playerSpeed = 40f;
    public string RacerTag = "Racer";
    public float racerSpeed = 40f;

    protected override void OnTriggerStay(Collider other)
    {
        var car = ZoneContacts.OwnerOf(other);
        if (car.CompareTag(PlayerTag))
        {
            var controller = car.GetComponent<EasyCarController>();
            if (controller != null)
                controller.maxSpeed = Capped(playerSpeed, controller);
        }

        if (car.CompareTag(RacerTag))
        {
            var controller = car.GetComponent<EasyCarController>();
            if (controller != null)
                controller.maxSpeed = Capped(racerSpeed, controller);
            var nitro = car.GetComponent<Racer_Nitro>();
            if (nitro != null)
                nitro.inSpeedLimiter = true;
        }
    }

    /// <summary>The top speed a zone of the given speed gives the car: the zone's, but never above the car's own.</summary>
    public static float Capped(float zoneSpeed, EasyCarController controller) => MathF.Min(zoneSpeed, controller.originalMaxSpeed);

    protected override void OnTriggerExit(Collider other)
    {
        var car = ZoneContacts.OwnerOf(other);
        var racer = car.CompareTag(RacerTag);
        if (!racer && !car.CompareTag(PlayerTag))
            return;
        var controller = car.GetComponent<EasyCarController>();
        if (controller != null)
            controller.maxSpeed = controller.originalMaxSpeed;
        if (racer)
        {
            var nitro = car.GetComponent<Racer_Nitro>();
            if (nitro != null)
                nitro.inSpeedLimiter = false;
        }
    }
}
