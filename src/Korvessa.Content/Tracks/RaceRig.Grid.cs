using System.Numerics;
using Korvessa.Content.Cars;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// The player's car on pole, just above the road so it settles onto its wheels, held on the
    /// clutch until the start (or the free drive) lets it go.
    /// </summary>
    public static void SpawnGrid(RaceRigContext rig)
    {
        var options = rig.Options;
        var car = CarCatalogue.Get(options.ResolvePlayerCarId());
        var slot = rig.Model.GridSlots[0];
        var player = CarCatalogue.CreateCar(car.Id, options.PlayerPaint ?? car.DefaultPaint, "Player", slot.Position + Vector3.UnitY * 0.05f, slot.Rotation);
        player.GetComponent<EasyCarController>()!.Clutch = true;
        rig.Player = player;
        rig.Cars.Add(player);
    }
}
