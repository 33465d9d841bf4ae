using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage choice buttons: forwards the chosen roof to the car on show; nothing happens without a loader on it.</summary>
public sealed class Car_Roof : Behaviour
{
    public void Select_Roof(int id) => Custom_Variants.OnPlayerCar<Roof_Loader>()?.Select_Roof(id);
}
