using Korvessa.Engine;

namespace Korvessa;

/// <summary>Garage choice buttons: forwards the chosen optional item to the car on show; nothing happens without a loader on it.</summary>
public sealed class Custume_Item : Behaviour
{
    public void Select_Item(int id) => Custom_Variants.OnPlayerCar<Custume_Item_Loader>()?.Select_Item(id);
}
