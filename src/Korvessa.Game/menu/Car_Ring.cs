using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage choice buttons: forwards the chosen wheel rims to the car on show; nothing happens without a loader on it.</summary>
public sealed class Car_Ring : Behaviour
{
    public void Select_Ring(int id) => Custom_Variants.OnPlayerCar<Ring_Loader>()?.Select_Ring(id);
}
