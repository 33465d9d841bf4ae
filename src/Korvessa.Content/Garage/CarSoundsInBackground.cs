using Korvessa.Engine;

namespace Korvessa.Content.Garage;

/// <summary>
/// Once the player heads for a race (leaves the main menu), starts synthesising every car's sounds on
/// workers, so the race that follows finds them ready. Started with the garage it would hold up the
/// first frame, and at the main menu it would only slow the showroom for a player who may just look.
/// </summary>
public sealed class CarSoundsInBackground : Behaviour
{
    public Garage_Menu? menu;

    protected override void OnUpdate()
    {
        if (menu == null || menu.Front is GaragePanel.None or GaragePanel.MainMenu or GaragePanel.Exit)
            return;
        GarageCars.PrepareAll();
        Enabled = false;
    }
}
