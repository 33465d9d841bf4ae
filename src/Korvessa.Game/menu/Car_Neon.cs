using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage choice buttons: forwards the chosen neon colour to the car on show; nothing happens without a loader on it.</summary>
public sealed class Car_Neon : Behaviour
{
    public void Select_Neon(int id) => Custom_Variants.OnPlayerCar<Neon_Loader>()?.Select_Neon(id);
}
