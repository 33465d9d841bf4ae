using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// A speed zone before a corner: while a car is inside it the zone rewrites its top speed every
/// physics step; on leaving, the car goes back to its own top speed.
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
                controller.maxSpeed = playerSpeed;
        }

        if (car.CompareTag(RacerTag))
        {
            var controller = car.GetComponent<EasyCarController>();
            if (controller != null)
                controller.maxSpeed = racerSpeed;
            var nitro = car.GetComponent<Racer_Nitro>();
            if (nitro != null)
                nitro.inSpeedLimiter = true;
        }
    }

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
