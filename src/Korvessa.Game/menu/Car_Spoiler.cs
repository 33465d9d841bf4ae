using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage choice buttons: forwards the chosen spoiler to the car on show; nothing happens without a loader on it.</summary>
public sealed class Car_Spoiler : Behaviour
{
    public void Select_Spoiler(int id) => Custom_Variants.OnPlayerCar<Spoiler_Loader>()?.Select_Spoiler(id);
}
