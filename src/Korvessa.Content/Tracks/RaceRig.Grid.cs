using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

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
        var car = CarCatalogue.Get(PlayerCarId(options));
        var player = GridCar(rig, car.Id, options.PlayerPaint ?? car.DefaultPaint, "Player", rig.Model.GridSlots[0]);
        player.GetComponent<EasyCarController>()!.Clutch = true;
        // A paint given for this run stands over the garage's stored paint.
        if (options.PlayerPaint != null && player.GetComponentInChildren<Car_Color>(includeInactive: true) is { } stored)
            stored.Enabled = false;
        rig.Player = player;
        rig.Cars.Add(player);
    }

    /// <summary>A car for a grid slot: in a free drive a live car standing on it; in a race a template the race manager spawns there.</summary>
    private static SceneObject GridCar(RaceRigContext rig, int id, Color paint, string tag, TrackPose slot) =>
        rig.Options.FreeDrive
            ? CarCatalogue.CreateCar(id, paint, tag, slot.Position + Vector3.UnitY * 0.05f, slot.Rotation)
            : CarCatalogue.CreateTemplate(id, paint, tag);
}
